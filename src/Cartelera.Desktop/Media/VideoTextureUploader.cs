using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;

namespace Cartelera.Desktop.Media;

/// <summary>
/// The texture of each video player's newest picture. <see cref="Get"/> copies a picture to the graphics card only
/// when it is new, keeps one texture per player (remade when the picture's size changes), and frees it when the
/// player is forgotten or its object destroyed. Main thread only.
/// </summary>
public sealed class VideoTextureUploader : IDisposable
{
    private readonly IVideoTextureTarget _target;
    private readonly Dictionary<VideoPlayer, Entry> _entries = new();
    private readonly Action<VideoFrame> _upload;
    private Entry? _uploading;

    public VideoTextureUploader()
        : this(new RaylibVideoTextureTarget())
    {
    }

    internal VideoTextureUploader(IVideoTextureTarget target)
    {
        _target = target;
        _upload = Upload;
    }

    /// <summary>Pictures copied to the graphics card so far.</summary>
    public long Uploads { get; private set; }

    public int TextureCount => _entries.Values.Count(e => e.Texture is not null);

    /// <summary>
    /// The texture to draw for <paramref name="player"/>, after copying its picture if a newer one was decoded;
    /// null before its first picture. Draw it inside the player object's rectangle keeping its proportions.
    /// </summary>
    public TextureHandle? Get(VideoPlayer player)
    {
        if (!_entries.TryGetValue(player, out var entry))
        {
            entry = new Entry();
            _entries[player] = entry;
        }

        _uploading = entry;
        try
        {
            player.ReadFrame(entry.Sequence, _upload);
        }
        finally
        {
            _uploading = null;
        }

        return entry.Texture;
    }

    /// <summary>The sequence of the picture last copied for <paramref name="player"/>.</summary>
    public long SequenceOf(VideoPlayer player) => _entries.TryGetValue(player, out var e) ? e.Sequence : long.MinValue;

    public void Forget(VideoPlayer player)
    {
        if (_entries.Remove(player, out var entry))
        {
            Free(entry);
        }
    }

    /// <summary>Frees the textures of the destroyed object's players; hook it to the runtime's destroy event.</summary>
    public void OnObjectDestroyed(ScreenObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is VideoPlayer p)
            {
                Forget(p);
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            Free(e);
        }

        _entries.Clear();
    }

    private void Upload(VideoFrame frame)
    {
        var entry = _uploading!;
        entry.Sequence = frame.Sequence;
        if (entry.Texture is { } t && (t.Width != frame.Width || t.Height != frame.Height || entry.Bgra != frame.Bgra))
        {
            Free(entry);
        }

        if (entry.Texture is { } texture)
        {
            _target.Update(texture, frame);
        }
        else
        {
            entry.Texture = _target.Create(frame);
            entry.Bgra = frame.Bgra;
        }

        Uploads++;
    }

    private void Free(Entry entry)
    {
        if (entry.Texture is { } t)
        {
            _target.Free(t);
            entry.Texture = null;
        }
    }

    private sealed class Entry
    {
        public long Sequence { get; set; } = long.MinValue;

        public TextureHandle? Texture { get; set; }

        public bool Bgra { get; set; }
    }
}
