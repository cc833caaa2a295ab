namespace Cartelera.Desktop.Tests.Media;

/// <summary>A fact that is skipped, not failed, on a machine without libvlc.</summary>
public sealed class LibVlcFactAttribute : FactAttribute
{
    public LibVlcFactAttribute()
    {
        if (!LibVlcFixture.Available)
        {
            Skip = "libvlc is not installed (scripts/install-system-packages.sh)";
        }
    }
}
