/*
 * Starts the built program as a separate process on an X display and judges it from outside: by
 * exit code, log, stderr, window pixels and what it leaves on disk. Most tests follow one path:
 * start, wait for the window or a log line that proves the program is up, send a signal or key,
 * then assert on the exit and the traces. The polling helpers at the end bound each wait for a
 * profile, a process or a condition with a timeout. Files made by a test go to a scratch folder of
 * its own, except where the system temp folder or a read-only mount is the point.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Cartelera.CatalogueServer;
using Cartelera.Desktop.Hosting;
using Cartelera.Desktop.Tests.TestSupport;

namespace Cartelera.Desktop.Tests.Hosting;

/// <summary>How the built program starts and ends on a hostile machine: signals, a second start, kills, a read-only folder.</summary>
public sealed class ProgramLifetimeTests : IDisposable
{
    /// <summary>
    /// Linux signal numbers, handed as they are to DesktopProgram.Signal.
    /// </summary>
    private const int SigHup = 1;
    private const int SigInt = 2;
    private const int SigKill = 9;
    private const int SigTerm = 15;

    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _scratch = Directory.CreateTempSubdirectory("cartelera-lifetime-").FullName;
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public ProgramLifetimeTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try
        {
            Directory.Delete(_scratch, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowTheory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigInt, "SIGINT")]
    [InlineData(SigHup, "SIGHUP")]
    public void Signal_EndsTheRunAsCtrlQDoesWithinTwoSeconds(int signal, string name)
    {
        var x = new X11Tools(Display());
        using var program = DesktopProgram.Start(Display(), "--gallery");
        x.WaitForWindow(program);
        program.WaitForLogLine("[platform] screen load \"WidgetGallery\"");

        // The clock starts before the signal is sent, so the two seconds cover delivery, shutdown
        // and the wait. The wait itself allows 10 s, so that an exit after, say, 3 s still reaches
        // the assertion that reports the measured time.
        var sw = Stopwatch.StartNew();
        program.Signal(signal);
        int code = program.WaitForExit(seconds: 10);

        Assert.Equal(0, code);
        Assert.True(sw.Elapsed.TotalSeconds < 2, $"ended {sw.Elapsed.TotalSeconds:0.00} s after {name}");
        var log = program.Log;
        Assert.Contains("[platform] " + name, log);
        Assert.Contains("[platform] shut down", log);
        Assert.Contains("[platform] window closed", log);
    }

    [WindowFact]
    public void SignalsIgnoredAtStart_StayIgnored_AndSigtermStillEndsTheRunAsCtrlQDoes()
    {
        // SIGTERM ignored as well: a logout ends the run all the same.
        var x = new X11Tools(Display());
        using var program = DesktopProgram.StartIgnoring(Display(), "INT,HUP,TERM", "--gallery");
        x.WaitForWindow(program);
        program.WaitForLogLine("[platform] screen load \"WidgetGallery\"");

        // SIGTERM goes last because it ends the run: sent earlier, it could leave no process for
        // the other two to reach.
        program.Signal(SigInt);
        program.Signal(SigHup);
        program.Signal(SigTerm);

        Assert.Equal(0, program.WaitForExit(seconds: 10));
        // Split into whole lines because the assertions on the list compare complete elements. The
        // pattern further down is anchored at both ends, so "SIGINT was ignored when…" does not
        // count as a signal that was heard.
        var lines = program.Log.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Contains("[platform] SIGINT was ignored when the program started; it stays ignored", lines);
        Assert.Contains("[platform] SIGHUP was ignored when the program started; it stays ignored", lines);

        // Only SIGTERM was heard: the ignored ones, sent first, never reached the program.
        Assert.Equal(new[] { "[platform] SIGTERM" }, lines.Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\[platform\] SIG[A-Z]+$")));
        Assert.Contains("[platform] shut down", lines);
        Assert.Contains("[platform] window closed", lines);
    }

    [WindowFact]
    public void Sigterm_EndsTheRunWhileTheEmbeddedCatalogueServerRuns()
    {
        // Returning here counts as a pass, so the output line is the only sign that nothing was
        // tested.
        if (PortTaken(CatalogueServerOptions.DefaultListenUrl))
        {
            // Another run on this machine holds the fixed port; the port-taken test covers that road.
            _output.WriteLine($"not run: {CatalogueServerOptions.DefaultListenUrl} is taken by another program");
            return;
        }

        var x = new X11Tools(Display());
        // The null entry leaves the run without a catalogue address from the test, and the
        // embedded server is then expected to start, which the log assertion below confirms before
        // the signal is sent.
        using var program = DesktopProgram.StartIn(Display(), null, new Dictionary<string, string?> { ["CARTELERA_CATALOGUE_URL"] = null }, "--gallery");
        x.WaitForWindow(program);
        program.WaitForLogLine("[platform] screen load \"WidgetGallery\"");
        Assert.Contains("embedded catalogue server listening", program.Log);

        var sw = Stopwatch.StartNew();
        program.Signal(SigTerm);

        Assert.Equal(0, program.WaitForExit(seconds: 10));
        Assert.True(sw.Elapsed.TotalSeconds < 2, $"ended {sw.Elapsed.TotalSeconds:0.00} s after SIGTERM");
        Assert.Contains("[platform] shut down", program.Log);
    }

    [WindowFact]
    public void SecondStart_LeavesTheFirstCopysLogByteIdenticalAndSaysItIsOpen()
    {
        var x = new X11Tools(Display());
        using var first = DesktopProgram.Start(Display(), "--gallery");
        x.WaitForWindow(first);

        // The first picture's line comes after the screen's; on a loaded machine it may come late.
        first.WaitForLogLine("[platform] drawn \"WidgetGallery\"");
        // Log bytes and file names are taken while the first copy idles, after its last expected
        // start-up line; a line written later by the first copy itself would break the comparison.
        var logPath = Path.Combine(first.DataDir, DesktopHost.LogFileName);
        var before = File.ReadAllBytes(logPath);
        // Sorted because GetFiles promises no order, and the later comparison goes element by
        // element.
        var filesBefore = Directory.GetFiles(first.DataDir).Order(StringComparer.Ordinal).ToList();

        // Sharing the first copy's data folder is what makes this a second start; with a folder of
        // its own it would not meet the first one's lock.
        using var second = DesktopProgram.StartIn(Display(), first.DataDir, null, "--gallery");
        var window = x.WaitForWindow(second);
        var shot = x.Shoot(window, Path.Combine(_scratch, "already-open.png"));
        // The second copy shows a window and stays until a key dismisses it, so the key must come
        // before the wait for its exit.
        x.Run("xdotool", "key", "--window", window, "Escape");

        Assert.Equal(DesktopHost.AlreadyRunningExitCode, second.WaitForExit());
        Assert.Contains(DesktopHost.AlreadyRunningMessage, second.Stderr);
        Assert.True(shot.Length > 0);
        Assert.Equal(before, File.ReadAllBytes(logPath));
        Assert.Equal(filesBefore, Directory.GetFiles(first.DataDir).Order(StringComparer.Ordinal).ToList());
        // The refused start must also leave the first copy running, and the SIGTERM below shows
        // that it still shuts down normally.
        Assert.False(first.HasExited);

        first.Signal(SigTerm);
        Assert.Equal(0, first.WaitForExit());
    }

    [WindowFact]
    public void TakenPort_WithTheLockOurs_LogsTheMessageShowsItAndExitsFour()
    {
        // Held here, or already by another program: either way not by the program under test.
        using var holder = TryHold(CatalogueServerOptions.DefaultListenUrl);
        var x = new X11Tools(Display());
        // No data folder is passed, unlike in the second-start test, so the taken port and not the
        // lock is what stops this run.
        using var program = DesktopProgram.StartIn(Display(), null, new Dictionary<string, string?> { ["CARTELERA_CATALOGUE_URL"] = null }, "--gallery");
        var window = x.WaitForWindow(program);
        x.Run("xdotool", "key", "--window", window, "Return");

        Assert.Equal(DesktopHost.AlreadyRunningExitCode, program.WaitForExit());
        Assert.Contains("47800", program.Log);
    }

    [ChromiumWindowFact]
    public void KilledRun_ItsLeftoversGoOnTheNextStart_AndSigtermRemovesTheBrowserProfile()
    {
        var x = new X11Tools(Display());
        var dataDir = Path.Combine(_scratch, "data");
        Directory.CreateDirectory(dataDir);
        string killedProfile;
        // The block disposes the killed run before the next one starts on the same data folder.
        using (var killed = DesktopProgram.StartIn(Display(), dataDir, null, "--screen", "PlayMovieSceneReloaded"))
        {
            x.WaitForWindow(killed);
            killedProfile = WaitForProfile(killed.Id);
            // SIGKILL cannot be handled, so the program gets no chance to remove its profile.
            killed.Signal(SigKill);
            killed.WaitForExit();
        }

        // The orphaned browser ends by itself once its DevTools pipe closes.
        WaitUntilNoProcessNames(killedProfile);

        Assert.True(Directory.Exists(killedProfile), "a killed run leaves its browser profile");
        // This name fits the sweep's pattern of dot, file name, eight lower-case hex digits and
        // .tmp; the next one lacks the hex part and must survive.
        var halfWritten = Path.Combine(dataDir, ".listaPelis.txt.0123abcd.tmp");
        var notOurs = Path.Combine(dataDir, ".notes.tmp");
        File.WriteAllText(halfWritten, "3|a|");
        File.WriteAllText(notOurs, "kept");
        // It shares the profile prefix but has "test" where the process id belongs. It lies in the
        // real temp folder, outside the scratch folder, hence the deletion in the finally block.
        var stranger = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cartelera-web-test-" + Guid.NewGuid().ToString("N")[..6])).FullName;
        try
        {
            using var next = DesktopProgram.StartIn(Display(), dataDir, null, "--screen", "PlayMovieSceneReloaded");
            x.WaitForWindow(next);
            // The new profile also marks the moment for the checks below: they run at once, so the
            // sweep has to be finished by the time this folder exists.
            var profile = WaitForProfile(next.Id);

            Assert.False(Directory.Exists(killedProfile), "the killed run's profile is removed");
            Assert.False(File.Exists(halfWritten), "the half-written file is removed");
            Assert.True(File.Exists(notOurs), "a file of another naming stays");
            Assert.True(Directory.Exists(stranger), "a folder of another naming stays");

            var sw = Stopwatch.StartNew();
            next.Signal(SigTerm);
            Assert.Equal(0, next.WaitForExit());
            Assert.True(sw.Elapsed.TotalSeconds < 2, $"ended {sw.Elapsed.TotalSeconds:0.00} s after SIGTERM with the web view open");
            Assert.False(Directory.Exists(profile), "SIGTERM removes the browser profile");
        }
        finally
        {
            Directory.Delete(stranger, recursive: true);
        }
    }

    [ReadOnlyMountFact]
    public void ReadOnlyDataFolder_RunsOnWithTheLogOnStderrAndSaysWhichFolder()
    {
        // The callback writes prefs.json, the one file the last assertion expects in the folder.
        using var mount = ReadOnlyMount.Create(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"a\":{\"int\":1}}"));
        var x = new X11Tools(Display());
        using var program = DesktopProgram.StartIn(Display(), mount.Path, null);
        var window = x.WaitForWindow(program);
        WaitFor(() => program.Stderr.Contains("prueba fallida", StringComparison.Ordinal), program);
        var still = x.WaitUntilStill(window, _scratch);

        Assert.False(program.HasExited);
        Assert.Contains("log file not opened in " + mount.Path, program.Stderr);
        Assert.Contains("[platform] screen load \"Inicio\"", program.Stderr);

        // The notice strip across the bottom of the window: dark red, with white text on it.
        var (w, h, rgb) = X11Tools.ReadPixels(still);
        // Counts pixels along a single row, four above the bottom edge, with red above 90 and
        // green below 40. A pixel of 0x801010 counts (128 and 16), while white text does not
        // (green 255), so more than half the width is enough.
        int red = 0;
        for (int xx = 0; xx < w; xx++)
        {
            int c = rgb[((h - 4) * w) + xx];
            red += (c >> 16) > 90 && ((c >> 8) & 0xFF) < 40 ? 1 : 0;
        }

        Assert.True(red > w / 2, $"the notice strip is drawn ({red} of {w} pixels)");

        program.Signal(SigTerm);
        Assert.Equal(0, program.WaitForExit());
        // Nothing was added to the folder: no log, no lock file, no temporary file.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(mount.Path).Select(Path.GetFileName));
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheDataFolder_IsTheUsersAlone_FreshOrLeftOpenByAnEarlierRun(bool earlierRun)
    {
        // These are modes 755 and 644, readable by every user, which the program has to narrow.
        const UnixFileMode open = (UnixFileMode)0b111_101_101;
        const UnixFileMode shared = (UnixFileMode)0b110_100_100;
        string dir = Path.Combine(_scratch, "datos");
        string outside = Path.Combine(_scratch, "fuera.txt");
        File.WriteAllText(outside, "x");
        File.SetUnixFileMode(outside, shared);
        // Without an earlier run the folder does not exist yet, so the program has to create it
        // with the narrow modes itself.
        if (earlierRun)
        {
            Directory.CreateDirectory(Path.Combine(dir, "temporada"));
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"a\":{\"int\":1}}");
            File.WriteAllText(Path.Combine(dir, "listaPelis.txt"), "0");
            File.WriteAllText(Path.Combine(dir, "temporada", "cap.mp4"), "v");
            File.CreateSymbolicLink(Path.Combine(dir, "enlace.txt"), outside);
            foreach (var entry in new[] { dir, Path.Combine(dir, "temporada") })
            {
                File.SetUnixFileMode(entry, open);
            }

            // The link is left out because setting a mode through it would act on its target
            // outside the folder.
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("enlace.txt", StringComparison.Ordinal)))
            {
                File.SetUnixFileMode(file, shared);
            }
        }

        var x = new X11Tools(Display());
        // The program must have ended before the modes are read, so that files written during
        // shutdown are checked too.
        using (var program = DesktopProgram.StartIn(Display(), dir, null, "--gallery"))
        {
            x.WaitForWindow(program);
            program.WaitForLogLine("[platform] screen load \"WidgetGallery\"");
            program.Signal(SigTerm);
            Assert.Equal(0, program.WaitForExit());
        }

        // Links are dropped since they are judged by their target below, and the folder itself is
        // appended because the enumeration yields only what is inside it.
        var entries = new DirectoryInfo(dir).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Where(e => e.LinkTarget is null).Append(new DirectoryInfo(dir)).ToList();
        Assert.Contains(entries, e => e.Name == DesktopHost.LogFileName);
        Assert.Contains(entries, e => e.Name == InstanceLock.FileName);
        // Folders must be 700 and files 600; the failure message prints the mode in octal.
        Assert.All(entries, e => Assert.True(
            e.UnixFileMode == (e is DirectoryInfo ? (UnixFileMode)0b111_000_000 : (UnixFileMode)0b110_000_000),
            $"{e.FullName} is {Convert.ToString((int)e.UnixFileMode, 8)}"));

        // A link is never followed: what it points at keeps its own mode.
        Assert.Equal(shared, File.GetUnixFileMode(outside));
    }

    private static string Display() => XServer.Display ?? throw new InvalidOperationException("no X display could be started");

    /// <summary>
    /// Finds the profile by the process id in its name, polling for up to 30 s. The hyphen after
    /// the id matters: without it, id 41 would also match a folder of process 412.
    /// </summary>
    private static string WaitForProfile(int pid)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 30)
        {
            var found = Directory.GetDirectories(Path.GetTempPath(), $"{LeftoverSweep.BrowserProfilePrefix}{pid}-*");
            if (found.Length > 0)
            {
                return found[0];
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"no browser profile of process {pid} appeared");
    }

    /// <summary>
    /// Looks for the text in the command line of each process under /proc, and returns after the
    /// first full pass without a match. A process may end between the listing and the read, or
    /// refuse the read; the exception then counts as no match.
    /// </summary>
    private static void WaitUntilNoProcessNames(string text)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 20)
        {
            bool any = false;
            foreach (var dir in Directory.GetDirectories("/proc"))
            {
                try
                {
                    any |= Path.GetFileName(dir).All(char.IsDigit) && File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(text, StringComparison.Ordinal);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }

            if (!any)
            {
                return;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("a process naming " + text + " still runs");
    }

    /// <summary>
    /// The condition is tested before the exit check, so one already met passes even if the program
    /// has ended. Otherwise an exit fails at once instead of using up the 20 s, with stderr in the
    /// message.
    /// </summary>
    private static void WaitFor(Func<bool> condition, DesktopProgram program)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 20 || program.HasExited)
            {
                throw new TimeoutException("condition not met. stderr:\n" + program.Stderr);
            }

            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Tests the port by binding it and letting go on return, so the answer holds only for that
    /// moment.
    /// </summary>
    private static bool PortTaken(string url)
    {
        using var l = TryHold(url);
        return l is null;
    }

    /// <summary>
    /// Binds the URL's port on the IPv4 loopback address and returns the listening socket, which
    /// the caller must dispose to free the port. Null means that the bind failed, as it does when
    /// another program holds the port.
    /// </summary>
    private static TcpListener? TryHold(string url)
    {
        var uri = new Uri(url);
        var l = new TcpListener(IPAddress.Loopback, uri.Port);
        try
        {
            l.Start();
            return l;
        }
        catch (SocketException)
        {
            return null;
        }
    }
}
