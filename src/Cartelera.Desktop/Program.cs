/*
 * Parses the launch options, then either reports their error with exit code 2 or runs the desktop
 * host.
 */
using Cartelera.Desktop.Hosting;

namespace Cartelera.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args);
        if (options.Error is { } error)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        return DesktopHost.Run(options);
    }
}
