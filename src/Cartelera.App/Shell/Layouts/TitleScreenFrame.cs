using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// The frame of a screen that shows one chosen title: the background, the manager object with the stores
/// and navigation, a top bar with the back control and the screen's title.
/// </summary>
public static class TitleScreenFrame
{
    /// <param name="backToSaga">The way back returns to the saga screen instead when a film was opened from it.</param>
    /// <param name="back">The way back, when it is not to a fixed screen.</param>
    public static TitleScreenParts Build(Screen screen, string title, string backTo, bool backToSaga = false, Action? back = null)
    {
        var root = screen.Add(new ScreenObject("Fondo"));
        root.Layout.Fill();
        root.AddComponent(new ImageElement { Color = Look.Background, BlocksPointer = false });

        var manager = root.AddChild("GameManager");
        manager.Tag = "gameManager";
        manager.Layout.At(0, 0, 0, 0);
        var films = manager.AddComponent(new MoviesList());
        manager.AddComponent(new SeriesList());
        manager.AddComponent(new SagasList());
        var navigation = manager.AddComponent(new SceneLoader());

        var bar = Ui.Panel(root, "BarraSuperior", 0, 0, DesignCanvas.Width, Look.TopBarHeight, Look.Bar);
        void Back()
        {
            if (back is not null)
            {
                back();
            }
            else if (backToSaga && navigation.State.saga)
            {
                navigation.VolverMenuOSaga();
            }
            else
            {
                navigation.ReturnToNavigationMovie(backTo);
            }
        }

        var backButton = Ui.TextButton(bar, "Volver", "← Volver", 20, 12, 120, 40, Back, Look.Chip, 18);
        screen.BackControl = backButton;
        var label = Ui.Label(bar, "Titulo", title, 160, 0, DesignCanvas.Width - 320, Look.TopBarHeight, 26);
        label.Bold = true;

        return new TitleScreenParts { Root = root, Manager = manager, Films = films, Navigation = navigation, Title = label, BackButton = backButton };
    }
}
