using Cartelera.Platform.Http;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Timing;

namespace Cartelera.Platform.Tests.Storage;

public class MainThreadDiskAndTransportTests
{
    [Fact]
    public void FramesRunOn_WhileTheDiskAndTheTransportBlock_AndNeitherIsCalledOnTheFrameThread()
    {
        var disk = new GatedDiskWriter();
        var transport = new GatedHttpTransport();
        Fetcher? fetcher = null;
        using var host = new TestHost(
            h => h.Runtime.Layouts.Register("S", s => fetcher = s.Add(new ScreenObject("f")).AddComponent(new Fetcher())),
            disk: disk,
            transport: transport)
        {
            // Work held at a closed gate cannot settle, so settling stays off until both gates are
            // open.
            SettleBackgroundWork = false,
        };
        host.LoadScreen("S");
        // The host steps its frames on the calling thread, so this id is the one that must not
        // appear among the recorded calls.
        int frameThread = Environment.CurrentManagedThreadId;

        host.StepFrames(30);

        // Everything was handed over and is seen at once, though nothing has reached the disk or the peer.
        Assert.Equal(3, host.Runtime.Prefs.GetInt("vistas"));
        Assert.Equal("0|l1|l2|l3|Drama", host.Runtime.Files.ReadAllText(fetcher!.InfoPath));
        Assert.False(File.Exists(fetcher.InfoPath));
        Assert.False(fetcher.Request!.IsDone);

        disk.Open();
        transport.Open();
        host.SettleBackgroundWork = true;
        host.StepUntil(() => fetcher.Request.IsDone, "the request is handed over");

        Assert.Equal("http://h/info", fetcher.Request.Text);
        Assert.Contains("\"vistas\"", File.ReadAllText(host.Runtime.Prefs.FilePath), StringComparison.Ordinal);
        Assert.Equal("0|l1|l2|l3|Drama", File.ReadAllText(fetcher.InfoPath));
        Assert.NotEmpty(disk.Writes);
        Assert.DoesNotContain(disk.Writes, w => w.Thread == frameThread);
        Assert.Equal(new[] { "http://h/info" }, transport.Calls.Select(c => c.Url));
        Assert.DoesNotContain(transport.Calls, c => c.Thread == frameThread);
    }

    [Fact]
    public void PreferenceChanges_OfOneFrame_ShareOneWrite_HandedOverInThatFrame()
    {
        var disk = new GatedDiskWriter(open: true);
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s => { }), disk: disk);
        host.LoadScreen("S");
        var prefs = host.Runtime.Prefs;
        // A frame is stepped before counting, so that a write left over from loading the screen is
        // not taken for one of the test's own.
        host.StepFrame();
        int before = disk.Writes.Count;

        prefs.SetInt("count", 1);
        prefs.SetString("EscenaAnterior", "MovieSelection");
        prefs.SetFloat("LaCasaDelLago", 12.5f);
        host.StepFrame();
        Assert.Equal(before + 1, disk.Writes.Count);
        host.StepFrames(3);
        Assert.Equal(before + 1, disk.Writes.Count);

        // Setting what is already there writes nothing; a flush writes at once, before returning.
        prefs.SetInt("count", 1);
        host.StepFrame();
        Assert.Equal(before + 1, disk.Writes.Count);
        // No frame is stepped between this change and the count, so the second write can come only
        // from Flush.
        prefs.SetInt("count", 2);
        prefs.Flush();
        Assert.Equal(before + 2, disk.Writes.Count);
        Assert.Contains("\"count\": {\n    \"int\": 2", File.ReadAllText(prefs.FilePath).ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    private sealed class Fetcher : Component
    {
        public HttpRequest? Request { get; private set; }

        public string InfoPath => Runtime.Files.Combine(Runtime.Files.PrivateDataPath, "a.txt");

        protected override void OnStart() => StartRoutine(Fetch());

        /// <summary>
        /// The request, the file write and the first SetInt all happen before the first yield. Each
        /// null yield resumes in a later frame, and the last yield waits on the request itself.
        /// </summary>
        private IEnumerator<IWait?> Fetch()
        {
            Request = Runtime.Http.Get("http://h/info");
            Runtime.Files.Write(InfoPath, "0|l1|l2|l3|Drama");
            for (int i = 1; i <= 3; i++)
            {
                Runtime.Prefs.SetInt("vistas", i);
                yield return null;
            }

            yield return Request;
        }
    }
}
