/*
 * Takes the program from launch options to an exit code, in an order that matters: display check,
 * signal listening, private data folder, instance lock, log file, embedded server, runtime,
 * screens, window. Run does what must precede the lock and holds the lock around RunLocked, which
 * does the rest. Tear-down goes runtime, window, video library, server, log, and the lock is
 * released last. A data folder that cannot be written does not stop the program: it runs on with
 * warnings and a notice in the window.
 */
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.CatalogueServer;
using Cartelera.Desktop.Ads;
using Cartelera.Desktop.Catalogue;
using Cartelera.Desktop.Gallery;
using Cartelera.Desktop.Imaging;
using Cartelera.Desktop.Media;
using Cartelera.Desktop.Web;
using Cartelera.Platform;
using Cartelera.Platform.Device;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;
using Cartelera.Platform.Server;
using Cartelera.Platform.Storage;

namespace Cartelera.Desktop.Hosting;

/// <summary>Builds the desktop's services around a runtime, registers the screens and runs the window until it closes.</summary>
public static class DesktopHost
{
    public const string LogFileName = "cartelera.log";

    public const string AlreadyRunningMessage = "Cartelera ya está abierto";

    /// <summary>The one line the window shows when the data folder cannot be written; {0} is the folder.</summary>
    public const string UnwritableFolderNotice = "No se puede escribir en la carpeta de datos ({0}): nada se guardará";

    /// <summary>The line the window shows while the data folder's disk is full; {0} is the folder.</summary>
    public const string FullFolderNotice = "No queda espacio en la carpeta de datos ({0})…";

    /// <summary>
    /// Also returned when the embedded server's fixed port is taken, so the code alone does not
    /// tell the two cases apart.
    /// </summary>
    public const int AlreadyRunningExitCode = 4;

    /// <summary>
    /// Returns 0 after a normal close or a shutdown signal, 2 for an unknown screen name, 3 without
    /// a display and 4 when another copy or a taken port stops the start.
    /// </summary>
    public static int Run(LaunchOptions options)
    {
        if (!DisplayProbe.CanOpenDisplay())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 3;
        }

        // Before the embedded server's host can claim SIGTERM and SIGINT for itself.
        using var signals = ShutdownSignals.Listen();
        StartUp.BeginFonts(Path.Combine(System.AppContext.BaseDirectory, "Assets"));
        var settings = AppSettings.FromEnvironment();
        var log = new DiagnosticLog();
        // Added before the data folder is touched, so warnings about the folder are seen even when
        // no log file can be opened.
        log.AddSink(new StreamLogSink(Console.Error, owns: false));
        var files = new FileStore(FileStore.DefaultPrivateDataPath(AppIdentity.Name), Path.Combine(System.AppContext.BaseDirectory, "Assets"));
        // Must come before the first write to the data folder, since a umask affects only files
        // and folders created after it is set.
        PrivateUmask.Apply();
        try
        {
            int tightened = files.EnsureDataDirectory();
            if (tightened > 0)
            {
                log.Trace($"data folder {files.PrivateDataPath} was open to other users: {tightened} entries made private");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"data folder {files.PrivateDataPath} cannot be made: {e.Message}");
        }

        // The lock comes before any other file of the folder is opened, so a second start touches nothing of the first's.
        var lockOutcome = InstanceLock.TryTake(files.PrivateDataPath, out var instanceLock);
        // Only a lock held by another copy ends the start; when no lock could be taken at all the
        // run goes on, and RunLocked warns about it.
        if (lockOutcome == InstanceLockOutcome.HeldElsewhere)
        {
            Console.Error.WriteLine(AlreadyRunningMessage);
            MessageWindow.Show(AlreadyRunningMessage, files.AssetsPath, signals);
            return AlreadyRunningExitCode;
        }

        // Spans all of RunLocked, so the folder stays locked until the server has stopped and the
        // log is closed. A null lock is fine here, as using skips it.
        using (instanceLock)
        {
            return RunLocked(options, settings, log, files, signals, lockOutcome);
        }
    }

    private static int RunLocked(LaunchOptions options, AppSettings settings, DiagnosticLog log, FileStore files, ShutdownSignals signals, InstanceLockOutcome lockOutcome)
    {
        // Stays null unless the log file cannot be opened; the window then shows it for the whole
        // run, except while the full-disk line replaces it.
        string? notice = null;
        try
        {
            log.AddSink(RotatingFileLogSink.Open(Path.Combine(files.PrivateDataPath, LogFileName)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a log file the run goes on, its log on stderr only.
            log.Warning($"log file not opened in {files.PrivateDataPath}: {e.Message}; logging to stderr only");
            notice = string.Format(System.Globalization.CultureInfo.InvariantCulture, UnwritableFolderNotice, files.PrivateDataPath);
        }

        foreach (var s in signals.IgnoredAtStart)
        {
            log.Trace($"{s} was ignored when the program started; it stays ignored");
        }

        if (lockOutcome == InstanceLockOutcome.Unavailable)
        {
            log.Warning($"no lock file could be taken in {files.PrivateDataPath}; another copy on this folder is not detected");
        }
        else
        {
            // Runs only with the lock held: without it another copy could be using the files that
            // are swept or renamed here.
            LeftoverSweep.Run(files.PrivateDataPath, Path.GetTempPath(), log);
            Cartelera.App.Playback.SavedChapterFiles.RenameEarlierNames(files.PrivateDataPath, log);
        }

        // Null both when the settings name another server and when the start failed; the code
        // below treats the two alike.
        CatalogueServerHost? catalogue;
        try
        {
            catalogue = EmbeddedCatalogue.StartIfWanted(settings, files.PrivateDataPath, log);
        }
        catch (CatalogueServerPortInUseException e)
        {
            log.Warning(e.Message);
            log.Close();
            MessageWindow.Show(e.Message, files.AssetsPath, signals);
            return AlreadyRunningExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException)
        {
            // A read-only folder has no room for the server's database; the start screen then retries as it does offline.
            log.Warning($"embedded catalogue server not started: {e.GetType().Name}: {e.Message}");
            catalogue = null;
        }

        // May be null, in which case the runtime is built without a video backend.
        var video = LibVlcVideoBackendFactory.TryCreate(log);
        var webViews = ChromiumWebViewFactory.FromEnvironment(log);
        if (catalogue?.TlsKeyHash is { } keyHash)
        {
            // Only the embedded server's own self-signed key; another catalogue server gets the system's trust alone.
            webViews.TrustedKeyHashes.Add(keyHash);
        }

        var runtime = new Runtime(new RuntimeServices
        {
            Video = video,
            WebViews = webViews,
            Log = log,
            Files = files,
            HttpTransport = new SystemHttpTransport(),
            ImageDecoder = new RaylibImageDecoder(),
            Device = new DesktopDeviceServices(log),
            Ads = new DesktopAdsSdk(AdsSettings.FromEnvironment(settings)),
            PlacementAds = new DesktopPlacementAds(AdsSettings.FromEnvironment(settings)),
            HttpServer = new SystemHttpServerFacility(),
        });
        StartUp.WarmHttp(runtime.Services.HttpTransport, settings.CatalogueServerUrl, log);
        CarteleraApp.Register(runtime, settings);
        WidgetGallery.Register(runtime);

        // The name can be checked only after both Register calls have filled the layouts; a wrong
        // one ends the run before a window opens.
        string first = options.Screen ?? ScreenNames.Start;
        if (!runtime.Layouts.Contains(first))
        {
            Console.Error.WriteLine($"No screen named \"{first}\". Screens: {string.Join(", ", runtime.Layouts.Names.Order(StringComparer.Ordinal))}");
            StopCatalogue(catalogue);
            log.Close();
            return 2;
        }

        using (var window = DesktopWindow.Open(log, files.AssetsPath))
        {
            // Comes before Boot so that the window's handlers are in place when the first screen
            // is built.
            window.Attach(runtime);
            window.Notice = notice;
            string full = string.Format(System.Globalization.CultureInfo.InvariantCulture, FullFolderNotice, files.PrivateDataPath);
            // Asked on every pass, so the line goes away once space is free again; the text is
            // formatted once, outside the lambda.
            window.NoticeSource = () => files.OutOfSpace ? full : null;
            runtime.Boot(first);
            // Both conditions are read between passes, so a frame that has begun is finished
            // before the loop ends.
            while (!signals.Requested && !window.ShouldClose(runtime))
            {
                window.Step(runtime);
            }

            if (signals.Received is { } signal)
            {
                log.Trace(signal);
            }

            // Called while the window is still open, so objects destroyed here reach its texture
            // and video handlers before Dispose frees what they use.
            runtime.Shutdown();
        }

        // Players end with their screens, before the library they share.
        video?.Dispose();
        StopCatalogue(catalogue);
        // Closed last, so lines traced while the window and the server shut down still reach the
        // file.
        log.Close();
        return 0;
    }

    /// <summary>
    /// Blocks until the server has fully stopped; AsTask is needed because a ValueTask that is not
    /// yet complete must not be waited on directly.
    /// </summary>
    private static void StopCatalogue(CatalogueServerHost? catalogue)
    {
        if (catalogue is not null)
        {
            catalogue.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
