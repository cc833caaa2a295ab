using System.Collections.Concurrent;
using System.Diagnostics;
using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;
using PlatformImage = Cartelera.Platform.Imaging.Image;

namespace Cartelera.Desktop.Imaging;

/// <summary>
/// The card's copies of the images that elements show. A texture is made at the size the image is drawn
/// (times the window's pixel scale), never larger than the image itself; pixels are decoded on worker
/// threads and textures made and freed on the main thread only, a few per pass within a time budget.
/// Only what was drawn or lay near the screen in the last <see cref="KeepPasses"/> passes stays on the
/// card, and never more than <see cref="BudgetBytes"/> beyond what the last pass drew (what lies near the
/// screen counts against the budget); an evicted texture
/// is made again from the image's encoded body, which the image keeps, so nothing is fetched again.
/// Everything an element held is freed when it is destroyed or shows another image.
/// </summary>
public sealed class TextureCache : ITextureSource, IDisposable
{
    public const long DefaultBudgetBytes = 64L << 20;

    /// <summary>Bodies above this size are swapped for a re-encoding of at most twice the drawn size.</summary>
    public const int CompactAboveBytes = 256 * 1024;

    private static readonly Comparison<TextureEntry> s_byLastUse = (a, b) => a.LastUsed.CompareTo(b.LastUsed);

    private readonly DiagnosticLog _log;
    private readonly ITextureGpu _gpu;
    private readonly ConcurrentQueue<(TextureEntry Entry, DecodedPixels? Pixels)> _decoded = new();
    private readonly Dictionary<ImageElement, TextureEntry> _byElement = new();
    private readonly HashSet<TextureEntry> _live = new();
    private readonly List<TextureEntry> _resident = new();
    private readonly List<TextureEntry> _scratch = new();
    private readonly SemaphoreSlim _workers;

    /// <summary>
    /// Decodes started and not yet uploaded, at most: about a screenful of posters. A thousand posters decoded
    /// ahead of their uploads would each take a new large buffer, and the large-object heap then costs a
    /// collection that stops the main thread while the menu draws.
    /// </summary>
    public const int MaxHeldDecodes = DecodedPixels.PooledPerSize;

    private readonly SemaphoreSlim _held = new(MaxHeldDecodes);
    private readonly DecodeBudget _budget = DecodeBudget.Shared;
    private int _inFlight;
    private long _pass;
    private long _serial;

    public TextureCache(DiagnosticLog log, ITextureGpu? gpu = null, int workers = 0)
    {
        _log = log;
        _gpu = gpu ?? new RaylibTextureGpu();
        _workers = new SemaphoreSlim(workers > 0 ? workers : Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
    }

    /// <summary>Time the main thread may spend creating textures in one pass.</summary>
    public double UploadBudgetMs { get; set; } = 4;

    /// <summary>Texture memory allowed for what the last pass did not draw.</summary>
    public long BudgetBytes { get; set; } = DefaultBudgetBytes;

    /// <summary>Passes a texture stays on the card after it was last drawn or near the screen.</summary>
    public int KeepPasses { get; set; } = 60;

    /// <summary>Window pixels to the card's pixels (above 1 on a high-density screen).</summary>
    public float PixelScale { get; set; } = 1;

    /// <summary>Bytes of texture memory held now.</summary>
    public long TextureBytes { get; private set; }

    public int TextureCount => _resident.Count;

    /// <summary>Textures freed to keep within the rules since the cache was made (not counting freed images).</summary>
    public long Evictions { get; private set; }

    /// <summary>Decodes running or waiting for a worker.</summary>
    public int Decoding => Volatile.Read(ref _inFlight);

    /// <summary>Decodes started and not yet uploaded or dropped.</summary>
    public int Pending => Volatile.Read(ref _inFlight) + _decoded.Count;

    /// <summary>Whether the element's image has its texture on the card, so a drawn pass shows it.</summary>
    public bool HasTexture(ImageElement element) =>
        _byElement.TryGetValue(element, out var entry) && !entry.Freed && entry.Handle is not null;

    public TextureHandle? Get(ImageElement element, PlatformImage image, float drawnWidth, float drawnHeight) =>
        Use(element, image, drawnWidth, drawnHeight, drawn: true);

    public void Prefetch(ImageElement element, PlatformImage image, float drawnWidth, float drawnHeight) =>
        Use(element, image, drawnWidth, drawnHeight, drawn: false);

    public void Forget(ImageElement element)
    {
        if (_byElement.Count > 0 && _byElement.TryGetValue(element, out var entry))
        {
            Release(element, entry);
        }
    }

    /// <summary>Frees what the destroyed object's elements held; hooked to the runtime's destroy event.</summary>
    public void OnObjectDestroyed(ScreenObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is ImageElement img)
            {
                Forget(img);
            }
        }
    }

    /// <summary>
    /// Starts a pass: creates textures for decoded images (at least one, then while the time budget lasts),
    /// then frees what the rules no longer keep. Call once per pass, before the draw list is built.
    /// </summary>
    /// <returns>How many textures were created.</returns>
    public int UploadPending()
    {
        _pass++;
        int made = 0;
        long start = Stopwatch.GetTimestamp();
        while ((made == 0 || Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadBudgetMs) && _decoded.TryDequeue(out var item))
        {
            var (entry, pixels) = item;
            _held.Release();
            entry.DecodingWidth = 0;
            if (pixels is null)
            {
                entry.Failed = true;
                _log.Warning($"image of {entry.Image.Width}x{entry.Image.Height} could not be decoded; it is not shown");
                continue;
            }

            try
            {
                if (entry.Freed || (entry.Handle is { } had && had.Width >= pixels.Width && had.Height >= pixels.Height))
                {
                    continue;
                }

                var tex = _gpu.Create(pixels) is { } made1 ? made1 with { Serial = ++_serial } : (TextureHandle?)null;
                if (tex is null)
                {
                    entry.Failed = true;
                    _log.Warning($"texture of {entry.Image.Width}x{entry.Image.Height} could not be created");
                    continue;
                }

                Unload(entry);
                entry.Handle = tex;
                TextureBytes += entry.Bytes;
                entry.ResidentIndex = _resident.Count;
                _resident.Add(entry);
                made++;
            }
            finally
            {
                pixels.Return();
            }
        }

        Evict();
        return made;
    }

    /// <summary>
    /// The window draws the last pass's list again without building it: what that list used stays in use,
    /// so a still screen never loses the textures it shows. Call after <see cref="UploadPending"/>.
    /// </summary>
    public void HoldLastPass()
    {
        foreach (var e in _resident)
        {
            if (e.LastUsed == _pass - 1)
            {
                e.LastUsed = _pass;
            }

            if (e.LastDrawn == _pass - 1)
            {
                e.LastDrawn = _pass;
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in _live.ToList())
        {
            Free(e);
        }

        while (_decoded.TryDequeue(out var item))
        {
            item.Pixels?.Return();
            _held.Release();
        }
    }

    /// <summary>The drawn size on each side, rounded up, never above the image's own; the own size when nothing is drawn.</summary>
    public static (int Width, int Height) UploadSize(int width, int height, float drawnWidth, float drawnHeight)
    {
        if (drawnWidth <= 0 || drawnHeight <= 0)
        {
            return (width, height);
        }

        // A hair under a whole pixel still rounds up, so the card is never a pixel short (a soft picture).
        return (Math.Clamp((int)MathF.Ceiling(drawnWidth - 0.01f), 1, width), Math.Clamp((int)MathF.Ceiling(drawnHeight - 0.01f), 1, height));
    }

    private TextureHandle? Use(ImageElement element, PlatformImage image, float drawnWidth, float drawnHeight, bool drawn)
    {
        if (image.RendererData is not TextureEntry entry || entry.Freed)
        {
            entry = new TextureEntry(image);
            image.RendererData = entry;
            _live.Add(entry);
        }

        if (!_byElement.TryGetValue(element, out var old) || old != entry)
        {
            if (old is not null)
            {
                Release(element, old);
            }

            _byElement[element] = entry;
            entry.Users.Add(element);
        }

        entry.LastUsed = _pass;
        if (drawn)
        {
            entry.LastDrawn = _pass;
        }

        if (entry.Failed)
        {
            return null;
        }

        var (w, h) = UploadSize(image.Width, image.Height, drawnWidth * PixelScale, drawnHeight * PixelScale);
        var want = (Math.Max(w, entry.Wanted.Width), Math.Max(h, entry.Wanted.Height));
        entry.Wanted = want;
        bool small = entry.Handle is not { } t || t.Width < want.Item1 || t.Height < want.Item2;
        if (small && entry.DecodingWidth < want.Item1)
        {
            StartDecode(entry, want.Item1, want.Item2);
        }

        return entry.Handle;
    }

    private void Evict()
    {
        long keepFrom = _pass - KeepPasses;
        for (int i = _resident.Count - 1; i >= 0; i--)
        {
            if (_resident[i].LastUsed < keepFrom)
            {
                Unload(_resident[i]);
                Evictions++;
            }
        }

        if (TextureBytes <= BudgetBytes)
        {
            return;
        }

        // Over the budget: the least recently used first, never what the last pass drew.
        long drawnFrom = _pass - 1;
        long onScreen = 0;
        foreach (var e in _resident)
        {
            if (e.LastDrawn >= drawnFrom)
            {
                onScreen += e.Bytes;
            }
        }

        _scratch.Clear();
        _scratch.AddRange(_resident);
        _scratch.Sort(s_byLastUse);
        foreach (var e in _scratch)
        {
            if (TextureBytes - onScreen <= BudgetBytes)
            {
                break;
            }

            if (e.LastDrawn >= drawnFrom)
            {
                continue;
            }

            Unload(e);
            Evictions++;
        }

        _scratch.Clear();
    }

    /// <summary>Takes the entry's texture off the card; the entry stays, ready to be made again.</summary>
    private void Unload(TextureEntry entry)
    {
        if (entry.Handle is not { } h)
        {
            return;
        }

        _gpu.Delete(h);
        TextureBytes -= entry.Bytes;
        entry.Handle = null;
        entry.Wanted = default;
        int i = entry.ResidentIndex;
        entry.ResidentIndex = -1;
        int last = _resident.Count - 1;
        if (i < last)
        {
            _resident[i] = _resident[last];
            _resident[i].ResidentIndex = i;
        }

        _resident.RemoveAt(last);
    }

    private void Release(ImageElement element, TextureEntry entry)
    {
        _byElement.Remove(element);
        entry.Users.Remove(element);
        if (entry.Users.Count == 0)
        {
            Free(entry);
        }
    }

    private void Free(TextureEntry entry)
    {
        Unload(entry);
        entry.Freed = true;
        _live.Remove(entry);
        if (entry.Image.RendererData == entry)
        {
            entry.Image.RendererData = null;
        }
    }

    private void StartDecode(TextureEntry entry, int w, int h)
    {
        entry.DecodingWidth = w;
        var image = entry.Image;
        var bytes = image.Encoded;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            await _held.WaitAsync().ConfigureAwait(false);
            await _workers.WaitAsync().ConfigureAwait(false);
            try
            {
                if (entry.Freed)
                {
                    _decoded.Enqueue((entry, new DecodedPixels(Array.Empty<byte>(), 0, 0)));
                    return;
                }

                bool compact = bytes.Length > CompactAboveBytes;

                // What the decode will allocate is reserved before it starts, so the decodes at once stay within budget.
                if (PixelDecoder.Plan(bytes, w, h) is not { } plan)
                {
                    _decoded.Enqueue((entry, null));
                    return;
                }

                long reserved = await _budget.ReserveAsync(plan.Bytes).ConfigureAwait(false);
                try
                {
                    var pixels = PixelDecoder.Decode(bytes, w, h, compact ? 2 : 0, out var smaller);
                    if (smaller is not null && smaller.Length < bytes.Length)
                    {
                        image.ReplaceEncoded(smaller);
                    }

                    _decoded.Enqueue((entry, pixels));
                }
                finally
                {
                    _budget.Release(reserved);
                }
            }
            catch (Exception)
            {
                _decoded.Enqueue((entry, null));
            }
            finally
            {
                _workers.Release();
                Interlocked.Decrement(ref _inFlight);
            }
        });
    }
}
