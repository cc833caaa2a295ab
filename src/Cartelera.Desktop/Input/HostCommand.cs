namespace Cartelera.Desktop.Input;

/// <summary>Keys the window itself answers, before the screens see anything.</summary>
[Flags]
public enum HostCommand
{
    None = 0,
    ToggleFullscreen = 1,
    Quit = 2,
}
