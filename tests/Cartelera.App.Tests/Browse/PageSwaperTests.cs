/*
 * Checks how a panel of side-by-side pages follows a drag and glides to rest. Pages registers a
 * screen with one such panel, already placed at the wanted page, and returns the swaper next to
 * its host, which the test must dispose. The tests swipe and compare the resting place, hold a
 * drag to see the panel move along, and run the glide routine alone with chosen frame lengths to
 * check its curve.
 */
using System.Numerics;
using Cartelera.App.Browse;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Browse;

public class PageSwaperTests
{
    private const string Screen = "Paginas";
    private const float Width = 1280;

    /// <summary>A panel of side-by-side pages, the given page resting in view.</summary>
    private static (TestHost Host, PageSwaper Swaper) Pages(int totalPages, int page)
    {
        // The swaper is created only when LoadScreen runs the layout callback, so it is null until
        // then.
        PageSwaper? swaper = null;
        var host = TestApp.Create(h => h.Runtime.Layouts.Register(Screen, screen =>
        {
            var panel = screen.Add(new ScreenObject("Panel"));
            // Page n rests at -(n - 1) * 1280, so page 3 starts at -2560.
            panel.Layout.At(-(page - 1) * Width, 0, totalPages * Width, 720);
            panel.AddComponent(new ImageElement());
            swaper = panel.AddComponent(new PageSwaper { totalPages = totalPages, currentPage = page });
        }));
        host.LoadScreen(Screen);
        host.StepFrame();
        return (host, swaper!);
    }

    /// <summary>
    /// The share is of one page's width. At 0.2 the page turns and at 0.19 it glides back, so the
    /// limit itself counts. On the first or last page a swipe outwards returns to the same page.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0.5f, 1)]
    [InlineData(3, 1, 0.25f, 2)]
    [InlineData(3, 3, 0.25f, 3)]
    [InlineData(3, 1, 0.19f, 1)]
    [InlineData(3, 1, 0.2f, 2)]
    [InlineData(3, 1, -0.5f, 1)]
    [InlineData(3, 2, -0.25f, 1)]
    public void Swipe_GlidesToTheNextOrPreviousPageOrBack(int total, int page, float leftwards, int expected)
    {
        var (host, swaper) = Pages(total, page);
        using var _ = host;
        // The starting side keeps the pointer on the canvas: half a page leftwards runs from 1000
        // to 360, and rightwards from 200 to 840.
        float from = leftwards > 0 ? 1000 : 200;

        host.Drag(from, 360, from - (leftwards * Width), 360);
        host.StepSeconds(0.55);

        Assert.Equal(expected, swaper.currentPage);
        float rest = -(expected - 1) * Width;
        Assert.Equal(rest, swaper.Object.Layout.X, 2);
        // The stored location must match the new resting place as well as the layout does.
        Assert.Equal(new Vector3(rest, 0, 0), swaper.panelLocation);
    }

    [Fact]
    public void Dragging_FollowsTheFingerOneToOneHorizontally_PastTheEnds()
    {
        var (host, swaper) = Pages(1, 1);
        using var _ = host;

        host.Press(300, 360);
        host.MoveTo(700, 500);

        // The finger moves 400 across and 140 down. Only the horizontal part is taken over, even
        // though a single page has nowhere to go.
        Assert.Equal(400, swaper.Object.Layout.X);
        Assert.Equal(0, swaper.Object.Layout.Y);
        host.Release(700, 500);
    }

    [Fact]
    public void Glide_OfQuarterFrames_PassesTheSmoothstepPoints_AndEndsAfterTheFifth()
    {
        var (host, swaper) = Pages(2, 1);
        using var _ = host;
        // Sets the frame length before the routine starts, because its first step runs inside
        // StartRoutine and already uses it.
        host.Runtime.RunFrame(0.125);
        var end = new Vector3(-Width, 0, 0);

        var glide = swaper.StartRoutine(swaper.SmoothMove(Vector3.Zero, end, 0.5f));
        var shares = new List<float> { swaper.Object.Layout.X / -Width };
        for (int i = 0; i < 5; i++)
        {
            host.Runtime.RunFrame(0.125);
            shares.Add(swaper.Object.Layout.X / -Width);
        }

        // Each frame is a quarter of the half-second glide, and the share is 3t² - 2t³: t = 0.25
        // gives 0.15625, 0.5 gives 0.5 and 0.75 gives 0.84375. The first value is read before any
        // frame of the loop.
        Assert.Equal([0.15625f, 0.5f, 0.84375f, 1f, 1f, 1f], shares);
        Assert.True(glide.IsFinished);
    }
}
