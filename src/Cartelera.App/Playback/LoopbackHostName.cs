using System.Globalization;
using System.Net;

namespace Cartelera.App.Playback;

/// <summary>
/// Whether a request's Host header names this machine's loopback address on the server's port: "127.0.0.1",
/// "localhost" or "[::1]", with the port or without, or no header at all (HTTP/1.0). Any other name is refused,
/// so a web page cannot reach the server through a name of its own that resolves to this machine.
/// </summary>
public static class LoopbackHostName
{
    public static bool Accepts(string? host, int port)
    {
        if (host is null)
        {
            return true;
        }

        string name = host.Trim();
        if (name.Length == 0)
        {
            return false;
        }

        int colon = name.LastIndexOf(':');
        if (colon >= 0 && name.IndexOf(']', StringComparison.Ordinal) < colon)
        {
            if (!int.TryParse(name[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int given) || given != port)
            {
                return false;
            }

            name = name[..colon];
        }

        if (name.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(name.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address)
            && (name.StartsWith('[') || address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
    }
}
