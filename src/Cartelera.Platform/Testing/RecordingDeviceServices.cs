/*
 * Keeps device requests in memory for a test to read back, touching no device: links pile up in
 * call order, while the two switches hold only the last value passed.
 */
using Cartelera.Platform.Device;

namespace Cartelera.Platform.Testing;

/// <summary>Device services that remember what they were asked.</summary>
public sealed class RecordingDeviceServices : IDeviceServices
{
    public List<string> OpenedLinks { get; } = new();

    public bool RunningInBackground { get; private set; }

    public bool ScreenKeptAwake { get; private set; }

    /// <summary>
    /// Starts from AppIdentity until a test sets another.
    /// </summary>
    public string VersionText { get; set; } = AppIdentity.VersionText;

    public string PackageIdentifier { get; set; } = AppIdentity.PackageIdentifier;

    public bool IsAndroid { get; set; }

    public void OpenLink(string link) => OpenedLinks.Add(link);

    public void RunInBackground(bool value) => RunningInBackground = value;

    public void KeepScreenAwake(bool value) => ScreenKeptAwake = value;
}
