namespace Cartelera.CatalogueServer;

/// <summary>Base paths are written "" or "/x"; settings may give them with or without slashes.</summary>
internal static class BasePath
{
    public static string Normalize(string? path)
    {
        var trimmed = (path ?? "").Trim().Trim('/');
        return trimmed.Length == 0 ? "" : "/" + trimmed;
    }
}
