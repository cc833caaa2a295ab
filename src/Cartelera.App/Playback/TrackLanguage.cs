namespace Cartelera.App.Playback;

/// <summary>
/// Languages of audio and subtitle tracks as the files tag them (ISO 639-1 or -2 codes, in any case, sometimes with a
/// region as in "es-419"): one code per language to compare and remember, and the language's name in Spanish.
/// </summary>
public static class TrackLanguage
{
    private static readonly Dictionary<string, (string Code, string Name)> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["es"] = ("es", "Español"), ["spa"] = ("es", "Español"), ["esp"] = ("es", "Español"), ["cas"] = ("es", "Español"),
        ["es-419"] = ("es-419", "Español latinoamericano"), ["es-mx"] = ("es-419", "Español latinoamericano"), ["lat"] = ("es-419", "Español latinoamericano"),
        ["en"] = ("en", "Inglés"), ["eng"] = ("en", "Inglés"),
        ["fr"] = ("fr", "Francés"), ["fra"] = ("fr", "Francés"), ["fre"] = ("fr", "Francés"),
        ["de"] = ("de", "Alemán"), ["deu"] = ("de", "Alemán"), ["ger"] = ("de", "Alemán"),
        ["it"] = ("it", "Italiano"), ["ita"] = ("it", "Italiano"),
        ["pt"] = ("pt", "Portugués"), ["por"] = ("pt", "Portugués"),
        ["ca"] = ("ca", "Catalán"), ["cat"] = ("ca", "Catalán"),
        ["gl"] = ("gl", "Gallego"), ["glg"] = ("gl", "Gallego"),
        ["eu"] = ("eu", "Euskera"), ["eus"] = ("eu", "Euskera"), ["baq"] = ("eu", "Euskera"),
        ["ja"] = ("ja", "Japonés"), ["jpn"] = ("ja", "Japonés"),
        ["ko"] = ("ko", "Coreano"), ["kor"] = ("ko", "Coreano"),
        ["zh"] = ("zh", "Chino"), ["zho"] = ("zh", "Chino"), ["chi"] = ("zh", "Chino"),
    };

    /// <summary>One code per language ("spa" and "es" give "es"); an unknown tag lower-cased, an empty one empty.</summary>
    public static string Code(string? tag)
    {
        var t = (tag ?? string.Empty).Trim();
        if (Known.TryGetValue(t, out var k))
        {
            return k.Code;
        }

        // "es-ES", "en_GB": the language without its region, when that is known.
        int cut = t.IndexOfAny(['-', '_']);
        if (cut > 0 && Known.TryGetValue(t[..cut], out k) && k.Code != "es-419")
        {
            return k.Code;
        }

        return t.ToLowerInvariant();
    }

    /// <summary>The language's name in Spanish, or null when it is not one this app names.</summary>
    public static string? SpanishName(string? tag)
    {
        var code = Code(tag);
        return code.Length > 0 && Known.TryGetValue(code, out var k) ? k.Name : null;
    }
}
