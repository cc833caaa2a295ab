using Cartelera.CatalogueServer.Catalogue;

namespace Cartelera.CatalogueServer.Import;

/// <summary>The checked catalogue, or every problem found in it (then <see cref="Content"/> is null).</summary>
public sealed record ImportResult(CatalogueContent? Content, IReadOnlyList<ImportProblem> Problems);
