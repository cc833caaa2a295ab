using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Input;

/// <summary>Told when its object's contact box begins to touch another object's contact box.</summary>
public interface IContactHandler
{
    void OnContactBegin(ScreenObject other);
}
