namespace Cartelera.CatalogueServer.Import;

/// <summary>
/// What a key name may hold. Key names go into links and file names as they stand, so anything that a link or
/// a path would read differently is refused.
/// </summary>
public static class KeyNameRules
{
    /// <summary>Names of the app's own files and of the placeholder poster.</summary>
    public static readonly IReadOnlyList<string> Reserved = ["listaPelis", "listaSeries", "sample", "Vacio"];

    /// <summary>
    /// The app's own preference keys: a film's position key is its bare key name, so a key name equal to one of
    /// these would overwrite it (compared exactly, as the preference store does).
    /// </summary>
    public static readonly IReadOnlyList<string> AppPreferenceKeys =
        ["count", "qualified", "returned", "ScrollValue", "EscenaAnterior", "peliUno", "peliDos", "peliTres", "peliCuatro", "peliCinco"];

    /// <summary>Prefixes of the app's favourite keys ("FavoriteMovie" + key name).</summary>
    public static readonly IReadOnlyList<string> AppPreferencePrefixes = ["FavoriteMovie", "FavoriteSerie"];

    /// <summary>
    /// The longest key name, in UTF-8 bytes (a Spanish letter takes two). The app's longest file name from a key
    /// is the temporary file of a series' genre file, "." + "Serie" + key + ".txt" + ".XXXXXXXX.tmp" (key + 23
    /// bytes); 200 keeps every such name well under the 255 bytes a file name can have.
    /// </summary>
    public const int MaxLength = 200;

    /// <summary>The app names its saved chapters so; a title of that name could take one's place.</summary>
    public const string SavedChapterPrefix = "capitulo-";

    private const string Forbidden = "|&#+%?/\\";

    // Precomposed only: a letter written as a base and a combining accent would name another file and link.
    private const string SpanishLetters = "áéíóúüñÁÉÍÓÚÜÑ";

    /// <summary>Why the key name cannot be used, or null when it can.</summary>
    public static string? Problem(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return "the key name is empty";
        }

        int bytes = System.Text.Encoding.UTF8.GetByteCount(key);
        if (bytes > MaxLength)
        {
            return $"the key name is {bytes} bytes long in UTF-8, more than {MaxLength} (the app names files after it)";
        }

        foreach (var c in key)
        {
            if (c == ' ')
            {
                return "the key name holds a space";
            }

            if (char.IsControl(c))
            {
                return "the key name holds a control character";
            }

            if (c > '\u007E' && !SpanishLetters.Contains(c))
            {
                return $"the key name holds \"{c}\", a character outside ASCII and the Spanish letters {SpanishLetters} (key names go into links and file names as they stand)";
            }

            if (Forbidden.Contains(c))
            {
                return $"the key name holds \"{c}\"";
            }
        }

        if (key.StartsWith(SavedChapterPrefix, StringComparison.OrdinalIgnoreCase))
        {
            return $"the key name \"{key}\" begins with \"{SavedChapterPrefix}\", which the app keeps for its saved chapters";
        }

        if (key.Contains("..", StringComparison.Ordinal))
        {
            return "the key name holds \"..\" (the app will not name a file after it)";
        }

        var reserved = Reserved.FirstOrDefault(r => string.Equals(r, key, StringComparison.OrdinalIgnoreCase))
            ?? AppPreferenceKeys.FirstOrDefault(r => string.Equals(r, key, StringComparison.Ordinal))
            ?? AppPreferencePrefixes.FirstOrDefault(r => key.StartsWith(r, StringComparison.Ordinal));
        return reserved is null ? null : $"the key name \"{key}\" is reserved (\"{reserved}\" is one of the app's own names)";
    }
}
