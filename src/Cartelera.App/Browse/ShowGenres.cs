using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Browse;

/// <summary>Opens and closes the group of genre buttons; sets the grid screens' store flags when they start.</summary>
public sealed class ShowGenres : Component
{
    public ScreenObject? buttons;

    public void ShowHideButtons() => buttons?.SetShown(!buttons.ShownSelf);

    public void HideButtons() => buttons?.Hide();

    protected override void OnStart()
    {
        buttons?.Hide();
        var screen = Runtime.ActiveScreenName;
        if (screen == ScreenNames.MovieSelection)
        {
            new MoviesList(Runtime).SetAddRecentMovie(true);
        }
        else if (screen == ScreenNames.SeriesSelection)
        {
            new SeriesList(Runtime).SetCastellano(false);
        }
    }
}
