using Cartelera.CatalogueServer.Database;
using Cartelera.CatalogueServer.Fixed;

namespace Cartelera.CatalogueServer.Import;

/// <summary>Checks a catalogue file whole and, only when it has no bad row, replaces the stored catalogue with it.</summary>
public static class CatalogueImporter
{
    public static ImportResult Check(byte[] file, FixedData fixedData, Func<string, bool>? mediaExists)
    {
        var (document, lines, problem) = CatalogueFileReader.Read(file);
        if (problem is not null)
        {
            return new ImportResult(null, [problem]);
        }

        var validator = new CatalogueValidator(lines!, fixedData.GenreSet, fixedData.Anime.Select(a => a.Key), mediaExists);
        var content = validator.ValidateCatalogue(document!);
        return new ImportResult(content, validator.Problems);
    }

    /// <summary>Replaces films, sagas, series and premiere in one transaction; nothing changes when a row is bad.</summary>
    public static async Task<ImportResult> ImportAsync(
        CatalogueRepository repository, byte[] file, string source, FixedData fixedData, Func<string, bool>? mediaExists, CancellationToken ct)
    {
        var result = Check(file, fixedData, mediaExists);
        if (result.Content is not null)
        {
            await repository.ReplaceCatalogueAsync(result.Content, source, ct);
        }

        return result;
    }
}
