namespace Cartelera.CatalogueServer.Import;

/// <summary>The catalogue file as written: the film list and series list newest first, and an optional premiere.</summary>
internal sealed class CatalogueDocument
{
    public PremiereDocument? Premiere { get; set; }

    public List<FilmDocument?>? Films { get; set; }

    public List<SeriesDocument?>? Series { get; set; }

    /// <summary>Only the server's own fixed anime file has this list.</summary>
    public List<SeriesDocument?>? Anime { get; set; }
}
