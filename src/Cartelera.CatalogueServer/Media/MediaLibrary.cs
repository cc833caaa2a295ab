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

    public static string ContentTypeOf(string name) =>
        ContentTypes.TryGetContentType(name, out var type) ? type : "application/octet-stream";
}
