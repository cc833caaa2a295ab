namespace Cartelera.Desktop.Tests.Media;

/// <summary>A fact that is skipped, not failed, on a machine without libvlc; in CI it fails there.</summary>
public sealed class LibVlcFactAttribute : FactAttribute
{
    public LibVlcFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true" && !LibVlcFixture.Available)
        {
            Skip = "libvlc is not installed (scripts/install-system-packages.sh)";
        }
    }
}
