namespace Cartelera.App.Common;

/// <summary>The fixed screen names, compared exactly.</summary>
public static class ScreenNames
{
    /// <summary>The first screen at launch; no logic tests for it.</summary>
    public const string Start = "Inicio";

    public const string MovieSelection = "MovieSelection";
    public const string SeriesSelection = "SeriesSelection";
    public const string AnimeSelection = "AnimeSelection";
    public const string SagaMovieSelection = "SagaMovieSelection";
    public const string MovieLanguageSelection = "MovieLanguageSelection";
    public const string DescriptionScene = "DescriptionScene";
    public const string SeriesSeasonSelection = "SeriesSeasonSelection";
    public const string PlayMovieScene = "PlayMovieScene";
    public const string PlaySerieScene = "PlaySerieScene";
    public const string PlayMovieSceneReloaded = "PlayMovieSceneReloaded";
    public const string PlaySerieSceneReloaded = "PlaySerieSceneReloaded";

    /// <summary>The chapter list and episode details screens, which only controls load.</summary>
    public const string SeriesChapterSelection = "SeriesChapterSelection";
    public const string EpisodeDescription = "EpisodeDescription";

    /// <summary>The saved chapters, reachable from the start screen and the series menu.</summary>
    public const string MisDescargas = "MisDescargas";
}
