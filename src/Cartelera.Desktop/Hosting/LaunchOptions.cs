/*
 * Picks the first screen from the environment and then the arguments, read left to right, so the
 * last choice wins: "--gallery --screen A" gives A.
 */
namespace Cartelera.Desktop.Hosting;

/// <summary>What the command line and the environment ask of a run.</summary>
public sealed record LaunchOptions
{
    public const string ScreenVariable = "CARTELERA_SCREEN";
    public const string GalleryFlag = "--gallery";
    public const string ScreenFlag = "--screen";

    /// <summary>The screen to open first, or null for the app's start screen.</summary>
    public string? Screen { get; init; }

    /// <summary>
    /// Null when every argument was understood; otherwise the text for the first bad one, with
    /// Screen left null.
    /// </summary>
    public string? Error { get; init; }

    public static LaunchOptions Parse(IReadOnlyList<string> args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        // An empty variable counts as unset.
        string? screen = env(ScreenVariable) is { Length: > 0 } fromEnv ? fromEnv : null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case GalleryFlag:
                    screen = Gallery.WidgetGallery.ScreenName;
                    break;
                case ScreenFlag when i + 1 < args.Count:
                    // Stepping i past the name keeps the loop from reading it as an option.
                    screen = args[++i];
                    break;
                // Reached only when the flag is the last argument, with no name after it.
                case ScreenFlag:
                    return new LaunchOptions { Error = "--screen needs a screen name" };
                default:
                    return new LaunchOptions { Error = $"unknown option {args[i]}; use --gallery or --screen NAME" };
            }
        }

        return new LaunchOptions { Screen = screen };
    }
}
