using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Browse;

/// <summary>Opens and closes the group of genre buttons; sets the grid screens' store flags when they start.</summary>
public sealed class ShowGenres : Component
{
    public ScreenObject? buttons;

    /// <summary>What the open strip pushes down so it covers nothing (the grid's viewport and its scroll bar).</summary>
    public List<ScreenObject> below = new();

    private readonly Dictionary<ScreenObject, (float Y, float Height)> _at = new();

    public void ShowHideButtons() => SetOpen(buttons is { ShownSelf: false });

    public void HideButtons() => SetOpen(false);

    protected override void OnStart()
    {
        foreach (var o in below)
        {
            _at[o] = (o.Layout.Y, o.Layout.Height);
        }

        SetOpen(false);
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

    private void SetOpen(bool open)
    {
        if (buttons is null)
        {
            return;
        }

        buttons.SetShown(open);
        float shift = open ? buttons.Layout.Height : 0;
        foreach (var (o, (y, height)) in _at)
        {
            o.Layout.Y = y + shift;
            o.Layout.Height = height - shift;
        }
    }
}
