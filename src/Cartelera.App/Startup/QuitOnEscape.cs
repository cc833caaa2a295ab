using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Startup;

/// <summary>Escape closes the program from the start screen, where there is nothing to go back to.</summary>
public sealed class QuitOnEscape : Component, IKeyHandler
{
    public void OnKey(KeyEvent e)
    {
        if (e.Key == Key.Escape)
        {
            e.Handled = true;
            Runtime.RequestQuit();
        }
    }
}
