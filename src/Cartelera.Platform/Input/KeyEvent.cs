namespace Cartelera.Platform.Input;

public sealed record KeyEvent(Key Key, KeyModifiers Modifiers)
{
    public bool Control => Modifiers.HasFlag(KeyModifiers.Control);

    public bool Shift => Modifiers.HasFlag(KeyModifiers.Shift);

    /// <summary>Set by a handler to stop the platform's own use of the key (Tab, Enter, Escape).</summary>
    public bool Handled { get; set; }
}
