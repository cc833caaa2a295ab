namespace Cartelera.Platform.Input;

/// <summary>Gets key presses while no text field has the focus; any shown component of the active screen.</summary>
public interface IKeyHandler
{
    void OnKey(KeyEvent e);
}
