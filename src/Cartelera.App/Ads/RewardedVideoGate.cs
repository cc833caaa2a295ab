using Cartelera.App.Startup;
using Cartelera.Platform.Ads;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Ads;

/// <summary>
/// A gate on the first ads SDK's shared rewarded video: the reward releases the screen's background load;
/// <see cref="ChangeOnFail"/> releases it after a fixed wait unless an advertisement loads first.
/// Every subscription this gate added to the shared object is removed when its screen ends.
/// </summary>
public abstract class RewardedVideoGate : Component
{
    public const double FallbackSeconds = 10;

    public IRewardedVideo? adReward;
    public string idReward = string.Empty;
    public AsyncLoadScene? asyncLoad;

    private int _subscriptions;

    /// <summary>The ad unit this gate asks for.</summary>
    protected abstract string AdUnitId { get; }

    public void UnlockVideo() => RequestRewardAd();

    public void RequestRewardAd()
    {
        if (adReward is null)
        {
            Log.Trace("no rewarded video on this platform");
            return;
        }

        adReward.Load(idReward);
        adReward.Loaded += HandleOnRewardedAdLoaded;
        adReward.Rewarded += HandleOnAdRewarded;
        adReward.Closed += HandleOnRewardedAdClosed;
        _subscriptions++;
    }

    public void ShowRewardAd()
    {
        if (adReward is { IsLoaded: true })
        {
            adReward.Show();
        }
    }

    public void HandleOnRewardedAdLoaded()
    {
        if (IsEnded)
        {
            return;
        }

        StopRoutine(nameof(OpenVideo));
        ShowRewardAd();
    }

    public void HandleOnAdRewarded(string type, double amount)
    {
        if (!IsEnded)
        {
            asyncLoad?.ShowLoadingScreen();
        }
    }

    public void HandleOnRewardedAdClosed() => Unsubscribe();

    public void ChangeOnFail()
    {
        StartRoutine(OpenVideo(), nameof(OpenVideo));
        Log.Line("Works");
    }

    protected override void OnStart()
    {
        idReward = AdUnitId;
        adReward = Runtime.Services.Ads?.Rewarded;
    }

    protected override void OnEnd()
    {
        while (_subscriptions > 0)
        {
            Unsubscribe();
        }
    }

    private IEnumerator<IWait?> OpenVideo()
    {
        yield return new WaitSeconds(FallbackSeconds);
        asyncLoad?.ShowLoadingScreen();
    }

    private void Unsubscribe()
    {
        if (adReward is null || _subscriptions == 0)
        {
            return;
        }

        adReward.Loaded -= HandleOnRewardedAdLoaded;
        adReward.Rewarded -= HandleOnAdRewarded;
        adReward.Closed -= HandleOnRewardedAdClosed;
        _subscriptions--;
    }
}
