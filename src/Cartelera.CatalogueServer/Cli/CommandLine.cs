/*
 * Turns the process arguments into a server run or a catalogue import and gives back the exit
 * code. RunAsync reads the options into a name-to-value dictionary and hands it to the chosen
 * command, which refuses unknown or contradictory options before it does any work. ServeAsync
 * builds the server options, starts the host, waits for a signal or the caller's cancellation,
 * then drains and stops in that order. ImportAsync checks the whole file first and only then
 * opens, migrates and fills the store. Results go to the output writer, problems to the error
 * writer.
 */
using System.Runtime.InteropServices;
using Cartelera.CatalogueServer.Database;
using Cartelera.CatalogueServer.Fixed;
using Cartelera.CatalogueServer.Import;
using Cartelera.CatalogueServer.Media;

namespace Cartelera.CatalogueServer.Cli;

/// <summary>The standalone commands: "serve" and "import". Exit codes: 0 done, 1 refused or failed, 2 bad usage.</summary>
public static class CommandLine
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;

    /// <summary>
    /// Printed with each usage error. The option names are also listed in the key checks of
    /// ServeAsync and ImportAsync, so a new option has to be added in both places or it is refused.
    /// </summary>
    private const string UsageText =
        """
        Usage:
          serve  [--listen URL] [--public-url URL] [--db FILE | --postgres CONNECTION] [--data DIR] [--posters DIR]
                 [--media DIR] [--version X.Y] [--package FILE] [--tls-port PORT] [--tls-public-url URL]
                 [--drain-seconds N] [--max-connections N]
          import (--db FILE | --postgres CONNECTION) --file CATALOGUE.json [--media DIR]
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken ct)
    {
        // Without arguments there is no particular mistake to name, so only the usage text is
        // printed; the exit code is still that of bad usage.
        if (args.Length == 0)
        {
            await errors.WriteLineAsync(UsageText);
            return Usage;
        }

        // Options are parsed before the command name is looked at, so "foo bar" is reported as a
        // malformed option, while "foo" alone is reported as an unknown command.
        if (!TryParseOptions(args.AsSpan(1), out var values, out var problem))
        {
            return await UsageErrorAsync(errors, problem);
        }

        return args[0] switch
        {
            "serve" => await ServeAsync(values, output, errors, ct),
            "import" => await ImportAsync(values, output, errors, ct),
            _ => await UsageErrorAsync(errors, $"Unknown command \"{args[0]}\"."),
        };
    }

    /// <summary>
    /// Checks run from cheap to costly: option names, then combinations, then numbers. Nothing is
    /// opened or bound until all of them have passed.
    /// </summary>
    private static async Task<int> ServeAsync(Dictionary<string, string> values, TextWriter output, TextWriter errors, CancellationToken ct)
    {
        // The parser accepts any name, so a misspelt option is caught here instead of being
        // silently ignored. The comparison is case-sensitive: "--Listen" is refused.
        if (!values.Keys.All(k => k is "listen" or "public-url" or "db" or "postgres" or "data" or "posters" or "media" or "version" or "package" or "tls-port" or "tls-public-url" or "drain-seconds" or "max-connections"))
        {
            return await UsageErrorAsync(errors, "serve takes --listen, --public-url, --db or --postgres, --data, --posters, --media, --version, --package, --tls-port, --tls-public-url, --drain-seconds and --max-connections.");
        }

        // Giving neither is fine here, as the default SQLite path is then used; import, in
        // contrast, demands one of the two.
        if (values.ContainsKey("db") && values.ContainsKey("postgres"))
        {
            return await UsageErrorAsync(errors, "serve takes --db or --postgres, not both.");
        }

        // How long a stopping instance goes on answering after /health says so, for the balancer to notice.
        var drain = TimeSpan.FromSeconds(2);
        if (values.TryGetValue("drain-seconds", out var drainText))
        {
            // Only digits and a decimal point are allowed, whatever the machine's culture: "2.5"
            // is two and a half seconds, while "-1", "1e2" and "2,5" are refused.
            if (!double.TryParse(drainText, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var seconds) || seconds > 300)
            {
                return await UsageErrorAsync(errors, $"--drain-seconds takes a number of seconds up to 300, not \"{drainText}\".");
            }

            drain = TimeSpan.FromSeconds(seconds);
        }

        // Stays null when the option is absent, which is distinct from any port number a user can
        // give.
        int? tlsPort = null;
        if (values.TryGetValue("tls-port", out var tlsPortText))
        {
            // NumberStyles.None takes digits only, so signs and spaces fail to parse; 0 and 65536
            // parse but fall outside the range.
            if (!int.TryParse(tlsPortText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            {
                return await UsageErrorAsync(errors, $"--tls-port takes a port number, not \"{tlsPortText}\".");
            }

            tlsPort = port;
        }

        long? maxConnections = null;
        if (values.TryGetValue("max-connections", out var maxText))
        {
            // Never above what the descriptor limit leaves: past it the instance could not accept at all.
            var ceiling = ConnectionBound.ForThisProcess() ?? int.MaxValue;
            // With a descriptor limit of 1024 the ceiling is (1024 - 256) / 2 = 384, so 384 is
            // accepted and 385 refused. Where the limit cannot be read, the ceiling is
            // int.MaxValue.
            if (!long.TryParse(maxText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var max) || max < 1 || max > ceiling)
            {
                return await UsageErrorAsync(errors, $"--max-connections takes a number from 1 to {ceiling} (what the descriptor limit leaves), not \"{maxText}\".");
            }

            maxConnections = max;
        }

        // An option left out becomes its default, or null where there is none. The values are
        // passed on as typed; only the numbers were checked above.
        var options = new CatalogueServerOptions
        {
            MaxConnections = maxConnections,
            ListenUrl = values.GetValueOrDefault("listen", CatalogueServerOptions.DefaultListenUrl),
            PublicBaseUrl = values.GetValueOrDefault("public-url"),
            DatabasePath = values.GetValueOrDefault("db", CatalogueServerOptions.DefaultDatabasePath),
            PostgresConnectionString = values.GetValueOrDefault("postgres"),
            DataDirectory = values.GetValueOrDefault("data"),
            PosterDirectory = values.GetValueOrDefault("posters"),
            MediaDirectory = values.GetValueOrDefault("media"),
            PublishedVersion = values.GetValueOrDefault("version", "1.0"),
            UpdatePackagePath = values.GetValueOrDefault("package"),
            TlsPort = tlsPort,
            TlsPublicBaseUrl = values.GetValueOrDefault("tls-public-url"),
            ConsoleLogging = true,
            InlineScheduling = true,
        };

        // Cancelled by the caller's token or by either signal below, so the wait further down has
        // one token to watch. Declared before the registrations, it is disposed after them.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // Setting Cancel suppresses the default action of the signal, which would end the process
        // at once and skip the drain and the orderly stop.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => { context.Cancel = true; stop.Cancel(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Cancel(); });

        // Started outside the "await using" below so that a failed start can be turned into a
        // message and exit code; at that point there is no host to dispose.
        CatalogueServerHost host;
        try
        {
            // Takes the caller's token, not the linked one: a signal that arrives during startup
            // is remembered in stop and ends the wait below as soon as it is reached.
            host = await CatalogueServerHost.StartAsync(options, ct);
        }
        catch (CatalogueServerPortInUseException ex)
        {
            await errors.WriteLineAsync(ex.Message);
            return Failed;
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or System.Net.Sockets.SocketException or TimeoutException or ArgumentException && options.PostgresConnectionString is not null)
        {
            // The Postgres condition applies to all the exception types in the filter. With a
            // SQLite file these exceptions are not caught here and reach the caller.
            await errors.WriteLineAsync($"The catalogue store cannot be used: {ex.Message}");
            return Failed;
        }

        await using (host)
        {
            await output.WriteLineAsync($"Catalogue server listening on {options.ListenUrl}; its links name {host.BaseUrl}");
            await output.WriteLineAsync($"  CatalogueServerUrl {host.CatalogueServerUrl}");
            await output.WriteLineAsync($"  PosterHostUrl {host.PosterHostUrl}");
            await output.WriteLineAsync($"  PremiereHostUrl {host.PremiereHostUrl}");
            await output.WriteLineAsync($"  PremiereDescriptionUrl {host.PremiereDescriptionUrl}");
            await output.WriteLineAsync($"  UpdateHostUrl {host.UpdateHostUrl}");
            if (host.TlsListeningUrl is not null)
            {
                await output.WriteLineAsync($"TLS listener on {host.TlsListeningUrl}; \"media-tls:\" links name {host.TlsBaseUrl}; key hash {host.TlsKeyHash}");
            }

            // An explicit --max-connections wins over the bound derived from the descriptor limit.
            // If neither is available, as outside Linux without the option, no line is printed.
            if ((options.MaxConnections ?? ConnectionBound.ForThisProcess()) is { } bound)
            {
                await output.WriteLineAsync($"At most {bound} connections at once (descriptor limit {ConnectionBound.DescriptorLimit()?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown"}); more are closed at once.");
            }

            await output.WriteLineAsync("Press Ctrl+C to stop.");
            try
            {
                // An infinite delay can only end by cancellation, so the exception swallowed below
                // is the normal way out of the wait.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }

            // Out of /health first, still answering; then the listener closes and the requests under way finish.
            host.BeginDrain();
            await output.WriteLineAsync($"Stopping: out of {CatalogueServerHost.HealthPath}, answering for {drain.TotalSeconds:0.#} s more.");
            // The stop token is already cancelled here and would end this delay at once, leaving
            // the balancer no time to notice; hence CancellationToken.None.
            await Task.Delay(drain, CancellationToken.None);
            await host.StopAsync();
            await output.WriteLineAsync("Stopped.");
        }

        return Ok;
    }

    /// <summary>A catalogue of 1,000 films and 300 series is a few MB; a file past this is not one.</summary>
    public const long MaxCatalogueFileBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Each step up to the opening of the database only reads, so a refusal there leaves the store
    /// untouched.
    /// </summary>
    private static async Task<int> ImportAsync(Dictionary<string, string> values, TextWriter output, TextWriter errors, CancellationToken ct)
    {
        var hasDb = values.TryGetValue("db", out var db);
        var hasPostgres = values.TryGetValue("postgres", out var postgres);
        // Equal flags mean that both stores were given or neither, and either case is refused. The
        // test of "file" also assures that the variable is set from here on.
        if (hasDb == hasPostgres || !values.TryGetValue("file", out var file)
            || !values.Keys.All(k => k is "db" or "postgres" or "file" or "media"))
        {
            return await UsageErrorAsync(errors, "import needs --db or --postgres, and --file (and takes --media).");
        }

        if (!File.Exists(file))
        {
            await errors.WriteLineAsync($"The catalogue file {file} does not exist. Nothing was changed.");
            return Failed;
        }

        // Passed to the check below through its Exists method, so that the media a catalogue names
        // can be looked up in this directory.
        var media = new MediaLibrary(values.GetValueOrDefault("media", CatalogueServerHost.DefaultMediaDirectory));
        byte[] bytes;
        try
        {
            // The size is taken before reading, so an oversized file is refused without being
            // loaded into memory. A file of exactly the maximum is still accepted.
            long length = new FileInfo(file).Length;
            if (length > MaxCatalogueFileBytes)
            {
                await errors.WriteLineAsync($"The catalogue file {file} is {length} bytes, more than the {MaxCatalogueFileBytes} a catalogue can be. Nothing was changed.");
                return Failed;
            }

            bytes = await File.ReadAllBytesAsync(file, ct);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            await errors.WriteLineAsync($"The catalogue file {file} cannot be read: {ex.Message} Nothing was changed.");
            return Failed;
        }

        var fixedData = FixedData.Instance;

        // Check before the database is touched, so that a bad file cannot even create an empty one.
        var check = CatalogueImporter.Check(bytes, fixedData, media.Exists);
        // Null content means that the check refused the file. All problems are listed in line
        // order, so the user can correct them in one pass.
        if (check.Content is null)
        {
            foreach (var problem in check.Problems.OrderBy(p => p.Line))
            {
                await errors.WriteLineAsync($"{file}: {problem}");
            }

            await errors.WriteLineAsync($"{check.Problems.Count} bad row(s). Nothing was changed.");
            return Failed;
        }

        CatalogueDatabase database;
        try
        {
            // The SQLite constructor creates the missing folder, and the Postgres one parses the
            // connection string, so a malformed string shows up here as an ArgumentException
            // before any connection is made.
            database = hasPostgres ? CatalogueDatabase.ForPostgres(postgres!) : new CatalogueDatabase(db!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Never the connection string itself: it may hold a password.
            await errors.WriteLineAsync($"The database {(hasPostgres ? "given with --postgres" : db)} cannot be opened or written: {ex.Message} Nothing was changed.");
            return Failed;
        }

        // One transaction: a server on the same store serves the old catalogue or the new one, and a failed or
        // killed import leaves the old one.
        await using var owned = database;
        try
        {
            // The schema has to be in place first, since the repository's statements assume its
            // tables.
            await database.MigrateAsync(ct);
            var repository = new CatalogueRepository(database);
            await repository.ReplaceAnimeAsync(fixedData.Anime, ct);
            // The file name without its folder is stored as the source: "/tmp/may.json" becomes
            // "import:may.json".
            await repository.ReplaceCatalogueAsync(check.Content, "import:" + Path.GetFileName(file), ct);
        }
        catch (System.Data.Common.DbException ex) when (hasPostgres)
        {
            await errors.WriteLineAsync($"The import into {database.Description} failed: {ex.Message} Nothing was changed.");
            return Failed;
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
        {
            await errors.WriteLineAsync($"The database {db} cannot be opened or written: {ex.Message} Nothing was changed.");
            return Failed;
        }

        // Films holds sagas and single films together. With 10 entries, 2 of them sagas of 3 films
        // each, the line reads "8 films, 2 sagas (6 saga films)".
        var sagas = check.Content.Films.OfType<Catalogue.SagaContent>().ToList();
        await output.WriteLineAsync(
            $"Imported {check.Content.Films.Count - sagas.Count} films, {sagas.Count} sagas ({sagas.Sum(s => s.Films.Count)} saga films) " +
            $"and {check.Content.Series.Count} series into {(hasPostgres ? database.Description : db)}.");
        return Ok;
    }

    /// <summary>
    /// Reads strict "--name value" pairs and returns false with a problem text at the first
    /// argument that breaks the pattern. Names are not judged here; each command does that.
    /// </summary>
    private static bool TryParseOptions(ReadOnlySpan<string> args, out Dictionary<string, string> values, out string problem)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            // The second half refuses a trailing name without a value, such as a final "--db";
            // there are no options that stand alone.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                problem = $"Expected \"--name value\" at \"{args[i]}\".";
                return false;
            }

            // The name is read before i moves on to the value, and the loop then steps past both.
            // A repeated option keeps its last value, and a value may itself begin with "--".
            values[args[i][2..]] = args[++i];
        }

        return true;
    }

    private static async Task<int> UsageErrorAsync(TextWriter errors, string message)
    {
        await errors.WriteLineAsync(message + Environment.NewLine + UsageText);
        return Usage;
    }
}
