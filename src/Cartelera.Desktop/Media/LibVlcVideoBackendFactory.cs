using System.Reflection;
using System.Runtime.InteropServices;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Media;
using LibVLCSharp.Shared;

namespace Cartelera.Desktop.Media;

/// <summary>
/// Makes libvlc video backends that share one libvlc instance. <see cref="TryCreate(DiagnosticLog)"/> returns null,
/// after one log line, on a machine without libvlc: the program then runs without video, and each video player
/// reports an error instead of playing. The instance itself starts on a worker, off the program's start-up path.
/// </summary>
public sealed class LibVlcVideoBackendFactory : IVideoBackendFactory, IDisposable
{
    /// <summary>Sound through the system's default output; --quiet keeps libvlc's own messages off stderr.</summary>
    public static readonly IReadOnlyList<string> DesktopOptions = new[] { "--quiet", "--no-video-title-show" };

    /// <summary>The silent audio output, for a machine with no sound device: videos play on, without sound.</summary>
    public const string SilentAudioOption = "--aout=adummy";

    public const string NoAudioWarning = "no audio output device: videos play without sound";

    /// <summary>
    /// Subtitles drawn into the picture 160 pixels up from its bottom: on a 720-line picture, just above the
    /// player's control bar (its bottom fifth) rather than under it.
    /// </summary>
    public static readonly IReadOnlyList<string> SubtitleOptions = new[] { "--sub-margin=160" };

    private static int _resolverSet;

    private readonly Task<LibVLC> _libVlc;
    private readonly DiagnosticLog _log;
    private readonly MediaRelay _relay;
    private readonly LibVlcLogFolder _folder;

    private LibVlcVideoBackendFactory(Task<LibVLC> libVlc, DiagnosticLog log, LibVlcLogFolder folder)
    {
        _libVlc = libVlc;
        _log = log;
        _relay = new MediaRelay(log);
        _folder = folder;
    }

    /// <summary>How long a source may take to become prepared before it is reported as an error.</summary>
    public TimeSpan PrepareTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public static LibVlcVideoBackendFactory? TryCreate(DiagnosticLog log) => TryCreate(log, OptionsFor(AudioOutputProbe.HasOutput(), log));

    /// <summary>The desktop's options; without an audio device, the silent output and one warning line.</summary>
    public static IReadOnlyList<string> OptionsFor(bool hasAudioOutput, DiagnosticLog log)
    {
        if (hasAudioOutput)
        {
            return DesktopOptions;
        }

        log.Warning(NoAudioWarning);
        return [.. DesktopOptions, SilentAudioOption];
    }

    public static LibVlcVideoBackendFactory? TryCreate(DiagnosticLog log, IEnumerable<string> options)
    {
        try
        {
            SetResolver();
            if (OperatingSystem.IsLinux() && !NativeLibrary.TryLoad("libvlc.so", typeof(LibVLC).Assembly, null, out _) && !NativeLibrary.TryLoad("libvlc.so.5", typeof(LibVLC).Assembly, null, out _))
            {
                throw new DllNotFoundException("libvlc.so.5 is not installed");
            }

            var args = options.Concat(SubtitleOptions).ToArray();
            var folder = new LibVlcLogFolder(log);
            var instance = Task.Run(() =>
            {
                var vlc = new LibVLC(args);
                vlc.Log += (_, e) => folder.Add(e.Level, e.Module, e.Message);
                return vlc;
            });
            instance.ContinueWith(t => log.Warning($"video playback is off: libvlc could not start ({t.Exception!.GetBaseException().Message})"), TaskContinuationOptions.OnlyOnFaulted);
            return new LibVlcVideoBackendFactory(instance, log, folder);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or VLCException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"video playback is off: libvlc could not be loaded ({e.GetBaseException().Message}); scripts/install-system-packages.sh installs it");
            return null;
        }
    }

    /// <summary>
    /// Decode into shared memory the X server can read, so pictures reach the window without a copy; set by the
    /// window once its direct output works. Backends made before keep managed buffers.
    /// </summary>
    public bool SharedFrames { get; set; }

    public IVideoBackend Create() => new LibVlcVideoBackend(_libVlc, _log, PrepareTimeout, _relay, SharedFrames);

    /// <summary>Frees the shared instance; dispose every backend first.</summary>
    public void Dispose()
    {
        _relay.Dispose();
        try
        {
            _libVlc.GetAwaiter().GetResult().Dispose();
        }
        catch (VLCException)
        {
        }

        _folder.Flush();
    }

    // LibVLCSharp loads "libvlc"; Debian names it libvlc.so only with libvlc-dev installed, libvlc.so.5 always.
    private static void SetResolver()
    {
        if (Interlocked.Exchange(ref _resolverSet, 1) == 1)
        {
            return;
        }

        try
        {
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // Someone set one already; theirs wins.
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != "libvlc" || !OperatingSystem.IsLinux())
        {
            return IntPtr.Zero;
        }

        return NativeLibrary.TryLoad("libvlc.so", assembly, path, out var h) || NativeLibrary.TryLoad("libvlc.so.5", assembly, path, out h)
            ? h
            : IntPtr.Zero;
    }
}
