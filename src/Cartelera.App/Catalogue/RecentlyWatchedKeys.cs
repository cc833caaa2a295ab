namespace Cartelera.App.Catalogue;

/// <summary>The five preference keys of the recently watched films, most recent first.</summary>
public static class RecentlyWatchedKeys
{
    public static readonly IReadOnlyList<string> All = new[] { "peliUno", "peliDos", "peliTres", "peliCuatro", "peliCinco" };
}
