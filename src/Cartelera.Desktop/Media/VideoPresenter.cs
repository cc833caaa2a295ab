using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Media;

/// <summary>
/// Gets video pictures to the window by the cheapest road. A picture that nothing is drawn over, shown at its own
/// size, goes straight into the window (<see cref="XShmVideoOutput"/>): the draw list keeps a plain placeholder for
/// it, so a new picture alone never redraws the screen. Any other picture (scaled, clipped, or under controls)
/// becomes a texture that the renderer draws. Main thread only.
/// </summary>
public sealed class VideoPresenter : IDisposable
{
    /// <summary>Set to "0" to send every picture through textures.</summary>
    public const string DirectVariable = "CARTELERA_VIDEO_DIRECT";

    private readonly VideoTextureUploader _textures;
    private readonly DiagnosticLog _log;
    private readonly Func<IVideoWindowOutput?>? _openDirect;
    private readonly Dictionary<VideoPlayer, Direct> _direct = new();
    private readonly List<VideoPlayer> _shownDirect = new();
    private readonly List<int> _placeholders = new();
    private Dictionary<VideoPlayer, (int, int)?> _asking = new();
    private Dictionary<VideoPlayer, (int, int)?> _asked = new();
    private IVideoWindowOutput? _output;
    private bool _outputTried;

    /// <param name="openDirect">Opens the direct output once the window exists; null keeps every picture a texture.</param>
    internal VideoPresenter(VideoTextureUploader textures, DiagnosticLog log, Func<IVideoWindowOutput?>? openDirect)
    {
        _textures = textures;
        _log = log;
        _openDirect = openDirect;
    }

    /// <summary>Pictures put straight into the window so far.</summary>
    public long DirectPuts { get; private set; }

    public VideoTextureUploader Textures => _textures;

    /// <summary>Opens the direct output now (the window must exist); true when pictures can go straight to it.</summary>
    public bool DirectAvailable() => _openDirect is not null && Output() is { Broken: false };

    internal static bool DirectWanted(Func<string, string?>? env = null) =>
        (env ?? Environment.GetEnvironmentVariable)(DirectVariable) != "0";

    /// <summary>The size of <paramref name="player"/>'s pictures, or null before the first; for the draw list.</summary>
    public (int Width, int Height)? SizeOf(VideoPlayer player)
    {
        var size = Peek(player);
        _asking[player] = size;
        return size;
    }

    /// <summary>
    /// Whether a player the last draw list was built around has pictures of another size now (its first ones,
    /// typically): a list kept because nothing else changed would not show them.
    /// </summary>
    public bool NeedsRebuild()
    {
        foreach (var (player, size) in _asked)
        {
            if (Peek(player) != size)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Replaces each video command of <paramref name="list"/> (built this pass) in place: a texture command for a
    /// picture drawn through the renderer, or an unchanging placeholder for one that goes straight to the window.
    /// </summary>
    public void Resolve(List<DrawCommand> list, RectF viewport)
    {
        (_asked, _asking) = (_asking, _asked);
        _asking.Clear();
        _shownDirect.Clear();
        _placeholders.Clear();
        var clip = viewport;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case DrawCommand.Clip c:
                    clip = c.Rect;
                    break;
                case DrawCommand.Video v:
                    if (CanGoDirect(list, i, v, clip))
                    {
                        _placeholders.Add(i);
                        list[i] = Placeholder(v);
                    }
                    else
                    {
                        list[i] = AsTexture(v);
                    }

                    break;
            }
        }

        foreach (var gone in _direct.Keys.Where(p => !_shownDirect.Contains(p)).ToList())
        {
            _direct.Remove(gone);
        }
    }

    /// <summary>
    /// Before the renderer redraws the window: the placeholders of <paramref name="list"/> become textures of the
    /// newest pictures, so the redraw itself shows them; returns the list to paint.
    /// </summary>
    public List<DrawCommand> ForRedraw(List<DrawCommand> list)
    {
        if (_shownDirect.Count == 0)
        {
            return list;
        }

        var painted = new List<DrawCommand>(list);
        for (int k = 0; k < _placeholders.Count; k++)
        {
            var player = _shownDirect[k];
            var d = _direct[player];
            if (_textures.Get(player) is { } tex)
            {
                painted[_placeholders[k]] = new DrawCommand.Texture(tex, new RectF(0, 0, tex.Width, tex.Height), d.Dest, Rgba.White, 0, player.FrameSequence);
                d.Sequence = _textures.SequenceOf(player);
            }
        }

        return painted;
    }

    /// <summary>After drawing (or not): puts every newer direct picture into the window; returns how many.</summary>
    public int PresentDirect()
    {
        int puts = 0;
        foreach (var player in _shownDirect)
        {
            var d = _direct[player];
            player.ReadFrame(d.Sequence, f =>
            {
                d.Sequence = f.Sequence;
                if (f.Bgra && _output is { } o && o.Put(f, (int)MathF.Round(d.Dest.X), (int)MathF.Round(d.Dest.Y)))
                {
                    puts++;
                }
            });
        }

        DirectPuts += puts;
        return puts;
    }

    public void OnObjectDestroyed(ScreenObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is VideoPlayer p)
            {
                _direct.Remove(p);
                _asked.Remove(p);
                _asking.Remove(p);
                _textures.Forget(p);
            }
        }
    }

    public void Dispose()
    {
        _output?.Dispose();
        _output = null;
        _textures.Dispose();
    }

    private static (int, int)? Peek(VideoPlayer player)
    {
        (int, int)? size = null;
        player.ReadFrame(-1, f => size = (f.Width, f.Height));
        return size;
    }

    private DrawCommand.Fill Placeholder(DrawCommand.Video v)
    {
        if (!_direct.TryGetValue(v.Player, out var d))
        {
            // Its first pass on this road: the redraw this causes shows the picture as a texture.
            d = new Direct();
            _direct[v.Player] = d;
        }

        d.Dest = v.Dest;
        _shownDirect.Add(v.Player);
        return new DrawCommand.Fill(v.Dest, Rgba.Black, 0);
    }

    private DrawCommand AsTexture(DrawCommand.Video v)
    {
        _direct.Remove(v.Player);
        if (_textures.Get(v.Player) is not { } tex)
        {
            return new DrawCommand.Fill(v.Dest, Rgba.Black, 0);
        }

        return new DrawCommand.Texture(tex, new RectF(0, 0, tex.Width, tex.Height), v.Dest, Rgba.White, 0, v.Player.FrameSequence);
    }

    // Straight to the window only at its own size, whole inside its clip and the window, with nothing drawn over it.
    private bool CanGoDirect(List<DrawCommand> list, int index, DrawCommand.Video v, RectF clip)
    {
        if (_openDirect is null || !OneToOne(v) || !Inside(v.Dest, clip) || Output() is not { Broken: false })
        {
            return false;
        }

        for (int j = index + 1; j < list.Count; j++)
        {
            if (Covers(list[j], v.Dest))
            {
                return false;
            }
        }

        return true;
    }

    private IVideoWindowOutput? Output()
    {
        if (!_outputTried)
        {
            _outputTried = true;
            _output = _openDirect!();
            if (_output is not null)
            {
                _log.Trace("video: pictures shown at their own size go straight to the window");
            }
        }

        return _output;
    }

    private static bool OneToOne(DrawCommand.Video v) =>
        Math.Abs(v.Dest.Width - v.Width) < 0.5f && Math.Abs(v.Dest.Height - v.Height) < 0.5f
        && Math.Abs(v.Dest.X - MathF.Round(v.Dest.X)) < 0.01f && Math.Abs(v.Dest.Y - MathF.Round(v.Dest.Y)) < 0.01f;

    private static bool Inside(RectF r, RectF clip) =>
        r.X >= clip.X - 0.5f && r.Y >= clip.Y - 0.5f && r.Right <= clip.Right + 0.5f && r.Bottom <= clip.Bottom + 0.5f;

    // Whether a later command draws anything inside r; text has no known width, so it reaches to the right.
    private static bool Covers(DrawCommand c, RectF r) => c switch
    {
        DrawCommand.Fill f => f.Rect.Overlaps(r) && f.Color.A > 0,
        DrawCommand.Outline o => o.Rect.Overlaps(r),
        DrawCommand.Circle ci => new RectF(ci.X - ci.Radius, ci.Y - ci.Radius, ci.Radius * 2, ci.Radius * 2).Overlaps(r),
        DrawCommand.Text t => t.X < r.Right && t.Y < r.Bottom && t.Y + (t.PixelSize * 1.5f) > r.Y,
        DrawCommand.Texture tx => tx.Dest.Overlaps(r),
        DrawCommand.Video vv => vv.Dest.Overlaps(r),
        _ => false,
    };

    private sealed class Direct
    {
        public RectF Dest { get; set; }

        public long Sequence { get; set; } = long.MinValue;
    }
}
