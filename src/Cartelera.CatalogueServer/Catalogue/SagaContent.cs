namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>A saga: listed among the films with language mode 2; its own films are not in the film list.</summary>
public sealed record SagaContent(string Key, string Name, string Synopsis, IReadOnlyList<FilmContent> Films)
    : ListedTitle(Key, Name, Synopsis);
