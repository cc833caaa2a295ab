/*
 * Covers the update check: the app's own version is compared with a text published under the
 * update host, and a notice is shown if the published one is higher. Host prepares the device's
 * version and the scripted answers, then registers a small screen with a VersionChecker and its
 * notice. Loading that screen sends the request, and the frames stepped afterwards let the answer
 * arrive before the notice or log is read. The FilmMenu test runs the same check through the real
 * menu and its buttons.
 */
using Cartelera.App.Common;
using Cartelera.App.Shell.Layouts;
using Cartelera.App.Upkeep;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Upkeep;

public class VersionCheckerTests
{
    private const string Screen = "Aviso";
    /// <summary>
    /// Ends in "Cartelera.txt" because the test device's default package identifier reduces to that
    /// app name; a test that changes the identifier gets another address.
    /// </summary>
    private static readonly string Published = TestApp.Settings.UpdateHostUrl + "Cartelera.txt";

    private static TestHost Host(string ownVersion, Action<TestHost>? script = null) => TestApp.Create(h =>
    {
        h.Device.VersionText = ownVersion;
        // Runs after the version is set and before any screen loads, so a script can add answers
        // or change other device properties.
        script?.Invoke(h);
        h.Runtime.Layouts.Register(Screen, s =>
        {
            var root = s.Add(new ScreenObject("Fondo"));
            var notice = root.AddChild("AvisoActualizacion");
            root.AddComponent(new VersionChecker { avisoActualizacion = notice });
        });
    });

    private static ScreenObject Notice(TestHost h) => h.Find("AvisoActualizacion")!;

    private static VersionChecker Checker(TestHost h) => h.Find("Fondo")!.GetComponent<VersionChecker>()!;

    /// <summary>
    /// Versions compare as decimal numbers, not part by part: "1.10" is 1.1, so it is lower than
    /// 1.9. Surrounding spaces and line ends are ignored. Text with two points, a comma, nothing in
    /// it, or a non-finite value shows no notice.
    /// </summary>
    [Theory]
    [InlineData("2.3", "2.3", false)]
    [InlineData("2.3", "2.4", true)]
    [InlineData("2.3", "2.2", false)]
    [InlineData("2.3", "2.4\n", true)]
    [InlineData("2.3", " 2.4\r\n", true)]
    [InlineData("1.9", "1.10", false)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.0", "2", true)]
    [InlineData("1.0", "1.2.3", false)]
    [InlineData("1.0", "2,5", false)]
    [InlineData("1.0", "NaN", false)]
    [InlineData("1.0", "Infinity", false)]
    [InlineData("1.0", "", false)]
    public void PublishedVersion_ShowsTheNoticeOnlyWhenStrictlyHigher(string own, string published, bool shown)
    {
        using var host = Host(own, h => h.Transport.Answer(Published, published));
        host.LoadScreen(Screen);
        host.StepFrames(3);
        Assert.Equal(shown, Notice(host).ShownSelf);
        // One request is sent whatever the answer holds, so unreadable text does not cause another
        // try.
        Assert.Equal(1, host.Transport.CountOf(Published));
    }

    [Fact]
    public void Versions_AreReadTheSameWayWhateverTheCulture()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // A comma culture would read "2.4" as 24 and "2,4" as 2.4.
            Thread.CurrentThread.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("es-ES");
            using var host = Host("2.3", h => h.Transport.Answer(Published, "2.4"));
            host.LoadScreen(Screen);
            host.StepFrames(3);
            Assert.True(Notice(host).ShownSelf);
            // The log holds the own version, then the published one, both written with a point
            // even under a comma culture.
            Assert.Equal(new[] { "2.3", "2.4" }, host.AppLog);
        }
        finally
        {
            // The culture belongs to the thread, which other tests may use afterwards.
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The prefix is removed wherever it repeats, so the third identifier shrinks to "Beta"; one
    /// without it is kept whole. The name then builds both the .apk and the .txt address.
    /// </summary>
    [Theory]
    [InlineData("com.Kelvadorsoft.Cartelera", "Cartelera")]
    [InlineData("org.otro.Cartelera", "org.otro.Cartelera")]
    [InlineData("com.Kelvadorsoft.com.Kelvadorsoft.Beta", "Beta")]
    public void AppName_IsThePackageIdentifierWithoutTheMakersPrefix(string identifier, string appName)
    {
        using var host = Host("1.0", h => h.Device.PackageIdentifier = identifier);
        host.LoadScreen(Screen);
        host.StepFrames(2);
        Assert.Equal(appName, Checker(host).appName);
        Assert.Equal(TestApp.Settings.UpdateHostUrl + appName + ".apk", Checker(host).downloadLink);
        Assert.Contains(TestApp.Settings.UpdateHostUrl + appName + ".txt", host.Transport.Requests);
    }

    /// <summary>
    /// The published "9" would raise the notice if it were fetched. The own version is read first,
    /// and when it is no decimal number the check ends before any request or log line.
    /// </summary>
    [Theory]
    [InlineData("1.0.1")]
    [InlineData("")]
    [InlineData("versión 1")]
    public void OwnVersionNotADecimalNumber_SendsNothing(string own)
    {
        using var host = Host(own, h => h.Transport.Answer(Published, "9"));
        host.LoadScreen(Screen);
        host.StepFrames(3);
        Assert.Empty(host.Transport.Requests);
        Assert.False(Notice(host).ShownSelf);
        Assert.Empty(host.AppLog);
    }

    [Fact]
    public void FailedRequest_LogsItsErrorOnly_AndIsNotRepeated()
    {
        using var host = Host("1.0", h => h.Transport.Status(Published, 404));
        host.LoadScreen(Screen);
        host.StepFrames(60);
        Assert.False(Notice(host).ShownSelf);
        // "1" is the own version 1.0 written back as a number; the error follows it. The 60 frames
        // above leave time for a repeat to show up.
        Assert.Equal(new[] { "1", "HTTP/1.1 404 Not Found" }, host.AppLog);
        Assert.Equal(1, host.Transport.CountOf(Published));
    }

    [Fact]
    public void Download_LogsAndOpensThePackageLink_ThenHidesTheNotice()
    {
        using var host = Host("1.0", h => h.Transport.Answer(Published, "2.0"));
        host.LoadScreen(Screen);
        host.StepFrames(3);
        Checker(host).DescargarActualizacion();
        var link = TestApp.Settings.UpdateHostUrl + "Cartelera.apk";
        Assert.Equal(new[] { link }, host.Device.OpenedLinks);
        // The link is the last line, after the two versions logged by the check.
        Assert.Equal(link, host.AppLog[^1]);
        Assert.False(Notice(host).ShownSelf);
    }

    [Fact]
    public void FilmMenu_NoticeButtons_DownloadOrCloseIt()
    {
        using var host = TestApp.Create(h => h.Transport.Answer(Published, "2.0"));
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepUntil(() => host.Find(UpkeepPanels.UpdateNoticeName)!.ShownSelf, "the notice is up");
        Assert.Contains(UpkeepPanels.UpdateTitle, host.ShownTexts());

        host.Tap("AhoraNo");
        Assert.False(host.Find(UpkeepPanels.UpdateNoticeName)!.ShownSelf);
        Assert.Empty(host.Device.OpenedLinks);

        // Closing hides the notice without removing it, so it can be shown again to try the other
        // button.
        host.Find(UpkeepPanels.UpdateNoticeName)!.Show();
        host.StepFrame();
        host.Tap("Descargar");
        Assert.Equal(new[] { TestApp.Settings.UpdateHostUrl + "Cartelera.apk" }, host.Device.OpenedLinks);
        Assert.False(host.Find(UpkeepPanels.UpdateNoticeName)!.ShownSelf);
    }
}
