using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Browse;

/// <summary>
/// The key that toggles the favourite star of the selected entry: it runs the star's tap as a press on the
/// star would, and the selection stays on the entry. The stars themselves are left out of keyboard selection.
/// </summary>
public sealed class FavoriteKey : Component, IKeyHandler
{
    public const Key ToggleKey = Key.F;
    public const string HintText = "F: favorita";

    public void OnKey(KeyEvent e)
    {
        if (e.Key != ToggleKey || e.Control || Runtime.Selected is not { ShownInTree: true } entry)
        {
            return;
        }

        if (entry.FindChild(PosterEntryTemplate.StarName) is { ShownInTree: true } star && star.GetComponent<Button>() is { Interactable: true } button)
        {
            button.RunTapActions();
            e.Handled = true;
        }
    }
}
