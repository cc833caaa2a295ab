using System.Globalization;
using Cartelera.App.Catalogue;
using Cartelera.Platform;

namespace Cartelera.App.App.Layouts;

/// <summary>What a player's top bar says plays: the film's display name, or the series, season and chapter.</summary>
public static class PlayingTitle
{
    public static string Film(Runtime runtime, string fallback) => new MoviesList(runtime).GetCurrentMovie() switch
    {
        "" => fallback,

        // The premiere is not in the film list: its packaged details name it.
        DescriptionSceneLayout.PremiereKeyName => DescriptionSceneLayout.PremiereTitle,
        var key => FilmDisplayName.Of(runtime, key),
    };

    public static string Chapter(Runtime runtime, string fallback)
    {
        var series = new SeriesList(runtime);
        string name = series.GetNameToShoW() is { Length: > 0 } shown ? shown : series.GetCurrentSerie();
        if (name.Length == 0)
        {
            return fallback;
        }

        return string.Create(CultureInfo.InvariantCulture, $"{name} · Temporada {series.GetCurrentSeason()} · Capítulo {series.GetCurrentChapter()}");
    }
}
