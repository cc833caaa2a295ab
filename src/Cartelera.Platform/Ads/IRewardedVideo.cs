/*
 * Contract for a rewarded video, loaded by ad unit and then shown, which reports its progress and
 * reward through events.
 */
namespace Cartelera.Platform.Ads;

public interface IRewardedVideo
{
    void Load(string adUnitId);

    bool IsLoaded { get; }

    void Show();

    event Action? Loaded;

    event Action<string>? FailedToLoad;

    event Action? Opening;

    event Action? Started;

    event Action? Closed;

    event Action<string, double>? Rewarded;

    event Action? LeftApplication;
}
