using Cartelera.App.Common;

namespace Cartelera.App.Ads;

/// <summary>The rewarded gate before a chapter, on its own ad unit.</summary>
public sealed class AdmobDesbloquearCapitulos : RewardedVideoGate
{
    protected override string AdUnitId => AppSettings.Of(Runtime).ChapterRewardedAdUnitId;
}
