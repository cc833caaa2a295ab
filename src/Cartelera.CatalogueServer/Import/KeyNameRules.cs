namespace Cartelera.CatalogueServer.Import;

/// <summary>
/// What a key name may hold. Key names go into links and file names as they stand, so anything that a link or
/// a path would read differently is refused.
/// </summary>
public static class KeyNameRules
{
    /// <summary>Names of the app's own files and of the placeholder poster.</summary>
    public static readonly IReadOnlyList<string> Reserved = ["listaPelis", "listaSeries", "sample", "Vacio"];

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

        var reserved = Reserved.FirstOrDefault(r => string.Equals(r, key, StringComparison.OrdinalIgnoreCase));
        return reserved is null ? null : $"the key name \"{key}\" is reserved (\"{reserved}\" is one of the app's own names)";
    }
}
