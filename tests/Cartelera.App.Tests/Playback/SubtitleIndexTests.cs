/*
 * Covers the path of subtitles from the catalogue to the player: IndexLink derives the index
 * address from the video link, Parse reads the index into language and file name pairs, and
 * SubtitleText turns each fetched file into clean SubRip text. One test runs the whole chain in a
 * film player with scripted answers; the others give each step malformed input, which must be
 * dropped without an exception.
 */
using Cartelera.App.Common;
using Cartelera.App.Playback;
using static Cartelera.App.Tests.Playback.PlayerFixture;

namespace Cartelera.App.Tests.Playback;

/// <summary>Subtitle files beside a catalogue video: the index link, the index and files as outside input, once per play.</summary>
public class SubtitleIndexTests
{
    private const string Video = TestApp.Catalogue + "/media/clip07.mp4";

    /// <summary>
    /// The link must have the catalogue's host, compared without regard to case, and lie under
    /// /media/. The query is dropped before ".subtitulos" is appended; other links give null, so no
    /// index is requested.
    /// </summary>
    [Theory]
    [InlineData(Video, TestApp.Catalogue + "/media/clip07.mp4.subtitulos")]
    [InlineData("http://CATALOGO.test:8443/media/clip07.mp4?x=1", "http://catalogo.test:8443/media/clip07.mp4.subtitulos")]
    [InlineData("http://otro.test/media/clip07.mp4", null)]
    [InlineData(TestApp.Catalogue + "/otra/clip07.mp4", null)]
    [InlineData("file:///media/clip07.mp4", null)]
    [InlineData("no es un enlace", null)]
    public void TheIndex_IsAskedOnlyOfTheCataloguesMediaFolder(string link, string? index) =>
        Assert.Equal(index, SubtitleIndex.IndexLink(link, TestApp.Catalogue));

    [Fact]
    public void AnIndex_KeepsOnlyPlainTagsAndPlainSubtitleNames_UpToItsBound()
    {
        // Only the first two of these nine lines are valid. The others fail on a path in the name,
        // the extension, the tag, a missing field or a space. The valid "de" lines after them push
        // the list to its bound.
        var lines = string.Join('\n', new[]
        {
            "es|clip07.es.srt", "en-GB|clip07.en.vtt", "es|../secreto.srt", "es|/etc/passwd", "es|clip07.es.exe",
            "español|clip07.x.srt", "|clip07.srt", "es", "fr|a b.srt",
        }.Concat(Enumerable.Range(0, 20).Select(i => $"de|d{i}.srt")));

        var entries = SubtitleIndex.Parse(lines);

        Assert.Equal(("es", "clip07.es.srt"), entries[0]);
        Assert.Equal(("en-GB", "clip07.en.vtt"), entries[1]);
        Assert.Equal(SubtitleIndex.MaxFiles, entries.Count);
        Assert.All(entries.Skip(2), e => Assert.Equal("de", e.Language));
    }

    [Fact]
    public void OncePerPlay_TheListedFilesAreFetchedCleanedAndAdded_AndA404AddsNothing()
    {
        using var host = FilmPlayer(link: Video, before: h =>
        {
            // The answers must be in place before the player starts, because it asks for the index
            // by itself.
            h.Transport.Answer(Video + ".subtitulos", "es|clip07.es.srt\nen|clip07.en.srt\n");
            h.Transport.Answer(TestApp.Catalogue + "/media/clip07.es.srt", "1\r\n00:00:01,000 --> 00:00:02,500\r\n<i>Hola</i>\r\n");
            h.Transport.Answer(TestApp.Catalogue + "/media/clip07.en.srt", "nothing here");
        });
        var b = Backend(host);
        host.StepFrames(10);

        Assert.Equal(1, host.Transport.CountOf(Video + ".subtitulos"));
        var added = Assert.Single(b.AddedSubtitles);
        // Cleaning turned CRLF into LF, removed the <i> tags and closed the cue with a blank line.
        // The "en" file has no cue, so it is not added and leaves the "subtitles skipped" line
        // instead.
        Assert.Equal(("es", "1\n00:00:01,000 --> 00:00:02,500\nHola\n\n"), added);
        Assert.Contains(host.LogSink.Lines, l => l.Contains("subtitles skipped", StringComparison.Ordinal));

        // A 404 means the video has no subtitles, so it is not reported. The index link itself
        // would not trip the check, since "subtitulos" does not contain "subtitle".
        using var none = FilmPlayer(link: Video, before: h => h.Transport.Status(Video + ".subtitulos", 404));
        none.StepFrames(10);
        Assert.Empty(Backend(none).AddedSubtitles);
        Assert.DoesNotContain(none.LogSink.Lines, l => l.Contains("subtitle", StringComparison.Ordinal));
    }

    /// <summary>
    /// WebVTT times may omit the hours and have fewer than three decimals. A cue is dropped if it
    /// ends before it starts, has no text once its tags are removed, or has minutes above 59. Cues
    /// are counted by their arrows.
    /// </summary>
    [Theory]
    [InlineData("1\n00:00:01,000 --> 00:00:02,000\nA\n\n2\n00:00:03,000 --> 00:00:04,000\nB\n", 2)]
    [InlineData("WEBVTT\n\n00:01.000 --> 00:02.000\nA\n\n01:00:03.5 --> 01:00:04.25\nB\n", 2)]
    [InlineData("1\n00:00:02,000 --> 00:00:01,000\nbackwards\n", 0)]
    [InlineData("1\n00:00:01,000 --> 00:00:02,000\n<b></b>\n", 0)]
    [InlineData("1\n00:99:01,000 --> 00:99:02,000\nA\n", 0)]
    [InlineData("", 0)]
    public void SubtitleText_ReadsSubRipAndWebVttCues_AndSkipsWhatDoesNotParse(string text, int cues)
    {
        var srt = SubtitleText.ToSubRip(text);
        Assert.Equal(cues, srt is null ? 0 : srt.Split(" --> ").Length - 1);
    }

    [Fact]
    public void SubtitleText_OnAnyInput_NeverThrows_AndWritesOnlyBoundedCleanCues()
    {
        // The fixed seed repeats the same inputs on each run. About one piece in four is a random
        // character; the rest are fragments of the format, so that some inputs come close to valid
        // cues.
        var random = new Random(27);
        var pieces = new[] { "00:00:01,000 --> 00:00:02,000", "\n", "\r", "<", ">", "{\\an8}", "\u0000", "-->", "1", ":", ",", "ñ", "\n\n" };
        for (int round = 0; round < 300; round++)
        {
            var input = string.Concat(Enumerable.Range(0, random.Next(1, 200)).Select(_ => random.Next(4) == 0
                ? ((char)random.Next(0, 0x3000)).ToString()
                : pieces[random.Next(pieces.Length)]));
            var srt = SubtitleText.ToSubRip(input);
            if (srt is null)
            {
                continue;
            }

            Assert.DoesNotContain(srt, c => char.IsControl(c) && c != '\n');
            Assert.DoesNotContain("<", srt, StringComparison.Ordinal);
            // The extra 60 characters leave room for the cue's number and time line around its
            // text.
            Assert.All(srt.Split("\n\n", StringSplitOptions.RemoveEmptyEntries), cue => Assert.InRange(cue.Length, 1, SubtitleText.MaxCueChars + 60));
        }

        var flood = string.Concat(Enumerable.Repeat("00:00:01,000 --> 00:00:02,000\nA\n\n", SubtitleText.MaxCues + 50));
        Assert.Equal(SubtitleText.MaxCues, SubtitleText.ToSubRip(flood)!.Split(" --> ").Length - 1);
    }
}
