namespace Cartelera.CatalogueServer.Endpoints;

internal static class QueryValue
{
    /// <summary>The decoded value of a query field given exactly once; null when absent or repeated.</summary>
    public static string? Single(HttpRequest request, string name) =>
        request.Query.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;
}
