/*
 * Ties the xUnit collection "libvlc" to one LibVlcFixture its test classes share.
 */
namespace Cartelera.Desktop.Tests.Media;

[CollectionDefinition(Name)]
public sealed class LibVlcCollectionDefinition : ICollectionFixture<LibVlcFixture>
{
    public const string Name = "libvlc";
}
