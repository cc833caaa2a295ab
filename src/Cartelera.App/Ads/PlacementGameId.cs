using Cartelera.App.Common;
using Cartelera.Platform;

namespace Cartelera.App.Ads;

/// <summary>The one game identifier of the second ads SDK, for components whose own is left empty.</summary>
public static class PlacementGameId
{
    public static string Or(string gameId, Runtime runtime) =>
        gameId.Length > 0 ? gameId : AppSettings.Of(runtime).PlacementGameId;
}
