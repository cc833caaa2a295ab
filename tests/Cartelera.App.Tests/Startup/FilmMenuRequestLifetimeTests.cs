/*
 * Runs a small film menu of three poster slots against a scripted transport and checks what
 * becomes of its info requests when the menu goes away. Menu builds the host and writes the stored
 * film list, which has to be on disk before the screen is loaded. One test leaves for another
 * screen while requests are under way; the other forces an update whose records are still waiting
 * for the disk when the menu is rebuilt. Time moves by stepped frames, so the answer delays given
 * in frames decide what is still open at each step.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Startup;

public class FilmMenuRequestLifetimeTests
{
    private static string Info(string key) => TestApp.Catalogue + "/BaseDatos/PeliculasGenerosEnlaces.php?peli=" + key;

    /// <summary>
    /// Builds the host with the real app registration, then replaces the film menu's layout by
    /// three slots. Pass a gated disk writer to hold back the app's own writes; File.WriteAllText
    /// in the tests goes straight to disk and is not held.
    /// </summary>
    private static TestHost Menu(string list, GatedDiskWriter? disk = null)
    {
        var host = new TestHost(
            h =>
            {
                CarteleraApp.Register(h.Runtime, TestApp.Settings);
                TestApp.StubScreens(h.Runtime, ScreenNames.SeriesSelection);
                h.Runtime.Layouts.Register(ScreenNames.MovieSelection, screen =>
                {
                    var root = screen.Add(new ScreenObject("Posters"));
                    var films = new MoviesList(screen.Runtime);
                    var sagas = new SagasList(screen.Runtime);
                    for (int i = 0; i < 3; i++)
                    {
                        root.Add(PosterEntryTemplate.Film(i, films, sagas));
                    }

                    root.AddComponent(new MovieDBConection { initialText = "0|" });
                });
            },
            disk: disk);
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), list);
        return host;
    }

    [Fact]
    public void LeavingTheMenu_AbortsTheInfoRequestsUnderWay_AndNoneOfTheirRecordsIsStored()
    {
        using var host = Menu("3|a|A|b|B|c|C");
        foreach (var key in new[] { "a", "b", "c" })
        {
            // The answers are due after 10 frames but the screen is left after 2, so all three
            // requests are still open at that moment.
            host.Transport.Answer(Info(key), "0|l1|l2|l3|Drama", afterFrames: 10);
        }

        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(2);
        Assert.Equal(3, host.Transport.Requests.Count(r => r.Contains("peli=", StringComparison.Ordinal)));

        host.LoadScreen(ScreenNames.SeriesSelection);
        // Twenty frames go well past the 10 the answers needed, so a record that survived the
        // switch would have been stored by now.
        host.StepFrames(20);

        Assert.All(new[] { "a", "b", "c" }, key => Assert.False(File.Exists(Path.Combine(host.DataDir, key + ".txt"))));
        Assert.DoesNotContain(host.LogSink.Lines, l => l.Contains("peli=a -> ", StringComparison.Ordinal));
        Assert.Equal(0, host.Runtime.Http.InFlight);
    }

    [Fact]
    public void AForcedUpdate_ReloadsAfterItsFetches_AndTheNewMenuReadsTheirRecords_ThoughTheDiskHasNotTakenThemYet()
    {
        var disk = new GatedDiskWriter();
        using var host = Menu("2|a|A|b|B", disk);
        // The writes stay pending until the gate opens, so the test switches settling off and
        // waits for the dispatch of requests itself.
        host.SettleBackgroundWork = false;
        // Both info files exist beforehand, which keeps the menu from fetching on its own; the
        // single request per film counted below therefore comes from the forced update.
        File.WriteAllText(Path.Combine(host.DataDir, "a.txt"), "0|viejo|b|c");
        File.WriteAllText(Path.Combine(host.DataDir, "b.txt"), "0|viejo|b|c");
        host.Transport.Answer(Info("a"), "0|nuevo-a|b|c", 2).Answer(Info("b"), "0|nuevo-b|b|c", 4);
        host.LoadScreen(ScreenNames.MovieSelection);
        host.Runtime.Http.WaitUntilDispatched(TimeSpan.FromSeconds(60));

        host.Screen.FindComponent<MovieDBConection>()!.ActualizarLinksPelis();
        // Ten frames cover the slower answer, due after 4, and the reload that follows it.
        for (int i = 0; i < 10; i++)
        {
            host.Runtime.Http.WaitUntilDispatched(TimeSpan.FromSeconds(60));
            host.StepFrame();
        }

        // The rebuilt menu found both files (no fetch of its own) and was filled from the records handed over.
        Assert.Equal(2, TestApp.LoadsOf(host, ScreenNames.MovieSelection));
        Assert.Equal(1, host.Transport.CountOf(Info("a")));
        Assert.Equal(1, host.Transport.CountOf(Info("b")));
        var entries = host.Screen.FindComponents<MovieDBDatos>();
        Assert.Equal(new[] { "nuevo-a", "nuevo-b" }, entries.Select(e => e.movie?.link));
        // The gate is still shut and the old text is on disk, so the new links asserted above
        // cannot have been read from the files.
        Assert.Equal("0|viejo|b|c", File.ReadAllText(Path.Combine(host.DataDir, "a.txt")));

        disk.Open();
        Assert.True(host.Runtime.Files.WaitForWrites(TimeSpan.FromSeconds(60)));
        Assert.Equal("0|nuevo-a|b|c", File.ReadAllText(Path.Combine(host.DataDir, "a.txt")));
        Assert.Equal("0|nuevo-b|b|c", File.ReadAllText(Path.Combine(host.DataDir, "b.txt")));
    }
}
