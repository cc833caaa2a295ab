using Cartelera.App.Catalogue;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Upkeep;

/// <summary>
/// Counts the starts of its screen in the preference store and offers the rating panel on every tenth one,
/// until the user has gone to the store page from it.
/// </summary>
public sealed class RateApp : Component
{
    public const string StorePagePrefix = "market://details?id=";
    public const string QualifiedKey = AppPreferenceKeys.RateQualified;
    public const string CountKey = AppPreferenceKeys.RateCount;
    public const int OfferEvery = 10;

    public string bundleIdentifier = string.Empty;
    public ScreenObject? ratePanel;

    public void HideRatePanel() => ratePanel?.Hide();

    public void RateUs()
    {
        var link = StorePagePrefix + bundleIdentifier;

        // Only Android has a handler for the store's own scheme; elsewhere the link would open nothing.
        if (Runtime.Device.IsAndroid)
        {
            Runtime.Device.OpenLink(link);
        }
        else
        {
            Log.Trace($"no store on this system for {link}");
        }

        Runtime.Prefs.SetInt(QualifiedKey, 1);
        HideRatePanel();
    }

    protected override void OnStart()
    {
        HideRatePanel();
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(QualifiedKey) != 1)
        {
            prefs.SetInt(CountKey, prefs.GetInt(CountKey) + 1);
        }

        if (prefs.GetInt(CountKey) >= OfferEvery)
        {
            ratePanel?.Show();
            prefs.SetInt(CountKey, 0);
        }
    }
}
