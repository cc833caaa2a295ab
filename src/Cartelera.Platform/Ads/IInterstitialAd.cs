namespace Cartelera.Platform.Ads;

public interface IInterstitialAd
{
    void Load();

    bool IsLoaded { get; }

    void Show();

    void Destroy();
}
