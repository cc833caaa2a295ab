/*
 * Checks the loader of a season button's poster on a screen that holds just one such button.
 * SeasonButton registers the screen without loading it, so each test first sets the transport's
 * answer and then loads. One test follows a successful download up to the sprite, the other
 * follows the repeats after a 404 and a direct call of DownloadImage.
 */
using Cartelera.App.Browse;
using Cartelera.App.Common;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Browse;

public class ImageSeasonLoaderTests
{
    /// <summary>
    /// The link that the loader must build from the bare name "Serie_T1".
    /// </summary>
    private const string Season = TestApp.Posters + "/wp-content/uploads/R2SBMDD_RHyF4/Serie_T1.jpg";

    private static TestHost SeasonButton()
    {
        var host = TestApp.Create(h => h.Runtime.Layouts.Register(ScreenNames.SeriesSeasonSelection, s =>
        {
            var button = s.Add(new ScreenObject("1"));
            button.AddComponent(new ImageElement());
            button.AddComponent(new ImageSeasonLoader { imageUrl = "Serie_T1" });
        }));
        return host;
    }

    [Fact]
    public void SeasonPoster_IsAskedAtCreationUnderTheSeasonPathAndShown()
    {
        using var host = SeasonButton();
        host.Transport.Answer(Season, TestApp.Jpeg);
        host.LoadScreen(ScreenNames.SeriesSeasonSelection);
        // No frame has been stepped yet, so the request must have gone out while the screen was
        // being created.
        Assert.Equal(new[] { Season }, host.Transport.Requests);

        host.StepFrames(3);

        var image = host.Find("1")!.GetComponent<ImageElement>()!;
        // The test JPEG is 16 pixels wide, so the width shows that its decoded picture was set.
        Assert.Equal(16, image.Sprite!.Image.Width);
        Assert.Equal(1, host.Transport.CountOf(Season));
    }

    [Fact]
    public void FailedSeasonPoster_IsAskedAgainWithGrowingDelays_AndAnExplicitCallAsksAtOnce()
    {
        using var host = SeasonButton();
        host.Transport.Status(Season, 404);
        host.LoadScreen(ScreenNames.SeriesSeasonSelection);
        // The first request is sent during loading, before the loop can see it, so its frame is
        // entered by hand.
        var sent = new List<long> { host.Runtime.Clock.Frame };
        // Four seconds of frames cover waits of 0.5, 1 and 2 seconds, 3.5 in all, giving one first
        // request and three repeats.
        for (int i = 0; i < 60 * 4; i++)
        {
            int before = host.Transport.CountOf(Season);
            host.StepFrame();
            if (host.Transport.CountOf(Season) > before)
            {
                sent.Add(host.Runtime.Clock.Frame);
            }
        }

        // 0.5, 1 and 2 seconds between attempts.
        Assert.Equal(4, sent.Count);
        var gaps = sent.Zip(sent.Skip(1), (x, y) => y - x).ToList();
        Assert.All(gaps.Zip(gaps.Skip(1)), p => Assert.True(p.Second > p.First));

        int count = host.Transport.CountOf(Season);
        // The count must rise without a frame being stepped, so the call doesn't wait for a
        // pending delay.
        host.Find("1")!.GetComponent<ImageSeasonLoader>()!.DownloadImage();
        Assert.Equal(count + 1, host.Transport.CountOf(Season));
        Assert.Null(host.Find("1")!.GetComponent<ImageElement>()!.Sprite);
    }
}
