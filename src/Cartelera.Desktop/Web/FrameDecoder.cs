using System.Collections.Concurrent;
using Raylib_cs;

namespace Cartelera.Desktop.Web;

/// <summary>
/// Decodes screencast images off the main thread, only ever the newest one: a frame that arrives while
/// another is decoding replaces the waiting one. Pixel buffers are reused once the drawer gives them back.
/// </summary>
internal sealed class FrameDecoder : IDisposable
{
    private readonly SemaphoreSlim _signal = new(0, 1);
    private readonly ConcurrentQueue<byte[]> _spare = new();
    private readonly CancellationTokenSource _stop = new();

    // Taken once: the loop may look again after Dispose has freed the source.
    private readonly CancellationToken _stopped;
    private string? _waiting;
    private WebViewFrame? _decoded;
    private long _sequence;

    public FrameDecoder()
    {
        _stopped = _stop.Token;
        _ = Task.Run(Loop);
    }

    /// <summary>The number of images that could not be decoded.</summary>
    public int Failures { get; private set; }

    /// <summary>Queues a base64 JPEG or PNG; any thread.</summary>
    public void Offer(string base64)
    {
        // The image must be stored before the signal, or the loop could wake, find nothing and
        // sleep while an image waits.
        Interlocked.Exchange(ref _waiting, base64);
        try
        {
            if (_signal.CurrentCount == 0)
            {
                _signal.Release();
            }
        }
        catch (SemaphoreFullException)
        {
            // Already signalled.
        }
    }

    /// <summary>The newest decoded frame since the last call, or null.</summary>
    public WebViewFrame? Take() => Interlocked.Exchange(ref _decoded, null);

    /// <summary>
    /// The caller must be done with the frame, since a later decode may overwrite the same array.
    /// </summary>
    public void Return(WebViewFrame frame) => _spare.Enqueue(frame.Pixels);

    private async Task Loop()
    {
        try
        {
            while (true)
            {
                await _signal.WaitAsync(_stopped).ConfigureAwait(false);
                var data = Interlocked.Exchange(ref _waiting, null);
                if (data is null)
                {
                    continue;
                }

                var frame = Decode(data);
                if (frame is null)
                {
                    Failures++;
                    continue;
                }

                if (Interlocked.Exchange(ref _decoded, frame) is { } dropped)
                {
                    Return(dropped);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private unsafe WebViewFrame? Decode(string base64)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return null;
        }

        bool png = bytes.Length > 4 && bytes[0] == 0x89 && bytes[1] == 0x50;
        var image = Raylib.LoadImageFromMemory(png ? ".png" : ".jpg", bytes);
        if (!Raylib.IsImageValid(image))
        {
            return null;
        }

        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            // Four bytes per pixel: 1280 by 720 needs 3,686,400 bytes. Spare arrays of another
            // length, left from before a resize, are dropped as the search passes them.
            int length = image.Width * image.Height * 4;
            byte[]? pixels = null;
            while (_spare.TryDequeue(out var candidate))
            {
                if (candidate.Length == length)
                {
                    pixels = candidate;
                    break;
                }
            }

            pixels ??= new byte[length];
            new ReadOnlySpan<byte>(image.Data, length).CopyTo(pixels);
            return new WebViewFrame(image.Width, image.Height, pixels, Interlocked.Increment(ref _sequence));
        }
        finally
        {
            // Frees the native image on every path; the pixels have been copied out by then.
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_stopped.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        _stop.Dispose();
        _spare.Clear();
    }
}
