using System.Numerics;
using Cartelera.Platform.Diagnostics;
using Raylib_cs;

namespace Cartelera.Desktop.Rendering;

/// <summary>
/// The program's own fonts (DejaVu Sans, regular and bold, from the assets folder), each at a few atlas sizes so
/// text is drawn from the nearest larger atlas and stays sharp at any window size. The atlases are rasterised on
/// one worker, smallest first, from <see cref="Prepare"/> on (before the window opens); a size becomes a texture
/// the first time text needs it, so the first frame waits only for the sizes it draws. Main thread only, once loaded.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private static readonly int[] s_sizes = { 16, 24, 36, 54, 80, 120 };
    private static readonly Dictionary<string, Prepared> s_prepared = new();

    private readonly Prepared _source;
    private readonly Dictionary<(int Size, bool Bold), Font> _fonts = new();

    private FontLibrary(Prepared source)
    {
        _source = source;
    }

    /// <summary>Latin-1, typographic punctuation, the euro and minus signs and a few symbols the screens use.</summary>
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

        cps.AddRange("–—‘’‚“”„…•·€™−←→↑↓▶■★☆✓✕♥".Select(ch => (int)ch));
        return cps.Distinct().ToArray();
    }

    /// <summary>Starts rasterising the atlases of <paramref name="fontsDir"/> on a worker; needs no window.</summary>
    public static void Prepare(string fontsDir)
    {
        lock (s_prepared)
        {
            if (!s_prepared.ContainsKey(fontsDir))
            {
                s_prepared[fontsDir] = Prepared.Start(fontsDir);
            }
        }
    }

    public static FontLibrary Load(string fontsDir, DiagnosticLog log)
    {
        Prepared source;
        lock (s_prepared)
        {
            if (!s_prepared.Remove(fontsDir, out source!))
            {
                source = Prepared.Start(fontsDir);
            }
        }

        foreach (var missing in source.Missing)
        {
            log.Warning($"font {missing} is missing; the built-in font is used");
        }

        return new FontLibrary(source);
    }

    public Font For(float pixelSize, bool bold)
    {
        bool b = bold && _source.HasBold;
        if (!b && !_source.HasRegular)
        {
            return Raylib.GetFontDefault();
        }

        int size = s_sizes[^1];
        foreach (int s in s_sizes)
        {
            if (s >= pixelSize * 0.95f)
            {
                size = s;
                break;
            }
        }

        if (_fonts.TryGetValue((size, b), out var font))
        {
            return font;
        }

        font = _source.Take(size, b) is { } atlas ? atlas.Upload() : Raylib.GetFontDefault();
        _fonts[(size, b)] = font;
        return font;
    }

    public float Measure(string text, float pixelSize, bool bold) =>
        text.Length == 0 ? 0 : Raylib.MeasureTextEx(For(pixelSize, bold), text, pixelSize, 0).X;

    public void Draw(string text, Vector2 position, float pixelSize, bool bold, Color color) =>
        Raylib.DrawTextEx(For(pixelSize, bold), text, position, pixelSize, 0, color);

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
        {
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(f);
            }
        }

        _fonts.Clear();
    }

    /// <summary>The atlases of one fonts folder, on their way from the worker.</summary>
    private sealed class Prepared
    {
        private readonly Dictionary<(int Size, bool Bold), TaskCompletionSource<Atlas?>> _atlases = new();

        public List<string> Missing { get; } = new();

        public bool HasRegular { get; private set; }

        public bool HasBold { get; private set; }

        public static Prepared Start(string fontsDir)
        {
            var p = new Prepared();
            var jobs = new List<(string Path, int Size, bool Bold)>();
            foreach (var (file, bold) in new[] { ("DejaVuSans.ttf", false), ("DejaVuSans-Bold.ttf", true) })
            {
                var path = System.IO.Path.Combine(fontsDir, file);
                if (!File.Exists(path))
                {
                    p.Missing.Add(path);
                    continue;
                }

                if (bold)
                {
                    p.HasBold = true;
                }
                else
                {
                    p.HasRegular = true;
                }

                foreach (int size in s_sizes)
                {
                    p._atlases[(size, bold)] = new TaskCompletionSource<Atlas?>(TaskCreationOptions.RunContinuationsAsynchronously);
                    jobs.Add((path, size, bold));
                }
            }

            // One worker, smallest sizes first: the screens' text sizes come early and the window opens meanwhile.
            var ordered = jobs.OrderBy(j => j.Size).ThenBy(j => j.Bold).ToList();
            _ = Task.Run(() =>
            {
                var cps = Codepoints();
                var files = new Dictionary<string, byte[]>();
                foreach (var (path, size, bold) in ordered)
                {
                    try
                    {
                        if (!files.TryGetValue(path, out var data))
                        {
                            data = File.ReadAllBytes(path);
                            files[path] = data;
                        }

                        p._atlases[(size, bold)].TrySetResult(Atlas.Make(data, size, cps));
                    }
                    catch (IOException)
                    {
                        p._atlases[(size, bold)].TrySetResult(null);
                    }
                }
            });
            return p;
        }

        /// <summary>Waits for one atlas; null when it could not be made.</summary>
        public Atlas? Take(int size, bool bold) =>
            _atlases.TryGetValue((size, bold), out var t) ? t.Task.GetAwaiter().GetResult() : null;
    }

    /// <summary>One size of one face, rasterised the way raylib's own font loading does it, waiting for its texture.</summary>
    private sealed unsafe class Atlas
    {
        private const int Padding = 4;

        private Raylib_cs.Image _image;
        private Rectangle* _recs;
        private GlyphInfo* _glyphs;
        private int _count;
        private int _size;

        public static Atlas? Make(byte[] data, int size, int[] codepoints)
        {
            var atlas = new Atlas { _size = size, _count = codepoints.Length };
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
            {
                atlas._glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
                if (atlas._glyphs == null)
                {
                    return null;
                }

                Rectangle* recs = null;
                atlas._image = Raylib.GenImageFontAtlas(atlas._glyphs, &recs, codepoints.Length, size, Padding, 0);
                atlas._recs = recs;
            }

            return atlas;
        }

        /// <summary>Main thread, window open: the atlas becomes a texture and the glyphs a font.</summary>
        public Font Upload()
        {
            var texture = Raylib.LoadTextureFromImage(_image);
            Raylib.UnloadImage(_image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new Font
            {
                BaseSize = _size,
                GlyphCount = _count,
                GlyphPadding = Padding,
                Texture = texture,
                Recs = _recs,
                Glyphs = _glyphs,
            };
        }
    }
}
