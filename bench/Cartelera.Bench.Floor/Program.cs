/*
 * Runs a bare raylib window loop with none of the Cartelera types, and reports once on stderr
 * after the first EndDrawing.
 */
using Raylib_cs;

namespace Cartelera.Bench.Floor;

/// <summary>Opens a 1280x720 window, draws one frame, says so on stderr, and keeps drawing until closed.</summary>
public static class Program
{
    public static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when it creates the window, so they are set before InitWindow;
        // set afterwards they would not shape it.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Suelo");
        Raylib.SetTargetFPS(60);
        bool told = false;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawText("Ventana vacía", 40, 40, 20, Color.White);
            Raylib.EndDrawing();
            if (!told)
            {
                told = true;
                Console.Error.WriteLine("[platform] drawn \"Suelo\"");
            }
        }

        Raylib.CloseWindow();
        return 0;
    }
}
