namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>
/// A test that opens a real window. It is skipped where no display can be had, except under CI
/// (CI=true), where a missing display is a failure.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true" && XServer.Missing() is { } why)
        {
            Skip = why;
        }
    }
}
