using System.Net;
using Cartelera.Desktop.Tests.TestSupport;

namespace Cartelera.Desktop.Tests.Hosting;

/// <summary>
/// The program in a real window, its posters through a peer that holds one of them back: when that poster is let
/// go after the window has gone still, it is painted without any input.
/// </summary>
public sealed class PosterArrivalWindowTests : IAsyncLifetime, IDisposable
{
    // The grid's empty tile (Look.PosterPlaceholder).
    private const int Placeholder = 0x26262E;

    private readonly ManualResetEventSlim _release = new();
    private readonly HttpClient _upstream = new();
    private OwnCatalogueServer? _catalogue;
    private HttpListener? _peer;
    private string _held = string.Empty;

    public void Dispose()
    {
        _release.Dispose();
        _upstream.Dispose();
    }

    public async Task InitializeAsync() => _catalogue = await OwnCatalogueServer.StartAsync("cartelera-poster-arrival-");

    public async Task DisposeAsync()
    {
        _release.Set();
        _peer?.Close();
        _upstream.Dispose();
        if (_catalogue is not null)
        {
            await _catalogue.DisposeAsync();
        }
    }

    [WindowFact]
    public void APosterThatArrivesWhileTheWindowIsStill_IsPaintedWithoutInput()
    {
        var display = XServer.Display ?? throw new InvalidOperationException("no X display could be started");
        var x = new X11Tools(display);
        var origin = _catalogue!.Server.ListeningUrl.GetLeftPart(UriPartial.Authority);

        // The second film of the list: its tile is on the first screen, away from the selected first tile.
        var list = _upstream.GetStringAsync(origin + "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php").GetAwaiter().GetResult().Split('|');
        _held = Uri.EscapeDataString(list[3]) + ".jpg";
        var peer = StartPeer(origin);

        using var program = DesktopProgram.Start(display, new Dictionary<string, string>
        {
            ["CARTELERA_CATALOGUE_URL"] = origin,
            ["CARTELERA_POSTER_URL"] = peer,
            ["CARTELERA_ADS"] = "off",
        });
        var window = x.WaitForWindow(program);
        program.WaitForLogLine("[platform] screen load \"MovieSelection\"", 30);

        // Every other poster in, then nothing moves for a while: the window idles on its last picture.
        var still = x.WaitUntilStill(window, _catalogue!.Temp);
        Thread.Sleep(1500);
        var before = x.Shoot(window, Path.Combine(_catalogue!.Temp, "before.png"));
        int greyBefore = Count(Path.Combine(_catalogue!.Temp, "before.png"), Placeholder);
        Assert.DoesNotContain(_held + " -> 200", program.Log);
        Assert.True(greyBefore > 20_000, $"the held poster's tile is an empty tile ({greyBefore} placeholder pixels; {still})");

        _release.Set();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!program.Log.Contains(_held + " -> 200") && sw.Elapsed.TotalSeconds < 15)
        {
            Thread.Sleep(100);
        }

        Assert.Contains(_held + " -> 200", program.Log);

        // Decoding and painting take their time on a loaded machine: look again until it shows, with no input sent.
        int greyAfter;
        sw.Restart();
        do
        {
            Thread.Sleep(250);
            x.Shoot(window, Path.Combine(_catalogue!.Temp, "after.png"));
            greyAfter = Count(Path.Combine(_catalogue!.Temp, "after.png"), Placeholder);
        }
        while (greyBefore - greyAfter <= 20_000 && sw.Elapsed.TotalSeconds < 15);

        Assert.True(greyBefore - greyAfter > 20_000, $"the poster was not painted: {greyBefore} placeholder pixels before, {greyAfter} after");
        x.Run("xdotool", "key", "ctrl+q");
        Assert.Equal(0, program.WaitForExit());
    }

    /// <summary>
    /// Counts exact matches only, so blended edge pixels are left out.
    /// </summary>
    private static int Count(string png, int rgb)
    {
        var (_, _, pixels) = X11Tools.ReadPixels(png);
        return pixels.Count(p => p == rgb);
    }

    /// <summary>A poster host in front of the catalogue server that answers every poster at once but the held one.</summary>
    private string StartPeer(string origin)
    {
        // A random port may be taken, so a failed start tries another; after twenty retries the
        // filter no longer matches and the exception reaches the test.
        for (int attempt = 0; ; attempt++)
        {
            int port = Random.Shared.Next(20000, 60000);
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                continue;
            }

            _peer = listener;
            _ = Task.Run(() => Serve(listener, origin));
            return $"http://127.0.0.1:{port}";
        }
    }

    private async Task Serve(HttpListener listener, string origin)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener in DisposeAsync makes this wait throw, which is how the
                // loop ends.
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Each request gets its own task, so the blocked poster does not hold up the others.
            _ = Task.Run(async () =>
            {
                try
                {
                    var path = context.Request.RawUrl ?? "/";
                    if (path.EndsWith("/" + _held, StringComparison.Ordinal))
                    {
                        // The wait is bounded: after 60 seconds the poster is forwarded even
                        // without a release.
                        await Task.Run(() => _release.Wait(TimeSpan.FromSeconds(60)));
                    }

                    using var answer = await _upstream.GetAsync(origin + path);
                    var body = await answer.Content.ReadAsByteArrayAsync();
                    context.Response.StatusCode = (int)answer.StatusCode;
                    context.Response.ContentType = answer.Content.Headers.ContentType?.ToString();
                    context.Response.ContentLength64 = body.Length;
                    await context.Response.OutputStream.WriteAsync(body);
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or HttpRequestException or ObjectDisposedException)
                {
                }
            });
        }
    }
}
