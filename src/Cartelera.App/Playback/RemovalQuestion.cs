using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Playback;

/// <summary>
/// Asks before a saved chapter is removed: "Sí" removes it, "No" (selected when the question comes up, so a
/// stray Enter removes nothing) and Escape keep it. Tab and the arrows stay on the two answers while it is up;
/// when it goes, the control that asked is selected again.
/// </summary>
public sealed class RemovalQuestion : Component, IKeyHandler
{
    public const string QuestionText = "¿Eliminar el capítulo guardado?";

    public ScreenObject? panel;
    public ScreenObject? yesButton;
    public ScreenObject? noButton;

    private Action? _remove;
    private ScreenObject? _asker;
    private bool _selectNo;

    public bool IsOpen => panel is { ShownSelf: true };

    public void Ask(Action remove)
    {
        _remove = remove;
        _asker = Runtime.Selected;
        _selectNo = true;
        panel?.Show();
    }

    public void Yes()
    {
        var remove = _remove;
        Close();
        remove?.Invoke();
    }

    public void No() => Close();

    public void OnKey(KeyEvent e)
    {
        if (!IsOpen)
        {
            return;
        }

        switch (e.Key)
        {
            case Key.Escape:
                e.Handled = true;
                No();
                break;
            case Key.Tab:
                e.Handled = true;
                Runtime.Input.Select(Runtime.Selected == noButton ? yesButton! : noButton!);
                break;
        }
    }

    protected override void OnStart() => panel?.Hide();

    protected override void OnFrame()
    {
        // Selected once the answers are laid out, the frame after the question came up.
        if (_selectNo && noButton is { ShownInTree: true, Rect.Width: > 0 })
        {
            Runtime.Input.Select(noButton!);
            _selectNo = false;
        }
    }

    private void Close()
    {
        _remove = null;
        _selectNo = false;
        panel?.Hide();
        if (_asker is { IsDestroyed: false, ShownInTree: true } asker)
        {
            Runtime.Input.Select(asker);
        }

        _asker = null;
    }
}
