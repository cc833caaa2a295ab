namespace Cartelera.Desktop.Tests.Media;

/// <summary>A theory that is skipped, not failed, on a machine without libvlc; in CI it fails there.</summary>
public sealed class LibVlcTheoryAttribute : TheoryAttribute
{
    public LibVlcTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true" && !LibVlcFixture.Available)
        {
            Skip = "libvlc is not installed (scripts/install-system-packages.sh)";
        }
    }
}
