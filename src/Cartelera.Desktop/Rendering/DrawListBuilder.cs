/*
 * Build resets the per-frame fields (output list, transform, clip, runtime, time) and then walks
 * the tree through DrawObject, which hands each component to the Draw method for its kind. Those
 * methods take a rectangle already in window pixels, scale the component's own sizes by the
 * transform, and append to the shared list through Add and SetClip. Because that state lives in
 * fields, one instance can build one frame at a time, and the private methods rely on Build having
 * run first. Line breaks and text widths are kept between frames, while pictures are requested
 * from the texture source on each build.
 */
using Cartelera.Platform;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Rendering;

/// <summary>
/// Turns the active screen into draw commands: shown objects in tree order (parents first, siblings in
/// order), each inside its clip rectangle, from the rectangles of the platform's layout pass. It reads
/// the widgets and the input router (hover, press, focus, selection) and changes nothing.
/// </summary>
public sealed class DrawListBuilder
{
    /// <summary>
    /// Bounds each text cache separately. A full cache is emptied whole, so the text still on
    /// screen is measured again once and then cached anew.
    /// </summary>
    private const int MaxCachedLayouts = 4096;
    /// <summary>
    /// Applies to images on objects without a Button; button images, labels and the other controls
    /// fade by their own factors.
    /// </summary>
    private const float DisabledAlpha = 0.4f;

    private readonly ITextMeasurer _measurer;
    private readonly ITextureSource _textures;
    /// <summary>
    /// The key holds every input of the layout, so an entry does not go stale. A window resize
    /// changes the pixel size or width and so makes new keys; the old ones stay until the cache is
    /// emptied.
    /// </summary>
    private readonly Dictionary<(string, float, float, int, bool, bool), IReadOnlyList<string>> _lines = new();
    private readonly Dictionary<(string, float, bool), float> _widths = new();
    private List<DrawCommand> _out = new();
    private CanvasTransform _t;
    private RectF _viewport;
    /// <summary>
    /// The rectangle of the last Clip command in the list; SetClip compares against it, so the two
    /// must change together.
    /// </summary>
    private RectF _clip;
    private Runtime? _runtime;
    private double _time;

    /// <summary>The size of a video player's pictures, or null before its first.</summary>
    public Func<VideoPlayer, (int Width, int Height)?>? VideoSizes { get; set; }

    public DrawListBuilder(ITextMeasurer measurer, ITextureSource textures)
    {
        _measurer = measurer;
        _textures = textures;
    }

    /// <param name="time">Seconds of real time, for the caret's blink.</param>
    public List<DrawCommand> Build(Runtime runtime, CanvasTransform transform, double time) =>
        Build(runtime, transform, time, new List<DrawCommand>(256));

    /// <summary>As <see cref="Build(Runtime, CanvasTransform, double)"/>, into a list of the caller's, cleared first.</summary>
    public List<DrawCommand> Build(Runtime runtime, CanvasTransform transform, double time, List<DrawCommand> into)
    {
        // The list is wiped here, so a caller that compares this frame with the previous one must
        // pass a different list from the one holding the previous frame.
        into.Clear();
        _out = into;
        _t = transform;
        _runtime = runtime;
        _time = time;
        _viewport = transform.Viewport;
        // Set along with the explicit Clip command that follows, so an object whose clip is the
        // whole viewport needs no command of its own.
        _clip = _viewport;
        _out.Add(new DrawCommand.Clip(_viewport));
        if (runtime.ActiveScreen is { } screen)
        {
            // Index loops: nothing here changes the tree, and a still screen allocates nothing to walk it.
            var roots = screen.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                // A root that fails this test is not entered, so its whole subtree is left out;
                // DrawObject treats children the same way.
                if (roots[i].ShownSelf)
                {
                    DrawObject(roots[i], disabled: false);
                }
            }
        }

        return _out;
    }

    private Runtime Runtime => _runtime!;

    private void DrawObject(ScreenObject o, bool disabled)
    {
        var rect = _t.ToWindow(o.Rect);
        // Cutting the clip to the viewport keeps objects that stick out of the canvas from
        // painting over the bars.
        var clip = _t.ToWindow(o.ClipRect).Intersect(_viewport);
        // This decides only whether the object's own components are drawn. Its children have their
        // own rectangles and are visited either way.
        bool visible = rect.Width > 0 && rect.Height > 0 && clip.Width > 0 && rect.Overlaps(clip);
        var button = o.GetComponent<Button>();
        // A non-interactable Button greys its object and, passed down the recursion, all
        // descendants. A field, slider or scroll bar that is not interactable greys only itself.
        bool off = disabled || button is { Interactable: false };
        // Becomes true once an image on this object has painted something. A text field later in
        // the component list then skips its own background, and the hover and press overlay after
        // the children is left out because DrawImage has already shown that state.
        bool ownImage = false;
        if (visible)
        {
            SetClip(clip);
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case ImageElement img:
                        // The compound assignment evaluates its right side even when the flag is
                        // already true, so a second image on the same object is still drawn.
                        ownImage |= DrawImage(img, rect, button, off);
                        break;
                    case TextLabel label:
                        DrawLabel(label, rect, off);
                        break;
                    case VideoPlayer video:
                        DrawVideo(video, rect);
                        break;
                    case TextField field:
                        DrawField(o, field, rect, clip, off || !field.Interactable, ownImage);
                        break;
                    case Slider slider:
                        DrawSlider(o, slider, rect, off || !slider.Interactable);
                        break;
                    case ProgressBar bar:
                        DrawProgress(bar, rect, off);
                        break;
                    case ScrollBar scrollBar:
                        DrawScrollBar(o, scrollBar, rect, off || !scrollBar.Interactable);
                        break;
                }
            }
        }
        else
        {
            PrefetchNear(o, rect, _t.ToWindow(o.ClipRect).Intersect(_viewport));
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ShownSelf)
            {
                DrawObject(children[i], off);
            }
        }

        if (!visible)
        {
            return;
        }

        // The children may have left another clip in force, so this object's clip is put back
        // before anything is laid over them.
        SetClip(clip);
        if (button is not null && !ownImage && !off)
        {
            // A card made of children (a poster and its title) shows hover and press over its children.
            var state = StateOf(o);
            float radius = Theme.ButtonRadius * _t.Scale;
            if (state == PressState.Pressed)
            {
                Add(new DrawCommand.Fill(rect, Rgba.Black.WithAlpha(70), radius));
            }
            else if (state == PressState.Hovered)
            {
                Add(new DrawCommand.Fill(rect, Rgba.White.WithAlpha(22), radius));
            }
        }

        // Comes after the children so the ring lies on top of them. A focused text field gets no
        // ring, as DrawField already marks it with a thicker accent border.
        if (Runtime.Selected == o && o.GetComponent<TextField>() is not { IsFocused: true })
        {
            // The ring sits outside the object, so the clip grows by the same margin or a tight
            // clip would cut the ring off. At scale 2 the margin is 6, and a 100 x 40 object gets
            // a 112 x 52 ring 4 pixels thick. The corner radius also grows by the margin, to stay
            // parallel to the object's corners.
            float g = 3 * _t.Scale;
            var ring = new RectF(rect.X - g, rect.Y - g, rect.Width + (2 * g), rect.Height + (2 * g));
            SetClip(Inflate(clip, g));
            Add(new DrawCommand.Outline(ring, Theme.FocusRing, (RadiusOf(o) * _t.Scale) + g, Math.Max(2, 2 * _t.Scale)));
        }
    }

    private RectF Inflate(RectF r, float g) => new RectF(r.X - g, r.Y - g, r.Width + (2 * g), r.Height + (2 * g)).Intersect(_viewport);

    /// <summary>
    /// Returns canvas units, which the caller scales. An image's own radius wins, then the theme's
    /// for buttons and fields, then a small default.
    /// </summary>
    private static float RadiusOf(ScreenObject o)
    {
        var img = o.GetComponent<ImageElement>();
        if (img is { CornerRadius: > 0 })
        {
            return img.CornerRadius;
        }

        return o.GetComponent<Button>() is not null || o.GetComponent<TextField>() is not null ? Theme.ButtonRadius : 4;
    }

    private enum PressState
    {
        Normal,
        Hovered,
        Pressed,
    }

    private PressState StateOf(ScreenObject o)
    {
        var input = Runtime.Input;
        if (input.PressedObject == o)
        {
            var p = input.PointerPosition;
            // Dragging off a held object drops it from pressed to hovered. The test uses the
            // unscaled Rect, so the pointer position is compared in canvas units.
            return o.Rect.Contains(p.X, p.Y) ? PressState.Pressed : PressState.Hovered;
        }

        // While the pointer is held down on one object, others under it show no hover.
        return input.Hovered == o && !input.PointerDown ? PressState.Hovered : PressState.Normal;
    }

    /// <summary>
    /// Returns whether anything was painted, which DrawObject gathers in ownImage.
    /// </summary>
    private bool DrawImage(ImageElement img, RectF rect, Button? button, bool disabled)
    {
        var color = img.Color;
        float radius = img.CornerRadius * _t.Scale;
        if (button is not null)
        {
            color = Theme.Multiply(color, button.NormalColor);
            if (radius <= 0)
            {
                radius = Theme.ButtonRadius * _t.Scale;
            }

            if (disabled)
            {
                color = Theme.Fade(Theme.Mix(color, Theme.SurfaceRaised, 0.75f), 0.7f);
            }
            else
            {
                color = StateOf(button.Object) switch
                {
                    PressState.Pressed => Theme.Darken(color, 0.18f),
                    PressState.Hovered => Theme.Lighten(color, 0.12f),
                    _ => color,
                };
            }
        }
        else if (disabled)
        {
            color = Theme.Fade(color, DisabledAlpha);
        }

        if (img.Sprite is not { } sprite)
        {
            _textures.Forget(img);
            if (color.A > 0)
            {
                Add(new DrawCommand.Fill(rect, color, radius));
            }

            // A fully transparent image counts as nothing painted, so a card button with such an
            // image still gets its overlay after the children.
            return color.A > 0;
        }

        var image = sprite.Image;
        var (dest, sx, sy, sw, sh, drawnW, drawnH) = Geometry(img, sprite, rect);
        var tex = _textures.TextureFor(img, image, drawnW, drawnH);
        // Without a texture yet, a placeholder holds the place and counts as painted. Nothing is
        // remembered here, so the next build asks again.
        if (tex is not { } t)
        {
            Add(new DrawCommand.Fill(dest, Theme.Placeholder, radius));
            return true;
        }

        // The sprite's rectangle is in image pixels, but the texture may have another size. For an
        // image 400 wide with a texture 100 wide the factor is 0.25, so a sprite starting at 200
        // is read from texel 50.
        float kx = (float)t.Width / image.Width, ky = (float)t.Height / image.Height;
        var src = new RectF(sx * kx, sy * ky, sw * kx, sh * ky);
        (src, dest) = OneToOne(src, dest, t);
        Add(new DrawCommand.Texture(t, src, dest, color, radius));
        // A white tint cannot get any lighter, so a translucent fill over the picture is what
        // makes hover visible on an untinted image.
        if (button is not null && !disabled)
        {
            var state = StateOf(button.Object);
            if (state == PressState.Hovered)
            {
                Add(new DrawCommand.Fill(dest, Rgba.White.WithAlpha(26), radius));
            }
            else if (state == PressState.Pressed)
            {
                Add(new DrawCommand.Fill(dest, Rgba.Black.WithAlpha(70), radius));
            }
        }

        return true;
    }

    /// <summary>
    /// Where a sprite lands in <paramref name="rect"/> and which part of it shows; the drawn size of the
    /// whole image at this scale decides the texture's size.
    /// </summary>
    private static (RectF Dest, float Sx, float Sy, float Sw, float Sh, float DrawnW, float DrawnH) Geometry(ImageElement img, Sprite sprite, RectF rect)
    {
        var image = sprite.Image;
        // The floor of 1 keeps the divisions below finite for an empty sprite. The rectangle must
        // have a positive area, which both callers check first.
        float sw = Math.Max(1, sprite.Width), sh = Math.Max(1, sprite.Height);
        float sx = sprite.X, sy = sprite.Y;
        var dest = rect;
        // Cover fills the rectangle and crops the sprite's longer side evenly. A 400 x 300 sprite
        // in a 200 x 200 rectangle keeps the middle 300 x 300, starting 50 pixels in.
        if (img.Cover)
        {
            float want = rect.Width / rect.Height;
            if (sw / sh > want)
            {
                float w = sh * want;
                sx += (sw - w) / 2;
                sw = w;
            }
            else
            {
                float h = sw / want;
                sy += (sh - h) / 2;
                sh = h;
            }
        }
        else if (img.PreserveAspect)
        {
            // The whole sprite is shown, centred, with space left over: 400 x 200 in a 200 x 200
            // rectangle gives k = 0.5 and a 200 x 100 picture 50 pixels down. With neither flag
            // set, the sprite is stretched to the rectangle.
            float k = Math.Min(rect.Width / sw, rect.Height / sh);
            float w = sw * k, h = sh * k;
            dest = new RectF(rect.X + ((rect.Width - w) / 2), rect.Y + ((rect.Height - h) / 2), w, h);
        }

        // Scales the whole image by the ratio at which its visible part is drawn. In the cropped
        // example, with the sprite spanning its image, 300 pixels land on 200, so the full 400 x
        // 300 image counts as about 267 x 200.
        return (dest, sx, sy, sw, sh, dest.Width * image.Width / sw, dest.Height * image.Height / sh);
    }

    /// <summary>
    /// A texture made at the drawn size lands texel on pixel: whole texels on whole pixels, or every pixel
    /// would blend two texels (a soft picture). The shift is under a pixel either way.
    /// </summary>
    private static (RectF Src, RectF Dest) OneToOne(RectF src, RectF dest, TextureHandle t)
    {
        // A difference of a pixel or more means the texture is really being scaled, so snapping
        // would gain nothing.
        if (Math.Abs(src.Width - dest.Width) >= 1 || Math.Abs(src.Height - dest.Height) >= 1)
        {
            return (src, dest);
        }

        var d = new RectF(MathF.Round(dest.X), MathF.Round(dest.Y), MathF.Round(dest.Width), MathF.Round(dest.Height));
        // Rounding up can ask for more texels than exist, as when 100.6 becomes 101 on a texture
        // 100 wide; the unrounded pair is then kept. This also keeps the upper bounds of the
        // clamps below from going negative, which would make Math.Clamp throw.
        if (d.Width > t.Width || d.Height > t.Height || d.Width <= 0 || d.Height <= 0)
        {
            return (src, dest);
        }

        float x = Math.Clamp(MathF.Round(src.X), 0, t.Width - d.Width);
        float y = Math.Clamp(MathF.Round(src.Y), 0, t.Height - d.Height);
        return (new RectF(x, y, d.Width, d.Height), d);
    }

    /// <summary>Images within a screenful of the visible area get their textures ahead of being scrolled in.</summary>
    private void PrefetchNear(ScreenObject o, RectF rect, RectF clip)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || clip.Width <= 0 || clip.Height <= 0)
        {
            return;
        }

        // Three clips wide and high, with the clip in the middle: a clip from 100 to 300 reaches
        // from -100 to 500.
        var near = new RectF(clip.X - clip.Width, clip.Y - clip.Height, clip.Width * 3, clip.Height * 3);
        if (!rect.Overlaps(near))
        {
            return;
        }

        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ImageElement { Sprite: { } sprite } img)
            {
                // Uses the same geometry as DrawImage, so the size requested ahead matches the one
                // asked for when the object scrolls in at this scale.
                var g = Geometry(img, sprite, rect);
                _textures.Prefetch(img, sprite.Image, g.DrawnW, g.DrawnH);
            }
        }
    }

    private void DrawLabel(TextLabel label, RectF rect, bool disabled)
    {
        if (string.IsNullOrEmpty(label.Text) || label.Color.A == 0)
        {
            return;
        }

        float px = label.FontSize * _t.Scale;
        float lineH = TextLayout.LineHeight(px);
        // The half pixel stops a rounding loss from dropping a line: a height of 59.8 with lines
        // of 20 still gives 3. A box lower than one line shows one anyway, cut by the clip.
        int maxLines = label.Wrap ? Math.Max(1, (int)((rect.Height + 0.5f) / lineH)) : 1;
        var lines = Lines(label.Text, px, rect.Width, maxLines, label.Wrap, label.Bold);
        float total = lines.Count * lineH;
        float y = label.VerticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + ((rect.Height - total) / 2),
        };
        var color = disabled ? Theme.Fade(label.Color, 0.45f) : label.Color;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = Width(line, px, label.Bold);
            float x = label.Align switch
            {
                TextAlign.Center => rect.X + ((rect.Width - w) / 2),
                TextAlign.Right => rect.Right - w,
                _ => rect.X,
            };
            // Centres the glyph box in its line and puts it on whole pixels. Only the drawn
            // position is rounded; y itself advances unrounded, so errors do not add up over many
            // lines.
            Add(new DrawCommand.Text(line, MathF.Round(x), MathF.Round(y + ((lineH - px) / 2)), px, label.Bold, color));
            y += lineH;
        }
    }

    private void DrawField(ScreenObject o, TextField field, RectF rect, RectF clip, bool disabled, bool hasBackground)
    {
        float s = _t.Scale;
        bool focused = field.IsFocused;
        if (!hasBackground)
        {
            Add(new DrawCommand.Fill(rect, disabled ? Theme.Fade(Theme.Surface, 0.6f) : Theme.Surface, Theme.FieldRadius * s));
        }

        var border = focused ? Theme.Accent : (Runtime.Input.Hovered == o ? Theme.BorderHover : Theme.Border);
        Add(new DrawCommand.Outline(rect, disabled ? Theme.Fade(Theme.Border, 0.5f) : border, Theme.FieldRadius * s, focused ? Math.Max(2, 2 * s) : Math.Max(1, s)));

        float pad = 14 * s;
        var inner = new RectF(rect.X + pad, rect.Y, Math.Max(0, rect.Width - (2 * pad)), rect.Height);
        float px = field.FontSize * s;
        float y = MathF.Round(rect.Y + ((rect.Height - px) / 2));
        // Narrows the clip to the padded area, so text longer than the field is cut before it
        // reaches the border.
        SetClip(clip.Intersect(inner));
        if (field.Text.Length == 0)
        {
            if (!focused && field.Placeholder.Length > 0)
            {
                Add(new DrawCommand.Text(TextLayout.Fit(field.Placeholder, inner.Width, t => _measurer.Measure(t, px, false)), inner.X, y, px, false, Theme.TextDim));
            }
        }

        var elements = TextLayout.Elements(field.Text);
        // Caret counts entries of TextLayout.Elements, not chars, so the text before it is rebuilt
        // from those entries before measuring.
        float caretX = _measurer.Measure(string.Concat(elements.Take(field.Caret)), px, false);
        // Scrolls the text left just far enough to keep the caret in view. At scale 1, with 200
        // pixels of room and the caret at 250, the shift is 52 and the caret lands at 198, leaving
        // 2 pixels for its own width.
        float shift = Math.Max(0, caretX - inner.Width + (2 * s));
        if (field.Text.Length > 0)
        {
            Add(new DrawCommand.Text(field.Text, MathF.Round(inner.X - shift), y, px, false, disabled ? Theme.TextDim : Theme.Text));
        }

        // The caret shows for the first 0.55 of each second.
        if (focused && !disabled && (_time % 1.0) < 0.55)
        {
            float cx = MathF.Round(inner.X - shift + caretX);
            Add(new DrawCommand.Fill(new RectF(cx, y - (0.1f * px), Math.Max(1.5f, 2 * s), px * 1.2f), Theme.Text, 0));
        }

        // Components drawn after the field on the same object need the object's full clip again.
        SetClip(clip);
    }

    private void DrawSlider(ScreenObject o, Slider slider, RectF rect, bool disabled)
    {
        float s = _t.Scale;
        float trackH = Math.Max(3, 6 * s);
        float cy = rect.Y + (rect.Height / 2);
        float knob = Math.Min(rect.Height / 2, 9 * s);
        // Selection counts as well as the pointer, so the knob also grows when the slider is
        // merely selected.
        var active = Runtime.Input.PressedObject == o || Runtime.Input.Hovered == o || Runtime.Selected == o;
        if (active && !disabled)
        {
            knob = Math.Min(rect.Height / 2, 11 * s);
        }

        var track = new RectF(rect.X, cy - (trackH / 2), rect.Width, trackH);
        float t = Math.Clamp(slider.Normalized, 0, 1);
        // The knob's centre runs from one end of the track to the other, so at 0 and 1 half of it
        // reaches past the track.
        float kx = rect.X + (t * rect.Width);
        var fillColor = disabled ? Theme.TextDim : slider.FillColor;
        Add(new DrawCommand.Fill(track, disabled ? Theme.Fade(slider.TrackColor, 0.5f) : slider.TrackColor, trackH / 2));
        if (t > 0)
        {
            Add(new DrawCommand.Fill(track with { Width = kx - rect.X }, fillColor, trackH / 2));
        }

        Add(new DrawCommand.Circle(kx, cy, knob, disabled ? Theme.TextMuted : Rgba.White));
    }

    private void DrawProgress(ProgressBar bar, RectF rect, bool disabled)
    {
        float r = rect.Height / 2;
        Add(new DrawCommand.Fill(rect, bar.TrackColor, r));
        float t = bar.Normalized;
        if (t > 0)
        {
            var fill = disabled ? Theme.TextDim : bar.FillColor;
            // The fill is at least as wide as it is high, so its rounded ends keep their shape: 1%
            // of a 200 x 10 bar would be 2 pixels and is drawn as 10.
            Add(new DrawCommand.Fill(rect with { Width = Math.Max(rect.Height, rect.Width * t) }, fill, r));
        }
    }

    private void DrawScrollBar(ScreenObject o, ScrollBar bar, RectF rect, bool disabled)
    {
        // A thumb that fills practically the whole track leaves nothing to scroll, so neither
        // track nor thumb is drawn.
        if (bar.Size >= 0.999f)
        {
            return;
        }

        bool active = !disabled && (Runtime.Input.PressedObject == o || Runtime.Input.Hovered == o);
        if (bar.Vertical)
        {
            float w = Math.Min(rect.Width, (active ? 8 : 6) * _t.Scale);
            var track = new RectF(rect.X + ((rect.Width - w) / 2), rect.Y, w, rect.Height);
            Add(new DrawCommand.Fill(track, Rgba.White.WithAlpha(18), w / 2));
            float h = Math.Max(24 * _t.Scale, rect.Height * bar.Size);
            // A vertical bar's Value is 1 at the top and 0 at the bottom. With a height of 400 and
            // Size 0.25 at scale 1, the thumb is 100 high and moves over the other 300.
            float y = rect.Y + ((1 - bar.Value) * (rect.Height - h));
            Add(new DrawCommand.Fill(track with { Y = y, Height = h }, Rgba.White.WithAlpha((byte)(active ? 170 : 110)), w / 2));
        }
        else
        {
            float hgt = Math.Min(rect.Height, (active ? 8 : 6) * _t.Scale);
            var track = new RectF(rect.X, rect.Y + ((rect.Height - hgt) / 2), rect.Width, hgt);
            Add(new DrawCommand.Fill(track, Rgba.White.WithAlpha(18), hgt / 2));
            float w = Math.Max(24 * _t.Scale, rect.Width * bar.Size);
            // Horizontal bars are not inverted: Value 0 puts the thumb at the left end.
            float x = rect.X + (bar.Value * (rect.Width - w));
            Add(new DrawCommand.Fill(track with { X = x, Width = w }, Rgba.White.WithAlpha((byte)(active ? 170 : 110)), hgt / 2));
        }
    }

    private float Width(string line, float px, bool bold)
    {
        var key = (line, px, bold);
        if (_widths.TryGetValue(key, out var w))
        {
            return w;
        }

        if (_widths.Count >= MaxCachedLayouts)
        {
            _widths.Clear();
        }

        w = _measurer.Measure(line, px, bold);
        _widths[key] = w;
        return w;
    }

    private IReadOnlyList<string> Lines(string text, float px, float width, int maxLines, bool wrap, bool bold)
    {
        var key = (text, px, width, maxLines, wrap, bold);
        if (_lines.TryGetValue(key, out var cached))
        {
            return cached;
        }

        if (_lines.Count >= MaxCachedLayouts)
        {
            _lines.Clear();
        }

        // The result is shared by later frames that hit the same key, so callers must treat it as
        // read-only.
        var laid = TextLayout.Lay(text, width, maxLines, wrap, t => _measurer.Measure(t, px, bold));
        _lines[key] = laid;
        return laid;
    }

    private void DrawVideo(VideoPlayer video, RectF rect)
    {
        // A missing callback, a player without a size yet and a zero dimension all end here,
        // leaving whatever is already drawn beneath.
        if (VideoSizes?.Invoke(video) is not { Width: > 0, Height: > 0 } size)
        {
            return;
        }

        // Fit inside the rectangle keeping the picture's proportions.
        float scale = Math.Min(rect.Width / size.Width, rect.Height / size.Height);
        float w = size.Width * scale, h = size.Height * scale;
        // Centres the picture in the spare space: 1920 x 1080 in a 400 x 400 rectangle becomes 400
        // x 225, starting 87.5 pixels down.
        var dest = new RectF(rect.X + ((rect.Width - w) / 2), rect.Y + ((rect.Height - h) / 2), w, h);
        Add(new DrawCommand.Video(video, dest, size.Width, size.Height));
    }

    /// <summary>
    /// Neighbouring objects often share a clip, so a command is added only on a change. Adding a
    /// Clip command past this method would leave _clip out of step and a needed change could be
    /// skipped.
    /// </summary>
    private void SetClip(RectF clip)
    {
        if (clip != _clip)
        {
            _clip = clip;
            _out.Add(new DrawCommand.Clip(clip));
        }
    }

    private void Add(DrawCommand c) => _out.Add(c);
}
