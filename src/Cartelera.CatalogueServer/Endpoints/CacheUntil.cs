using Microsoft.Extensions.Primitives;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>
/// How long nginx may keep a catalogue answer: until the end of the current second. nginx counts a cache entry's
/// life in whole seconds, so "one second" from 10.9 s would last until 12.0 s; an absolute second ("@10") ends at
/// 11.0 s, so an import shows through nginx within a second. nginx reads this header and does not pass it on.
/// </summary>
internal static class CacheUntil
{
    public const string Header = "X-Accel-Expires";

    private static Stamp s_current = new(0, "@0");

    /// <summary>"@" + the current Unix second, made once a second.</summary>
    public static StringValues EndOfThisSecond()
    {
        var second = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var current = s_current;
        if (current.Second != second)
        {
            current = new Stamp(second, "@" + second.ToString(System.Globalization.CultureInfo.InvariantCulture));
            s_current = current;
        }

        return current.Value;
    }

    private sealed record Stamp(long Second, StringValues Value);
}
