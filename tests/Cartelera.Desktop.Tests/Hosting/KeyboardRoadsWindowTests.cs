using Cartelera.CatalogueServer;
using Cartelera.Desktop.Tests.TestSupport;

namespace Cartelera.Desktop.Tests.Hosting;

/// <summary>The program on a catalogue server of its own, walked with the keyboard alone in a real window.</summary>
public sealed class KeyboardRoadsWindowTests : IAsyncLifetime
{
    private readonly string _temp = Directory.CreateTempSubdirectory("cartelera-keys-").FullName;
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

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void FilmMenu_RightThreeDownEnter_OpensTheTwelfthTitle_AndEscapeComesBackOnIt()
    {
        var display = XServer.Display ?? throw new InvalidOperationException("no X display could be started");
        var x = new X11Tools(display);
        using var program = DesktopProgram.Start(display, new Dictionary<string, string>
        {
            ["CARTELERA_CATALOGUE_URL"] = _server!.ListeningUrl.GetLeftPart(UriPartial.Authority),
            ["CARTELERA_ADS"] = "off",
        });
        var window = x.WaitForWindow(program);
        program.WaitForLogLine("[platform] screen load \"MovieSelection\"", 30);
        Thread.Sleep(1500);
        var list = File.ReadAllText(Path.Combine(program.DataDir, "listaPelis.txt")).Split('|');
        string twelfth = list[1 + (2 * 11)];

        foreach (var key in new[] { "Right", "Right", "Right", "Down", "Return" })
        {
            Press(x, window, key);
        }

        program.WaitForLogLine("[platform] screen load \"DescriptionScene\"");
        Assert.Contains("PeliculaDescripcion.php?peli=" + twelfth, program.Log);

        Press(x, window, "Escape");
        WaitForCount(program, "[platform] screen load \"MovieSelection\"", 2);
        Thread.Sleep(800);

        // Enter again opens the same title: the tile came back selected.
        Press(x, window, "Return");
        WaitForCount(program, "[platform] screen load \"DescriptionScene\"", 2);
        Assert.Equal(2, Count(program.Log, "PeliculaDescripcion.php?peli=" + twelfth + " "));

        x.Run("xdotool", "key", "ctrl+q");
        Assert.Equal(0, program.WaitForExit());
    }

    // A press long enough for the frame loop to see it (no window manager here, so focus first).
    private static void Press(X11Tools x, string window, string key)
    {
        x.Run("xdotool", "windowfocus", window, "keydown", key, "sleep", "0.12", "keyup", key, "sleep", "0.25");
    }

    private static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    private static void WaitForCount(DesktopProgram program, string line, int count, double seconds = 15)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (program.Log.Split('\n').Count(l => l.TrimEnd('\r') == line) >= count)
            {
                return;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"\"{line}\" was not seen {count} times. Log:\n{program.Log}");
    }
}
