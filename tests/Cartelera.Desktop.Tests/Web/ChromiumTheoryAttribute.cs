namespace Cartelera.Desktop.Tests.Web;

/// <summary>A table of cases that needs a real headless browser; skipped where none is installed, except in CI.</summary>
public sealed class ChromiumTheoryAttribute : TheoryAttribute
{
    public ChromiumTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true" && ChromiumFactAttribute.Browser is null)
        {
            Skip = "chromium is not installed";
        }
    }
}
