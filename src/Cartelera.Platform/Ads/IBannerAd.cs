/*
 * Contract for one banner advertisement, from loading and showing to its destruction.
 */
namespace Cartelera.Platform.Ads;

public interface IBannerAd
{
    void Load();

    void Show();

    void Hide();

    void Destroy();
}
