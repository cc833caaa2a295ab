namespace Cartelera.Desktop.Tests.Web;

/// <summary>A table of cases that needs a real headless browser; skipped where none is installed.</summary>
public sealed class ChromiumTheoryAttribute : TheoryAttribute
{
    public ChromiumTheoryAttribute()
    {
        if (ChromiumFactAttribute.Browser is null)
        {
            Skip = "chromium is not installed";
        }
    }
}
