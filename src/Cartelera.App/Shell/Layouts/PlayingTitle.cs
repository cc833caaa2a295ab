using System.Globalization;
using Cartelera.App.Catalogue;
using Cartelera.App.Playback;
using Cartelera.Platform;

namespace Cartelera.App.Shell.Layouts;

/// <summary>What a player's top bar says plays: the film's display name, or the series, season and chapter.</summary>
public static class PlayingTitle
{
    public static string Film(Runtime runtime, string fallback)
    {
        var key = new MoviesList(runtime).GetCurrentMovie();
        if (key.Length == 0)
        {
            return fallback;
        }

        // As the details screen named it: saga films and the premiere are in no film list.
        var shown = runtime.Shared<PlayingName>();
        if (shown.key == key && shown.name.Trim() is { Length: > 0 } name)
        {
            return name;
        }

        return key == DescriptionSceneLayout.PremiereKeyName ? DescriptionSceneLayout.PremiereTitle : FilmDisplayName.Of(runtime, key);
    }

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
