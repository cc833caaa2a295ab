using Cartelera.Platform.Imaging;

namespace Cartelera.Desktop.Imaging;

/// <summary>
/// The desktop's image decoder. The structure check and the size come at once, so the caller sees the
/// outcome before it goes on; the pixels are decoded later, off the main thread, by the texture cache,
/// when the image is first drawn and its drawn size is known. A body over <see cref="TextureCache.CompactAboveBytes"/>
/// is swapped at once, on a worker, for a re-encoding of at most twice a poster's texture: a grid of a thousand
/// large posters would otherwise keep every body whole until each is drawn. While more than
/// <see cref="MaxWaitingBytes"/> of such bodies wait for a worker, the next one is re-encoded before it is taken,
/// on the caller's thread: a peer sending large posters faster than they are re-encoded slows their arrival
/// instead of filling memory.
/// </summary>
public sealed class RaylibImageDecoder : IImageDecoder
{
    /// <summary>The texture size of a poster; bodies are kept at up to twice it.</summary>
    public const int PosterWidth = 292;

    public const int PosterHeight = 512;

    /// <summary>Large bodies that may wait for a worker at once.</summary>
    public const long MaxWaitingBytes = 64L << 20;

    private static readonly SemaphoreSlim s_compacting = new(2);
    private static long s_waitingBytes;

    private readonly ImageHeaderDecoder _header = new();

    public Image? Decode(byte[] bytes)
    {
        var image = _header.Decode(bytes);
        if (image is null || image.Encoded.Length <= TextureCache.CompactAboveBytes)
        {
            return image;
        }

        long size = image.Encoded.Length;
        if (Interlocked.Add(ref s_waitingBytes, size) > MaxWaitingBytes)
        {
            Interlocked.Add(ref s_waitingBytes, -size);
            Compact(image);
        }
        else
        {
            _ = Task.Run(() => CompactAsync(image, size));
        }

        return image;
    }

    /// <summary>Done when the body of <paramref name="image"/> has been swapped, or left as it was.</summary>
    internal static async Task CompactAsync(Image image, long waiting = 0)
    {
        try
        {
            await s_compacting.WaitAsync().ConfigureAwait(false);
            try
            {
                if (image.Encoded.Length <= TextureCache.CompactAboveBytes || PixelDecoder.Plan(image.Encoded, PosterWidth, PosterHeight) is not { } plan)
                {
                    return;
                }

                long reserved = await DecodeBudget.Shared.ReserveAsync(plan.Bytes).ConfigureAwait(false);
                try
                {
                    Compact(image);
                }
                finally
                {
                    DecodeBudget.Shared.Release(reserved);
                }
            }
            finally
            {
                s_compacting.Release();
            }
        }
        finally
        {
            Interlocked.Add(ref s_waitingBytes, -waiting);
        }
    }

    private static void Compact(Image image)
    {
        var body = image.Encoded;
        PixelDecoder.Decode(body, PosterWidth, PosterHeight, 2, out var smaller)?.Return();
        if (smaller is not null && smaller.Length < body.Length && ReferenceEquals(image.Encoded, body))
        {
            image.ReplaceEncoded(smaller);
        }
    }
}
