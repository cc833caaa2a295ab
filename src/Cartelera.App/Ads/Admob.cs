using Cartelera.App.Common;

namespace Cartelera.App.Ads;

/// <summary>The general rewarded gate before a video.</summary>
public sealed class Admob : RewardedVideoGate
{
    protected override string AdUnitId => AppSettings.Of(Runtime).RewardedAdUnitId;
}
