using System.Runtime.InteropServices;

namespace Cartelera.Desktop.Hosting;

/// <summary>
/// Whether an X display can be opened. raylib crashes the process when it cannot open one, so the
/// program asks Xlib itself first.
/// </summary>
public static partial class DisplayProbe
{
    public const string NoDisplayMessage = "Cartelera needs a graphical display; set DISPLAY or run under Xvfb";

    public static bool CanOpenDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
            {
                return false;
            }

            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
