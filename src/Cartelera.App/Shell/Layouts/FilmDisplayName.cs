using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform;

namespace Cartelera.App.Shell.Layouts;

/// <summary>A film's display name, looked up in the film list file (or the packaged list when there is none).</summary>
public static class FilmDisplayName
{
    /// <summary>The display name paired with <paramref name="keyName"/>, or the key name itself when no list names it.</summary>
    public static string Of(Runtime runtime, string keyName)
    {
        var path = CatalogueLinks.For(runtime).FilmListFilePath;
        string text;
        try
        {
            text = runtime.Files.Exists(path) ? runtime.Files.ReadAllText(path) : Assets.ReadText(runtime, Assets.FilmList);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = Assets.ReadText(runtime, Assets.FilmList);
        }

        var fields = ListText.Fields(text);
        for (int i = 0; i + 1 < fields.Length; i += 2)
        {
            if (fields[i] == keyName && fields[i + 1].Trim() is { Length: > 0 } shown)
            {
                return shown;
            }
        }

        return keyName;
    }
}
