namespace Cartelera.CatalogueServer.Media;

/// <summary>
/// The names served under the product site's folder ("/media/brisvalen/NAME"), read from the media folder's
/// alias table <see cref="FileName"/>. Each line is "NAME=FILE": NAME is the name in the link (spaces allowed),
/// FILE a plain file name of the media folder, so a site name can only ever reach a file of that folder.
/// Empty lines and lines starting with "#" are skipped. A folder without the table has no site names.
/// </summary>
public sealed class SiteAliases
{
    /// <summary>The folder of the product site under the media path; the word the app opens under its base link.</summary>
    public const string Folder = "brisvalen";

    public const string FileName = "brisvalen.txt";

    private readonly Dictionary<string, string> _files;

    private SiteAliases(Dictionary<string, string> files)
    {
        _files = files;
    }

    public IReadOnlyDictionary<string, string> Files => _files;

    /// <summary>
    /// ASCII letters, digits, single spaces, ".", "_" and "-", starting and ending with a letter or digit. No "/",
    /// "%" or "?", so the app's one escaping rule (a space becomes "%20") gives a link that names exactly this file.
    /// </summary>
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= 200
        && char.IsAsciiLetterOrDigit(name[0])
        && char.IsAsciiLetterOrDigit(name[^1])
        && !name.Contains("  ", StringComparison.Ordinal)
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '.' or '_' or '-');

    /// <summary>Reads the table of a media folder.</summary>
    /// <exception cref="InvalidDataException">A line is not "NAME=FILE" with a valid name and a plain file name.</exception>
    public static SiteAliases Load(string mediaDirectory)
    {
        var path = Path.Combine(mediaDirectory, FileName);
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return new SiteAliases(files);
        }

        var lines = File.ReadAllLines(path);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var equals = line.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? "" : line[..equals].Trim();
            var file = equals < 0 ? "" : line[(equals + 1)..].Trim();
            if (!IsValidName(name) || !MediaLibrary.IsValidName(file) || !files.TryAdd(name, file))
            {
                throw new InvalidDataException(
                    $"{path} line {i + 1}: expected \"NAME=FILE\" with a new site name and a plain media file name, got \"{line}\"");
            }
        }

        return new SiteAliases(files);
    }

    /// <summary>The media file name behind a site name, or null when the table has no such name.</summary>
    public string? FileOf(string name) => _files.GetValueOrDefault(name);
}
