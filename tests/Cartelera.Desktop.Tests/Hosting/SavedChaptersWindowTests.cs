/*
 * Drives the program from its start screen to the list of saved chapters, into the player and
 * back, then deletes the chapter, using key presses only. Between keys it waits for evidence that
 * the last one took effect: a line in the program's log, a screenshot rectangle whose Lit value
 * crosses a threshold, or a position in the stored preferences. Each step starts from the screen
 * and selection the previous one left, so the order cannot be changed freely. One temporary folder
 * holds both the program's data folder and the screenshots, and Dispose removes it at the end.
 */
using System.Text.Json;
using Cartelera.Desktop.Tests.Media;
using Cartelera.Desktop.Tests.TestSupport;
using static Cartelera.Desktop.Tests.TestSupport.WindowSteps;

namespace Cartelera.Desktop.Tests.Hosting;

/// <summary>The program with its catalogue server unreachable and a saved chapter in its data folder, walked with the keyboard alone.</summary>
public sealed class SavedChaptersWindowTests : IDisposable
{
    private const string Saved = "capitulo-LaTorre-1-2.mp4";
    private readonly string _temp = Directory.CreateTempSubdirectory("cartelera-saved-").FullName;

    [WindowFact]
    public void Offline_MisDescargas_PlaysTheSavedChapter_SeeksAndResumesUnderItsKey_AndBackLeadsToTheListAndTheStartScreen()
    {
        // The clip and its record share one name, the record adding ".registro", and both are in
        // place before the program starts.
        string data = Directory.CreateDirectory(Path.Combine(_temp, "data")).FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Data", "Media", "clip02.mp4"), Path.Combine(data, Saved));
        File.WriteAllText(Path.Combine(data, Saved + ".registro"), "{\"serie\":\"LaTorre\",\"nombre\":\"La torre\",\"temporada\":1,\"capitulo\":\"2\"}");
        var display = XServer.Display ?? throw new InvalidOperationException("no X display could be started");
        var x = new X11Tools(display);
        // The catalogue address gets another free port, on which this test starts no listener, so
        // every catalogue request fails on this machine without touching a network.
        int localPort = LibVlcFixture.FreePort();
        // The using declaration ends the program when the method returns, which is before Dispose
        // deletes the folder it works in.
        using var program = DesktopProgram.StartIn(display, data, new Dictionary<string, string?>
        {
            ["CARTELERA_CATALOGUE_URL"] = $"http://127.0.0.1:{LibVlcFixture.FreePort()}",
            ["CARTELERA_LOCAL_FILE_URL"] = $"http://127.0.0.1:{localPort}/",
            ["CARTELERA_ADS"] = "off",
        });
        string window = x.WaitForWindow(program);

        // The start screen retries for ever; its "Mis descargas" is the keyboard's first stop.
        program.WaitForLogLine("prueba fallida", 30);
        WaitUntil(() => Lit(Shot(x, window, _temp, "start"), 520, 760, 575, 612) > 0.3, "the start screen shows \"Mis descargas\"");
        x.Shoot(window, Path.Combine(_temp, "start-mis-descargas.png"));
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"MisDescargas\"");
        // WaitUntilStill may give null; the pattern then fails and WaitUntil polls again instead
        // of measuring an unsettled picture.
        WaitUntil(() => x.WaitUntilStill(window, _temp) is { } shot && Lit(X11Tools.ReadPixels(shot), 760, 940, 150, 200) > 0.3, "the list shows its row");
        x.Shoot(window, Path.Combine(_temp, "mis-descargas.png"));

        Press(x, window, "Return");
        program.WaitForLogLine("Capítulo guardado: " + Saved);
        program.WaitForLogLine("[platform] screen load \"PlaySerieScene\"");
        program.WaitForLogLine("Listening to Client");
        WaitUntil(() => program.Log.Contains("New Client Connected: 127.0.0.1", StringComparison.Ordinal), "the player reads the file from the loopback server");
        WaitUntil(() => Lit(Shot(x, window, _temp, "playing"), 200, 1080, 120, 500) > 0.3, "the chapter's picture is shown");

        // Ten seconds on: the position is stored under the series' own key.
        Press(x, window, "Right");
        // The key joins the record's serie, temporada and capitulo: "LaTorre", 1 and "2" give
        // "LaTorre12". Until it is written StoredPosition gives -1, which keeps the wait going.
        WaitUntil(() => StoredPosition(data, "LaTorre12") >= 10, "the position after the seek is stored under the chapter's key");
        x.Shoot(window, Path.Combine(_temp, "after-seek.png"));

        Press(x, window, "Escape");
        // The log keeps its old lines, so the wait is for the second load; waiting for one would
        // be satisfied by the visit before.
        WaitForCount(program, "[platform] screen load \"MisDescargas\"", 2);

        // Played again, it offers to resume there.
        WaitUntil(() => Lit(Shot(x, window, _temp, "list-again"), 760, 940, 150, 200) > 0.3, "the list is back");
        Press(x, window, "Return");
        WaitForCount(program, "[platform] screen load \"PlaySerieScene\"", 2);
        WaitUntil(() => Lit(Shot(x, window, _temp, "resume"), 400, 880, 300, 340) > 0.5, "the resume question is shown");
        x.Shoot(window, Path.Combine(_temp, "resume-question.png"));
        // Escape leaves the player only once the question is answered.
        Press(x, window, "Return");
        Press(x, window, "Escape");
        WaitForCount(program, "[platform] screen load \"MisDescargas\"", 3);

        // "Eliminar" asks, with "No" selected: two Enters remove nothing; Tab to "Sí" removes the file and its record.
        WaitUntil(() => Lit(Shot(x, window, _temp, "list-third"), 760, 940, 150, 200) > 0.3, "the list is back again");
        // Right moves from the row's play action to "Eliminar", so the next Enter asks about
        // removal instead of starting the player.
        Press(x, window, "Right");
        Press(x, window, "Return");
        WaitUntil(() => Lit(Shot(x, window, _temp, "question"), 420, 860, 270, 320) > 0.2, "the removal question is shown");
        x.Shoot(window, Path.Combine(_temp, "removal-question.png"));
        Press(x, window, "Return");
        // The same rectangle and threshold as for the question, now from the other side: below 0.2
        // means it has closed, and only then is the file checked.
        WaitUntil(() => Lit(Shot(x, window, _temp, "answered-no"), 420, 860, 270, 320) < 0.2, "the question is gone");
        Assert.True(File.Exists(Path.Combine(data, Saved)));
        // The selection is still on "Eliminar" after "No", so a single Enter asks again.
        Press(x, window, "Return");
        WaitUntil(() => Lit(Shot(x, window, _temp, "asked-again"), 420, 860, 270, 320) > 0.2, "the question is shown again");
        Press(x, window, "Tab");
        Press(x, window, "Return");
        program.WaitForLogLine("Descarga eliminada: " + Saved);
        Assert.False(File.Exists(Path.Combine(data, Saved)));
        Assert.False(File.Exists(Path.Combine(data, Saved + ".registro")));

        // Back from the list: the start screen starts a fresh attempt.
        int failures = Count(program.Log, "prueba fallida");
        Press(x, window, "Escape");
        WaitForCount(program, "[platform] screen load \"Inicio\"", 2);
        WaitUntil(() => Count(program.Log, "prueba fallida") > failures, "the start screen downloads again");

        x.Run("xdotool", "key", "ctrl+q");
        Assert.Equal(0, program.WaitForExit());
    }

    public void Dispose()
    {
        try
        {
            // The shots lie inside the folder, so they are kept before it is deleted. An
            // IOException during cleanup is swallowed and does not fail the test.
            KeepShots(_temp);
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // prefs.json holds each key as an object with its typed value: {"KEY": {"float": 12.5}}.
    private static double StoredPosition(string data, string key)
    {
        // The program may be writing the file while it is read. A missing, locked or half-written
        // file gives -1, like a missing key, and the caller's next poll reads it again.
        try
        {
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            return prefs.RootElement.TryGetProperty(key, out var entry) && entry.TryGetProperty("float", out var value) ? value.GetDouble() : -1;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return -1;
        }
    }
}
