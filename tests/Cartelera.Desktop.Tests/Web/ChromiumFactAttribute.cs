using Cartelera.Desktop.Web;

namespace Cartelera.Desktop.Tests.Web;

/// <summary>A test that needs a real headless browser; skipped where none is installed, except in CI, where it fails.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true" && Browser is null)
        {
            Skip = "chromium is not installed";
        }
    }

    public static string? Browser { get; } = ChromiumLauncher.Find(
        Environment.GetEnvironmentVariable(ChromiumWebViewFactory.BrowserVariable), Environment.GetEnvironmentVariable("PATH"));
}
