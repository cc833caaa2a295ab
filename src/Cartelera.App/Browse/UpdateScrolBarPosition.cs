using Cartelera.App.Catalogue;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Browse;

/// <summary>
/// Keeps a screen's scroll bar value under one shared preference key and puts it back when the screen
/// is entered through the return navigation, so a grid comes back where the user left it.
/// </summary>
public sealed class UpdateScrolBarPosition : Component
{
    public const string ScrollValueKey = AppPreferenceKeys.ScrollValue;

    public ScrollBar? scrollBar;

    private ScrollBar? _watched;

    public void SetScrollMovieValue()
    {
        if (scrollBar is not null)
        {
            Runtime.Prefs.SetFloat(ScrollValueKey, scrollBar.Value);
        }
    }

    protected override void OnStart()
    {
        var prefs = Runtime.Prefs;
        if (scrollBar is not null && prefs.HasKey(AppPreferenceKeys.Returned) && prefs.GetInt(AppPreferenceKeys.Returned) == 1)
        {
            // Without a stored value the bar keeps its own start (the top) rather than jumping to the end.
            scrollBar.Value = prefs.GetFloat(ScrollValueKey, scrollBar.Value);
            prefs.SetInt(AppPreferenceKeys.Returned, 0);
        }

        SetScrollMovieValue();
        _watched = scrollBar;
        if (_watched is not null)
        {
            _watched.ValueChanged += Changed;
        }
    }

    protected override void OnEnd()
    {
        if (_watched is not null)
        {
            _watched.ValueChanged -= Changed;
        }
    }

    private void Changed(float value) => SetScrollMovieValue();
}
