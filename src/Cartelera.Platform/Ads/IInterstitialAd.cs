namespace Cartelera.Platform.Ads;

public interface IInterstitialAd
{
    void Load();

    bool IsLoaded { get; }

    void Show();

    void Destroy();

    /// <summary>Raised on the main thread when an advertisement has loaded; an interstitial that never loads never raises it.</summary>
    event Action? Loaded
    {
        add
        {
        }

        remove
        {
        }
    }
}
