/*
 * Answers the app's device questions from constants and passes links to the desktop's opener.
 * Requests that have no desktop counterpart only leave a trace line in the log.
 */
using System.Diagnostics;
using Cartelera.Platform.Diagnostics;

namespace Cartelera.Platform.Device;

/// <summary>The desktop's device services: links open through xdg-open, started with an argument list and never through a shell.</summary>
public sealed class DesktopDeviceServices : IDeviceServices
{
    private readonly DiagnosticLog _log;

    public DesktopDeviceServices(DiagnosticLog log)
    {
        _log = log;
    }

    public string VersionText => AppIdentity.VersionText;

    public string PackageIdentifier => AppIdentity.PackageIdentifier;

    public bool IsAndroid => false;

    public void OpenLink(string link)
    {
        _log.Trace($"open link {link}");
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = false };
            // The link stays one argument even if it holds spaces or an ampersand.
            psi.ArgumentList.Add(link);
            // Disposing releases only the handle; the opener keeps running and its exit code is
            // not read.
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Process.Start throws Win32Exception when xdg-open is not installed, so a missing
            // opener costs a warning and not the app.
            _log.Warning($"could not open {link}: {e.Message}");
        }
    }

    public void RunInBackground(bool value) => _log.Trace($"run in background {value}: nothing to do on the desktop");

    public void KeepScreenAwake(bool value) => _log.Trace($"keep screen awake {value}: nothing to do on the desktop");
}
