using System.Text;
using Cartelera.CatalogueServer.Database;
using Cartelera.CatalogueServer.Fixed;
using Cartelera.CatalogueServer.Import;

namespace Cartelera.CatalogueServer.Tests.TestSupport;

/// <summary>The catalogue's store under test.</summary>
public enum Store
{
    Sqlite,
    Postgres,
}

/// <summary>
/// A real catalogue server on a free loopback port, with its own SQLite file in a temporary folder, or its own
/// database on the test run's PostgreSQL.
/// </summary>
public sealed class RunningServer : IAsyncDisposable
{
    private RunningServer(CatalogueServerHost host, string directory, CatalogueServerOptions options)
    {
        Host = host;
        Directory = directory;
        Options = options;
        Client = new HttpClient { BaseAddress = host.ListeningUrl };
    }

    public CatalogueServerHost Host { get; }

    public string Directory { get; }

    public CatalogueServerOptions Options { get; }

    public HttpClient Client { get; }

    public string DatabasePath => Options.DatabasePath;

    /// <summary>The store the server runs on.</summary>
    public CatalogueDatabase OpenDatabase() =>
        Options.PostgresConnectionString is { } postgres ? CatalogueDatabase.ForPostgres(postgres) : new CatalogueDatabase(Options.DatabasePath);

    /// <summary>
    /// Starts a server. With <paramref name="catalogueFile"/> (a file under "Test Data") that catalogue is imported
    /// first; without it the server seeds its sample catalogue as on a first run.
    /// </summary>
    public static async Task<RunningServer> StartAsync(string? catalogueFile = null, Action<CatalogueServerOptions>? configure = null, Store store = Store.Sqlite)
    {
        var directory = Path.Combine(Path.GetTempPath(), "cartelera-server-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(directory);
        var options = new CatalogueServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(directory, "catalogue.db"),
        };
        if (store == Store.Postgres)
        {
            options.PostgresConnectionString = await (await PostgresServer.SharedAsync()).CreateDatabaseAsync();
        }

        configure?.Invoke(options);

        if (catalogueFile is not null)
        {
            await using var database = options.PostgresConnectionString is { } postgres
                ? CatalogueDatabase.ForPostgres(postgres)
                : new CatalogueDatabase(options.DatabasePath);
            await database.MigrateAsync(CancellationToken.None);
            var result = await CatalogueImporter.ImportAsync(
                new CatalogueRepository(database), await File.ReadAllBytesAsync(Path.IsPathRooted(catalogueFile) ? catalogueFile : TestData(catalogueFile)), "test", FixedData.Instance, null, CancellationToken.None);
            Assert.True(result.Content is not null, string.Join(Environment.NewLine, result.Problems));
        }

        return new RunningServer(await CatalogueServerHost.StartAsync(options), directory, options);
    }

    public static string TestData(string name) => Path.Combine(AppContext.BaseDirectory, "Test Data", name);

    /// <summary>GETs a text answer and checks the byte form every text answer must have.</summary>
    public async Task<string> GetTextAsync(string pathAndQuery)
    {
        using var response = await Client.GetAsync(pathAndQuery);
        Assert.True(response.IsSuccessStatusCode, $"{pathAndQuery} answered {(int)response.StatusCode}");
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal("text/plain; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        Assert.False(bytes.AsSpan().StartsWith("\uFEFF"u8), $"{pathAndQuery} starts with a byte-order mark");
        Assert.False(bytes.Length > 0 && bytes[^1] is (byte)'\n' or (byte)'\r', $"{pathAndQuery} ends in a line break");
        return Encoding.UTF8.GetString(bytes);
    }

    public async Task<int> GetStatusAsync(string pathAndQuery)
    {
        using var response = await Client.GetAsync(pathAndQuery);
        return (int)response.StatusCode;
    }

    public string Link(string mediaName) => Host.BaseUrl + "media/" + mediaName;

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
