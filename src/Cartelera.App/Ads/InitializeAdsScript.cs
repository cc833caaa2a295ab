using Cartelera.Platform.Screens;

namespace Cartelera.App.Ads;

/// <summary>Starts the second ads SDK; again is harmless, so any screen may carry one.</summary>
public sealed class InitializeAdsScript : Component
{
    /// <summary>Empty means the app's setting.</summary>
    public string gameId = string.Empty;
    public bool testMode;

    protected override void OnStart()
    {
        gameId = PlacementGameId.Or(gameId, Runtime);
        Runtime.Services.PlacementAds?.Initialize(gameId, testMode);
    }
}
