/*
 * Turns a key and a display name into the bytes of a JPEG. Render hashes the key with Fnv1a and
 * takes colours and bands from different bits of that hash, then lays the name over them in lines
 * from Wrap. Each call has its own surface, paints and fonts; the calls share only the typeface,
 * which FindTypeface looks up once, on first use. PosterStore names its cached files by key and
 * title alone, so a change to the drawing does not reach posters already on disk.
 */
using SkiaSharp;

namespace Cartelera.CatalogueServer.Posters;

/// <summary>
/// Draws a poster for a title that has no real one: a gradient whose colours come from the key name (so the same
/// key always gives the same picture) and the display name.
/// </summary>
public sealed class PosterGenerator
{
    public const int Width = 292;
    public const int Height = 512;

    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ];

    /// <summary>
    /// Shared by all renders for the life of the process, so Render disposes its fonts but not
    /// this.
    /// </summary>
    private static readonly Lazy<SKTypeface> Typeface = new(FindTypeface);

    public byte[] Render(string key, string displayName)
    {
        var hash = Fnv1a(key);
        var hue = hash % 360;
        var top = SKColor.FromHsv(hue, 55, 70);
        // The lower colour lies 40 to 119 degrees further round the colour wheel, and the modulo
        // brings it back into range: hue 300 with an offset of 119 gives 419 % 360 = 59.
        var bottom = SKColor.FromHsv((hue + 40 + (hash >> 9) % 80) % 360, 80, 18);

        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;

        using (var gradient = new SKPaint())
        {
            gradient.Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0), new SKPoint(Width * 0.3f, Height), [top, bottom], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, Width, Height, gradient);
        }

        // A few soft bands so that posters of similar colours still look apart.
        using (var band = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(18) })
        {
            for (var i = 0; i < 3; i++)
            {
                var y = (hash >> (i * 7)) % Height;
                canvas.Save();
                // Tilts the band by -20 to 19 degrees about its own height at mid-width. Save and
                // Restore keep one band's tilt from adding to the next, and the rectangle runs
                // from -292 to 584 so that its slanted ends stay outside the picture.
                canvas.RotateDegrees(-20 + (hash >> (i * 5)) % 40, Width / 2f, y);
                canvas.DrawRect(-Width, y, Width * 3, 24 + (hash >> (i * 3)) % 40, band);
                canvas.Restore();
            }
        }

        using var font = new SKFont(Typeface.Value, 30) { Edging = SKFontEdging.Antialias };
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(150) };

        var lines = Wrap(displayName, font, Width - 36);
        // Sizes go 30, 27, 24, 21, 18, 15. At 15 the loop stops even if more than five lines
        // remain, and all of them are drawn.
        while (lines.Count > 5 && font.Size > 16)
        {
            font.Size -= 3;
            lines = Wrap(displayName, font, Width - 36);
        }

        var lineHeight = font.Size * 1.25f;
        // Centres the baselines on 62% of the height, about 317. Three lines at size 30 are 37.5
        // apart, so the first sits near 280 and the last near 355.
        var y0 = Height * 0.62f - (lines.Count - 1) * lineHeight / 2;
        for (var i = 0; i < lines.Count; i++)
        {
            var y = y0 + i * lineHeight;
            canvas.DrawText(lines[i], Width / 2f + 2, y + 2, SKTextAlign.Center, font, shadow);
            canvas.DrawText(lines[i], Width / 2f, y, SKTextAlign.Center, font, text);
        }

        using var small = new SKFont(Typeface.Value, 14);
        using var label = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(170) };
        canvas.DrawText("CARTELERA", Width / 2f, 40, SKTextAlign.Center, small, label);

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 88);
        return data.ToArray();
    }

    /// <summary>
    /// Mixes in whole UTF-16 units, not bytes, and relies on uint multiplication wrapping round.
    /// PosterStore also puts this hash of the title into cached file names, so changing it alters
    /// both the colours and those names.
    /// </summary>
    internal static uint Fnv1a(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash;
    }

    /// <summary>
    /// Fills each line greedily, measuring with the font's current size, so the result must be
    /// computed again after a size change. A single word wider than maxWidth gets a line of its own
    /// and is not split; a text of only spaces gives no lines.
    /// </summary>
    private static List<string> Wrap(string text, SKFont font, float maxWidth)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && font.MeasureText(candidate) > maxWidth)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }
        }

        if (current.Length > 0)
        {
            lines.Add(current);
        }

        return lines;
    }

    /// <summary>
    /// A file that exists but does not load as a font is passed over for the next. In the folder
    /// search the ordinal sort makes the choice depend on the paths, not on the order in which the
    /// file system lists them.
    /// </summary>
    private static SKTypeface FindTypeface()
    {
        foreach (var path in FontCandidates)
        {
            if (File.Exists(path) && SKTypeface.FromFile(path) is { } face)
            {
                return face;
            }
        }

        // Any font the system has beats none: the native library used here does not ask fontconfig.
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(root))
            {
                continue;
            }

            foreach (var path in Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (SKTypeface.FromFile(path) is { } face)
                {
                    return face;
                }
            }
        }

        return SKTypeface.FromFamilyName("sans-serif") ?? SKTypeface.Default;
    }
}
