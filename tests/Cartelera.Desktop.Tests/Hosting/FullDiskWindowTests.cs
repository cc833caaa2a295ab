/*
 * Runs the desktop program in a real X window with its data folder on a small tmpfs mount, fills
 * that mount, presses the f key on a film and then frees the space. The outcome is read from three
 * places: the pixels of the window's bottom strip, prefs.json on the mount, and the program's log.
 * RedLine judges one screenshot, and WaitFor polls it or the file until the program has caught up.
 */
using Cartelera.CatalogueServer;
using Cartelera.Desktop.Tests.TestSupport;

namespace Cartelera.Desktop.Tests.Hosting;

/// <summary>The program on a data folder whose disk fills up while it runs, and then has room again.</summary>
public sealed class FullDiskWindowTests : IAsyncLifetime
{
    private readonly string _temp = Directory.CreateTempSubdirectory("cartelera-full-").FullName;
    private CatalogueServerHost? _server;

    public async Task InitializeAsync()
    {
        _server = await CatalogueServerHost.StartAsync(new CatalogueServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(_temp, "catalogue.db"),
            DataDirectory = Path.Combine(_temp, "data"),
            AdsEnabled = false,
        });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        // Pooled SQLite connections can keep the database file open after the server has stopped,
        // so they are closed before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [TmpfsFact(window: true)]
    public void AFullDisk_ShowsItsRedLine_KeepsTheStar_AndWritesItWhenSpaceReturns()
    {
        // Declared before the program and so disposed after it: the data folder outlives the
        // process that uses it.
        using var mount = TmpfsMount.TryCreate(8 * 1024, out var why) ?? throw new InvalidOperationException(why);
        var display = XServer.Display ?? throw new InvalidOperationException("no X display could be started");
        var x = new X11Tools(display);
        using var program = DesktopProgram.StartIn(display, mount.Path, new Dictionary<string, string?>
        {
            ["CARTELERA_CATALOGUE_URL"] = _server!.ListeningUrl.GetLeftPart(UriPartial.Authority),
            ["CARTELERA_ADS"] = "off",
        });
        var window = x.WaitForWindow(program);
        program.WaitForLogLine("[platform] screen load \"MovieSelection\"", 30);
        // An absence can't be polled for, so the program gets two seconds in which a wrong red
        // line could appear.
        Thread.Sleep(2000);
        Assert.False(RedLine(x, window, "before"), "no red line while there is space");

        mount.Fill();
        x.Run("xdotool", "windowfocus", window, "key", "f");
        WaitFor(() => RedLine(x, window, "full"), "the red line appears", program);
        // With the line showing, the star must not be in the file yet, so the later write has to
        // come from what the running program remembers.
        Assert.False(File.ReadAllText(Path.Combine(mount.Path, "prefs.json")).Contains("FavoriteMovie", StringComparison.Ordinal));

        // No key is pressed after this: the program must retry the write by itself.
        mount.Free();
        WaitFor(() => !RedLine(x, window, "room"), "the red line goes", program);
        WaitFor(() => File.ReadAllText(Path.Combine(mount.Path, "prefs.json")).Contains("FavoriteMovie", StringComparison.Ordinal), "the star is written", program);
        Assert.Contains("[warning] preferences not written to ", program.Log, StringComparison.Ordinal);

        x.Run("xdotool", "key", "ctrl+q");
        Assert.Equal(0, program.WaitForExit());
        Assert.Contains("FavoriteMovie", File.ReadAllText(Path.Combine(mount.Path, "prefs.json")), StringComparison.Ordinal);
    }

    // The notice strip across the bottom of the window: dark red.
    private bool RedLine(X11Tools x, string window, string name)
    {
        // Shots go to the test's own folder, not the mount, so the full disk can't stop them.
        var path = Path.Combine(_temp, name + ".png");
        x.Shoot(window, path);
        var (w, h, rgb) = X11Tools.ReadPixels(path);
        int red = 0;
        // Samples the single row four pixels above the bottom edge. A pixel of 0x8C1414 counts
        // (red 140, green 20), while white fails on its green; blue is not tested. In a window
        // 1280 wide, at least 641 must count.
        for (int xx = 0; xx < w; xx++)
        {
            int c = rgb[((h - 4) * w) + xx];
            red += (c >> 16) > 90 && ((c >> 8) & 0xFF) < 40 ? 1 : 0;
        }

        return red > w / 2;
    }

    private static void WaitFor(Func<bool> condition, string what, DesktopProgram program)
    {
        var until = Environment.TickCount64 + 20000;
        while (!condition())
        {
            if (Environment.TickCount64 > until)
            {
                // Only the last 4000 characters of stderr are quoted; the Min keeps the slice
                // valid when there are fewer.
                throw new TimeoutException("still not: " + what + ". stderr:\n" + program.Stderr[^Math.Min(program.Stderr.Length, 4000)..]);
            }

            Thread.Sleep(200);
        }
    }
}
