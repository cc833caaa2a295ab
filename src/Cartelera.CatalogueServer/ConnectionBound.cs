using System.Runtime.InteropServices;

namespace Cartelera.CatalogueServer;

/// <summary>
/// How many connections an instance holds at once. Past its descriptor limit an instance cannot accept, spins on
/// the waiting connection and starves; below it, a connection over the bound is closed at once and the others are
/// still answered. The bound leaves room for the store's pool and the runtime, and for one open file per
/// connection (a media file being sent).
/// </summary>
public static class ConnectionBound
{
    /// <summary>Descriptors kept for the store's connections (a pool of up to 100), the runtime and the log.</summary>
    public const int Reserve = 256;

    private const int NoFileResource = 7;
    private const long Unlimited = 1L << 20;

    /// <summary>The bound for a descriptor limit: half of what the reserve leaves, at least a few connections.</summary>
    public static long For(long descriptorLimit)
    {
        var limit = Math.Min(descriptorLimit, Unlimited);
        var reserve = Math.Min(Reserve, limit / 2);
        return Math.Max(8, (limit - reserve) / 2);
    }

    /// <summary>The bound for this process's own descriptor limit, or null where it cannot be read.</summary>
    public static long? ForThisProcess() => DescriptorLimit() is { } limit ? For(limit) : null;

    /// <summary>The soft limit on open descriptors of this process (Linux), or null elsewhere.</summary>
    public static long? DescriptorLimit()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            return GetResourceLimit(NoFileResource, out var limit) == 0 ? (long)Math.Min(limit.Current, (ulong)long.MaxValue) : null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetResourceLimit(int resource, out ResourceLimit limit);

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }
}
