/*
 * Checks the folding of libvlc's log messages, the fallback to silent audio and the probe for an
 * audio device. Time, environment, files and the sound card listing are handed in as delegates, so
 * each case is set by hand and none of it depends on the machine. What the code logs is read back
 * from a MemoryLogSink attached to a DiagnosticLog.
 */
using Cartelera.Desktop.Media;
using Cartelera.Platform.Diagnostics;
using VlcLevel = LibVLCSharp.Shared.LogLevel;

namespace Cartelera.Desktop.Tests.Media;

public sealed class LibVlcLogFolderTests
{
    [Fact]
    public void MessagesGoInAtTheirLevel_RepeatsFoldedPerWindow_AndAWindowIsBounded()
    {
        // The folder reads this variable through its delegate, so assigning it is how the test
        // moves time.
        long now = 0;
        var log = new DiagnosticLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var folder = new LibVlcLogFolder(log, () => now);

        folder.Add(VlcLevel.Debug, "main", "chatter");
        // Of 64 equal messages one is written at once and 63 are only counted, hence "(63 more
        // times)" below.
        for (int i = 0; i < 64; i++)
        {
            folder.Add(VlcLevel.Error, "alsa", "cannot open ALSA device \"default\"");
        }

        // The line break must come out as the two characters \n, or the rest of the message would
        // look like a log line of its own.
        folder.Add(VlcLevel.Warning, "mp4", "elst box found\n[platform] FORGED");
        folder.Add(VlcLevel.Notice, null, "ready");
        // Three lines are already in the window, so of these 300 different messages 97 fit and 203
        // are left out: the bound is 100 lines.
        for (int i = 0; i < 300; i++)
        {
            folder.Add(VlcLevel.Warning, "faad", "frame " + i);
        }

        // A full window has passed, so the repeated error is written out again, after the first
        // window's two summaries. Those come on top of the bound.
        now = LibVlcLogFolder.WindowMs;
        folder.Add(VlcLevel.Error, "alsa", "cannot open ALSA device \"default\"");
        folder.Flush();

        Assert.Equal(
            new[]
            {
                "[warning] libvlc error alsa: cannot open ALSA device \"default\"",
                "[platform] libvlc warning mp4: elst box found\\n[platform] FORGED",
                "[platform] libvlc notice: ready",
            },
            lines.Lines.Take(3));
        Assert.Equal(LibVlcLogFolder.MaxLinesPerWindow - 3, lines.Lines.Count(l => l.StartsWith("[platform] libvlc warning faad: frame ", StringComparison.Ordinal)));
        Assert.Equal(
            new[]
            {
                "[platform] libvlc error alsa: cannot open ALSA device \"default\" (63 more times)",
                "[platform] libvlc: 203 more messages left out",
                "[warning] libvlc error alsa: cannot open ALSA device \"default\"",
            },
            lines.Lines.Skip(LibVlcLogFolder.MaxLinesPerWindow));
        Assert.DoesNotContain(lines.Lines, l => l.Contains("chatter", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAnAudioDevice_TheSilentOutputIsChosen_WithOneWarning()
    {
        var log = new DiagnosticLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);

        Assert.Equal(LibVlcVideoBackendFactory.DesktopOptions, LibVlcVideoBackendFactory.OptionsFor(true, log));
        // Must be checked before the next call, which logs the one warning.
        Assert.Empty(lines.Lines);
        Assert.Contains(LibVlcVideoBackendFactory.SilentAudioOption, LibVlcVideoBackendFactory.OptionsFor(false, log));
        Assert.Equal(new[] { "[warning] " + LibVlcVideoBackendFactory.NoAudioWarning }, lines.Lines);
    }

    [Theory]
    [InlineData(null, null, null, false, false)]
    [InlineData("unix:/tmp/p", null, null, false, true)]
    [InlineData(null, "/run/u", "/run/u/pulse/native", false, true)]
    [InlineData(null, "/run/u", "/run/u/pipewire-0", false, true)]
    [InlineData(null, null, null, true, true)]
    public void TheAudioProbe_FindsASoundServerOrACard(string? pulse, string? xdg, string? socket, bool card, bool found)
    {
        // A null socket equals no path, so no file exists in those rows. The card flag drives both
        // the device folder and the listing, which therefore agree.
        bool result = AudioOutputProbe.HasOutput(
            n => n switch { "PULSE_SERVER" => pulse, "XDG_RUNTIME_DIR" => xdg, _ => null },
            f => f == socket,
            d => card && d == "/dev/snd",
            () => card ? " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n" : "--- no soundcards ---\n");

        Assert.Equal(found, result);
    }
}
