namespace Cartelera.CatalogueServer;

/// <summary>
/// Where the catalogue server listens, which public link its own links name, where it keeps its data,
/// and the base path of each service (so that settings can point each service at a different host).
/// </summary>
public sealed class CatalogueServerOptions
{
    /// <summary>The fixed loopback port of the embedded server. Info files store links with it, so it must not move.</summary>
    public const int DefaultPort = 47800;

    public const string DefaultListenUrl = "http://127.0.0.1:47800";

    /// <summary>The fixed port of the embedded server's TLS listener (its "media-tls:" links name it).</summary>
    public const int DefaultTlsPort = 47843;

    /// <summary>A loopback name: browsers resolve every ".localhost" name to the loopback address.</summary>
    public const string DefaultTlsHostName = "u.localhost";

    /// <summary>Scheme, address and port to listen on. Port 0 picks a free port (tests).</summary>
    public string ListenUrl { get; set; } = DefaultListenUrl;

    /// <summary>
    /// Scheme and host (and port) that media, poster and update links name. Defaults to the address actually
    /// listened on; set it when the server listens on 0.0.0.0 for other devices.
    /// </summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>
    /// The port of a second, TLS listener on the same address, with a self-signed certificate for
    /// <see cref="TlsHostName"/> kept in the data folder. Null: no TLS listener. Port 0 picks a free port (tests).
    /// </summary>
    public int? TlsPort { get; set; }

    /// <summary>The name the TLS certificate is made for, and the host of "media-tls:" links.</summary>
    public string TlsHostName { get; set; } = DefaultTlsHostName;

    /// <summary>Scheme, host and port that "media-tls:" links name. Default: https + <see cref="TlsHostName"/> + the bound TLS port.</summary>
    public string? TlsPublicBaseUrl { get; set; }

    /// <summary>The SQLite file; created and migrated at start. A new, empty database is given the sample catalogue.</summary>
    public string DatabasePath { get; set; } = DefaultDatabasePath;

    /// <summary>
    /// An Npgsql connection string: the catalogue lives in that PostgreSQL database (shared by every instance) instead
    /// of <see cref="DatabasePath"/>. Null: the SQLite file.
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Where generated posters are cached and the TLS certificate kept. Default: a "catalogue-data" folder beside the database.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Real poster files (key name + ".jpg") that win over generated ones. Default: DataDirectory/posters.</summary>
    public string? PosterDirectory { get; set; }

    /// <summary>The files behind "media:" links. Default: the sample clips shipped beside the server's binaries.</summary>
    public string? MediaDirectory { get; set; }

    /// <summary>Base path of "/BaseDatos/...".</summary>
    public string CatalogueBasePath { get; set; } = "";

    /// <summary>Base path of "/wp-content/...".</summary>
    public string PosterBasePath { get; set; } = "";

    /// <summary>Base path of "/Estreno2.txt".</summary>
    public string PremiereBasePath { get; set; } = "";

    /// <summary>Whole path of the premiere description (its link is a complete setting of the app).</summary>
    public string PremiereDescriptionPath { get; set; } = "/Estreno2Descripcion.txt";

    /// <summary>Base path of "Cartelera.txt" and "Cartelera.apk".</summary>
    public string UpdateBasePath { get; set; } = "/update/";

    /// <summary>Base path of the media files that "media:" links point at.</summary>
    public string MediaBasePath { get; set; } = "/media/";

    /// <summary>Base path of the ads endpoint "/creative"; false <see cref="AdsEnabled"/> makes it answer that there is no advertisement.</summary>
    public string AdsBasePath { get; set; } = "/ads/";

    public bool AdsEnabled { get; set; } = true;

    /// <summary>The version published in "Cartelera.txt": one decimal point, invariant culture.</summary>
    public string PublishedVersion { get; set; } = "1.0";

    /// <summary>The package served as "Cartelera.apk"; when unset a small placeholder package is served.</summary>
    public string? UpdatePackagePath { get; set; }

    /// <summary>
    /// Runs request handlers on the sockets' own threads instead of queueing them to the thread pool: about a tenth
    /// more requests per core. Set by the standalone "serve"; nothing a handler does may block.
    /// </summary>
    public bool InlineScheduling { get; set; }

    /// <summary>
    /// Connections held at once; one over it is closed at once. Null: <see cref="ConnectionBound.ForThisProcess"/>,
    /// well below the process's descriptor limit.
    /// </summary>
    public long? MaxConnections { get; set; }

    /// <summary>Write request and start-up logs to the console (standalone use); the embedded server stays quiet.</summary>
    public bool ConsoleLogging { get; set; }

    public static string DefaultDatabasePath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Cartelera", "catalogue.db");
}
