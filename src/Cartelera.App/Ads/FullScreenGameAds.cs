using Cartelera.Platform.Screens;

namespace Cartelera.App.Ads;

/// <summary>A full-screen video advertisement of the second ads SDK, for a control to ask for.</summary>
public sealed class FullScreenGameAds : Component
{
    /// <summary>The SDK's default placement, a skippable video.</summary>
    public const string VideoPlacement = "video";

    /// <summary>Empty means the app's setting.</summary>
    public string gameId = string.Empty;
    public bool testMode;

    public void ShowVideoAd()
    {
        if (Runtime.Services.PlacementAds is { } sdk && sdk.IsReady(VideoPlacement))
        {
            sdk.Show(VideoPlacement);
        }
    }

    protected override void OnStart()
    {
        gameId = PlacementGameId.Or(gameId, Runtime);
        Runtime.Services.PlacementAds?.Initialize(gameId, testMode);
    }
}
