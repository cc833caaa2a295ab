using Cartelera.App.Catalogue;
using Cartelera.Platform.Screens;

namespace Cartelera.App.App.Layouts;

/// <summary>The films of the chosen saga, titled with the saga's display name.</summary>
public static class SagaMovieSelectionLayout
{
    public static void Build(Screen screen)
    {
        var name = new SagasList(screen.Runtime).GetNameToShoW();
        TitleScreenFrame.Build(screen, name.Length > 0 ? name : "Saga", ScreenNames.MovieSelection);
    }
}
