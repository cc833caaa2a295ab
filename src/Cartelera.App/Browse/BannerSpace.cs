using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Browse;

/// <summary>
/// Sits on a banner that is the first item of a scroll area's content. When the banner is first shown while
/// the user has scrolled, the content grows by <see cref="height"/> above what is on screen, so the scroll
/// position moves by as much in the same frame and the entries on screen keep their place.
/// </summary>
public sealed class BannerSpace : Component
{
    public ScrollArea? scroll;
    public float height;

    // The creation step runs at the moment the banner is first shown, before that frame's layout.
    protected override void OnCreate()
    {
        if (scroll?.Content is not { } content || !scroll.Vertical)
        {
            return;
        }

        float offset = (1 - scroll.VerticalPosition) * scroll.RangeY;
        if (offset <= 0)
        {
            return;
        }

        float range = Math.Max(0, content.Rect.Height + height - scroll.Object.Rect.Height);
        if (range > 0)
        {
            scroll.VerticalPosition = 1 - ((offset + height) / range);
        }
    }
}
