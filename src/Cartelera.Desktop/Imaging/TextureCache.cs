using System.Collections.Concurrent;
using System.Diagnostics;
using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;
using Raylib_cs;
using PlatformImage = Cartelera.Platform.Imaging.Image;

namespace Cartelera.Desktop.Imaging;

/// <summary>
/// Textures of the images that elements show. Pixels are decoded (and scaled down when the image is more
/// than twice its drawn size) on worker threads; textures are created and freed on the main thread only,
/// a few per frame within a time budget. A texture is freed when the last element showing it is destroyed
/// or shows another image.
/// </summary>
public sealed class TextureCache : ITextureSource, IDisposable
{
    private readonly DiagnosticLog _log;
    private readonly ConcurrentQueue<(TextureEntry Entry, Raylib_cs.Image Pixels, bool Ok)> _decoded = new();
    private readonly Dictionary<ImageElement, TextureEntry> _byElement = new();
    private readonly HashSet<TextureEntry> _live = new();
    private readonly SemaphoreSlim _workers;
    private int _inFlight;

    public TextureCache(DiagnosticLog log, int workers = 0)
    {
        _log = log;
        _workers = new SemaphoreSlim(workers > 0 ? workers : Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
    }

    /// <summary>Time the main thread may spend creating textures in one frame.</summary>
    public double UploadBudgetMs { get; set; } = 4;

    /// <summary>Bytes of texture memory held now.</summary>
    public long TextureBytes { get; private set; }

    public int TextureCount { get; private set; }

    /// <summary>Decodes started and not yet uploaded or dropped.</summary>
    public int Pending => Volatile.Read(ref _inFlight) + _decoded.Count;

    public TextureHandle? Get(ImageElement element, PlatformImage image, float drawnWidth, float drawnHeight)
    {
        if (image.RendererData is not TextureEntry entry || entry.Freed)
        {
            entry = new TextureEntry(image);
            image.RendererData = entry;
            _live.Add(entry);
            StartDecode(entry, drawnWidth, drawnHeight);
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

        return entry.Handle;
    }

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

    /// <summary>Creates textures for decoded images, at least one and then while the budget lasts.</summary>
    /// <returns>How many textures were created.</returns>
    public int UploadPending()
    {
        int made = 0;
        long start = Stopwatch.GetTimestamp();
        while ((made == 0 || Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadBudgetMs) && _decoded.TryDequeue(out var item))
        {
            var (entry, pixels, ok) = item;
            if (!ok)
            {
                entry.Failed = true;
                _log.Warning($"image of {entry.Image.Width}x{entry.Image.Height} could not be decoded; it is not shown");
                continue;
            }

            if (entry.Freed)
            {
                Raylib.UnloadImage(pixels);
                continue;
            }

            var tex = Raylib.LoadTextureFromImage(pixels);
            Raylib.UnloadImage(pixels);
            if (!Raylib.IsTextureValid(tex))
            {
                entry.Failed = true;
                _log.Warning($"texture of {entry.Image.Width}x{entry.Image.Height} could not be created");
                continue;
            }

            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            entry.Texture = tex;
            entry.Handle = new TextureHandle(tex.Id, tex.Width, tex.Height);
            TextureBytes += entry.Bytes;
            TextureCount++;
            made++;
        }

        return made;
    }

    public void Dispose()
    {
        foreach (var e in _live.ToList())
        {
            Free(e);
        }

        while (_decoded.TryDequeue(out var item))
        {
            if (item.Ok)
            {
                Raylib.UnloadImage(item.Pixels);
            }
        }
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
        if (entry.Handle is not null)
        {
            Raylib.UnloadTexture(entry.Texture);
            TextureBytes -= entry.Bytes;
            TextureCount--;
            entry.Handle = null;
        }

        entry.Freed = true;
        _live.Remove(entry);
        if (entry.Image.RendererData == entry)
        {
            entry.Image.RendererData = null;
        }
    }

    private void StartDecode(TextureEntry entry, float drawnWidth, float drawnHeight)
    {
        var image = entry.Image;
        var (w, h) = UploadSize(image.Width, image.Height, drawnWidth, drawnHeight);
        var bytes = image.Encoded;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            await _workers.WaitAsync().ConfigureAwait(false);
            try
            {
                if (entry.Freed)
                {
                    return;
                }

                _decoded.Enqueue(DecodePixels(entry, bytes, w, h));
            }
            finally
            {
                _workers.Release();
                Interlocked.Decrement(ref _inFlight);
            }
        });
    }

    private static (TextureEntry, Raylib_cs.Image, bool) DecodePixels(TextureEntry entry, byte[] bytes, int w, int h)
    {
        try
        {
            bool png = bytes.Length > 4 && bytes[0] == 0x89 && bytes[1] == 0x50;
            var pixels = Raylib.LoadImageFromMemory(png ? ".png" : ".jpg", bytes);
            if (!Raylib.IsImageValid(pixels))
            {
                return (entry, default, false);
            }

            if (pixels.Width != w || pixels.Height != h)
            {
                Raylib.ImageResize(ref pixels, w, h);
            }

            return (entry, pixels, true);
        }
        catch (Exception)
        {
            return (entry, default, false);
        }
    }

    /// <summary>The image's own size, or, when it is more than twice its drawn size, twice the drawn size.</summary>
    public static (int Width, int Height) UploadSize(int width, int height, float drawnWidth, float drawnHeight)
    {
        if (drawnWidth <= 0 || drawnHeight <= 0)
        {
            return (width, height);
        }

        float k = Math.Min(2 * drawnWidth / width, 2 * drawnHeight / height);
        if (k >= 1)
        {
            return (width, height);
        }

        return (Math.Max(1, (int)MathF.Round(width * k)), Math.Max(1, (int)MathF.Round(height * k)));
    }
}
