/*
 * Releases a screen's background load through the placement ads SDK. OnStart adds the component as
 * a listener and initializes the SDK, and OnEnd removes it again. A call to ShowRewardedVideo then
 * takes one of two paths: it shows the placement and leaves the release to the OnFinished
 * callback, or it starts the LoadVideo routine. Both paths meet in ShowLoadingScreen on asyncLoad,
 * and do nothing there when asyncLoad is null.
 */
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Ads;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Ads;

/// <summary>
/// The gate on the second ads SDK: a finished rewarded placement releases the screen's background load;
/// when no placement is ready, the load is released after a fixed wait.
/// </summary>
public sealed class RewardedAdsScript : Component, IPlacementAdsListener
{
    public const double FallbackSeconds = 7;
    public const string NotReadyMessage = "Rewarded video is not ready at the moment! Please try again later!";
    public const string FailedWarning = "The ad did not finish due to an error.";

    /// <summary>Empty means the app's setting.</summary>
    public string gameId = string.Empty;
    public string myPlacementId = "rewardedVideo";
    public bool testMode;
    public AsyncLoadScene? asyncLoad;

    private IPlacementAdsSdk? Sdk => Runtime.Services.PlacementAds;

    public void ShowRewardedVideo()
    {
        // A null SDK leads to the timed fallback just as an unready placement does; the return
        // keeps one press from taking both paths.
        if (Sdk is { } sdk && sdk.IsReady(myPlacementId))
        {
            sdk.Show(myPlacementId);
            return;
        }

        StartRoutine(LoadVideo(), nameof(LoadVideo));
        Log.Line(NotReadyMessage);
    }

    public void OnReady(string placementId)
    {
        // The outcome of the comparison is not used.
        _ = placementId == myPlacementId;
    }

    public void OnError(string message)
    {
    }

    public void OnStarted(string placementId)
    {
    }

    public void OnFinished(string placementId, PlacementResult result)
    {
        // A result that arrives after the component has ended is dropped, so it cannot start the
        // loading screen of a screen already left.
        if (IsEnded)
        {
            return;
        }

        // Finished alone releases the load; Failed is logged, and another result passes without
        // effect.
        switch (result)
        {
            case PlacementResult.Failed:
                Log.Warning(FailedWarning);
                break;
            case PlacementResult.Finished:
                asyncLoad?.ShowLoadingScreen();
                break;
        }
    }

    protected override void OnStart()
    {
        if (gameId.Length == 0)
        {
            gameId = AppSettings.Of(Runtime).PlacementGameId;
        }

        if (Sdk is { } sdk)
        {
            // Added before Initialize, so a callback raised during initialization already finds
            // this listener.
            sdk.AddListener(this);
            sdk.Initialize(gameId, testMode);
        }
    }

    protected override void OnEnd() => Sdk?.RemoveListener(this);

    private IEnumerator<IWait?> LoadVideo()
    {
        yield return new WaitSeconds(FallbackSeconds);
        asyncLoad?.ShowLoadingScreen();
    }
}
