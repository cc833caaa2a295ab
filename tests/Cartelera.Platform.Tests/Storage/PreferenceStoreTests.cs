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

    [Fact]
    public void AtomicWrite_LeavesTheOldFileWhenTheTargetFolderCannotTakeTheNewOne()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        var path = Path.Combine(dir, "listaPelis.txt");
        AtomicFile.Write(path, "2|a|A|b|B"u8);
        var blocker = Path.Combine(dir, "sub");
        File.WriteAllText(blocker, "a file where a folder is expected");

        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(Path.Combine(blocker, "x.txt"), "x"u8));
        Assert.Equal("2|a|A|b|B", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Directory.Delete(dir, true);
    }
}
