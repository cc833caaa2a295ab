namespace Cartelera.Platform.Imaging;

/// <summary>
/// What an image's header says about the memory its decode takes: its size and kind and, for a JPEG, its
/// components' sampling and whether its data comes in several scans (progressive, or one component per scan),
/// which makes the decoder hold the coefficients of the whole picture at full size, whatever scale it decodes at;
/// for a PNG, the bytes of one source pixel and whether it is interlaced, which makes the decoder hold every row.
/// </summary>
public sealed record ImageHeader(ImageKind Kind, int Width, int Height)
{
    /// <summary>JPEG: each component's horizontal and vertical sampling factors (1 to 4).</summary>
    public IReadOnlyList<(int H, int V)> Components { get; init; } = Array.Empty<(int, int)>();

    /// <summary>JPEG: more than one scan (progressive, or a first scan without every component).</summary>
    public bool MultiScan { get; init; }

    /// <summary>PNG: bytes of one source pixel, rounded up (1 to 8).</summary>
    public int SourceBytesPerPixel { get; init; } = 4;

    /// <summary>PNG: Adam7 interlacing.</summary>
    public bool Interlaced { get; init; }
}
