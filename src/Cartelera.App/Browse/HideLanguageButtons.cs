using Cartelera.App.Catalogue;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Browse;

/// <summary>Hides its own group of language buttons when the chosen series has no Castilian version.</summary>
public sealed class HideLanguageButtons : Component
{
    public void HideButtons() => Object.Hide();

    protected override void OnCreate()
    {
        if (!new SeriesList(Runtime).GetCastellano())
        {
            HideButtons();
        }
    }
}
