using Cartelera.App.Common;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Upkeep;

/// <summary>
/// Compares the app's own version with the one published on the update host, once per start of its screen,
/// and shows the update notice when the published one is higher. The package is only ever handed to the system,
/// and only from the notice's button.
/// </summary>
public sealed class VersionChecker : Component
{
    public const string MakerPrefix = "com.Kelvadorsoft.";

    public float versionActual;
    public string? downloadLink;
    public ScreenObject? avisoActualizacion;
    public string? appName;

    public void OcultarAviso() => avisoActualizacion?.Hide();

    public void DescargarActualizacion()
    {
        if (downloadLink is null)
        {
            return;
        }

        Log.Line(downloadLink);
        Runtime.Device.OpenLink(downloadLink);
        OcultarAviso();
    }

    protected override void OnStart()
    {
        avisoActualizacion?.Hide();
        if (!VersionNumber.TryParse(Runtime.Device.VersionText, out versionActual))
        {
            return;
        }

        Log.Line(versionActual);
        appName = Runtime.Device.PackageIdentifier.Replace(MakerPrefix, string.Empty, StringComparison.Ordinal);
        downloadLink = AppSettings.Of(Runtime).UpdateHostUrl + appName + ".apk";
        StartRoutine(GetVersion(), nameof(GetVersion));
    }

    private IEnumerator<IWait?> GetVersion()
    {
        var request = Runtime.Http.Get(AppSettings.Of(Runtime).UpdateHostUrl + appName + ".txt");
        yield return request;
        if (!request.Succeeded)
        {
            Log.Line(request.Error);
            yield break;
        }

        if (!VersionNumber.TryParse(request.Text, out var published))
        {
            yield break;
        }

        Log.Line(published);
        if (published > versionActual)
        {
            avisoActualizacion?.Show();
        }
    }
}
