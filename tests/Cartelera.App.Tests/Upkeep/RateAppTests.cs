/*
 * Checks when the rating prompt is offered and what its buttons do. The state lives in two
 * preferences: "count", the starts since the last offer, and "qualified", which becomes 1 once the
 * user has chosen to rate. Most tests use Host, a bare screen with a RateApp and its panel, and
 * call Start repeatedly on one host, so the preferences carry over between loads. The FilmMenu
 * tests load the real film menu instead, to check the prompt's buttons and its place beside the
 * update notice.
 */
using Cartelera.App.Common;
using Cartelera.App.Shell.Layouts;
using Cartelera.App.Upkeep;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Upkeep;

public class RateAppTests
{
    private const string Screen = "Valorar";

    /// <summary>
    /// The platform flag is set during configuration, before a screen loads, so the component sees
    /// it from its first start.
    /// </summary>
    private static TestHost Host(bool android = true) => TestApp.Create(h =>
    {
        h.Device.IsAndroid = android;
        h.Runtime.Layouts.Register(Screen, s =>
        {
            var root = s.Add(new ScreenObject("Fondo"));
            var panel = root.AddChild("Panel");
            root.AddComponent(new RateApp { ratePanel = panel, bundleIdentifier = "com.Kelvadorsoft.Cartelera" });
        });
    });

    private static bool Offered(TestHost h) => h.Find("Panel")!.ShownSelf;

    /// <summary>
    /// Looked up afresh on each call, because the layout callback creates a new RateApp whenever it
    /// runs.
    /// </summary>
    private static RateApp Rate(TestHost h) => h.Find("Fondo")!.GetComponent<RateApp>()!;

    /// <summary>Starts the rating screen once more and says whether the panel was offered.</summary>
    private static bool Start(TestHost h)
    {
        // One load plus one frame counts as one start; the panel's state is read after that frame.
        h.LoadScreen(Screen);
        h.StepFrame();
        return Offered(h);
    }

    /// <summary>
    /// Starts 1 to 9 store their own number. The tenth shows the panel and stores 0 instead of 10,
    /// so start 11 stores 1 and the next offer falls on start 20.
    /// </summary>
    [Fact]
    public void EveryTenthStart_OffersThePanel_AndStartsCountingAgain()
    {
        using var host = Host();
        for (int i = 1; i <= 9; i++)
        {
            Assert.False(Start(host), $"start {i}");
            Assert.Equal(i, host.Runtime.Prefs.GetInt("count"));
        }

        Assert.True(Start(host), "start 10");
        Assert.Equal(0, host.Runtime.Prefs.GetInt("count"));
        Assert.False(Start(host), "start 11");
        Assert.Equal(1, host.Runtime.Prefs.GetInt("count"));

        // Closing it does not stop the offers.
        for (int i = 12; i < 20; i++)
        {
            Assert.False(Start(host));
        }

        Assert.True(Start(host), "start 20");
        Rate(host).HideRatePanel();
        Assert.False(Offered(host));
    }

    /// <summary>
    /// From a stored 8, the first start reaches 9 and offers nothing; the second is the tenth and
    /// offers the panel.
    /// </summary>
    [Fact]
    public void CountFromAnEarlierRun_IsCarriedOn()
    {
        using var host = Host();
        host.Runtime.Prefs.SetInt("count", 8);
        Assert.False(Start(host));
        Assert.True(Start(host));
    }

    [Fact]
    public void RateUs_OpensTheStorePage_AndNoPanelIsEverOfferedAgain()
    {
        using var host = Host();
        host.Runtime.Prefs.SetInt("count", 9);
        Assert.True(Start(host));
        Rate(host).RateUs();
        Assert.Equal(new[] { "market://details?id=com.Kelvadorsoft.Cartelera" }, host.Device.OpenedLinks);
        Assert.Equal(1, host.Runtime.Prefs.GetInt("qualified"));
        Assert.False(Offered(host));

        // Twenty-five starts would span two further offers if counting went on. The count staying
        // at 0 shows that it stops once "qualified" is 1.
        for (int i = 0; i < 25; i++)
        {
            Assert.False(Start(host));
        }

        Assert.Equal(0, host.Runtime.Prefs.GetInt("count"));
    }

    /// <summary>
    /// The rating is recorded and the panel hidden even though no link is opened, so the platform
    /// check must guard the link alone.
    /// </summary>
    [Fact]
    public void RateUs_OffAndroid_HandsNoStoreLinkToTheSystem_ButStillCountsAsRated()
    {
        using var host = Host(android: false);
        host.Runtime.Prefs.SetInt("count", 9);
        Assert.True(Start(host));
        Rate(host).RateUs();
        Assert.Empty(host.Device.OpenedLinks);
        Assert.Equal(1, host.Runtime.Prefs.GetInt("qualified"));
        Assert.False(Offered(host));
    }

    [Fact]
    public void FilmMenu_TenthStart_ShowsThePrompt_WhoseButtonsRateOrPutItOff()
    {
        using var host = TestApp.Create(h => h.Device.IsAndroid = true);
        host.Runtime.Prefs.SetInt("count", 9);
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrame();
        Assert.True(host.Find(UpkeepPanels.RatePanelName)!.ShownSelf);
        Assert.Contains(UpkeepPanels.RateTitle, host.ShownTexts());
        host.Tap("MasTarde");
        Assert.False(host.Find(UpkeepPanels.RatePanelName)!.ShownSelf);
        Assert.Equal(0, host.Runtime.Prefs.GetInt("qualified"));

        // Putting it off used up this offer, so the panel is shown by hand rather than through ten
        // more starts.
        host.Find(UpkeepPanels.RatePanelName)!.Show();
        host.StepFrame();
        host.Tap("Valorar");
        // Here the store link takes its identifier from the device, not from a literal as in Host.
        Assert.Equal(new[] { "market://details?id=" + host.Device.PackageIdentifier }, host.Device.OpenedLinks);
        Assert.Equal(1, host.Runtime.Prefs.GetInt("qualified"));
    }

    [Fact]
    public void FilmMenu_PromptAndUpdateNoticeTogether_StandSideBySideInTheCorner()
    {
        using var host = TestApp.Create(h =>
        {
            h.Device.IsAndroid = true;
            h.Transport.Answer(TestApp.Settings.UpdateHostUrl + "Cartelera.txt", "9.0");
        });
        host.Runtime.Prefs.SetInt("count", 9);
        host.LoadScreen(ScreenNames.MovieSelection);
        var notice = host.Find(UpkeepPanels.UpdateNoticeName)!;
        var rate = host.Find(UpkeepPanels.RatePanelName)!;
        host.StepFrame();
        // Must be read before the notice appears: it is the right edge the prompt has while it
        // stands alone, which the notice later takes over, pushing the prompt left.
        float corner = rate.Rect.Right;
        host.StepUntil(() => notice.ShownSelf, "the notice is up");
        host.StepFrame();

        Assert.True(rate.ShownSelf);
        Assert.Equal(corner, notice.Rect.Right);
        Assert.True(rate.Rect.Right <= notice.Rect.X, "the prompt stands left of the notice");
        Assert.Equal(notice.Rect.Y, rate.Rect.Y);
    }

    [Fact]
    public void FilmMenu_OffAndroid_CarriesNoRatingCard_AndTheUpdateNoticeStillTakesTheCorner()
    {
        using var host = TestApp.Create(h => h.Transport.Answer(TestApp.Settings.UpdateHostUrl + "Cartelera.txt", "9.0"));
        // Makes the prompt due on this start, so its absence below comes from the platform and not
        // from the count.
        host.Runtime.Prefs.SetInt("count", 9);
        host.LoadScreen(ScreenNames.MovieSelection);
        var notice = host.Find(UpkeepPanels.UpdateNoticeName)!;
        host.StepUntil(() => notice.ShownSelf, "the notice is up");
        host.StepFrame();

        Assert.Null(host.Find(UpkeepPanels.RatePanelName));
        Assert.DoesNotContain(UpkeepPanels.RateTitle, host.ShownTexts());
        Assert.Equal(0, host.Runtime.Prefs.GetInt("qualified"));
        // The right edge is 1252 on a screen 1280 wide, the notice's place with no prompt beside
        // it.
        Assert.Equal(1280 - 28, notice.Rect.Right);
    }
}
