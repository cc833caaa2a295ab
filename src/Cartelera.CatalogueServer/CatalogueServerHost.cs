using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Cartelera.CatalogueServer.Catalogue;
using Cartelera.CatalogueServer.Database;
using Cartelera.CatalogueServer.Endpoints;
using Cartelera.CatalogueServer.Fixed;
using Cartelera.CatalogueServer.Import;
using Cartelera.CatalogueServer.Media;
using Cartelera.CatalogueServer.Posters;
using Cartelera.CatalogueServer.Tls;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Cartelera.CatalogueServer;

/// <summary>
/// The catalogue server on Kestrel: catalogue, posters, premiere, update host and media from one origin.
/// Used embedded by the desktop program and by the standalone "serve" command.
/// </summary>
public sealed class CatalogueServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CatalogueServerOptions _options;
    private readonly X509Certificate2? _tlsCertificate;
    private readonly Health _health;
    private int _stopped;
    private int _disposed;

    private CatalogueServerHost(WebApplication app, CatalogueServerOptions options, Health health, Uri baseUrl, Uri listeningUrl, X509Certificate2? tlsCertificate, Uri? tlsBaseUrl, Uri? tlsListeningUrl)
    {
        _app = app;
        _health = health;
        _options = options;
        BaseUrl = baseUrl;
        ListeningUrl = listeningUrl;
        _tlsCertificate = tlsCertificate;
        TlsBaseUrl = tlsBaseUrl;
        TlsListeningUrl = tlsListeningUrl;
        TlsKeyHash = tlsCertificate is null ? null : TlsCertificateStore.KeyHashOf(tlsCertificate);
    }

    /// <summary>The public base link: scheme, host and port that the server's own links name.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The address actually bound (with the real port when the listen address asked for port 0).</summary>
    public Uri ListeningUrl { get; }

    /// <summary>The public base link of the TLS listener ("media-tls:" links), or null without one.</summary>
    public Uri? TlsBaseUrl { get; }

    /// <summary>The TLS address actually bound, or null without a TLS listener.</summary>
    public Uri? TlsListeningUrl { get; }

    /// <summary>
    /// Base64 SHA-256 of the TLS certificate's public key, for a client that trusts exactly this server's key;
    /// null without a TLS listener.
    /// </summary>
    public string? TlsKeyHash { get; }

    /// <summary>The app's <c>CatalogueServerUrl</c> for this server (no trailing slash).</summary>
    public string CatalogueServerUrl => Origin + BasePath.Normalize(_options.CatalogueBasePath);

    /// <summary>The app's <c>PosterHostUrl</c> (no trailing slash).</summary>
    public string PosterHostUrl => Origin + BasePath.Normalize(_options.PosterBasePath);

    /// <summary>The app's <c>PremiereHostUrl</c> (no trailing slash).</summary>
    public string PremiereHostUrl => Origin + BasePath.Normalize(_options.PremiereBasePath);

    /// <summary>The app's <c>PremiereDescriptionUrl</c>, a whole link.</summary>
    public string PremiereDescriptionUrl => Origin + "/" + _options.PremiereDescriptionPath.TrimStart('/');

    /// <summary>The app's <c>UpdateHostUrl</c>, which ends in "/".</summary>
    public string UpdateHostUrl => Origin + BasePath.Normalize(_options.UpdateBasePath) + "/";

    private string Origin => BaseUrl.GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// The health path, as readiness: 200 while the instance answers the catalogue (from memory included, with the
    /// store out of reach), 503 once it is stopping; the body names the version served and the store's.
    /// </summary>
    public const string HealthPath = "/health";

    /// <summary>Whether <see cref="BeginDrain"/> was called.</summary>
    public bool Draining => _health.Draining;

    /// <summary>
    /// Takes the instance out of <see cref="HealthPath"/> (503) while it goes on answering everything else, so a
    /// balancer stops sending to it before <see cref="StopAsync"/> closes the listener.
    /// </summary>
    public void BeginDrain() => _health.Draining = true;

    /// <summary>
    /// Starts listening, creates or migrates the database, loads the sample catalogue into a database that never had
    /// one, and returns once requests are accepted.
    /// </summary>
    /// <exception cref="CatalogueServerPortInUseException">The listen address is taken.</exception>
    public static async Task<CatalogueServerHost> StartAsync(CatalogueServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);

        // The app parses the published version as one decimal number; "1.0.2" or "1,0" could never be compared.
        if (!System.Text.RegularExpressions.Regex.IsMatch(options.PublishedVersion, @"\A[0-9]+\.[0-9]+\z"))
        {
            throw new ArgumentException($"The published version \"{options.PublishedVersion}\" must be digits, one \".\" and digits, such as 1.0.", nameof(options));
        }

        var databasePath = Path.GetFullPath(options.DatabasePath);
        var dataDirectory = Path.GetFullPath(options.DataDirectory
            ?? Path.Combine(Path.GetDirectoryName(databasePath)!, "catalogue-data"));
        var posterDirectory = Path.GetFullPath(options.PosterDirectory ?? Path.Combine(dataDirectory, "posters"));
        var mediaDirectory = options.MediaDirectory ?? DefaultMediaDirectory;
        var fixedData = FixedData.Instance;

        var database = options.PostgresConnectionString is { } postgres
            ? CatalogueDatabase.ForPostgres(postgres)
            : new CatalogueDatabase(databasePath);
        CatalogueState catalogue;
        try
        {
            await database.MigrateAsync(ct);
            var repository = new CatalogueRepository(database);
            await repository.ReplaceAnimeAsync(fixedData.Anime, ct);
            if (!await repository.HasCatalogueAsync(ct))
            {
                await SeedSampleAsync(repository, fixedData, ct);
            }

            catalogue = await CatalogueState.LoadAsync(database, repository, ct);
        }
        catch
        {
            await database.DisposeAsync();
            throw;
        }

        var health = new Health(database, catalogue);

        var links = new PublicLinks(BasePath.Normalize(options.MediaBasePath));
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(CatalogueServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        X509Certificate2? tlsCertificate = null;
        string? tlsListenUrl = null;
        if (options.TlsPort is { } tlsPort)
        {
            tlsCertificate = TlsCertificateStore.LoadOrCreate(Path.Combine(dataDirectory, "tls"), options.TlsHostName);
            tlsListenUrl = new UriBuilder(options.ListenUrl) { Scheme = Uri.UriSchemeHttps, Port = tlsPort }.Uri.GetLeftPart(UriPartial.Authority);
            builder.WebHost.UseKestrelHttpsConfiguration();
            if (options.TlsPublicBaseUrl is not null || tlsPort != 0)
            {
                links.TlsBaseUrl = options.TlsPublicBaseUrl ?? $"https://{options.TlsHostName}:{tlsPort}";
            }
        }

        builder.WebHost.UseUrls(tlsListenUrl is null ? [options.ListenUrl] : [options.ListenUrl, tlsListenUrl]);
        if (options.InlineScheduling)
        {
            // Answers come from memory and never block, so they may run on the socket's own thread.
            builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        }

        var connectionBound = options.MaxConnections ?? ConnectionBound.ForThisProcess();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;

            // A flood of connections must never reach the descriptor limit: the ones over the bound are closed at
            // once, and a client that drips its request headers is cut after 10 s.
            kestrel.Limits.MaxConcurrentConnections = connectionBound;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            if (tlsCertificate is not null)
            {
                kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = tlsCertificate);
            }
        });
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging)
        {
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

            // A start that fails is reported by the caller in one line; the host's own stack trace adds nothing.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        }

        // Requests under way when the instance stops are answered before it goes.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(15));
        builder.Services.AddSingleton(links);
        builder.Services.AddSingleton(catalogue);
        builder.Services.AddSingleton<CatalogueService>();
        builder.Services.AddSingleton(new MediaLibrary(mediaDirectory));
        builder.Services.AddSingleton(new PosterStore(
            catalogue, fixedData, new PosterGenerator(), posterDirectory, Path.Combine(dataDirectory, "poster-cache")));

        var app = builder.Build();
        app.MapMethods(HealthPath, ReadMethods.GetAndHead, health.AnswerAsync);
        // The text forms are answered in front of routing (they are most of the traffic); routing runs after.
        var forms = new CatalogueForms();
        app.Use(forms.HandleAsync);
        app.UseRouting();
        CatalogueEndpoints.Map(app, forms, BasePath.Normalize(options.CatalogueBasePath));
        PosterEndpoints.Map(app, BasePath.Normalize(options.PosterBasePath));
        PremiereEndpoints.Map(app, forms, BasePath.Normalize(options.PremiereBasePath), "/" + options.PremiereDescriptionPath.TrimStart('/'));
        UpdateEndpoints.Map(app, BasePath.Normalize(options.UpdateBasePath), options.PublishedVersion, options.UpdatePackagePath);
        MediaEndpoints.Map(app, BasePath.Normalize(options.MediaBasePath));
        AdsEndpoints.Map(app, BasePath.Normalize(options.AdsBasePath), options.AdsEnabled);

        if (options.PublicBaseUrl is not null)
        {
            links.BaseUrl = options.PublicBaseUrl;
        }
        else if (Uri.TryCreate(options.ListenUrl, UriKind.Absolute, out var listen) && listen.Port != 0)
        {
            links.BaseUrl = listen.GetLeftPart(UriPartial.Authority);
        }

        try
        {
            await app.StartAsync(ct);
        }
        catch (Exception ex) when (IsAddressInUse(ex))
        {
            await app.DisposeAsync();
            await health.DisposeAsync();
            tlsCertificate?.Dispose();
            throw new CatalogueServerPortInUseException(tlsListenUrl is null ? options.ListenUrl : options.ListenUrl + " or " + tlsListenUrl, ex);
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => a.Replace("[::]", "localhost", StringComparison.Ordinal).Replace("0.0.0.0", "localhost", StringComparison.Ordinal))
            .ToList();
        var bound = addresses.First(a => !a.StartsWith("https:", StringComparison.Ordinal));
        if (options.PublicBaseUrl is null)
        {
            // With port 0 the links can only name the port once it is bound.
            links.BaseUrl = bound;
        }

        Uri? tlsBound = null;
        if (tlsCertificate is not null)
        {
            tlsBound = new Uri(addresses.First(a => a.StartsWith("https:", StringComparison.Ordinal)).TrimEnd('/') + "/");
            links.TlsBaseUrl = options.TlsPublicBaseUrl ?? $"https://{options.TlsHostName}:{tlsBound.Port}";
        }

        return new CatalogueServerHost(
            app, options, health, new Uri(links.BaseUrl + "/"), new Uri(bound.TrimEnd('/') + "/"),
            tlsCertificate, tlsBound is null ? null : new Uri(links.TlsBaseUrl + "/"), tlsBound);
    }

    /// <summary>The sample clips copied beside the server's binaries.</summary>
    public static string DefaultMediaDirectory => Path.Combine(AppContext.BaseDirectory, "Data", "Media");

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await StopAsync();
        await _app.DisposeAsync();
        await _health.DisposeAsync();
        _tlsCertificate?.Dispose();
    }

    private static async Task SeedSampleAsync(CatalogueRepository repository, FixedData fixedData, CancellationToken ct)
    {
        var result = CatalogueImporter.Check(fixedData.SampleCatalogue, fixedData, mediaExists: null);
        if (result.Content is null)
        {
            throw new InvalidDataException("The sample catalogue is invalid: " + string.Join("; ", result.Problems));
        }

        // Checked again under the writers' lock: of instances that start together on a new store, one seeds.
        await repository.ReplaceCatalogueAsync(result.Content, "sample", onlyIntoEmpty: true, ct);
    }

    /// <summary>
    /// What "/health" says: readiness. 200 while the instance answers the catalogue (from memory too, while the
    /// store is out of reach), 503 once it is stopping. The body names the version served, the store's version
    /// and whether the store answers: "ok 12 store 12", "ok 12 store unreachable", "stopping 12 store 12".
    /// Also closes the store and catalogue when the host goes.
    /// </summary>
    private sealed class Health(CatalogueDatabase database, CatalogueState catalogue) : IAsyncDisposable
    {
        private static readonly TimeSpan StoreWait = TimeSpan.FromSeconds(2);

        public volatile bool Draining;

        public async Task AnswerAsync(HttpContext context)
        {
            var ct = context.RequestAborted;
            context.Response.Headers.CacheControl = "no-store";

            // As a catalogue request would: a newer stored version is loaded first, so the answer is what is served.
            var served = (await catalogue.CurrentAsync(ct)).Version;
            var stored = await StoredVersionAsync(ct);
            var draining = Draining;
            var state = draining ? "stopping" : "ok";
            context.Response.StatusCode = draining ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status200OK;
            context.Response.ContentType = Endpoints.TextResults.ContentType;
            var text = string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"{state} {served} store {(stored is { } v ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unreachable")}");
            if (!HttpMethods.IsHead(context.Request.Method))
            {
                await context.Response.WriteAsync(text, ct);
            }
        }

        private async Task<long?> StoredVersionAsync(CancellationToken ct)
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(StoreWait);
            try
            {
                return await new CatalogueRepository(database).GetVersionAsync(limit.Token);
            }
            catch (Exception ex) when (ex is System.Data.Common.DbException or OperationCanceledException or TimeoutException or IOException or SocketException or InvalidOperationException)
            {
                return null;
            }
        }

        public async ValueTask DisposeAsync()
        {
            await catalogue.DisposeAsync();
            await database.DisposeAsync();
        }
    }

    private static bool IsAddressInUse(Exception ex)
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            if (e is AddressInUseException or SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
            {
                return true;
            }
        }

        return false;
    }
}
