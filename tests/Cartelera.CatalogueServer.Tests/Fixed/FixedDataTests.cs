/*
 * Checks the data built into the server against what depends on it: the exact genre list in its
 * order, the anime list packaged with the app, and the fixed names, which must obey the same key
 * rules as imported ones.
 */
using Cartelera.CatalogueServer.Fixed;
using Cartelera.CatalogueServer.Import;

namespace Cartelera.CatalogueServer.Tests.Fixed;

public sealed class FixedDataTests
{
    [Fact]
    public void Genres_AreTheClosedSpanishList()
    {
        Assert.Equal(
            ["Acción", "Aventura", "Animación", "Ciencia ficción", "Comedia", "Documental", "Drama", "Fantasía", "Romance", "Suspense", "Terror"],
            FixedData.Instance.Genres);
    }

    [Fact]
    public void AnimeListFile_IsTheListTheServerServes()
    {
        // The app packages anime.txt; it must never drift from the anime the server answers for.
        var packaged = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Packaged", "anime.txt"));

        Assert.Equal(FixedData.Instance.AnimeListText, packaged);
        Assert.Equal(20, FixedData.Instance.Anime.Count);
    }

    [Fact]
    public void FixedNames_AreValidKeyNames_AndNeverRepeat()
    {
        var names = FixedData.Instance.Anime.Select(a => a.Key).Concat(FixedData.Instance.SeasonPosters.Select(p => p.Key)).ToList();

        Assert.All(names, n => Assert.Null(KeyNameRules.Problem(n)));
        // Anime and season posters share one set of names, compared without regard to case, so
        // "temporada1" would clash with "Temporada1".
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Equal(Enumerable.Range(1, 30).Select(i => $"Temporada{i}"), FixedData.Instance.SeasonPosters.Select(p => p.Key));
    }
}
