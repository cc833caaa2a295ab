/*
 * Checks the draw commands made from a screen of widgets: where text, fills, outlines and sprites
 * go, and in which state they are dimmed, lightened or replaced. Each test shows a small screen in
 * a host, changes input or selection if it needs to, and calls Build with a window transform and a
 * time. It then picks commands out of the list by type. Fake text measuring and fake textures make
 * the expected numbers easy to work out without a window.
 */
using System.Numerics;
using Cartelera.Desktop.Rendering;
using Cartelera.Desktop.Tests.TestSupport;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Input;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Tests.Rendering;

public class DrawListBuilderTests
{
    /// <summary>
    /// A window of the canvas's own size gives scale 1 and no offsets, so layout units and drawn
    /// pixels are the same.
    /// </summary>
    private static readonly CanvasTransform s_unit = CanvasTransform.ForWindow(1280, 720);

    /// <summary>
    /// Shared by the test and its builder: a test sets Ready before building, or reads Requests
    /// afterwards.
    /// </summary>
    private readonly FakeTextures _textures = new();

    private DrawListBuilder Builder() => new(new FakeMeasurer(), _textures);

    [Fact]
    public void Build_WrapsALabelInsideItsBoxAndEndsWithAnEllipsis()
    {
        // 10 px letters are 5 px wide and lines 12.5 px high: 20 letters a line, 3 lines in 40 px.
        using var host = Screens.Show(s =>
        {
            var o = s.Add(new ScreenObject("Texto"));
            o.Layout.At(10, 10, 100, 40);
            o.AddComponent(new TextLabel("uno dos tres cuatro cinco seis siete ocho nueve diez once doce trece catorce", 10) { Wrap = true });
        });

        var lines = Builder().Build(host.Runtime, s_unit, 0).OfType<DrawCommand.Text>().ToList();

        Assert.Equal(3, lines.Count);
        Assert.EndsWith(TextLayout.Ellipsis, lines[^1].Value);
        // Five px a letter, ellipsis included, must stay within the 100 px box.
        Assert.All(lines, l => Assert.True(l.Value.Length * 5 <= 100, l.Value));
        Assert.True(lines[0].Y >= 10, "the first line starts inside the box");
        // The step is 12.5 px; the range leaves room for lines placed on whole pixels.
        Assert.All(lines.Zip(lines.Skip(1)), p => Assert.InRange(p.Second.Y - p.First.Y, 12f, 13f));
    }

    [Theory]
    [InlineData(TextAlign.Left, 0)]
    [InlineData(TextAlign.Center, 120)]
    [InlineData(TextAlign.Right, 240)]
    public void Build_AlignsALineInItsBoxAtTheWindowScale(TextAlign align, float expectedX)
    {
        using var host = Screens.Show(s =>
        {
            var o = s.Add(new ScreenObject("Texto"));
            o.Layout.At(0, 0, 200, 40);
            o.AddComponent(new TextLabel("abcd", 20) { Align = align });
        });

        // At 1920x1080 the 20 px font is drawn at 30 px, four letters 60 px wide, in a 300 px box.
        var text = Assert.Single(Builder().Build(host.Runtime, CanvasTransform.ForWindow(1920, 1080), 0).OfType<DrawCommand.Text>());

        Assert.Equal(30, text.PixelSize);
        // The line leaves 300 - 60 = 240 px free: none of it goes before the text on the left,
        // half when centred, all of it on the right.
        Assert.Equal(expectedX, text.X);
    }

    [Fact]
    public void Build_SameScreenTwiceGivesEqualListsAndHoverChangesIt()
    {
        using var host = Screens.Show(s =>
        {
            var b = s.Add(new ScreenObject("Boton"));
            b.Layout.At(100, 100, 200, 50);
            b.AddComponent(new ImageElement { Color = Theme.Accent });
            b.AddComponent(new Button());
        });
        var builder = Builder();

        var first = builder.Build(host.Runtime, s_unit, 0);
        // Only the time differs. The list must stay equal, or a screen at rest would look changed.
        Assert.Equal(first, builder.Build(host.Runtime, s_unit, 0.5));

        host.Runtime.Input.Enqueue(new InputEvent.PointerMove(new Vector2(150, 120)));
        // The pointer event only waits in the queue until a frame runs. Its point, 150,120, lies
        // inside the button, which spans 100 to 300 by 100 to 150.
        host.StepFrame();
        var hovered = builder.Build(host.Runtime, s_unit, 0);

        Assert.NotEqual(first, hovered);
        var fill = hovered.OfType<DrawCommand.Fill>().Single();
        Assert.True(fill.Color.R + fill.Color.G + fill.Color.B > Theme.Accent.R + Theme.Accent.G + Theme.Accent.B, "hover lightens");
    }

    [Fact]
    public void Build_DrawsTheSelectedControlWithARingAndADisabledButtonDimmed()
    {
        // Assigned while the screen is built and used afterwards to select the object.
        ScreenObject? on = null;
        using var host = Screens.Show(s =>
        {
            on = s.Add(new ScreenObject("Activo"));
            on.Layout.At(0, 0, 100, 40);
            on.AddComponent(new ImageElement { Color = Theme.Accent });
            on.AddComponent(new Button());
            var off = s.Add(new ScreenObject("Apagado"));
            off.Layout.At(0, 100, 100, 40);
            off.AddComponent(new ImageElement { Color = Theme.Accent });
            off.AddComponent(new Button { Interactable = false });
            // The label is a child of the disabled button's object, to check that the dimming
            // reaches what lies inside the button.
            off.At("Texto", 0, 0, 100, 40).AddComponent(new TextLabel("No", 10) { Color = Rgba.White });
        });
        host.Runtime.Selected = on;

        var list = Builder().Build(host.Runtime, s_unit, 0);

        var ring = Assert.Single(list.OfType<DrawCommand.Outline>());
        // The control starts at x 0 and is 100 wide, so a ring around it starts below 0 and is
        // wider than 100.
        Assert.True(ring.Rect.X < 0 && ring.Rect.Width > 100, "the ring goes round the control");
        var fills = list.OfType<DrawCommand.Fill>().ToList();
        // Fills come in the order the objects were added, so index 1 is the disabled one. Either a
        // lower alpha or less than half the red counts as dimmed.
        Assert.True(fills[1].Color.A < fills[0].Color.A || fills[1].Color.R < fills[0].Color.R / 2, "disabled fill is dimmed");
        Assert.True(list.OfType<DrawCommand.Text>().Single().Color.A < 255, "its label is dimmed too");
    }

    /// <summary>
    /// The sprite is 100 by 200 in a 100 by 100 box. Fitted, it is halved to 50 by 100 and starts
    /// at x 25; cover and stretch both fill the box, and only cover crops the source.
    /// </summary>
    [Theory]
    [InlineData(false, false, 25, 0, 50, 100)]
    [InlineData(true, false, 0, 0, 100, 100)]
    [InlineData(false, true, 0, 0, 100, 100)]
    public void Build_PlacesASpriteByItsAspect(bool cover, bool stretch, float x, float y, float w, float h)
    {
        // The image needs no pixels, because placement depends on its size alone.
        var image = new Image(100, 200, Array.Empty<byte>());
        using var host = Screens.Show(s =>
        {
            var o = s.Add(new ScreenObject("Poster"));
            o.Layout.At(0, 0, 100, 100);
            o.AddComponent(new ImageElement { Sprite = Sprite.Whole(image), Cover = cover, PreserveAspect = !stretch });
        });

        var tex = Assert.Single(Builder().Build(host.Runtime, s_unit, 0).OfType<DrawCommand.Texture>());

        Assert.Equal(new RectF(x, y, w, h), tex.Dest);
        if (cover)
        {
            // Cover keeps scale 1 here, so 100 of the 200 rows are visible, and the middle ones
            // start at row 50.
            Assert.Equal(new RectF(0, 50, 100, 100), tex.Source);
            // The texture is requested at the size of the whole sprite, 100 by 200, not of the
            // visible part.
            Assert.Equal((100f, 200f), (_textures.Requests[0].Width, _textures.Requests[0].Height));
        }
    }

    [Fact]
    public void Build_ShowsAPlaceholderUntilTheTextureIsReady()
    {
        // Has to be set before Build, which then finds no texture to draw.
        _textures.Ready = false;
        var image = new Image(100, 150, Array.Empty<byte>());
        using var host = Screens.Show(s =>
        {
            var o = s.Add(new ScreenObject("Poster"));
            o.Layout.At(0, 0, 100, 150);
            o.AddComponent(new ImageElement { Sprite = Sprite.Whole(image) });
        });

        var list = Builder().Build(host.Runtime, s_unit, 0);

        Assert.Empty(list.OfType<DrawCommand.Texture>());
        // A single fill in the placeholder colour stands where the sprite will go.
        Assert.Equal(Theme.Placeholder, list.OfType<DrawCommand.Fill>().Single().Color);
    }

    [Fact]
    public void Build_TextFieldShowsPlaceholderThenTextAndCaretWhenFocused()
    {
        TextField? field = null;
        using var host = Screens.Show(s =>
        {
            var o = s.Add(new ScreenObject("Campo"));
            o.Layout.At(0, 0, 300, 40);
            field = o.AddComponent(new TextField { Placeholder = "Escribe aquí…", FontSize = 20 });
        });
        var builder = Builder();

        Assert.Equal("Escribe aquí…", builder.Build(host.Runtime, s_unit, 0).OfType<DrawCommand.Text>().Single().Value);

        // The tap gives the field the focus, which the typed text needs to reach it.
        host.Tap("Campo");
        host.Type("ñu");
        var list = builder.Build(host.Runtime, s_unit, 0.1);

        var text = list.OfType<DrawCommand.Text>().Single();
        Assert.Equal("ñu", text.Value);
        // The caret is drawn as a fill after the field's other fills, so it is the last one.
        var caret = list.OfType<DrawCommand.Fill>().Last();
        // Two letters of 10 px each at font size 20 put the caret 20 px after the start of the
        // text.
        Assert.Equal(text.X + 20, caret.Rect.X);
        // The accent outline marks the field as focused.
        Assert.Contains(list.OfType<DrawCommand.Outline>(), o => o.Color == Theme.Accent);
    }
}
