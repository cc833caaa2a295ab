/*
 * Exercises the series menu component against a fake host: how it turns a "count|key|name|…" text
 * into filled poster slots, and how it later refreshes that text from the catalogue server. Menu
 * builds the screen and, if asked, writes listaSeries.txt into the host's data folder; loading the
 * screen then sets the component going. Tests therefore script the transport and prepare files
 * before LoadScreen, step frames so that answers arrive, and read the result through ShownNames,
 * the log or the stored file.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Startup;

public class SeriesDBConectionTests
{
    private const string SeriesList = TestApp.Catalogue + "/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php";

    /// <summary>A series menu with three slots.</summary>
    private static TestHost Menu(string? listFile, string packaged = "0|")
    {
        var host = TestApp.Create(h =>
        {
            TestApp.StubScreens(h.Runtime, ScreenNames.SeriesSeasonSelection);
            h.Runtime.Layouts.Register(ScreenNames.SeriesSelection, screen =>
            {
                var root = screen.Add(new ScreenObject("Posters"));
                root.Layout.At(0, 0, 1280, 720);
                var series = new SeriesList(screen.Runtime);
                for (int i = 0; i < 3; i++)
                {
                    var entry = PosterEntryTemplate.Series(i, series, screen.Runtime.LoadScreen);
                    entry.Layout.At(i * 150, 0, 146, 220);
                    root.Add(entry);
                }

                // The packaged text is the fallback for a missing list file. Its default "0|"
                // lists no series, so a test that passes a file is not helped by it.
                root.AddComponent(new SeriesDBConection { initialTextSerie = packaged });
            });
        });
        // Null writes no file at all, which is how a test reaches the packaged text.
        if (listFile is not null)
        {
            File.WriteAllText(Path.Combine(host.DataDir, "listaSeries.txt"), listFile);
        }

        return host;
    }

    /// <summary>
    /// Relies on "Posters" being the first root and on its children keeping the order in which they
    /// were added, so index 1 is the second slot.
    /// </summary>
    private static List<ScreenObject> Slots(TestHost host) => host.Screen.Roots[0].Children.ToList();

    private static List<string> ShownNames(TestHost host) => Slots(host).Where(o => o.ShownSelf).Select(o => o.Name).ToList();

    /// <summary>
    /// A trailing separator changes nothing. A count of 5 against three slots shows a, b and c, and
    /// the rest is dropped. In the fourth row the keys "a/b" and "listaSeries" are refused without
    /// ending the read, so "ok" is still shown.
    /// </summary>
    [Theory]
    [InlineData("2|Amigos|Amigos|LaCasa|La casa", null, "Amigos,LaCasa")]
    [InlineData("2|Amigos|Amigos|LaCasa|La casa|", null, "Amigos,LaCasa")]
    [InlineData("5|a|A|b|B|c|C|d|D|e|E", null, "a,b,c")]
    [InlineData("3|a/b|X|ok|OK|listaSeries|Y", null, "ok")]
    [InlineData(null, "1|Paquete|Paquete", "Paquete")]
    public void ListText_FillsSlotsInOrderWithPosterLinksAndCapitalisedNames(string? listFile, string? packaged, string expected)
    {
        using var host = Menu(listFile, packaged ?? "0|");
        host.LoadScreen(ScreenNames.SeriesSelection);

        Assert.Equal(expected, string.Join(",", ShownNames(host)));
        foreach (var slot in Slots(host).Where(o => o.ShownSelf))
        {
            Assert.Equal(TestApp.Posters + "/wp-content/M5HC1PW7/" + slot.Name + ".jpg", slot.GetComponent<ImageLoader>()!.imageUrl);
        }

        // The key names the slot and its poster file, while the label comes from the second field
        // in capitals: "LaCasa|La casa" gives LaCasa.jpg and "LA CASA".
        if (expected == "Amigos,LaCasa")
        {
            Assert.Equal("LA CASA", Slots(host)[1].GetComponentInTree<TextLabel>()!.Text);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ListRead_LogsTheListFilesFullPath_WhetherOrNotItExists(bool exists)
    {
        using var host = Menu(exists ? "1|a|A" : null, "1|a|A");
        host.LoadScreen(ScreenNames.SeriesSelection);

        Assert.Contains(host.Runtime.Files.PrivateDataPath + "/listaSeries.txt", host.AppLog);
        // This compares whole log lines, so it rules out a line that is exactly "1", the list's
        // count, and not a path containing that digit.
        Assert.DoesNotContain("1", host.AppLog);
    }

    /// <summary>
    /// Length decides, not content: two entries replaced by three are stored, but two different
    /// ones are not. "basura" has no readable count and leaves the file alone.
    /// </summary>
    [Theory]
    [InlineData("2|a|A|b|B", "3|a|A|b|B|c|C", true)]
    [InlineData("2|a|A|b|B", "2|x|X|y|Y", false)]
    [InlineData("2|a|A|b|B", "1|a|A", false)]
    [InlineData("0|", "1|a|A", true)]
    [InlineData("2|a|A|b|B", "basura", false)]
    public void Refresh_StoresOnlyALongerList_WritesNoDescargaLine_AndTheShownMenuStays(string stored, string server, bool replaced)
    {
        using var host = Menu(stored);
        host.Transport.Answer(SeriesList, server);
        host.LoadScreen(ScreenNames.SeriesSelection);
        // Taken before the refresh is answered. In the first row the file gains "c" and a third
        // slot is free, yet the menu must still show a and b.
        var shown = ShownNames(host);
        host.StepUntil(() => host.Transport.CountOf(SeriesList) == 1, "the refresh is sent");
        host.StepFrames(3);

        Assert.Equal(replaced ? server : stored, File.ReadAllText(Path.Combine(host.DataDir, "listaSeries.txt")));
        Assert.Equal(shown, ShownNames(host));
        Assert.DoesNotContain("descarga", host.AppLog);
    }

    /// <summary>
    /// Without a numeric count before the first separator, nothing is requested, neither posters
    /// nor the server's list.
    /// </summary>
    [Theory]
    [InlineData("x|a|A")]
    [InlineData("sin separador")]
    public void CountThatIsNotANumber_FillsNothingAndStartsNoRefresh(string list)
    {
        using var host = Menu(list);
        host.LoadScreen(ScreenNames.SeriesSelection);
        host.StepFrames(3);

        Assert.Empty(ShownNames(host));
        Assert.Empty(host.Transport.Requests);
    }

    [Fact]
    public void RefreshFailure_IsLoggedAndKeepsTheFile()
    {
        using var host = Menu("1|a|A");
        host.Transport.Fail(SeriesList);
        host.LoadScreen(ScreenNames.SeriesSelection);
        host.StepFrames(4);

        Assert.Contains("prueba fallida", host.AppLog);
        Assert.Equal("1|a|A", File.ReadAllText(Path.Combine(host.DataDir, "listaSeries.txt")));
    }

    [Fact]
    public void ActualizarLinksSeries_FetchesEveryShownEntryAndReloadsOnceAfterThem()
    {
        using var host = Menu("2|a|A|b|B");
        File.WriteAllText(Path.Combine(host.DataDir, "Seriea.txt"), "Drama");
        File.WriteAllText(Path.Combine(host.DataDir, "Serieb.txt"), "Drama");
        // The answers come after different delays, 2 and 6 frames. Four frames in, "a" is done and
        // "b" is pending, so the load count must still be 1; after ten frames both are in and one
        // reload has followed.
        host.Transport.Answer(TestApp.Links(host).SeriesGenres("a"), "castellano|Terror", 2);
        host.Transport.Answer(TestApp.Links(host).SeriesGenres("b"), "Comedia", 6);
        host.LoadScreen(ScreenNames.SeriesSelection);

        host.Screen.FindComponent<SeriesDBConection>()!.ActualizarLinksSeries();
        host.StepFrames(4);
        Assert.Equal(1, TestApp.LoadsOf(host, ScreenNames.SeriesSelection));
        host.StepFrames(6);

        Assert.Equal(2, host.AppLog.Count(l => l == "inicio"));
        Assert.Equal(2, TestApp.LoadsOf(host, ScreenNames.SeriesSelection));
        Assert.Equal("castellano|Terror", File.ReadAllText(Path.Combine(host.DataDir, "Seriea.txt")));
        Assert.Equal("Comedia", File.ReadAllText(Path.Combine(host.DataDir, "Serieb.txt")));
    }
}
