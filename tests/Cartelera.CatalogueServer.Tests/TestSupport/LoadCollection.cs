namespace Cartelera.CatalogueServer.Tests.TestSupport;

/// <summary>
/// The tests that put real load on loopback (floods, storms, failovers) and time their answers: run one after
/// another, so that no one's load slows another's measured client.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LoadCollection
{
    public const string Name = "Load on loopback";
}
