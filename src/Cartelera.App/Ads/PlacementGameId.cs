using Cartelera.App.App;
using Cartelera.Platform;

namespace Cartelera.App.Ads;

/// <summary>The one game identifier of the second ads SDK, for components whose own is left empty.</summary>
public static class PlacementGameId
{
    public static string Or(string gameId, Runtime runtime) =>
        gameId.Length > 0 ? gameId : CarteleraApp.Settings(runtime).PlacementGameId;
}
