/*
 * Checks that an idle window draws nothing and that a poster arriving on its own is still painted
 * promptly. Loop runs the steps of a window's pass in order: step a frame, upload finished
 * decodes, build the draw list, ask RedrawCheck, and record the list if it was drawn. The test
 * first lets the screen settle, then runs idle passes, then changes one sprite at a time and
 * counts passes. The texture cache and the check keep their state from pass to pass.
 */
using System.Diagnostics;
using Cartelera.Desktop.Imaging;
using Cartelera.Desktop.Rendering;
using Cartelera.Desktop.Tests.TestSupport;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Tests.Rendering;

public class RedrawCheckTests
{
    private static readonly CanvasTransform s_window = CanvasTransform.ForWindow(1280, 720);

    [Fact]
    public void APosterDeliveredWhileNothingElseChanges_IsPaintedWithinTwoPasses()
    {
        ImageElement? tile = null, other = null;
        using var host = Screens.Show(s =>
        {
            var root = s.Add(new ScreenObject("Fondo"));
            root.Layout.Fill();
            tile = root.At("Poster", 100, 100, 146, 256).AddComponent(new ImageElement { Color = Rgba.FromHex(0x2A2A30), Cover = true, PreserveAspect = false });
            other = root.At("Otro", 300, 100, 146, 256).AddComponent(new ImageElement { Cover = true, PreserveAspect = false });
        });
        using var loop = new Loop(host);
        other!.Sprite = Sprite.Whole(host.Runtime.Images.Decode(TestJpeg.Make(292, 512))!);
        loop.RunUntilStill();

        // The idle window draws nothing for a while; then the poster arrives and nothing else changes.
        for (int i = 0; i < 60; i++)
        {
            Assert.False(loop.Pass(), $"idle pass {i} drew");
        }

        tile!.Sprite = Sprite.Whole(host.Runtime.Images.Decode(TestJpeg.Make(292, 512))!);
        var painted = loop.PassesUntilPainted(tile, 10);

        // Uploads come before the list is built, so an image first asked for in one pass can be
        // uploaded in the next at the earliest; hence two.
        Assert.True(painted <= 2, $"the poster was painted after {painted} passes");

        // A poster that replaces another on the same tile gets the freed texture's id from the card; still painted.
        other.Sprite = Sprite.Whole(host.Runtime.Images.Decode(TestJpeg.Make(292, 512))!);
        Assert.True(loop.PassesUntilPainted(other, 10) <= 2);
    }

    /// <summary>The window's loop without a window: a frame, uploads, the draw list and the redraw check.</summary>
    private sealed class Loop : IDisposable
    {
        private readonly TestHost _host;
        private readonly TextureCache _cache = new(new DiagnosticLog(), new FakeGpu());
        private readonly DrawListBuilder _builder;
        private readonly RedrawCheck _check = new();
        private double _now;

        public void Dispose() => _cache.Dispose();

        public Loop(TestHost host)
        {
            _host = host;
            _builder = new DrawListBuilder(new FakeMeasurer(), _cache);
        }

        public List<DrawCommand>? LastDrawn { get; private set; }

        /// <summary>One pass; true when it drew. Decodes are let finish before the next pass, as a real frame's time would.</summary>
        public bool Pass()
        {
            // Time is counted, not measured: a sixtieth of a second a pass, so the 60 idle passes
            // make one second.
            _now += 1.0 / 60;
            _host.StepFrame();
            int uploads = _cache.UploadPending();
            var list = _builder.Build(_host.Runtime, s_window, 0);
            bool draw = _check.ShouldDraw(list, _now, uploads > 0);
            if (draw)
            {
                // Told only of lists that were drawn, so that the check and LastDrawn both keep to
                // what is on screen.
                _check.Drawn(list, _now);
                LastDrawn = list;
            }

            var wait = Stopwatch.StartNew();
            // Pending less Decoding is the number of finished decodes waiting for upload. At
            // MaxHeldDecodes the wait ends, because only the next pass uploads them; ten seconds
            // is the limit if a decode hangs.
            while (_cache.Decoding > 0 && _cache.Pending - _cache.Decoding < TextureCache.MaxHeldDecodes && wait.Elapsed.TotalSeconds < 10)
            {
                Thread.Sleep(1);
            }

            return draw;
        }

        public void RunUntilStill()
        {
            // A fixed number of passes, with no check that drawing has stopped; the idle passes in
            // the test show that.
            for (int i = 0; i < 20; i++)
            {
                Pass();
            }
        }

        /// <summary>Passes until the last drawn picture shows the element's texture.</summary>
        public int PassesUntilPainted(ImageElement element, int max)
        {
            var dest = s_window.ToWindow(element.Object.Rect);
            for (int n = 1; n <= max; n++)
            {
                Pass();
                // Compared by serial because the card may give a freed texture's id to a new one,
                // which would make the old poster pass for the new. Overlap is enough to find the
                // tile, as the two tiles lie apart.
                if (LastDrawn is { } drawn && drawn.OfType<DrawCommand.Texture>().Any(t => t.Dest.Overlaps(dest) && t.Handle.Serial == Serial(element)))
                {
                    return n;
                }
            }

            // Larger than any limit a test would compare with, so a poster that is not painted
            // fails the check.
            return int.MaxValue;
        }

        /// <summary>
        /// Builds a fresh list to learn which texture the tile would show now; -1 when it has none
        /// yet.
        /// </summary>
        private long Serial(ImageElement element) =>
            _builder.Build(_host.Runtime, s_window, 0).OfType<DrawCommand.Texture>()
                .Where(t => t.Dest.Overlaps(s_window.ToWindow(element.Object.Rect))).Select(t => t.Handle.Serial).DefaultIfEmpty(-1).First();
    }
}
