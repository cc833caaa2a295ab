namespace Cartelera.CatalogueServer.Import;

/// <summary>A film, or a saga when <see cref="Saga"/> is given (a saga has no mode, links or genres of its own).</summary>
internal sealed class FilmDocument
{
    public string? Key { get; set; }

    public string? Name { get; set; }

    public string? Synopsis { get; set; }

    public int? Mode { get; set; }

    public List<string?>? Links { get; set; }

    public List<string?>? Genres { get; set; }

    public List<FilmDocument?>? Saga { get; set; }
}
