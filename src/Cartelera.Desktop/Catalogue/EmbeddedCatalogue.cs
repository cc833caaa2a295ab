using Cartelera.App.Common;
using Cartelera.CatalogueServer;
using Cartelera.Platform.Diagnostics;

namespace Cartelera.Desktop.Catalogue;

/// <summary>
/// The catalogue server started inside the program when no catalogue link was given. It listens on the fixed
/// loopback port of the default settings, because the links stored in info files name that port.
/// </summary>
public static class EmbeddedCatalogue
{
    /// <summary>The server's database and generated posters live in this folder of the private data directory.</summary>
    public const string FolderName = "catalogo";

    /// <summary>
    /// Starts the server, or returns null when the settings point at another one. Its TLS listener's key hash
    /// (<see cref="CatalogueServerHost.TlsKeyHash"/>) is the only key the web view is to trust beyond the system's.
    /// </summary>
    /// <exception cref="CatalogueServerPortInUseException">The fixed port is taken.</exception>
    public static CatalogueServerHost? StartIfWanted(AppSettings settings, string privateDataPath, DiagnosticLog log)
    {
        if (!settings.EmbeddedCatalogue)
        {
            log.Trace($"catalogue server at {settings.CatalogueServerUrl}; the embedded one is not started");
            return null;
        }

        var folder = Path.Combine(privateDataPath, FolderName);
        var options = new CatalogueServerOptions
        {
            ListenUrl = CatalogueServerOptions.DefaultListenUrl,

            // "media-tls:" links go out naming this port, so it is fixed like the plain one.
            TlsPort = CatalogueServerOptions.DefaultTlsPort,
            DatabasePath = Path.Combine(folder, "catalogue.db"),
            DataDirectory = folder,
        };

        // Kestrel starts on its own threads; waiting here, before the window exists, blocks nothing.
        var host = CatalogueServerHost.StartAsync(options).GetAwaiter().GetResult();
        log.Trace($"embedded catalogue server listening at {host.ListeningUrl} and {host.TlsListeningUrl}");
        return host;
    }
}
