using System.Numerics;
using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Widgets;
using Raylib_cs;

namespace Cartelera.Desktop.Hosting;

/// <summary>
/// A small window with one message and a "Cerrar" button, for a run that ends before its main window opens.
/// It closes on the button, Enter, Escape, the window's own close control or a shutdown signal.
/// </summary>
public static class MessageWindow
{
    public const string CloseLabel = "Cerrar";
    private const int Width = 640;
    private const int Height = 200;

    public static void Show(string message, string assetsDir, ShutdownSignals? signals)
    {
        // Its own log: the data folder may belong to another running copy, so nothing is written there.
        var quiet = new DiagnosticLog();
        quiet.AddSink(new StreamLogSink(Console.Error, owns: false));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, DesktopWindow.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        var fonts = FontLibrary.Load(Path.Combine(assetsDir, "Fonts"), quiet);
        var button = new Rectangle(Width - 160, Height - 70, 130, 44);
        try
        {
            while (!Raylib.WindowShouldClose() && signals?.Requested != true)
            {
                var mouse = Raylib.GetMousePosition();
                bool over = Raylib.CheckCollisionPointRec(mouse, button);
                if (ClosingKeyPressed() || (over && Raylib.IsMouseButtonReleased(MouseButton.Left)))
                {
                    break;
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(ToColor(Theme.Surface));
                float y = 30;
                foreach (var line in Wrap(fonts, message, Width - 60))
                {
                    fonts.Draw(line, new Vector2(30, y), 24, true, ToColor(Theme.Text));
                    y += 30;
                }

                Raylib.DrawRectangleRounded(button, 0.3f, 6, ToColor(over ? Theme.Lighten(Theme.Accent, 0.15f) : Theme.Accent));
                float w = fonts.Measure(CloseLabel, 22, true);
                fonts.Draw(CloseLabel, new Vector2(button.X + ((button.Width - w) / 2), button.Y + 10), 22, true, ToColor(Theme.Text));
                Raylib.EndDrawing();
            }
        }
        finally
        {
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    // The queue, not the key state: a press and release within one frame still count.
    private static bool ClosingKeyPressed()
    {
        bool closing = false;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            closing |= (KeyboardKey)key is KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Escape or KeyboardKey.Space;
        }

        return closing;
    }

    private static List<string> Wrap(FontLibrary fonts, string text, float width)
    {
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && fonts.Measure(longer, 24, true) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = longer;
            }
        }

        lines.Add(line);
        return lines;
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
