using System.Diagnostics;
using Cartelera.Desktop.Imaging;
using Cartelera.Platform.Imaging;

namespace Cartelera.Bench;

/// <summary>
/// One image body through the poster path: the header read, then four decodes at once (as the workers run)
/// to a 126x220 poster tile; the time and the process's peak memory (VmHWM) around them.
/// </summary>
public static class DecodeBench
{
    public static void Run(string path, List<(string What, string Value)> rows, List<(string Name, double Value)> lines)
    {
        var body = File.ReadAllBytes(path);
        var image = new ImageHeaderDecoder().Decode(body);
        rows.Add(("body", $"{body.Length / 1048576.0:0.0} MB, {(image is null ? "refused" : $"{image.Width}x{image.Height}, kept {image.Encoded.Length / 1048576.0:0.00} MB")}"));
        if (image is null)
        {
            return;
        }

        double before = PeakMb();
        var size = PixelDecoder.DecodeSize(image.Encoded, 126, 220);
        var sw = Stopwatch.StartNew();
        var all = Enumerable.Range(0, 4).AsParallel().Select(_ => PixelDecoder.Decode(image.Encoded, 126, 220, 2, out var compact) is { } p ? (p, compact) : default).ToList();
        rows.Add(("decoded at (the decoder's own scale)", $"{size}"));
        rows.Add(("four decodes at once", $"{sw.Elapsed.TotalMilliseconds:0} ms, compact copy {all[0].compact?.Length / 1024.0:0} KB"));
        lines.Add(("decode.peak_rss_mb_before", before));
        lines.Add(("decode.peak_rss_mb", PeakMb()));
        foreach (var (p, _) in all)
        {
            p?.Return();
        }
    }

    private static double PeakMb()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return line is null ? 0 : double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
    }
}
