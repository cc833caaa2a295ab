namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>A window test on a read-only mount; skipped, with the reason, where no mount can be made or no window opened.</summary>
public sealed class ReadOnlyMountFactAttribute : FactAttribute
{
    public ReadOnlyMountFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true" && XServer.Missing() is { } why)
        {
            Skip = why;
        }
        else if (ReadOnlyMount.Missing is { } noMount)
        {
            Skip = noMount;
        }
    }
}
