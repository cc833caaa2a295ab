/*
 * Drives the film menu's list handling from the stored text to the visible slots, and from there
 * to the refresh and the forced update of links. Menu registers a layout with a few slots and
 * writes listaPelis.txt before a test loads the screen; the tests then read slot names, log lines,
 * sent requests and files. A list is a count followed by key and name pairs separated by bars. A
 * key becomes the slot's name and part of a URL and of a file name, which is why many cases are
 * about keys that have to be refused.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Startup;

public class MovieDBConectionTests
{
    private const string FilmList = TestApp.Catalogue + "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php";

    /// <summary>A film menu with only three slots, so lists longer than the grid are cheap to show.</summary>
    private static TestHost Menu(string? listFile, string packaged = "0|", int slots = 3)
    {
        var host = TestApp.Create(h =>
        {
            TestApp.StubScreens(h.Runtime, ScreenNames.DescriptionScene, ScreenNames.MovieLanguageSelection, ScreenNames.SagaMovieSelection);
            h.Runtime.Layouts.Register(ScreenNames.MovieSelection, screen =>
            {
                var root = screen.Add(new ScreenObject("Posters"));
                root.Layout.At(0, 0, 1280, 720);
                var films = new MoviesList(screen.Runtime);
                var sagas = new SagasList(screen.Runtime);
                for (int i = 0; i < slots; i++)
                {
                    var entry = PosterEntryTemplate.Film(i, films, sagas);
                    // Slots are 146 wide and 150 apart, so the default three end at 446 and lie
                    // wholly inside the 1280 wide root.
                    entry.Layout.At(i * 150, 0, 146, 220);
                    root.Add(entry);
                }

                root.AddComponent(new MovieDBConection { initialText = packaged });
            });
        });
        if (listFile is not null)
        {
            File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), listFile);
        }

        return host;
    }

    /// <summary>
    /// Relies on Posters being the first root and having nothing but slots as children; another
    /// child in the layout above would shift the indexes used by the tests.
    /// </summary>
    private static List<ScreenObject> Slots(TestHost host) => host.Screen.Roots[0].Children.ToList();

    /// <summary>
    /// Returns the names in slot order and skips hidden slots, so a gap left by a refused key does
    /// not show here.
    /// </summary>
    private static List<string> ShownNames(TestHost host) => Slots(host).Where(o => o.ShownSelf).Select(o => o.Name).ToList();

    /// <summary>
    /// The count limits the pairs read: 2 with three pairs gives a,b. Spaces around it and a bar at
    /// the end do no harm. A last key without a name is dropped, and a count of 5 stops at the
    /// three slots there are. A refused key uses up its place: with a/b, ok and c?d just the middle
    /// slot is shown.
    /// </summary>
    [Theory]
    [InlineData("3|a|A|b|B|c|C", "a,b,c")]
    [InlineData("3|a|A|b|B|c|C|", "a,b,c")]
    [InlineData(" 2 |a|A|b|B|c|C", "a,b")]
    [InlineData("0|a|A", "")]
    [InlineData("0|", "")]
    [InlineData("3|a|A|b|B|c", "a,b")]
    [InlineData("5|a|A|b|B|c|C|d|D|e|E", "a,b,c")]
    [InlineData("3|a/b|X|ok|OK|c?d|Y", "ok")]
    public void ListText_FillsSlotsInOrder(string list, string expected)
    {
        using var host = Menu(list);
        host.LoadScreen(ScreenNames.MovieSelection);

        Assert.Equal(expected, string.Join(",", ShownNames(host)));
        foreach (var slot in Slots(host).Where(o => o.ShownSelf))
        {
            Assert.Equal(TestApp.Posters + "/wp-content/M5HC1PW7/" + slot.Name + ".jpg", slot.GetComponent<ImageLoader>()!.imageUrl);
        }
    }

    [Fact]
    public void ListText_SlotGetsItsPairsDisplayNameAndRefusedKeysAreLogged()
    {
        using var host = Menu("3|a/b|X|ok|Bien|c?d|Y");
        host.LoadScreen(ScreenNames.MovieSelection);

        // The refused first key leaves its slot hidden instead of moving the next pair up, so ok
        // stays in slot 1 with its own display name.
        Assert.False(Slots(host)[0].ShownSelf);
        Assert.Equal("Bien", Slots(host)[1].GetComponentInTree<TextLabel>()!.Text);
        Assert.Equal(2, host.LogSink.Lines.Count(l => l.Contains("refused key name", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A film's key names its info file, so a key equal to one of the app's own names could
    /// overwrite that data. LISTAPELIS is refused in spite of its capitals, and FavoriteMovieok
    /// because of how it begins.
    /// </summary>
    [Theory]
    [InlineData("listaPelis")]
    [InlineData("LISTAPELIS")]
    [InlineData("listaSeries")]
    [InlineData("count")]
    [InlineData("qualified")]
    [InlineData("returned")]
    [InlineData("ScrollValue")]
    [InlineData("EscenaAnterior")]
    [InlineData("peliUno")]
    [InlineData("peliCinco")]
    [InlineData("FavoriteMovieok")]
    [InlineData("FavoriteMovie")]
    [InlineData("FavoriteSerieX")]
    [InlineData("SerieAmigos")]
    [InlineData("serieamigos")]
    [InlineData("SerieLunaCelestial")]
    public void KeyNameOfTheAppsOwnFileOrPreferenceKey_IsRefusedAndTheNextSlotStillGetsItsPair(string key)
    {
        using var host = Menu("3|" + key + "|Propio|ok|Bien|otra|Otra");
        // Puts Amigos in the series list, which is what makes SerieAmigos a name in use, in either
        // case.
        File.WriteAllText(Path.Combine(host.DataDir, "listaSeries.txt"), "1|Amigos|Amigos");
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(2);

        Assert.False(Slots(host)[0].ShownSelf);
        // The slot keeps the name from its template, which shows that the refused key was not
        // applied even in part.
        Assert.Equal("Pelicula (0)", Slots(host)[0].Name);
        Assert.Equal(new[] { "ok", "otra" }, ShownNames(host));
        Assert.Equal("Bien", Slots(host)[1].GetComponentInTree<TextLabel>()!.Text);
        Assert.Contains(host.LogSink.Lines, l => l.Contains($"refused key name \"{key}\" at position 0", StringComparison.Ordinal));
        // A refused key must not reach the server either, as the answer would be stored under that
        // name.
        Assert.DoesNotContain(host.Transport.Requests, r => r.Contains("peli=" + key, StringComparison.Ordinal));
    }

    /// <summary>
    /// The counterpart of the refusals above: Count differs from count by case, listaPelis2 is
    /// longer than the file's name, and MiFavoriteMovie has the reserved word at its end and not at
    /// its start.
    /// </summary>
    [Theory]
    [InlineData("Serieok")]
    [InlineData("Series")]
    [InlineData("Count")]
    [InlineData("listaPelis2")]
    [InlineData("MiFavoriteMovie")]
    public void KeyNameThatOnlyLooksLikeAnOwnName_IsShown(string key)
    {
        using var host = Menu("1|" + key + "|Titulo");
        host.LoadScreen(ScreenNames.MovieSelection);

        Assert.True(Slots(host)[0].ShownSelf);
    }

    [Fact]
    public void PackagedSeriesList_IsTheOneInUseWhileNoSeriesListFileExists()
    {
        // Field 1 of the packaged series list is its first key, taken from the asset so that the
        // test holds when the list changes.
        var packaged = File.ReadAllText(Path.Combine(System.AppContext.BaseDirectory, "Assets", "initialTextSerie.txt")).Split('|')[1];
        using var host = Menu("2|Serie" + packaged + "|Propio|ok|Bien");
        host.LoadScreen(ScreenNames.MovieSelection);

        Assert.Equal(new[] { "ok" }, ShownNames(host));
    }

    [Fact]
    public void FilmKeyedAfterTheFilmList_ForcedRefreshLeavesTheListFileAlone()
    {
        const string list = "2|listaPelis|Lista|ok|Bien";
        using var host = Menu(list);
        // The info file for ok exists from the start, so the entry has no need to fetch before the
        // update is forced.
        File.WriteAllText(Path.Combine(host.DataDir, "ok.txt"), "0|a|b|c");
        // This answer is there to be stored if the key were accepted: the record would then
        // replace the film list in listaPelis.txt.
        host.Transport.Answer(TestApp.Catalogue + "/BaseDatos/PeliculasGenerosEnlaces.php?peli=listaPelis", "0|l1|l2|l3|Drama");
        host.Transport.Answer(TestApp.Catalogue + "/BaseDatos/PeliculasGenerosEnlaces.php?peli=ok", "0|a|b|c");
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(2);

        host.Screen.FindComponent<MovieDBConection>()!.ActualizarLinksPelis();
        host.StepUntil(() => TestApp.LoadsOf(host, ScreenNames.MovieSelection) == 2, "the menu is reloaded");
        host.StepFrames(2);

        Assert.Equal(list, File.ReadAllText(Path.Combine(host.DataDir, "listaPelis.txt")));
        Assert.Equal(new[] { "ok" }, ShownNames(host));
    }

    /// <summary>
    /// Without a readable count the menu stays empty, sends no request at all and leaves the stored
    /// text as it was.
    /// </summary>
    [Theory]
    [InlineData("x|a|A")]
    [InlineData("sin separador")]
    [InlineData("")]
    public void CountThatIsNotANumber_FillsNothingAndStartsNoRefresh(string list)
    {
        using var host = Menu(list);
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(3);

        Assert.Empty(ShownNames(host));
        Assert.Empty(host.Transport.Requests);
        Assert.Equal(list, File.ReadAllText(Path.Combine(host.DataDir, "listaPelis.txt")));
    }

    [Fact]
    public void NoListFile_UsesThePackagedList()
    {
        using var host = Menu(null, packaged: "1|paquete|Paquete|");
        host.LoadScreen(ScreenNames.MovieSelection);

        Assert.Equal(new[] { "paquete" }, ShownNames(host));
        // AppLog is a sequence of lines, so this looks for a line that is exactly 1, not for one
        // containing that digit.
        Assert.Contains("1", host.AppLog);
    }

    /// <summary>
    /// The server's list has to be longer to be stored: 3 replaces 2 and 1 replaces 0, while an
    /// equal count with other films, a shorter list or text without a count leaves the file alone.
    /// Even a stored list shows up at a later load, not in the open menu.
    /// </summary>
    [Theory]
    [InlineData("2|a|A|b|B", "3|a|A|b|B|c|C", true)]
    [InlineData("2|a|A|b|B", "2|x|X|y|Y", false)]
    [InlineData("2|a|A|b|B", "1|a|A", false)]
    [InlineData("0|", "1|a|A", true)]
    [InlineData("0|", "0|", false)]
    [InlineData("2|a|A|b|B", "basura", false)]
    public void Refresh_StoresOnlyALongerList_AndTheShownMenuStays(string stored, string server, bool replaced)
    {
        using var host = Menu(stored);
        host.Transport.Answer(FilmList, server);
        host.LoadScreen(ScreenNames.MovieSelection);
        var shown = ShownNames(host);
        host.StepUntil(() => host.Transport.CountOf(FilmList) == 1, "the refresh is sent");
        // The request being sent is not enough; these frames let the answer arrive and be handled
        // before the file is read.
        host.StepFrames(3);

        Assert.Equal(replaced ? server : stored, File.ReadAllText(Path.Combine(host.DataDir, "listaPelis.txt")));
        Assert.Equal(shown, ShownNames(host));
        Assert.Equal(replaced, host.AppLog.Contains("descarga"));
    }

    [Fact]
    public void Refresh_FailureIsLoggedAndKeepsTheFile()
    {
        using var host = Menu("1|a|A");
        host.Transport.Status(FilmList, 500);
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(4);

        Assert.Contains("prueba fallida", host.AppLog);
        Assert.Equal("1|a|A", File.ReadAllText(Path.Combine(host.DataDir, "listaPelis.txt")));
    }

    /// <summary>
    /// The record holds a leading number, three links and a genre. A MoviesList made afresh returns
    /// the links l1 to l3, so they come from what the runtime keeps and not from the slot's own
    /// instance.
    /// </summary>
    [Fact]
    public void InfoFilePresent_NoInfoRequestAndEntryIsFilledBeforeItStarts()
    {
        using var host = Menu("1|a|A");
        File.WriteAllText(Path.Combine(host.DataDir, "a.txt"), "0|l1|l2|l3|Drama");
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrame();

        Assert.DoesNotContain(host.Transport.Requests, r => r.Contains("PeliculasGenerosEnlaces", StringComparison.Ordinal));
        var films = new MoviesList(host.Runtime);
        Assert.Equal("l1", films.GetLink("a"));
        Assert.Equal("l2", films.GetLink2("a"));
        Assert.Equal("l3", films.GetLink3("a"));
    }

    [Fact]
    public void ActualizarLinksPelis_FetchesEveryShownEntryAndReloadsOnceAfterThem()
    {
        using var host = Menu("2|a|A|b|B");
        File.WriteAllText(Path.Combine(host.DataDir, "a.txt"), "0|viejo|b|c");
        File.WriteAllText(Path.Combine(host.DataDir, "b.txt"), "0|viejo|b|c");
        // The two delays differ on purpose: after 4 frames film a has answered and film b has not,
        // and the menu must still be on its first load. After 10 both are in and the reload has
        // happened.
        host.Transport.Answer(TestApp.Catalogue + "/BaseDatos/PeliculasGenerosEnlaces.php?peli=a", "0|nuevo|b|c", 2);
        host.Transport.Answer(TestApp.Catalogue + "/BaseDatos/PeliculasGenerosEnlaces.php?peli=b", "1|nuevo|b|c", 6);
        host.LoadScreen(ScreenNames.MovieSelection);

        host.Screen.FindComponent<MovieDBConection>()!.ActualizarLinksPelis();
        host.StepFrames(4);
        Assert.Equal(1, TestApp.LoadsOf(host, ScreenNames.MovieSelection));
        host.StepFrames(6);

        // The line inicio appears once per start of the menu, so two of them, like the two loads,
        // rule out a reload for each film.
        Assert.Equal(2, host.AppLog.Count(l => l == "inicio"));
        Assert.Equal(2, TestApp.LoadsOf(host, ScreenNames.MovieSelection));
        Assert.Equal("0|nuevo|b|c", File.ReadAllText(Path.Combine(host.DataDir, "a.txt")));
        Assert.Equal("1|nuevo|b|c", File.ReadAllText(Path.Combine(host.DataDir, "b.txt")));
    }
}
