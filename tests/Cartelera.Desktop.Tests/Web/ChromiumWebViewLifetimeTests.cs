/*
 * Checks, through Linux's /proc, that ending a view also ends its browser's whole process tree and
 * removes the profile folder, both after a page has loaded and while the browser is still
 * starting. Each test makes its own probe, because disposing it is the act under test. What the
 * checks need from a running browser, its descendants and its profile path, is read before the
 * disposal and compared with /proc and the disk after it.
 */
using System.Globalization;

namespace Cartelera.Desktop.Tests.Web;

public sealed class ChromiumWebViewLifetimeTests
{
    [ChromiumFact]
    public void Dispose_EndsTheBrowserAndEveryChildProcess_AndRemovesItsProfile()
    {
        var probe = new WebViewProbe();
        probe.LoadAndWait(probe.Page("fin.html", "<p>fin</p>"));
        int pid = probe.View.BrowserPid ?? throw new InvalidOperationException("no browser pid");
        // Taken before the disposal: once a parent has died its children get another parent, and a
        // walk from this pid would no longer find them.
        var tree = Descendants(pid).Append(pid).ToList();
        var profile = ProfileDir(pid);
        Assert.True(tree.Count > 1, "the browser should have child processes");
        Assert.True(Directory.Exists(profile), "the profile should exist while the view does: " + profile);

        probe.Dispose();

        Assert.Empty(probe.Factory.Views);
        Assert.All(tree, p => Assert.True(Gone(p), $"process {p} outlived the view"));
        // Looks at the folder that holds the profile, so leaving an emptied parent behind also
        // fails.
        Assert.False(Directory.Exists(Path.GetDirectoryName(profile)), "the profile outlived the view");

        // Nothing is raised once the view has ended.
        probe.Calls.Clear();
        probe.View.Load("about:blank");
        probe.View.Pump(probe.Rect);
        Assert.Empty(probe.Calls);
    }

    [ChromiumFact]
    public void Dispose_WhileTheBrowserStarts_StillEndsIt()
    {
        var probe = new WebViewProbe();

        probe.Dispose();

        // The start-up ends the browser as soon as it answers, within the start-up's own time limit.
        for (int i = 0; i < 400 && !(probe.View.BrowserPid is { } pid && Gone(pid)); i++)
        {
            // 400 rounds of 50 ms make the 20 s named in the failure message; the pid may still be
            // null in the first rounds.
            Thread.Sleep(50);
        }

        Assert.True(probe.View.BrowserPid is { } ended && Gone(ended), $"browser {probe.View.BrowserPid} still running 20 s after the view ended");
    }

    /// <summary>
    /// A zombie counts as gone: it has exited, and its /proc entry only waits for its parent to
    /// collect it.
    /// </summary>
    private static bool Gone(int pid) => !Directory.Exists($"/proc/{pid}") || IsZombie(pid);

    /// <summary>
    /// Walks breadth first over one snapshot of the process table; the starting pid is not in the
    /// result, so the caller appends it.
    /// </summary>
    private static List<int> Descendants(int pid)
    {
        var all = Processes().ToList();
        var found = new List<int>();
        var queue = new Queue<int>([pid]);
        while (queue.Count > 0)
        {
            int parent = queue.Dequeue();
            foreach (var (p, pp) in all)
            {
                if (pp == parent)
                {
                    found.Add(p);
                    queue.Enqueue(p);
                }
            }
        }

        return found;
    }

    private static IEnumerable<(int Pid, int Parent)> Processes()
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
            {
                continue;
            }

            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                // The process ended between the listing and the read, so it is left out.
                continue;
            }

            // The name is in parentheses and may hold spaces; the fields after it are plain.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the name come the state and then the parent: "12 (a b) S 7 ..." leaves "S",
            // "7", ..., so rest[1] is 7.
            yield return (pid, int.Parse(rest[1], CultureInfo.InvariantCulture));
        }
    }

    private static bool IsZombie(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)] == 'Z';
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static string ProfileDir(int pid)
    {
        // The kernel separates the arguments in cmdline with NUL characters, so a path with spaces
        // stays in one piece.
        var args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
        const string flag = "--user-data-dir=";
        return args.First(a => a.StartsWith(flag, StringComparison.Ordinal))[flag.Length..];
    }
}
