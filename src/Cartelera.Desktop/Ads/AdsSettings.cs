using Cartelera.App.Common;
using Cartelera.CatalogueServer;
using Cartelera.CatalogueServer.Ads;

namespace Cartelera.Desktop.Ads;

/// <summary>
/// Where the desktop's advertisements come from and their timing. CARTELERA_ADS=off reports no advertisement
/// at all; CARTELERA_ADS=test plays the app's own clip without asking the ads endpoint.
/// </summary>
public sealed record AdsSettings
{
    public const string Variable = "CARTELERA_ADS";

    public static AdsSettings Default { get; } = new();

    public AdsMode Mode { get; init; } = AdsMode.On;

    /// <summary>The ads endpoint (<see cref="AppSettings.AdsUrl"/>).</summary>
    public string Url { get; init; } = new AppSettings().AdsUrl;

    /// <summary>An endpoint that has not answered by then counts as having no advertisement.</summary>
    public double TimeoutSeconds { get; init; } = 5.0;

    /// <summary>When the close control appears; closing before the clip's end grants nothing.</summary>
    public double CloseAfterSeconds { get; init; } = 5.0;

    /// <summary>The clip of test mode: the advertisement the embedded server offers, copied beside the program.</summary>
    public string TestClip { get; init; } = Path.Combine(CatalogueServerHost.DefaultMediaDirectory, HouseCreatives.ClipName);

    public static AdsSettings FromEnvironment(AppSettings app, Func<string, string?>? read = null)
    {
        var value = (read ?? Environment.GetEnvironmentVariable)(Variable)?.Trim();
        var mode = string.Equals(value, "off", StringComparison.OrdinalIgnoreCase) ? AdsMode.Off
            : string.Equals(value, "test", StringComparison.OrdinalIgnoreCase) ? AdsMode.Test
            : AdsMode.On;
        return new AdsSettings { Mode = mode, Url = app.AdsUrl };
    }
}
