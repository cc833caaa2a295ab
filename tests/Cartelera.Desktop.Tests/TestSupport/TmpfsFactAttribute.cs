namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>
/// A test on a tmpfs of its own (and, when asked, a real window); skipped, with the reason, where no tmpfs can
/// be mounted or no display can be had outside CI.
/// </summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_missing = new(() =>
    {
        using var probe = TmpfsMount.TryCreate(64, out var why);
        return why;
    });

    public TmpfsFactAttribute(bool window = false)
    {
        if (window && Environment.GetEnvironmentVariable("CI") != "true" && XServer.Missing() is { } noDisplay)
        {
            Skip = noDisplay;
        }
        else if (s_missing.Value is { } why)
        {
            Skip = why;
        }
    }
}
