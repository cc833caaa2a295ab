using Cartelera.Platform.Screens;

namespace Cartelera.App.Upkeep;

/// <summary>Closes a notice panel from its own button.</summary>
public sealed class OcultarAviso : Component
{
    public ScreenObject? aviso;

    public void Ocultar() => aviso?.Hide();
}
