using Cartelera.Desktop.Tests.Web;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>A window test that also needs a real headless browser; skipped where either is missing, except in CI.</summary>
public sealed class ChromiumWindowFactAttribute : FactAttribute
{
    public ChromiumWindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true" && XServer.Missing() is { } why)
        {
            Skip = why;
        }
        else if (Environment.GetEnvironmentVariable("CI") != "true" && ChromiumFactAttribute.Browser is null)
        {
            Skip = "chromium is not installed";
        }
    }
}
