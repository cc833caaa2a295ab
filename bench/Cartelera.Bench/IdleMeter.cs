using System.Diagnostics;
using Cartelera.Desktop.Hosting;
using Cartelera.Platform;

namespace Cartelera.Bench;

/// <summary>Runs the window loop for a while and measures the process's CPU share and how many passes drew.</summary>
public static class IdleMeter
{
    public static (double CoreShare, int Passes, int Drawn) Measure(Runtime runtime, DesktopWindow window, double seconds)
    {
        var me = Process.GetCurrentProcess();
        me.Refresh();
        var cpu0 = me.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        int passes = 0, drawn = 0;
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            var f = window.Step(runtime);
            passes++;
            drawn += f.Drawn ? 1 : 0;
        }

        me.Refresh();
        return ((me.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds, passes, drawn);
    }
}
