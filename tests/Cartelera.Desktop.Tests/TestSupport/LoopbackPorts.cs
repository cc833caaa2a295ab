using System.Net;
using System.Net.Sockets;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>Loopback ports of the tests' own, never the program's fixed ones.</summary>
public static class LoopbackPorts
{
    /// <summary>A port free a moment ago, for a program under test to listen on.</summary>
    public static int Free()
    {
        using var holder = Held();
        return ((IPEndPoint)holder.LocalEndpoint).Port;
    }

    /// <summary>A listener holding a free port until disposed: a port taken by another program.</summary>
    public static TcpListener Held()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return l;
    }

    public static int PortOf(TcpListener l) => ((IPEndPoint)l.LocalEndpoint).Port;

    /// <summary>The variables that start the embedded catalogue server on the given ports.</summary>
    public static Dictionary<string, string?> EmbeddedCatalogueOn(int port, int tlsPort) => new()
    {
        ["CARTELERA_CATALOGUE_URL"] = null,
        ["CARTELERA_CATALOGUE_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["CARTELERA_CATALOGUE_TLS_PORT"] = tlsPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
