using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform;

namespace Cartelera.App.Startup;

/// <summary>
/// Tells whether a film key names the genre file of a series: a film keyed "Serie" + X has the genre file of
/// series X as its info file. The series list in use (its file, else the packaged list) and the packaged anime
/// list are read once, and only when a key starts that way. File names are compared ignoring case.
/// </summary>
public sealed class GenreFileNames
{
    private const string Prefix = "Serie";

    private readonly Runtime _runtime;
    private HashSet<string>? _seriesKeys;

    public GenreFileNames(Runtime runtime) => _runtime = runtime;

    public bool Contains(string filmKey)
    {
        if (!filmKey.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        if (_seriesKeys is null)
        {
            var path = CatalogueLinks.For(_runtime).SeriesListFilePath;
            var series = _runtime.Files.Exists(path)
                ? ListBuilding.ReadList(_runtime, path, string.Empty)
                : Assets.ReadText(_runtime, Assets.SeriesList);
            _seriesKeys = new HashSet<string>(
                ListBuilding.KeyNames(series).Concat(ListBuilding.KeyNames(Assets.ReadText(_runtime, Assets.AnimeList))),
                StringComparer.OrdinalIgnoreCase);
        }

        return _seriesKeys.Contains(filmKey[Prefix.Length..]);
    }
}
