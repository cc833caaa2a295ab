/*
 * Runs two server instances on one database behind one nginx and checks what clients see while the
 * catalogue or the instances change. The first test compares answers, imports a changed catalogue
 * and then stops an instance; the other two keep requests flowing while a separate serve process
 * is terminated or killed. The set-up order is the same in each: pick nginx's port, start the
 * instance that supplies the connection string, start the second with it, then start nginx with
 * both ports. GetAsync and EventuallyAsync are helpers of the first test.
 */
using System.Diagnostics;
using System.Net;
using Cartelera.CatalogueServer.Cli;
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

/// <summary>Two instances on one PostgreSQL database behind nginx with the documented configuration.</summary>
[Collection(LoadCollection.Name)]
public sealed class SharedDeploymentTests
{
    private const string FilmList = "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php";

    [Fact]
    public async Task TwoInstancesBehindNginx_AnswerAlike_SeeAnImport_AndSurviveOneStopping()
    {
        // The port is chosen before anything listens on it, because both instances need nginx's
        // address as their public URL and nginx in turn needs the instances' ports.
        var nginxPort = NginxServer.FreePort();
        var shared = Directory.CreateTempSubdirectory("cartelera-shared-").FullName;
        // Settings common to both instances, so that a difference between their answers does not
        // come from these.
        void Same(CatalogueServerOptions o)
        {
            o.PublicBaseUrl = $"http://127.0.0.1:{nginxPort}";
            o.DataDirectory = shared;
        }

        await using var one = await RunningServer.StartAsync("catalogue.json", Same, Store.Postgres);
        // No catalogue file is passed: this instance uses the first one's database, so the first
        // must be up. It is not an "await using" because the test stops it halfway; the finally
        // block disposes of it when an assertion fails earlier.
        var two = await RunningServer.StartAsync(configure: o =>
        {
            Same(o);
            o.PostgresConnectionString = one.Options.PostgresConnectionString;
        });
        await using var nginx = await NginxServer.StartAsync([one.Host.ListeningUrl.Port, two.Host.ListeningUrl.Port], nginxPort);
        using var client = new HttpClient { BaseAddress = nginx.Url };
        try
        {
            // The same bytes and validators from each instance and through nginx, posters included.
            foreach (var path in new[] { FilmList, "/BaseDatos/PeliculasGenerosEnlaces.php?peli=LaCasaDelLago", "/wp-content/M5HC1PW7/Sol.jpg" })
            {
                var a = await GetAsync(one.Client, path);
                var b = await GetAsync(two.Client, path);
                var c = await GetAsync(client, path);
                // The first instance's ETag and body are the reference for the other two answers.
                Assert.Equal((HttpStatusCode.OK, a.ETag), (b.Status, b.ETag));
                Assert.Equal(a.Body, b.Body);
                Assert.Equal((HttpStatusCode.OK, a.ETag), (c.Status, c.ETag));
                Assert.Equal(a.Body, c.Body);
            }

            // Compressed and plain forms are kept apart, whatever words the client's Accept-Encoding uses.
            const string Chapters = "/BaseDatos/LlenarCapis.php?serie=LunaCelestial&temp=1";
            var plain = await one.GetTextAsync(Chapters);
            Assert.True(plain.Length > 256, "the chapter answer is too short to be compressed");
            // The order matters: the plain request comes between gzip ones, so the last "gzip"
            // shows that the plain answer did not take the compressed one's place in the cache.
            // The empty entry sends no Accept-Encoding at all.
            foreach (var words in new[] { "gzip", "gzip, deflate, br", "", "gzip" })
            {
                using var ask = new HttpRequestMessage(HttpMethod.Get, Chapters);
                if (words.Length > 0)
                {
                    ask.Headers.TryAddWithoutValidation("Accept-Encoding", words);
                }

                using var answer = await client.SendAsync(ask);
                var body = await answer.Content.ReadAsByteArrayAsync();
                var zipped = answer.Content.Headers.ContentEncoding.Contains("gzip");
                Assert.Equal(words.Length > 0, zipped);
                var text = zipped
                    ? new StreamReader(new System.IO.Compression.GZipStream(new MemoryStream(body), System.IO.Compression.CompressionMode.Decompress)).ReadToEnd()
                    : System.Text.Encoding.UTF8.GetString(body);
                Assert.Equal(plain, text);
            }

            // nginx answers a revalidation from its cache.
            using (var again = new HttpRequestMessage(HttpMethod.Get, FilmList))
            {
                // The validator comes from an answer nginx has just given, so the request names
                // the version a client already holds.
                again.Headers.IfNoneMatch.Add((await client.GetAsync(FilmList)).Headers.ETag!);
                Assert.Equal(HttpStatusCode.NotModified, (await client.SendAsync(again)).StatusCode);
            }

            var file = Path.Combine(shared, "next.json");
            // The quotes in the search text limit the change to values that are exactly Ñandú. The
            // new name must end the film list, because EventuallyAsync compares the end of the
            // text.
            await File.WriteAllTextAsync(file, (await File.ReadAllTextAsync(RunningServer.TestData("catalogue.json"))).Replace("\"Ñandú\"", "\"Ñandú 2\"", StringComparison.Ordinal));
            // The import goes to the database by the command line and nothing here tells the
            // instances, so the waits below show that each one picks up the new version.
            Assert.Equal(CommandLine.Ok, await CommandLine.RunAsync(
                ["import", "--postgres", one.Options.PostgresConnectionString!, "--file", file], TextWriter.Null, TextWriter.Null, CancellationToken.None));

            // The instances are awaited first, as nginx cannot answer the new list before an
            // instance does; its own wait then covers just the cache.
            await EventuallyAsync(two.Client, FilmList, "Ñandú 2", TimeSpan.FromSeconds(2));
            await EventuallyAsync(one.Client, FilmList, "Ñandú 2", TimeSpan.FromSeconds(2));

            // nginx keeps a catalogue answer one second before it asks again.
            await EventuallyAsync(client, FilmList, "Ñandú 2", TimeSpan.FromSeconds(4));

            await two.DisposeAsync();
            for (var i = 0; i < 40; i++)
            {
                // Even numbers ask for the film list, odd ones for season 2 with a new n: i = 3
                // gives temp=2&n=3. Those URLs are new to the cache, so nginx must reach the
                // instance that still runs.
                var path = i % 2 == 0 ? FilmList : $"/BaseDatos/NumCapi.php?serie=Abc&temp={1 + i % 2}&n={i}";
                using var response = await client.GetAsync(path);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }
        }
        finally
        {
            // On the passing path this is the second call, so disposing of a RunningServer twice
            // must stay harmless.
            await two.DisposeAsync();
            try
            {
                // Deleting the folder is best effort: an IOException must not hide the test's own
                // result.
                Directory.Delete(shared, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public async Task ServeOnSigterm_LeavesHealthFirst_AndNoCatalogueRequestThroughNginxFails()
    {
        var nginxPort = NginxServer.FreePort();
        // This instance supplies the database and the folder for the other's data, and it carries
        // the load alone once the serve process is gone.
        await using var other = await RunningServer.StartAsync("catalogue.json", o => o.PublicBaseUrl = $"http://127.0.0.1:{nginxPort}", Store.Postgres);
        var port = NginxServer.FreePort();
        // The signal needs a process of its own, since one sent to the test process would hit the
        // tests as well. The drain of 1.5 seconds is the time in which health must already refuse
        // while the catalogue still answers.
        using var serve = await ServeProcess.StartAsync(
        [
            "--listen", $"http://127.0.0.1:{port}", "--public-url", $"http://127.0.0.1:{nginxPort}",
            "--postgres", other.Options.PostgresConnectionString!, "--data", Path.Combine(other.Directory, "serve-data"), "--drain-seconds", "1.5",
        ]);
        await using var nginx = await NginxServer.StartAsync([port, other.Host.ListeningUrl.Port], nginxPort);
        using var direct = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        using var client = new HttpClient { BaseAddress = nginx.Url };
        // The 503 awaited below proves a change only if health answered 200 first.
        Assert.Equal(HttpStatusCode.OK, (await direct.GetAsync(CatalogueServerHost.HealthPath)).StatusCode);

        // Load through nginx on paths it does not cache yet, so both instances keep answering.
        using var stop = new CancellationTokenSource();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var answered = 0;
        var load = Enumerable.Range(0, 8).Select(worker => Task.Run(async () =>
        {
            // The token is looked at between requests and not handed to GetAsync, so stopping lets
            // the current request finish instead of breaking it off. A request that throws ends
            // its worker, and Task.WhenAll passes the exception on.
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                // The info record: the lists are paced per client address, and these workers share one.
                using var response = await client.GetAsync($"/BaseDatos/PeliculasGenerosEnlaces.php?peli=LaCasaDelLago&w={worker}&n={n}");
                // Eight workers raise this count at once, so a plain increment could lose some.
                Interlocked.Increment(ref answered);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    failures.Enqueue($"{(int)response.StatusCode}");
                }
            }
        })).ToList();

        await Task.Delay(300);
        serve.Terminate();

        // Out of /health at once, while the catalogue paths still answer on that instance.
        var drained = false;
        // Up to 50 tries with 20 ms between them: about one second of waiting, against a drain of
        // 1.5 seconds.
        for (var i = 0; i < 50 && !drained; i++)
        {
            using var health = await direct.GetAsync(CatalogueServerHost.HealthPath);
            drained = health.StatusCode == HttpStatusCode.ServiceUnavailable;
            if (!drained)
            {
                await Task.Delay(20);
            }
        }

        Assert.True(drained, "/health did not turn 503 on SIGTERM");
        using (var stillServing = await direct.GetAsync(FilmList))
        {
            Assert.Equal(HttpStatusCode.OK, stillServing.StatusCode);
        }

        // The load goes on through the exit and 300 ms beyond it, so requests are also made when
        // only the other instance is left.
        Assert.True(serve.Process.WaitForExit(20_000), "serve did not stop");
        await Task.Delay(300);
        await stop.CancelAsync();
        await Task.WhenAll(load);

        Assert.Equal(0, serve.Process.ExitCode);
        Assert.Contains("Stopped.", serve.Lines);
        Assert.Empty(failures);
        // Without a minimum, an empty failure list could mean that hardly any request was made.
        Assert.True(answered > 50, $"only {answered} requests went through");
    }

    [Fact]
    public async Task ServeKilled_NoCatalogueRequestThroughNginxFails()
    {
        var nginxPort = NginxServer.FreePort();
        await using var other = await RunningServer.StartAsync("catalogue.json", o => o.PublicBaseUrl = $"http://127.0.0.1:{nginxPort}", Store.Postgres);
        var port = NginxServer.FreePort();
        using var serve = await ServeProcess.StartAsync(
        [
            "--listen", $"http://127.0.0.1:{port}", "--public-url", $"http://127.0.0.1:{nginxPort}",
            "--postgres", other.Options.PostgresConnectionString!, "--data", Path.Combine(other.Directory, "serve-data"),
        ]);
        await using var nginx = await NginxServer.StartAsync([port, other.Host.ListeningUrl.Port], nginxPort);
        using var client = new HttpClient { BaseAddress = nginx.Url, Timeout = TimeSpan.FromSeconds(20) };

        // Paths new to nginx's cache, so both instances take their share until one is killed mid-request.
        await using var load = new LoadRun(client, 16, (worker, n) => $"/BaseDatos/LlenarCapis.php?serie=Abc&temp=1&w={worker}&n={n}", TimeSpan.FromSeconds(30));
        await Task.Delay(1000);
        // Kill gives the process no chance to drain, so nginx has to get the affected requests
        // answered by the other instance. The load runs for two more seconds to cover the time
        // after it.
        serve.Process.Kill();
        await Task.Delay(2000);
        await load.StopAsync();

        Assert.Empty(load.Failures);
        Assert.True(load.Requests > 500, $"only {load.Requests} requests went through");
    }

    /// <summary>
    /// Reads the body before the response is disposed of and keeps it as bytes, so that comparisons
    /// are exact; ETag is null when the answer has none.
    /// </summary>
    private static async Task<(HttpStatusCode Status, byte[] Body, string? ETag)> GetAsync(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Headers.ETag?.Tag);
    }

    /// <summary>
    /// Asks again until the text ends with the expected words or the limit has passed. At least one
    /// request is made, and the limit is checked after the pause, so the wait can run over by one
    /// round. An error status is not retried, because GetStringAsync throws on it.
    /// </summary>
    private static async Task EventuallyAsync(HttpClient client, string path, string expectedEnd, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        string text;
        do
        {
            text = await client.GetStringAsync(path);
            if (text.EndsWith(expectedEnd, StringComparison.Ordinal))
            {
                return;
            }

            await Task.Delay(20);
        }
        while (clock.Elapsed < limit);

        Assert.Fail($"{client.BaseAddress}{path} still answers {text}");
    }
}
