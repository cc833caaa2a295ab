using Microsoft.AspNetCore.StaticFiles;

namespace Cartelera.CatalogueServer.Media;

/// <summary>
/// The media folder. A requested name is only ever a plain file name checked against a fixed pattern; it can
/// never leave the folder.
/// </summary>
public sealed class MediaLibrary
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    private readonly string _directory;

    public MediaLibrary(string directory)
    {
        _directory = Path.GetFullPath(directory);
        Site = SiteAliases.Load(_directory);
    }

    public string Directory => _directory;

    /// <summary>The names served under the product site's folder.</summary>
    public SiteAliases Site { get; }

    /// <summary>Letters, digits, ".", "_" and "-", starting with a letter or digit.</summary>
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= 200
        && char.IsAsciiLetterOrDigit(name[0])
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>Whether a path under the media base names a file: a plain name, or the site folder + a site name.</summary>
    public bool Exists(string name) =>
        name.StartsWith(SiteAliases.Folder + "/", StringComparison.Ordinal)
            ? FindOnSite(name[(SiteAliases.Folder.Length + 1)..]) is not null
            : Find(name) is not null;

    /// <summary>The full path of the file behind a site name, or null when there is none.</summary>
    public string? FindOnSite(string name) => Site.FileOf(name) is { } file ? Find(file) : null;

    /// <summary>The full path of the file, or null when the name is not a file of the folder.</summary>
    public string? Find(string name)
    {
        if (!IsValidName(name))
        {
            return null;
        }

        var path = Path.GetFullPath(Path.Combine(_directory, name));
        return Path.GetDirectoryName(path) == _directory.TrimEnd(Path.DirectorySeparatorChar) && File.Exists(path) ? path : null;
    }

    /// <summary>
    /// The index of the subtitle files beside a media file, one "language|file" line each: for "clip03.mp4" the
    /// files "clip03.LANG.srt" and "clip03.LANG.vtt", LANG a language tag such as "es" or "es-419". Null when the
    /// media file is absent or has none.
    /// </summary>
    public string? SubtitleIndexOf(string mediaName)
    {
        if (Find(mediaName) is null)
        {
            return null;
        }

        string stem = Path.GetFileNameWithoutExtension(mediaName) + ".";
        var lines = new List<string>();
        foreach (var path in System.IO.Directory.EnumerateFiles(_directory, stem + "*"))
        {
            var file = Path.GetFileName(path);
            var ext = Path.GetExtension(file);
            if (!IsValidName(file) || !(ext.Equals(".srt", StringComparison.OrdinalIgnoreCase) || ext.Equals(".vtt", StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }

            var language = file[stem.Length..^ext.Length];
            if (language.Length is >= 2 and <= 10 && language.All(c => char.IsAsciiLetterOrDigit(c) || c == '-') && char.IsAsciiLetter(language[0]))
            {
                lines.Add(language + "|" + file);
            }
        }

        lines.Sort(StringComparer.Ordinal);
        return lines.Count > 0 ? string.Join('\n', lines) + "\n" : null;
    }

    public static string ContentTypeOf(string name) =>
        ContentTypes.TryGetContentType(name, out var type) ? type : "application/octet-stream";
}
