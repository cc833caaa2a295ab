using System.Numerics;
using Cartelera.Platform.Diagnostics;
using Raylib_cs;

namespace Cartelera.Desktop.Rendering;

/// <summary>
/// The program's own fonts (DejaVu Sans, regular and bold, from the assets folder), each loaded at a few
/// atlas sizes so text is drawn from the nearest larger atlas and stays sharp at any window size.
/// Needs an open window.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private static readonly int[] s_sizes = { 16, 24, 36, 54, 80, 120 };

    private readonly List<(int Size, Font Font)> _regular = new();
    private readonly List<(int Size, Font Font)> _bold = new();

    private FontLibrary()
    {
    }

    /// <summary>Latin-1, typographic punctuation, the euro sign and a few symbols the screens use.</summary>
    public static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            cps.Add(c);
        }

        for (int c = 160; c <= 255; c++)
        {
            cps.Add(c);
        }

        cps.AddRange("–—‘’‚“”„…•·€™←→↑↓▶■★☆✓✕♥".Select(ch => (int)ch));
        return cps.Distinct().ToArray();
    }

    public static FontLibrary Load(string fontsDir, DiagnosticLog log)
    {
        var lib = new FontLibrary();
        var cps = Codepoints();
        foreach (var (file, list) in new[] { ("DejaVuSans.ttf", lib._regular), ("DejaVuSans-Bold.ttf", lib._bold) })
        {
            var path = Path.Combine(fontsDir, file);
            if (!File.Exists(path))
            {
                log.Warning($"font {path} is missing; the built-in font is used");
                continue;
            }

            foreach (int size in s_sizes)
            {
                var font = Raylib.LoadFontEx(path, size, cps, cps.Length);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                list.Add((size, font));
            }
        }

        return lib;
    }

    public Font For(float pixelSize, bool bold)
    {
        var list = bold && _bold.Count > 0 ? _bold : _regular;
        if (list.Count == 0)
        {
            return Raylib.GetFontDefault();
        }

        foreach (var (size, font) in list)
        {
            if (size >= pixelSize * 0.95f)
            {
                return font;
            }
        }

        return list[^1].Font;
    }

    public float Measure(string text, float pixelSize, bool bold) =>
        text.Length == 0 ? 0 : Raylib.MeasureTextEx(For(pixelSize, bold), text, pixelSize, 0).X;

    public void Draw(string text, Vector2 position, float pixelSize, bool bold, Color color) =>
        Raylib.DrawTextEx(For(pixelSize, bold), text, position, pixelSize, 0, color);

    public void Dispose()
    {
        foreach (var (_, f) in _regular.Concat(_bold))
        {
            Raylib.UnloadFont(f);
        }

        _regular.Clear();
        _bold.Clear();
    }
}
