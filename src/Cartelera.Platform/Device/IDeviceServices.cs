namespace Cartelera.Platform.Device;

/// <summary>What the app asks of the device and the operating system.</summary>
public interface IDeviceServices
{
    /// <summary>The app's version as a single decimal number, such as "1.0".</summary>
    string VersionText { get; }

    string PackageIdentifier { get; }

    bool IsAndroid { get; }

    /// <summary>Hands a link to the system's handler; does not learn whether anything opened it.</summary>
    void OpenLink(string link);

    void RunInBackground(bool value);

    void KeepScreenAwake(bool value);
}
