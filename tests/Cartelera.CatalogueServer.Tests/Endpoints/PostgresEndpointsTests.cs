using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

/// <summary>Every "/BaseDatos/" request form, byte for byte, with the catalogue in PostgreSQL.</summary>
public sealed class CatalogueEndpointsOnPostgresTests : CatalogueEndpointsTests, IClassFixture<PostgresFixtureServerFixture>
{
    public CatalogueEndpointsOnPostgresTests(PostgresFixtureServerFixture fixture)
        : base(fixture)
    {
    }
}

/// <summary>The hostile queries, with the catalogue in PostgreSQL (every value must stay a parameter there too).</summary>
public sealed class HostileQueryOnPostgresTests : HostileQueryTests, IClassFixture<PostgresFixtureServerFixture>
{
    public HostileQueryOnPostgresTests(PostgresFixtureServerFixture fixture)
        : base(fixture)
    {
    }
}
