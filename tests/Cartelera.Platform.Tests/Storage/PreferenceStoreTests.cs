/*
 * Tests the preference store's typed values, its delayed writing and its recovery from damaged
 * files, along with the atomic file write. Persistence is checked by opening a second store on the
 * same path, which can know only what reached the disk. The recovery tests write raw bytes to a
 * temporary folder, open a store on them with a log sink attached, then look at the surviving
 * entries, the copy set aside and the logged message.
 */
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Storage;
using Cartelera.Platform.Testing;

namespace Cartelera.Platform.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void OneValuePerKey_ReadingAsAnotherTypeGivesThatTypesDefault()
    {
        using var host = new TestHost();
        var p = host.Runtime.Prefs;
        // The string replaces the integer under the same key, so GetInt then gives 0 and not the
        // earlier 5.
        p.SetInt("k", 5);
        p.SetString("k", "texto");

        Assert.Equal("texto", p.GetString("k"));
        Assert.Equal(0, p.GetInt("k"));
        Assert.Equal(0f, p.GetFloat("k"));
        Assert.True(p.HasKey("k"));
        p.DeleteKey("k");
        Assert.False(p.HasKey("k"));
    }

    [Fact]
    public void ChangesAreWrittenBehind_AndAFlushWritesAtOnce_SurvivingANewStore()
    {
        using var host = new TestHost();
        var p = host.Runtime.Prefs;
        p.SetFloat("LaCasaDelLago", 125.5f);
        // The change is held in memory at this point; the file appears only once frames are
        // stepped.
        Assert.False(File.Exists(p.FilePath));
        host.StepSeconds(1);
        Assert.True(File.Exists(p.FilePath));

        p.SetString("EscenaAnterior", "SeriesSelection");
        p.Flush();
        var again = new PreferenceStore(p.FilePath, new DiagnosticLog());
        Assert.Equal("SeriesSelection", again.GetString("EscenaAnterior"));
        Assert.Equal(125.5f, again.GetFloat("LaCasaDelLago"));
    }

    [Fact]
    public void AnUnreadableFile_IsKeptAside_AndTheStoreStartsEmpty()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        var path = Path.Combine(dir, "prefs.json");
        // The text fails at its first key, so there is no entry to rescue, unlike in the cases
        // further down.
        File.WriteAllText(path, "{ not json");
        var log = new DiagnosticLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        var p = new PreferenceStore(path, log);

        Assert.False(p.HasKey("x"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
        Assert.Contains(sink.Lines, l => l.Contains("could not be read", StringComparison.Ordinal));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Each case holds a name, the file's bytes and the keys expected to be dropped. The bad entry
    /// sits between a and c, so keeping c proves that reading goes on past the damage. For
    /// instance, 99999999999 is above the int maximum of 2147483647, so only that entry goes. In
    /// the Latin-1 key the stray byte 0xE1 is reported as U+FFFD, which is why the expected key
    /// contains that character.
    /// </summary>
    public static TheoryData<string, byte[], string[]> OneBadEntryCases => new()
    {
        // A value of the wrong kind, in three shapes.
        { "number-in-place-of-an-entry", Utf8("{\"a\":{\"int\":7},\"bad\":5,\"c\":{\"text\":\"x\"}}"), new[] { "bad" } },
        { "text-where-an-int-goes", Utf8("{\"a\":{\"int\":7},\"bad\":{\"int\":\"7\"},\"c\":{\"text\":\"x\"}}"), new[] { "bad" } },
        { "array-entry", Utf8("{\"a\":{\"int\":7},\"bad\":[1,2],\"c\":{\"text\":\"x\"}}"), new[] { "bad" } },
        { "int-too-large", Utf8("{\"a\":{\"int\":7},\"bad\":{\"int\":99999999999},\"c\":{\"text\":\"x\"}}"), new[] { "bad" } },

        // Bytes that are not UTF-8 (a Latin-1 editor's "Cádiz"), or an escape that is no character, in a key or a value.
        { "latin1-in-a-value", [.. Utf8("{\"a\":{\"int\":7},\"bad\":{\"text\":\"C"), 0xE1, .. Utf8("diz\"},\"c\":{\"text\":\"x\"}}")], new[] { "bad" } },
        { "latin1-in-a-key", [.. Utf8("{\"a\":{\"int\":7},\"C"), 0xE1, .. Utf8("diz\":{\"int\":1},\"c\":{\"text\":\"x\"}}")], new[] { "C\uFFFDdiz" } },
        { "lone-surrogate-escape", Utf8("{\"a\":{\"int\":7},\"bad\":{\"text\":\"\\uD800\"},\"c\":{\"text\":\"x\"}}"), new[] { "bad" } },

        // A byte-order mark before the object drops nothing.
        { "byte-order-mark", [0xEF, 0xBB, 0xBF, .. Utf8("{\"a\":{\"int\":7},\"c\":{\"text\":\"x\"}}")], Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(OneBadEntryCases))]
    public void OneMalformedEntry_KeepsEveryOther_SetsTheFileAsideAndLogsTheKeys(string name, byte[] file, string[] dropped)
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllBytes(path, file);
        var log = new DiagnosticLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        var p = new PreferenceStore(path, log);

        // Passing the name makes a failure say which case broke.
        Assert.True(7 == p.GetInt("a"), name);
        Assert.Equal("x", p.GetString("c"));
        Assert.All(dropped, k => Assert.False(p.HasKey(k)));
        // The byte-order mark case drops no key, so it has no copy set aside or log line to look
        // for.
        if (dropped.Length > 0)
        {
            Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
            Assert.Contains(sink.Lines, l => l.Contains("entries dropped: " + string.Join(", ", dropped), StringComparison.Ordinal));
        }

        // The entries kept are written back, and read again whole.
        p.Flush();
        var again = new PreferenceStore(path, new DiagnosticLog());
        Assert.Equal(7, again.GetInt("a"));
        Assert.Equal("x", again.GetString("c"));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The cut falls inside the field name of c, after a and b are complete, so two entries are
    /// kept: 7 and 1.5.
    /// </summary>
    [Fact]
    public void AFileCutShort_KeepsTheEntriesBeforeTheCut()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{\"a\":{\"int\":7},\"b\":{\"float\":1.5},\"c\":{\"te");
        var log = new DiagnosticLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        var p = new PreferenceStore(path, log);

        Assert.Equal(7, p.GetInt("a"));
        Assert.Equal(1.5f, p.GetFloat("b"));
        Assert.False(p.HasKey("c"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
        Assert.Contains(sink.Lines, l => l.Contains("2 entries kept", StringComparison.Ordinal));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Gives bytes instead of a string, so that a case can splice in a byte that is not valid
    /// UTF-8.
    /// </summary>
    private static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    [Fact]
    public void AtomicWrite_LeavesTheOldFileWhenTheTargetFolderCannotTakeTheNewOne()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        var path = Path.Combine(dir, "listaPelis.txt");
        AtomicFile.Write(path, "2|a|A|b|B"u8);
        // A plain file takes the place of the parent folder, so nothing can be created beneath it
        // and the write must fail with an IOException.
        var blocker = Path.Combine(dir, "sub");
        File.WriteAllText(blocker, "a file where a folder is expected");

        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(Path.Combine(blocker, "x.txt"), "x"u8));
        Assert.Equal("2|a|A|b|B", File.ReadAllText(path));
        // The failed write must leave no temporary file next to the earlier one.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Directory.Delete(dir, true);
    }
}
