/*
 * Gives the test classes in this collection one shared LibVlcFixture.
 */
namespace Cartelera.Desktop.Tests.Media;

[CollectionDefinition(Name)]
public sealed class LibVlcCollection : ICollectionFixture<LibVlcFixture>
{
    public const string Name = "libvlc";
}
