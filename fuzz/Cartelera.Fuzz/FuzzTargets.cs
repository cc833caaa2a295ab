/*
 * Feeds raw bytes to the app's parsers and screens, and turns wrong results into exceptions. A
 * target is looked up by name in All and called with one input. Most simply call a parser and drop
 * the result, while Prefs and Range also check a property of it. The screen targets go through
 * Answers, which boots the app on a test host and searches its log, since errors there are caught
 * before they could leave the call.
 */
using System.Text;
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.App.Catalogue;
using Cartelera.App.Playback;
using Cartelera.CatalogueServer.Fixed;
using Cartelera.CatalogueServer.Import;
using Cartelera.Desktop.Ads;
using Cartelera.Desktop.Imaging;
using Cartelera.Desktop.Web;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Server;
using Cartelera.Platform.Storage;
using Cartelera.Platform.Testing;

namespace Cartelera.Fuzz;

/// <summary>
/// One entry per parser of outside input. Each takes any bytes and must end in a value or its documented failure:
/// an exception that leaves it, or an error the app's runtime caught and logged, is a crash.
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// Keys are the names given on the command line, matched case-sensitively.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["prefs"] = Prefs,
        ["image"] = Image,
        ["requesthead"] = RequestHead,
        ["range"] = Range,
        ["import"] = Import,
        ["creative"] = Creative,
        ["cdp"] = b => CdpMessage.Read(b),
        ["list"] = b => Answers(ScreenNames.MovieSelection, b),
        ["series-list"] = b => Answers(ScreenNames.SeriesSelection, b),
        ["details"] = b => Answers(ScreenNames.DescriptionScene, b),
        ["seasons"] = b => Answers(ScreenNames.SeriesSeasonSelection, b),
        ["chapters"] = b => Answers(ScreenNames.SeriesChapterSelection, b),
        ["saga"] = b => Answers(ScreenNames.SagaMovieSelection, b),
        ["start"] = b => Answers(ScreenNames.Start, b),
    };

    private static readonly string s_temp = Directory.CreateTempSubdirectory("cartelera-fuzz-").FullName;

    public static void Prefs(byte[] bytes)
    {
        var path = Path.Combine(s_temp, "prefs.json");
        // Clears the file and any sibling whose name starts the same way, so one input cannot
        // affect the next.
        foreach (var f in Directory.GetFiles(s_temp, "prefs.json*"))
        {
            File.Delete(f);
        }

        File.WriteAllBytes(path, bytes);
        // This log has no sink, so complaints about bad input are ignored here. Only the second
        // store, reading what Flush wrote, must stay silent.
        var store = new PreferenceStore(path, new DiagnosticLog());
        store.Flush();

        // What was kept is written back and reads again with nothing dropped.
        var sink = new MemoryLogSink();
        var log = new DiagnosticLog();
        log.AddSink(sink);
        _ = new PreferenceStore(path, log);
        if (sink.Lines.Count > 0)
        {
            throw new InvalidOperationException("the kept entries did not read back: " + sink.Lines[0]);
        }
    }

    public static void Image(byte[] bytes)
    {
        if (new ImageHeaderDecoder().Decode(bytes) is { } image)
        {
            PixelDecoder.Decode(image.Encoded, 16, 16)?.Return();
        }
    }

    /// <summary>
    /// Latin-1 turns each byte into exactly one character, so all 256 values reach the parser
    /// unchanged.
    /// </summary>
    public static void RequestHead(byte[] bytes) => HttpRequestHead.Parse(Encoding.Latin1.GetString(bytes));

    public static void Range(byte[] bytes)
    {
        // The first byte sets the file length in thousands and the rest is the header text: byte 3
        // followed by "bytes=0-99" asks for that range of a 3,000-byte file. Empty input means
        // length 0, and Math.Min keeps the slice within the array.
        long length = bytes.Length > 0 ? bytes[0] * 1000L : 0;
        var r = LocalHostRange.For(Encoding.Latin1.GetString(bytes.AsSpan(Math.Min(1, bytes.Length))), length);
        // An empty file has no valid first and last position, so a whole answer with count 0 is
        // exempt from the bounds check.
        bool emptyWhole = r.Kind == LocalHostRangeKind.Whole && length == 0 && r.Count == 0;
        if (r.Kind != LocalHostRangeKind.Unsatisfiable && !emptyWhole && (r.First < 0 || r.Last >= length || r.First > r.Last))
        {
            throw new InvalidOperationException($"a range outside the file: {r}");
        }
    }

    public static void Import(byte[] bytes) => CatalogueImporter.Check(bytes, FixedData.Instance, _ => true);

    /// <summary>
    /// Invalid UTF-8 becomes replacement characters, so the parser gets text for any input.
    /// </summary>
    public static void Creative(byte[] bytes) => CreativeParser.Parse(Encoding.UTF8.GetString(bytes), out _);

    /// <summary>The app's own screens with every request answered by the bytes: lists, records, chapter data, sagas, premiere.</summary>
    public static void Answers(string screen, byte[] bytes)
    {
        var settings = new AppSettings { CatalogueServerUrl = "http://catalogo.test", PosterHostUrl = "http://posters.test" };
        using var host = new TestHost(h => CarteleraApp.Register(h.Runtime, settings));
        host.Transport.AnswerPrefix("http://", bytes);
        // The screen is loaded directly, so the current film, series and season are set by hand
        // here.
        var movies = new MoviesList(host.Runtime);
        movies.AddMovie("Uno", "http://a.test/1.mp4");
        movies.AddMovie2("Uno", "empty");
        movies.AddMovie3("Uno", "empty");
        movies.SetCurrentMovie("Uno");
        movies.SetOnlineData(true);
        var series = new SeriesList(host.Runtime);
        series.SetCurrentSerie("Dos");
        series.SetCurrentSeason(1);
        series.SetOnlineData(true);
        series.SetImageUrl("http://posters.test/wp-content/uploads/R2SBMDD_RHyF4/Dos.jpg");
        host.LoadScreen(screen);
        // Steps several frames so that the answers can arrive and be handled before the log is
        // read.
        host.StepFrames(12);
        foreach (var line in host.LogSink.Lines)
        {
            // Only lines with this text count as a crash; other log lines are accepted as normal
            // handling of bad data.
            if (line.Contains("error in ", StringComparison.Ordinal))
            {
                throw new InvalidOperationException(line);
            }
        }
    }
}
