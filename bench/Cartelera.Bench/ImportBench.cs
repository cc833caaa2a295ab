/*
 * Compares the two stores by driving the real import command in-process through
 * CommandLine.RunAsync. RunAsync writes a generated catalogue to a temporary directory, starts a
 * PostgreSQL server, prepares both stores, then collects wall times from ImportAsync and reduces
 * them with Median. The position in the stores array decides which list a time goes to, so 0 must
 * stay SQLite and 1 PostgreSQL. The finally block stops the server and deletes the directory on
 * every way out.
 */
using System.Diagnostics;
using System.Globalization;
using Cartelera.CatalogueServer.Cli;
using Cartelera.CatalogueServer.Database;
using Cartelera.CatalogueServer.Fixed;
using Cartelera.CatalogueServer.Import;
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.Bench;

/// <summary>
/// "bench -- import [RUNS]": the "import" command with a catalogue of 1,000 films and 300 series into SQLite and
/// into PostgreSQL (a cluster of the bench's own on a free loopback port), side by side: one warm-up each, then
/// RUNS alternating imports of each, the median printed.
/// </summary>
public static class ImportBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static async Task<int> RunAsync(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], Inv) : 5;
        var dir = Directory.CreateTempSubdirectory("cartelera-import-bench-").FullName;
        PostgresServer? postgres = null;
        try
        {
            var file = Path.Combine(dir, "scale.json");
            await File.WriteAllBytesAsync(file, ScaleCatalogue.Build());
            var db = Path.Combine(dir, "catalogue.db");
            try
            {
                // Only the start of the server is guarded here, so an InvalidOperationException
                // thrown later by a failed import is not reported as missing PostgreSQL.
                postgres = await PostgresServer.StartNewAsync();
            }
            catch (InvalidOperationException ex)
            {
                Console.Error.WriteLine("bench -- import needs PostgreSQL: " + ex.Message);
                return 3;
            }

            var connection = await postgres.CreateDatabaseAsync();
            string[][] stores = [["--db", db], ["--postgres", connection]];
            foreach (var store in stores)
            {
                // Migrated, with the anime, as a running server leaves a store.
                await using var database = store[0] == "--db" ? new CatalogueDatabase(db) : CatalogueDatabase.ForPostgres(connection);
                await database.MigrateAsync(CancellationToken.None);
                await new CatalogueRepository(database).ReplaceAnimeAsync(FixedData.Instance.Anime, CancellationToken.None);
                // This time is discarded: it is the warm-up, and it also makes every timed run an
                // import over a catalogue already in the store.
                await ImportAsync(store, file);
            }

            var times = new List<double>[] { [], [] };
            for (var run = 0; run < runs; run++)
            {
                // Taking turns within each run spreads a slow spell of the machine over both
                // stores.
                for (var s = 0; s < stores.Length; s++)
                {
                    times[s].Add(await ImportAsync(stores[s], file));
                }
            }

            var sqlite = Median(times[0]);
            var pg = Median(times[1]);
            Console.WriteLine(string.Create(Inv, $"import.sqlite_s: {sqlite:0.000}"));
            Console.WriteLine(string.Create(Inv, $"import.postgres_s: {pg:0.000}"));
            Console.WriteLine(string.Create(Inv, $"import.postgres_vs_sqlite: {pg / sqlite:0.00}"));
            Console.WriteLine(string.Create(Inv, $"import.runs: {runs} (sqlite {string.Join(" ", times[0].Select(t => t.ToString("0.000", Inv)))}; postgres {string.Join(" ", times[1].Select(t => t.ToString("0.000", Inv)))})"));
            return 0;
        }
        finally
        {
            if (postgres is not null)
            {
                await postgres.DisposeAsync();
            }

            // Pooled SQLite connections keep the database file open, and on Windows an open file
            // would make the delete below fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task<double> ImportAsync(string[] store, string file)
    {
        var clock = Stopwatch.StartNew();
        using var errors = new StringWriter();
        // Normal output is dropped, while errors are kept for the exception message.
        var code = await CommandLine.RunAsync(["import", .. store, "--file", file], TextWriter.Null, errors, CancellationToken.None);
        if (code != CommandLine.Ok)
        {
            throw new InvalidOperationException($"import into {store[0]} failed: {errors}");
        }

        return clock.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> values)
    {
        // Needs at least one value. Five values give the one at index 2; four give the mean of
        // those at indexes 1 and 2.
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
