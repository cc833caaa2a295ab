/*
 * Fixed identity strings of the app; DesktopDeviceServices reports the version and package
 * identifier from here.
 */
namespace Cartelera.Platform.Device;

public static class AppIdentity
{
    public const string Name = "Cartelera";
    public const string VersionText = "1.0";
    public const string PackageIdentifier = "com.Kelvadorsoft.Cartelera";
}
