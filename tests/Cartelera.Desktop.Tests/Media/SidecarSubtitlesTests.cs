/*
 * Plays a chapter with a subtitle file beside its clip, from a catalogue server on a loopback port
 * to libvlc. InitializeAsync starts the server with its database and data in a temporary folder,
 * and the test hands that server's address to the app and to the chapter's link. After the player
 * screen loads, the test steps frames until the track appears, presses S, and then asks libvlc
 * which subtitles it has chosen. DisposeAsync closes the server and the video factory before it
 * deletes the folder.
 */
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.App.Catalogue;
using Cartelera.App.Playback;
using Cartelera.CatalogueServer;
using Cartelera.Desktop.Media;
using Cartelera.Platform;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;
using Cartelera.Platform.Input;
using Cartelera.Platform.Media;
using Cartelera.Platform.Testing;

namespace Cartelera.Desktop.Tests.Media;

/// <summary>
/// The sample chapter whose clip has a subtitle file beside it, played by the app's real player screen on the real
/// catalogue server and libvlc: the file is listed by the server's index, added to the player's tracks, and S
/// draws it.
/// </summary>
[Collection(LibVlcCollection.Name)]
public sealed class SidecarSubtitlesTests : IAsyncLifetime
{
    private readonly string _temp = Directory.CreateTempSubdirectory("cartelera-sidecar-").FullName;
    /// <summary>
    /// Null where libvlc is not available, so disposal has to allow for it. The adummy output keeps
    /// the run from needing a sound device.
    /// </summary>
    private readonly LibVlcVideoBackendFactory? _factory = LibVlcFixture.Available
        ? LibVlcVideoBackendFactory.TryCreate(new DiagnosticLog(), new[] { "--aout=adummy", "--quiet", "--no-video-title-show" })
        : null;

    private CatalogueServerHost? _server;

    public async Task InitializeAsync()
    {
        _server = await CatalogueServerHost.StartAsync(new CatalogueServerOptions
        {
            ListenUrl = $"http://127.0.0.1:{LibVlcFixture.FreePort()}",
            DatabasePath = Path.Combine(_temp, "catalogue.db"),
            DataDirectory = Path.Combine(_temp, "data"),
            AdsEnabled = false,
        });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        _factory?.Dispose();
        // Pooled SQLite connections can hold the database file open after the server has closed,
        // so the pools are emptied before the folder is deleted. A folder that still cannot be
        // deleted does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [LibVlcFact]
    public async Task TheSubtitleFileBesideAChapter_IsListedAndDrawnWhenChosen()
    {
        string origin = _server!.ListeningUrl.GetLeftPart(UriPartial.Authority);
        using var host = new TestHost(
            h => CarteleraApp.Register(h.Runtime, new AppSettings { CatalogueServerUrl = origin, PosterHostUrl = origin }),
            dataDir: Path.Combine(_temp, "app"),
            services: (_, s) => new RuntimeServices
            {
                Log = s.Log,
                Files = s.Files,
                HttpTransport = new SystemHttpTransport(),
                ImageDecoder = s.ImageDecoder,
                Device = s.Device,
                Video = _factory,
            });
        var state = new SeriesList(host.Runtime).State;
        state.currentSerie = "ElJardínRoto";
        state.currentSeason = 1;
        state.currentChapter = "1";
        state.chapterLink = "empty";
        state.chapterLink2 = origin + "/media/clip07.mp4";
        host.LoadScreen(ScreenNames.PlaySerieScene);

        var player = host.Screen.FindComponent<VideoPlayer>()!;
        try
        {
            host.StepUntilReal(() => player.SubtitleTracks.Count == 1, "the subtitle file beside the clip is a track", maxSeconds: 30);
        }
        catch (TimeoutException e)
        {
            // The log is added to the timeout's message because a missing track alone does not
            // show which step failed.
            Assert.Fail(e.Message + "; log:\n" + string.Join("\n", host.LogSink.Lines));
        }
        Assert.Equal("es", player.SubtitleTracks[0].Language);
        Assert.Contains(host.LogSink.Lines, l => l.Contains("subtitles added: clip07.es.srt (es)", StringComparison.Ordinal));

        host.PressKey(Key.S);
        Assert.Contains("Subtítulos: Español", host.ShownTexts());
        // The field is found by its name, so renaming _backend in VideoPlayer breaks this line at
        // run time, not when compiling.
        var backend = (LibVlcVideoBackend)typeof(VideoPlayer).GetField("_backend", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(player)!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The text on screen shows just the app's choice, so libvlc itself is asked until its
        // subtitle id is the track's. Frames go on being stepped meanwhile, for ten seconds at
        // most.
        while ((await backend.NativeChoice()).Subtitles != player.SubtitleTracks[0].Id)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, "libvlc draws the subtitles from the file");
            host.StepFrame();
            Thread.Sleep(20);
        }

        // Leaves the player screen while the host, the server and the video factory are all still
        // there.
        host.Runtime.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepFrames(2);
    }
}
