using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Cartelera.App.Catalogue;

namespace Cartelera.Bench;

/// <summary>
/// The real program against a peer that answers every title with a hostile body, one kind per run, and with
/// fair answers as its peer in the same run. For each run: the program's peak memory (VmHWM), and how much
/// the data folder grew beside what the answers' bounds allow.
/// <list type="bullet">
/// <item>info: each info record is 5 MB (a valid head, then 870,000 genre fields), sent without a length;</item>
/// <item>poster-padded: each poster a valid JPEG padded to 20 MB with comment segments;</item>
/// <item>poster-huge: each poster a 1.5 MB JPEG of 16000×16000 pixels;</item>
/// <item>poster-wide: each poster a JPEG of 11000×11000 pixels that fits the byte bound (the pixel bound's case);</item>
/// <item>poster-progressive: a progressive JPEG of 11000×11000 (refused: its coefficients alone are 363 MB), and
/// poster-progressive-max one of 4500×4500, about the largest the bounds let through;</item>
/// <item>poster-png, poster-gif, poster-webp: pictures of 4096×4096 (none an image to the app: the PNG is over the
/// decode bound, GIF and WebP are no kind it takes), and poster-png-max a PNG of 3400×3400, which it takes;</item>
/// <item>redirect-loop: every answer a redirect to itself; redirect-file: every answer a redirect to a local file.</item>
/// </list>
/// The last line, hostile.worst_over_fair_mb, is the largest peak of a hostile case less the fair answers' peak.
/// </summary>
public static class HostilePeerBench
{
    private const int Films = 1000;
    private const int Series = 300;

    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    public static void Run(string assetsDir, double seconds, IReadOnlyList<string> only, List<(string What, string Value)> rows)
    {
        var peaks = new Dictionary<string, double>(StringComparer.Ordinal);
        var fairPoster = File.ReadAllBytes(Path.Combine(assetsDir, Desktop.Gallery.WidgetGallery.PosterAsset));
        var modes = new List<(string Name, Func<byte[]?> Poster, bool HostileInfo)>
        {
            ("fair", () => fairPoster, false),
            ("info", () => fairPoster, true),
            ("poster-padded", () => Padded(fairPoster, 20 * 1024 * 1024), false),
            ("poster-huge", () => Ffmpeg(16000), false),
            ("poster-wide", () => Ffmpeg(11000), false),
            ("poster-progressive", () => Progressive(11000), false),
            ("poster-progressive-max", () => Progressive(4500), false),
            ("poster-png", () => Ffmpeg(4096, "png"), false),
            ("poster-png-max", () => Ffmpeg(3400, "png"), false),
            ("poster-gif", () => Ffmpeg(4096, "gif"), false),
            ("poster-webp", () => Ffmpeg(4096, "webp"), false),
            ("redirect-loop", () => fairPoster, false),
            ("redirect-file", () => fairPoster, false),
        };

        foreach (var (name, makePoster, hostileInfo) in modes)
        {
            if (only.Count > 0 && !only.Contains(name))
            {
                continue;
            }

            var poster = makePoster();
            if (poster is null)
            {
                Console.Error.WriteLine($"hostile.{name}: skipped, ffmpeg or cjpeg could not make the poster");
                continue;
            }

            rows.Add(($"hostile.{name}.poster_bytes", poster.Length.ToString(s_inv)));
            var redirect = name switch
            {
                "redirect-loop" => "",
                "redirect-file" => "file:///etc/passwd",
                _ => null,
            };
            peaks[name] = RunOne(name, poster, hostileInfo, redirect, seconds, rows);
        }

        if (peaks.TryGetValue("fair", out var fair) && peaks.Count > 1)
        {
            rows.Add(("hostile.worst_over_fair_mb", peaks.Where(p => p.Key != "fair").Max(p => p.Value - fair).ToString("0", s_inv)));
        }
    }

    private static double RunOne(string name, byte[] poster, bool hostileInfo, string? redirect, double seconds, List<(string, string)> rows)
    {
        var dataDir = Directory.CreateTempSubdirectory("cartelera-hostile-").FullName;
        using var peer = new Peer(poster, hostileInfo, redirect);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(System.AppContext.BaseDirectory, "Cartelera.Desktop.dll"));
        psi.Environment["CARTELERA_DATA_DIR"] = dataDir;
        psi.Environment["CARTELERA_CATALOGUE_URL"] = peer.Url;
        psi.Environment["CARTELERA_POSTER_URL"] = peer.Url;
        using var program = Process.Start(psi)!;
        program.ErrorDataReceived += (_, _) => { };
        program.OutputDataReceived += (_, _) => { };
        program.BeginErrorReadLine();
        program.BeginOutputReadLine();

        var sw = Stopwatch.StartNew();
        long peakKb = 0;
        while (sw.Elapsed.TotalSeconds < seconds && !program.HasExited)
        {
            peakKb = Math.Max(peakKb, StatusKb(program.Id, "VmHWM:"));
            Thread.Sleep(200);
        }

        peakKb = Math.Max(peakKb, StatusKb(program.Id, "VmHWM:"));
        long rssKb = StatusKb(program.Id, "VmRSS:");
        _ = kill(program.Id, 15);
        if (!program.WaitForExit(10_000))
        {
            program.Kill(entireProcessTree: true);
        }

        long data = 0;
        long logs = 0;
        foreach (var f in new DirectoryInfo(dataDir).EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            if (f.Name.StartsWith("cartelera.log", StringComparison.Ordinal))
            {
                logs += f.Length;
            }
            else
            {
                data += f.Length;
            }
        }

        // Every title's info file at its bound, the two list files at theirs, and the preferences.
        long allowed = (Films * ResponseBounds.InfoRecord) + (Series * ResponseBounds.GenreRecord) + (2 * ResponseBounds.List) + (64 * 1024);
        rows.Add(($"hostile.{name}.seconds", seconds.ToString("0", s_inv)));
        rows.Add(($"hostile.{name}.peak_rss_mb", (peakKb / 1024.0).ToString("0", s_inv)));
        rows.Add(($"hostile.{name}.end_rss_mb", (rssKb / 1024.0).ToString("0", s_inv)));
        rows.Add(($"hostile.{name}.requests", peer.Requests.ToString(s_inv)));
        rows.Add(($"hostile.{name}.data_kb", (data / 1024.0).ToString("0", s_inv)));
        rows.Add(($"hostile.{name}.data_bound_kb", (allowed / 1024.0).ToString("0", s_inv)));
        rows.Add(($"hostile.{name}.log_kb", (logs / 1024.0).ToString("0", s_inv)));
        rows.Add(($"hostile.{name}.exit_code", program.ExitCode.ToString(s_inv)));
        Directory.Delete(dataDir, recursive: true);
        return peakKb / 1024.0;
    }

    /// <summary>The JPEG with comment segments of 64 KB right after its first two bytes, up to the size asked.</summary>
    private static byte[] Padded(byte[] jpeg, int size)
    {
        var output = new MemoryStream(size + 65536);
        output.Write(jpeg, 0, 2);
        // FF FE marks a JPEG comment and the next two bytes are its length, which counts itself
        // but not the marker. FFFF is 65,535, so with the 2 marker bytes a segment is 65,537
        // bytes; the rest stays zero.
        var segment = new byte[65537];
        segment[0] = 0xFF;
        segment[1] = 0xFE;
        segment[2] = 0xFF;
        segment[3] = 0xFF;
        // Stops while another segment plus the JPEG would still reach the size, so the result ends
        // below it by roughly one segment at most. The first two bytes were written before the
        // loop and the others follow after it, which keeps the start marker first.
        while (output.Length + segment.Length + jpeg.Length < size)
        {
            output.Write(segment);
        }

        output.Write(jpeg, 2, jpeg.Length - 2);
        return output.ToArray();
    }

    private static byte[]? Ffmpeg(int side, string kind = "jpg")
    {
        var path = Path.Combine(Path.GetTempPath(), $"cartelera-bench-{side}.{kind}");
        var quality = kind == "jpg" ? new[] { "-q:v", "31" } : Array.Empty<string>();
        return Made(path, "ffmpeg", ["-loglevel", "error", "-y", "-f", "lavfi", "-i", $"color=c=gray:s={side}x{side}", "-frames:v", "1", .. quality, path]) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>A progressive JPEG (cjpeg, from the gray picture ffmpeg makes), which the decoder cannot shrink while decoding.</summary>
    private static byte[]? Progressive(int side)
    {
        var ppm = Path.Combine(Path.GetTempPath(), $"cartelera-bench-{side}.ppm");
        var path = Path.Combine(Path.GetTempPath(), $"cartelera-bench-{side}-progressive.jpg");
        bool made = File.Exists(path)
            || (Made(ppm, "ffmpeg", ["-loglevel", "error", "-y", "-f", "lavfi", "-i", $"color=c=gray:s={side}x{side}", "-frames:v", "1", ppm])
                && Made(path, "cjpeg", ["-progressive", "-quality", "5", "-outfile", path, ppm]));
        return made ? File.ReadAllBytes(path) : null;
    }

    private static bool Made(string path, string tool, string[] args)
    {
        if (File.Exists(path))
        {
            return true;
        }

        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 && File.Exists(path);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Finds one field in the status text: for "VmHWM:   20480 kB" the name is cut off, the rest
    /// trimmed and its first word parsed, giving 20480. A process that is gone, or a missing field,
    /// gives 0, which cannot lower the peak kept by the caller.
    /// </summary>
    private static long StatusKb(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith(field, StringComparison.Ordinal))
                {
                    return long.Parse(line[field.Length..].Trim().Split(' ')[0], s_inv);
                }
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>The catalogue server and poster host at once, on a free loopback port.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[] _poster;
        private readonly bool _hostileInfo;
        private readonly byte[] _filmList;
        private readonly byte[] _seriesList;
        private readonly byte[] _fairInfo = Encoding.UTF8.GetBytes("0|http://127.0.0.1:9/a.mp4|empty|empty|Drama|Comedia|");
        private readonly byte[] _hostileInfoBody;
        private readonly string? _redirect;
        private int _requests;

        /// <param name="redirect">When set, every answer is a redirect: to itself when empty, else to this link.</param>
        public Peer(byte[] poster, bool hostileInfo, string? redirect)
        {
            _redirect = redirect;
            _poster = poster;
            _hostileInfo = hostileInfo;
            _filmList = Encoding.UTF8.GetBytes(List(Films, "Peli"));
            _seriesList = Encoding.UTF8.GetBytes(List(Series, "Serie"));
            var info = new StringBuilder("0|http://127.0.0.1:9/a.mp4|empty|empty|", 5_300_000);
            for (int i = 0; i < 870_000; i++)
            {
                info.Append("Drama|");
            }

            _hostileInfoBody = Encoding.UTF8.GetBytes(info.ToString());
            int port;
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }

            Url = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(Url + "/");
            _listener.Start();
            _ = Task.Run(Loop);
        }

        public string Url { get; }

        public int Requests => _requests;

        public void Dispose()
        {
            try
            {
                _listener.Stop();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        /// <summary>
        /// Builds the count followed by an id and a title per entry, split by bars: two entries of
        /// "Peli" give "2|Peli0000|Peli 0|Peli0001|Peli 1".
        /// </summary>
        private static string List(int count, string prefix)
        {
            var sb = new StringBuilder(count.ToString(CultureInfo.InvariantCulture));
            for (int i = 0; i < count; i++)
            {
                sb.Append(CultureInfo.InvariantCulture, $"|{prefix}{i:0000}|{prefix} {i}");
            }

            return sb.ToString();
        }

        /// <summary>
        /// Accepts requests until Dispose stops the listener, which makes the pending wait throw
        /// and ends the loop. Each request gets its own task, so a slow download does not hold up
        /// the next one.
        /// </summary>
        private async Task Loop()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                _ = Task.Run(() => Answer(context));
            }
        }

        private async Task Answer(HttpListenerContext context)
        {
            Interlocked.Increment(ref _requests);
            var path = context.Request.RawUrl ?? string.Empty;
            byte[]? body = null;
            bool chunked = false;
            if (path.StartsWith("/BaseDatos/ListaPeliculas", StringComparison.Ordinal))
            {
                body = _filmList;
            }
            else if (path.StartsWith("/BaseDatos/ListaSeries", StringComparison.Ordinal))
            {
                body = _seriesList;
            }
            else if (path.StartsWith("/BaseDatos/PeliculasGenerosEnlaces.php", StringComparison.Ordinal))
            {
                body = _hostileInfo ? _hostileInfoBody : _fairInfo;
                chunked = _hostileInfo;
            }
            else if (path.StartsWith("/BaseDatos/SeriesGeneros.php", StringComparison.Ordinal))
            {
                body = Encoding.UTF8.GetBytes("Drama|");
            }
            else if (path.EndsWith(".jpg", StringComparison.Ordinal))
            {
                body = _poster;
            }

            try
            {
                if (_redirect is not null)
                {
                    context.Response.StatusCode = 302;
                    context.Response.RedirectLocation = _redirect.Length == 0 ? path : _redirect;
                    context.Response.Close();
                    return;
                }

                if (body is null)
                {
                    context.Response.StatusCode = 404;
                    context.Response.Close();
                    return;
                }

                context.Response.SendChunked = chunked;
                if (!chunked)
                {
                    context.Response.ContentLength64 = body.Length;
                }

                for (int at = 0; at < body.Length; at += 65536)
                {
                    await context.Response.OutputStream.WriteAsync(body.AsMemory(at, Math.Min(65536, body.Length - at))).ConfigureAwait(false);
                }

                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The program hung up at its bound.
                context.Response.Abort();
            }
        }
    }
}
