using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cartelera.CatalogueServer.Import;

/// <summary>Reads a catalogue file (JSON, UTF-8) into its document form, keeping the line of every row.</summary>
internal static class CatalogueFileReader
{
    private static readonly JsonSerializerOptions SerializerOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        // A misspelt field would silently lose data; name it instead.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The document and its line map, or the one problem that stops the file from being read.</summary>
    public static (CatalogueDocument? Document, JsonLineMap? Lines, ImportProblem? Problem) Read(byte[] bytes)
    {
        var utf8 = bytes.AsSpan();
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        try
        {
            var lines = JsonLineMap.Build(utf8, ReaderOptions);
            var document = JsonSerializer.Deserialize<CatalogueDocument>(utf8, SerializerOptions);
            return document is null
                ? (null, null, new ImportProblem(1, "", "the file holds no catalogue object"))
                : (document, lines, null);
        }
        catch (JsonException ex)
        {
            var line = (int)(ex.LineNumber ?? 0) + 1;
            var where = ex.Path is null or "$" ? "" : ex.Path.TrimStart('$', '.');
            return (null, null, new ImportProblem(line, where, FirstLine(ex.Message)));
        }
    }

    private static string FirstLine(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }
}
