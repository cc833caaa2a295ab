using Cartelera.Platform.Screens;

namespace Cartelera.App.Browse;

/// <summary>
/// Keeps the objects below a banner clear of it: while the banner is shown they move down by
/// <see cref="height"/> and give up that much of their height, and they move back when it is hidden.
/// </summary>
public sealed class BannerSpace : Component
{
    public ScreenObject? banner;
    public List<ScreenObject> below = new();
    public float height;

    private bool _applied;

    protected override void OnFrame()
    {
        bool shown = banner is { ShownInTree: true };
        if (shown == _applied)
        {
            return;
        }

        _applied = shown;
        float shift = shown ? height : -height;
        foreach (var o in below)
        {
            o.Layout.Y += shift;
            o.Layout.Height -= shift;
        }
    }
}
