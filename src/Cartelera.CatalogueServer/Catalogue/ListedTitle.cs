namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>An entry of the film list: a film or a saga.</summary>
public abstract record ListedTitle(string Key, string Name, string Synopsis);
