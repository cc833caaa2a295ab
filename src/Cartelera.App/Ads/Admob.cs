using Cartelera.App.App;

namespace Cartelera.App.Ads;

/// <summary>The general rewarded gate before a video.</summary>
public sealed class Admob : RewardedVideoGate
{
    protected override string AdUnitId => CarteleraApp.Settings(Runtime).RewardedAdUnitId;
}
