/*
 * Runs the built program as a separate process and judges it from outside, by its exit code, error
 * output, log lines and window pixels. DesktopProgram starts the process and waits on it, X11Tools
 * finds the window, sends input and takes pictures, and XServer supplies the display. Input is
 * sent only after a log line or a still picture shows that the program is ready for it.
 */
using Cartelera.Desktop.Hosting;
using Cartelera.Desktop.Tests.TestSupport;

namespace Cartelera.Desktop.Tests.Hosting;

/// <summary>The built program in a real window under X, driven with xdotool as a person would.</summary>
public sealed class DesktopProgramTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own folder
    /// and Dispose removes it.
    /// </summary>
    private readonly string _shots = Directory.CreateTempSubdirectory("cartelera-shots-").FullName;

    public void Dispose() => Directory.Delete(_shots, recursive: true);

    [Fact]
    public void Start_WithoutDisplaySaysSoInOneLineAndFails()
    {
        using var program = DesktopProgram.Start(display: null, "--gallery");

        int code = program.WaitForExit();

        Assert.NotEqual(0, code);
        Assert.Equal(DisplayProbe.NoDisplayMessage, program.Stderr.Trim());
    }

    [WindowFact]
    public void Gallery_DrawsTakesAClickAndTypingAndQuitsCleanlyOnCtrlQ()
    {
        var display = XServer.Display ?? throw new InvalidOperationException("no X display could be started");
        var x = new X11Tools(display);
        using var program = DesktopProgram.Start(display, "--gallery");
        var window = x.WaitForWindow(program);

        var still = x.WaitUntilStill(window, _shots);
        var (w, h, rgb) = X11Tools.ReadPixels(still);
        Assert.Equal((1280, 720), (w, h));
        // More than 50 different colours rules out a blank or barely drawn window.
        Assert.True(rgb.Distinct().Count() > 50, "the gallery is drawn in many colours");
        int titlePixels = 0;
        // Scans the title's area for near-white pixels, stored row by row as 0xRRGGBB. All three
        // channels must exceed 220: 0xF0F0F0 counts, while 0xF0F080 doesn't, because its blue is
        // 128.
        for (int yy = 30; yy < 70; yy++)
        {
            for (int xx = 48; xx < 380; xx++)
            {
                int c = rgb[(yy * w) + xx];
                if ((c >> 16) > 220 && ((c >> 8) & 0xFF) > 220 && (c & 0xFF) > 220)
                {
                    titlePixels++;
                }
            }
        }

        Assert.True(titlePixels > 400, $"the white title is drawn ({titlePixels} white pixels)");
        Assert.True((rgb[(5 * w) + 5] & 0xFF) < 40, "the background is dark");

        // "Pulsar" sits at 48,158 150x46 on the canvas, which is the window here.
        x.Run("xdotool", "mousemove", "--window", window, "120", "180", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        // Waiting for this line confirms that the press and release were taken as one click before
        // more input is sent.
        program.WaitForLogLine("Pulsado 1 vez");

        // This click puts the focus in the text field, so it has to come before the typing.
        x.Run("xdotool", "mousemove", "--window", window, "300", "306", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        x.Run("xdotool", "type", "--delay", "120", "hola");
        x.Run("xdotool", "key", "Return");
        program.WaitForLogLine("Confirmado: hola");
        var after = x.WaitUntilStill(window, _shots);
        Assert.NotEqual(File.ReadAllBytes(still), File.ReadAllBytes(after));

        x.Run("xdotool", "key", "ctrl+q");

        Assert.Equal(0, program.WaitForExit());
        Assert.Contains("[platform] shut down", program.Log);
    }

    [WindowFact]
    public void Gallery_EscapePressesItsBackControlWhichQuits()
    {
        var display = XServer.Display ?? throw new InvalidOperationException("no X display could be started");
        var x = new X11Tools(display);
        using var program = DesktopProgram.Start(display, "--gallery");
        var window = x.WaitForWindow(program);
        // Escape acts through the screen's back control, so it is sent only once the log shows
        // that screen being loaded.
        program.WaitForLogLine("[platform] screen load \"WidgetGallery\"");

        x.Run("xdotool", "key", "--window", window, "Escape");

        Assert.Equal(0, program.WaitForExit());
        Assert.Contains("[platform] window closed", program.Log);
    }
}
