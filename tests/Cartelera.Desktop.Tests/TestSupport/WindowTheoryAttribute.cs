/*
 * Marks a table-driven window test and sets Skip to XServer's reason, unless CI=true, where the
 * cases run regardless.
 */
namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>The theory form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true" && XServer.Missing() is { } why)
        {
            Skip = why;
        }
    }
}
