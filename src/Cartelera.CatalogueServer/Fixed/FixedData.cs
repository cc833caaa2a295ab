using System.Reflection;
using Cartelera.CatalogueServer.Catalogue;
using Cartelera.CatalogueServer.Import;

namespace Cartelera.CatalogueServer.Fixed;

/// <summary>
/// The server's own data that no import replaces: the closed genre list, the anime, the season-poster names and
/// the placeholder poster. Read once from the files under Data/ that are built into the assembly.
/// </summary>
public sealed class FixedData
{
    /// <summary>The poster of unfilled grid slots, under the film poster folder.</summary>
    public const string PlaceholderPoster = "Vacio";

    public const string PlaceholderTitle = "Próximamente";

    private static readonly Lazy<FixedData> Shared = new(Load);

    private FixedData(
        IReadOnlyList<string> genres,
        IReadOnlyList<SeriesContent> anime,
        IReadOnlyList<ListEntry> seasonPosters,
        byte[] sampleCatalogue)
    {
        Genres = genres;
        GenreSet = new HashSet<string>(genres, StringComparer.Ordinal);
        Anime = anime;
        SeasonPosters = seasonPosters;
        SampleCatalogue = sampleCatalogue;
    }

    public static FixedData Instance => Shared.Value;

    /// <summary>The closed genre list, in the order the app's genre buttons show it.</summary>
    public IReadOnlyList<string> Genres { get; }

    public IReadOnlySet<string> GenreSet { get; }

    public IReadOnlyList<SeriesContent> Anime { get; }

    /// <summary>Season-poster names with the text drawn on them ("Temporada1", "Temporada 1").</summary>
    public IReadOnlyList<ListEntry> SeasonPosters { get; }

    /// <summary>The sample catalogue file (JSON, UTF-8).</summary>
    public byte[] SampleCatalogue { get; }

    /// <summary>The anime as list text ("N|key|Name|..."), the form in which the app packages them.</summary>
    public string AnimeListText => CatalogueService.ListText(Anime.Select(a => new ListEntry(a.Key, a.Name)).ToList());

    internal static string ReadResourceText(string name)
    {
        using var reader = new StreamReader(OpenResource(name), System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static FixedData Load()
    {
        var genres = ReadResourceText("genres.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var posterFields = ReadResourceText("season-posters.txt").Trim().Split('|');
        var count = int.Parse(posterFields[0], System.Globalization.CultureInfo.InvariantCulture);
        var seasonPosters = Enumerable.Range(0, count).Select(i => new ListEntry(posterFields[1 + 2 * i], posterFields[2 + 2 * i])).ToList();

        var (document, lines, problem) = CatalogueFileReader.Read(ReadResourceBytes("anime.json"));
        if (problem is not null)
        {
            throw new InvalidDataException($"anime.json: {problem}");
        }

        var validator = new CatalogueValidator(lines!, new HashSet<string>(genres, StringComparer.Ordinal), [], mediaExists: null);
        var anime = validator.ValidateAnime(document!)
            ?? throw new InvalidDataException("anime.json: " + string.Join("; ", validator.Problems));

        return new FixedData(genres, anime, seasonPosters, ReadResourceBytes("sample-catalogue.json"));
    }

    private static byte[] ReadResourceBytes(string name)
    {
        using var stream = OpenResource(name);
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    private static Stream OpenResource(string name) =>
        Assembly.GetExecutingAssembly().GetManifestResourceStream("Cartelera.CatalogueServer.Data." + name)
        ?? throw new InvalidOperationException($"The server's data file {name} is not built into the assembly.");
}
