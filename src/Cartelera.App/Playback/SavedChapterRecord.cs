using System.Text.Json;
using System.Text.Json.Serialization;
using Cartelera.Platform;

namespace Cartelera.App.Playback;

/// <summary>
/// What the app knows of a chapter it saved, kept beside the file as NAME + ".registro": the series' key and
/// display name, season and chapter, and the season's chapter data as they last came, so the saved chapter
/// plays under its real position key and its chapter list opens without the catalogue server.
/// </summary>
public sealed class SavedChapterRecord
{
    // Not a video extension, so the loopback server never serves it.
    public const string Suffix = ".registro";

    // A record is a few lines; a larger file is not one of ours.
    public const int MaxBytes = 4 * 1024 * 1024;

    [JsonPropertyName("serie")]
    public string Serie { get; set; } = string.Empty;

    [JsonPropertyName("nombre")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("temporada")]
    public int Season { get; set; }

    [JsonPropertyName("capitulo")]
    public string Chapter { get; set; } = string.Empty;

    /// <summary>The chapter count and data of the season, or null when they were not at hand.</summary>
    [JsonPropertyName("numeroCapitulos")]
    public int? ChapterCount { get; set; }

    [JsonPropertyName("datosCapitulos")]
    public string? ChapterData { get; set; }

    [JsonPropertyName("castellano")]
    public bool Castellano { get; set; }

    public static string PathFor(Runtime runtime, string fileName) =>
        runtime.Files.Combine(runtime.Files.PrivateDataPath, fileName + Suffix);

    /// <summary>The record beside <paramref name="fileName"/>, or null when there is none or it cannot be read.</summary>
    public static SavedChapterRecord? Read(Runtime runtime, string fileName)
    {
        string path = PathFor(runtime, fileName);
        if (!runtime.Files.Exists(path))
        {
            return null;
        }

        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > MaxBytes)
            {
                runtime.Log.Warning("Saved chapter record too large, ignored: " + fileName + Suffix);
                return null;
            }

            var record = JsonSerializer.Deserialize<SavedChapterRecord>(runtime.Files.ReadAllText(path));
            if (record is null || record.Serie.Length == 0 || record.Chapter.Length == 0 || record.Season < 0)
            {
                runtime.Log.Warning("Saved chapter record without its series, ignored: " + fileName + Suffix);
                return null;
            }

            return record;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            runtime.Log.Warning("Saved chapter record unreadable, ignored: " + fileName + Suffix + ": " + e.Message);
            return null;
        }
    }

    public void Write(Runtime runtime, string fileName) =>
        runtime.Files.Write(PathFor(runtime, fileName), JsonSerializer.Serialize(this), "Could not write the saved chapter record " + fileName + Suffix);
}
