/*
 * Turns banner calls into state a test can read, with no ad behind it; Destroy leaves Loaded and
 * Shown as they were.
 */
using Cartelera.Platform.Ads;

namespace Cartelera.Platform.Testing;

public sealed class ScriptedBanner : IBannerAd
{
    public ScriptedBanner(string adUnitId, bool top)
    {
        AdUnitId = adUnitId;
        Top = top;
    }

    public string AdUnitId { get; }

    public bool Top { get; }

    public bool Loaded { get; private set; }

    public bool Shown { get; private set; }

    public bool Destroyed { get; private set; }

    public int Destroys { get; private set; }

    public void Load() => Loaded = true;

    public void Show() => Shown = true;

    public void Hide() => Shown = false;

    public void Destroy()
    {
        Destroyed = true;
        // Counts repeats, which the flag alone hides: two calls give 2.
        Destroys++;
    }
}
