/*
 * Checks when an image counts as prepared for drawing, by stepping a test host one frame at a time
 * and reading the flag between steps. Both tests lean on the order inside a frame: component steps
 * run first and layout comes at the end, so a layout in one frame shows in the flag only after the
 * steps of the next.
 */
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Tests.Layout;

public class PreparedForDrawingTests
{
    [Fact]
    public void AnImageBecomesPrepared_InTheFrameAfterItsFirstLayout_AfterThatFramesSteps_EvenOutOfView()
    {
        var seenInFrameStep = new List<bool>();
        ImageElement? image = null;
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s =>
        {
            var far = s.Add(new ScreenObject("far"));
            far.Layout.At(0, 5000, 100, 100); // far below the canvas: laid out, not in view
            image = far.AddComponent(new ImageElement());
            // The probe samples the flag from inside the frame's component steps, while the
            // asserts outside read it once the whole frame is over.
            far.AddComponent(new Probe(new List<string>(), "p") { OnFrameAction = _ => seenInFrameStep.Add(image!.IsPreparedForDrawing) });
        }));

        host.LoadScreen("S");          // built and laid out in the boot frame
        Assert.False(image!.IsPreparedForDrawing);
        host.StepFrame();              // first frame: its per-frame step still sees it unprepared
        Assert.True(image.IsPreparedForDrawing);
        host.StepFrame();
        Assert.Equal([false, true], seenInFrameStep);
    }

    [Fact]
    public void AHiddenImageIsNotPrepared_UntilShownAndLaidOut_AndStopsBeingPreparedWhenHidden()
    {
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s =>
        {
            var o = s.Add(new ScreenObject("entry"));
            o.AddComponent(new ImageElement());
            o.Hide();
        }));
        host.LoadScreen("S");
        var entry = host.Find("entry")!;
        var image = entry.GetComponent<ImageElement>()!;
        // Two frames are enough for a shown image, so a false after three comes from the hiding
        // and not from too short a wait.
        host.StepFrames(3);
        Assert.False(image.IsPreparedForDrawing);

        entry.Show();
        host.StepFrame(); // laid out at the end of this frame
        Assert.False(image.IsPreparedForDrawing);
        host.StepFrame();
        Assert.True(image.IsPreparedForDrawing);

        entry.Hide();
        // No frame is stepped after the hiding, so the flag has to drop at once.
        Assert.False(image.IsPreparedForDrawing);
    }
}
