namespace Cartelera.CatalogueServer.Posters;

public enum PosterFolder
{
    /// <summary>"/wp-content/M5HC1PW7/": films, sagas, saga films, series and the placeholder.</summary>
    Titles,

    /// <summary>"/wp-content/uploads/R2SBMDD_RHyF4/": anime and season posters.</summary>
    Uploads,
}
