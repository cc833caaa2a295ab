using Cartelera.Platform;

namespace Cartelera.App.Details;

/// <summary>Where a season's chapter count and data are kept for a visit without the catalogue server.</summary>
public interface ISeasonChapterCache
{
    /// <summary>Called with every count and data text the catalogue server gave for a season.</summary>
    void Keep(Runtime runtime, string serie, int season, bool castellano, int count, string data);

    /// <summary>The kept count and data of a season, when there are any.</summary>
    bool TryRead(Runtime runtime, string serie, int season, bool castellano, out int count, out string data);
}
