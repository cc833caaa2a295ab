using Cartelera.Platform;

namespace Cartelera.App.Common;

/// <summary>
/// The app's settings: endpoints and advertising identifiers. The defaults point at the embedded
/// catalogue server on a fixed loopback port, so links stored in info files stay valid between runs.
/// Each endpoint can be overridden by an environment variable, taken as written.
/// </summary>
public sealed class AppSettings
{
    public const int DefaultCataloguePort = 47800;
    public const string DefaultOrigin = "http://127.0.0.1:47800";
    public const string DefaultLocalFileServerUrl = "http://127.0.0.1:8080/";

    /// <summary>The settings the app was registered with on this runtime.</summary>
    public static AppSettings Of(Runtime runtime) => runtime.Shared<AppContext>().Settings;

    /// <summary>Scheme and host of the catalogue server, no trailing slash.</summary>
    public string CatalogueServerUrl { get; init; } = DefaultOrigin;

    /// <summary>Scheme and host of the poster host, no trailing slash.</summary>
    public string PosterHostUrl { get; init; } = DefaultOrigin;

    /// <summary>Base link of the published version and update package; ends in "/".</summary>
    public string UpdateHostUrl { get; init; } = DefaultOrigin + "/update/";

    /// <summary>Scheme and host that serves "/Estreno2.txt".</summary>
    public string PremiereHostUrl { get; init; } = DefaultOrigin;

    /// <summary>The whole link of the premiere description.</summary>
    public string PremiereDescriptionUrl { get; init; } = DefaultOrigin + "/Estreno2Descripcion.txt";

    public string WebSiteUrl { get; init; } = DefaultOrigin + "/";

    /// <summary>Base link under which the web view player opens the product's own links.</summary>
    public string SampleWebViewBaseUrl { get; init; } = DefaultOrigin + "/media/";

    /// <summary>The ads endpoint: answers the advertisement of a rewarded video as JSON, or 204 when there is none.</summary>
    public string AdsUrl { get; init; } = DefaultOrigin + "/ads/creative";

    public string AdsAppId { get; init; } = "ca-app-pub-0000000000000000~0000000000";

    public string RewardedAdUnitId { get; init; } = "ca-app-pub-0000000000000000/0000000001";

    public string ChapterRewardedAdUnitId { get; init; } = "ca-app-pub-0000000000000000/0000000004";

    public string BannerAdUnitId { get; init; } = "ca-app-pub-0000000000000000/0000000002";

    public string InterstitialAdUnitId { get; init; } = "ca-app-pub-0000000000000000/0000000003";

    public string PlacementGameId { get; init; } = "0000000";

    public bool AdsTestMode { get; init; } = true;

    /// <summary>The loopback file server's prefix, under which saved chapters are played.</summary>
    public string LocalFileServerUrl { get; init; } = DefaultLocalFileServerUrl;

    /// <summary>Whether the program starts the catalogue server inside itself (no catalogue link was given).</summary>
    public bool EmbeddedCatalogue { get; init; } = true;

    /// <summary>Reads the overrides from the environment; endpoints not set on their own take the catalogue's scheme and host.</summary>
    public static AppSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        string? Get(string name) => read(name) is { Length: > 0 } v ? v : null;

        var catalogue = Get("CARTELERA_CATALOGUE_URL");
        var origin = catalogue is null ? DefaultOrigin : OriginOf(catalogue);
        return new AppSettings
        {
            CatalogueServerUrl = catalogue ?? DefaultOrigin,
            PosterHostUrl = Get("CARTELERA_POSTER_URL") ?? origin,
            UpdateHostUrl = Get("CARTELERA_UPDATE_URL") ?? origin + "/update/",
            PremiereHostUrl = Get("CARTELERA_PREMIERE_URL") ?? origin,
            PremiereDescriptionUrl = Get("CARTELERA_PREMIERE_DESCRIPTION_URL") ?? origin + "/Estreno2Descripcion.txt",
            WebSiteUrl = Get("CARTELERA_WEBSITE_URL") ?? origin + "/",
            AdsUrl = Get("CARTELERA_ADS_URL") ?? origin + "/ads/creative",
            SampleWebViewBaseUrl = origin + "/media/",
            EmbeddedCatalogue = catalogue is null,
            LocalFileServerUrl = LoopbackPrefix(Get("CARTELERA_LOCAL_FILE_URL")) ?? DefaultLocalFileServerUrl,
        };
    }

    // The loopback file server listens on the loopback address only, whatever the variable says.
    private static string? LoopbackPrefix(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.Host == "127.0.0.1"
            && u.AbsolutePath == "/" && u.Query.Length == 0 && u.UserInfo.Length == 0
            ? u.GetLeftPart(UriPartial.Authority) + "/"
            : null;

    private static string OriginOf(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : link.TrimEnd('/');
}
