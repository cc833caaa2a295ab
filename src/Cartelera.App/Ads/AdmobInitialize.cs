using Cartelera.App.Common;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Ads;

/// <summary>Starts the first ads SDK; nothing waits for it to finish.</summary>
public sealed class AdmobInitialize : Component
{
    /// <summary>Empty means the app's setting.</summary>
    public string idApp = string.Empty;

    protected override void OnStart()
    {
        if (idApp.Length == 0)
        {
            idApp = AppSettings.Of(Runtime).AdsAppId;
        }

        Runtime.Services.Ads?.Initialize(idApp, () => { });
    }
}
