using System.Text;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>The update host: the published version ("Cartelera.txt") and the update package ("Cartelera.apk").</summary>
internal static class UpdateEndpoints
{
    public const string AppName = "Cartelera";
    public const string PackageContentType = "application/vnd.android.package-archive";

    public static void Map(IEndpointRouteBuilder app, string basePath, string publishedVersion, string? packagePath)
    {
        var version = Encoding.UTF8.GetBytes(publishedVersion);
        var versionAnswer = new Catalogue.CachedAnswer(version, "\"" + Catalogue.CachedAnswer.Hash(version) + "\"");
        app.MapMethods(basePath + "/" + AppName + ".txt", ReadMethods.GetAndHead, () => TextResults.Answer(versionAnswer));
        app.MapMethods(basePath + "/" + AppName + ".apk", ReadMethods.GetAndHead, () =>
            packagePath is not null && File.Exists(packagePath)
                ? Results.File(Path.GetFullPath(packagePath), PackageContentType, AppName + ".apk")
                : Results.Bytes(PlaceholderPackage(publishedVersion), PackageContentType, AppName + ".apk"));
    }

    /// <summary>Stands in for a real package when none is configured; the app only hands the link to the system.</summary>
    private static byte[] PlaceholderPackage(string version) =>
        Encoding.UTF8.GetBytes($"com.Kelvadorsoft.Cartelera {version}: no update package has been published on this server.");
}
