using Cartelera.Desktop.Web;

namespace Cartelera.Desktop.Tests.Web;

/// <summary>A test that needs a real headless browser; skipped where none is installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Browser is null)
        {
            Skip = "chromium is not installed";
        }
    }

    public static string? Browser { get; } = ChromiumLauncher.Find(
        Environment.GetEnvironmentVariable(ChromiumWebViewFactory.BrowserVariable), Environment.GetEnvironmentVariable("PATH"));
}
