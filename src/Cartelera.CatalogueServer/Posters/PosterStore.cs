using System.Collections.Concurrent;
using System.Globalization;
using Cartelera.CatalogueServer.Catalogue;
using Cartelera.CatalogueServer.Fixed;

namespace Cartelera.CatalogueServer.Posters;

/// <summary>
/// Finds the poster for a requested name: a real poster given for the title wins, else a generated one, drawn on
/// first request and kept on disk. Names the catalogue does not know get none. Served posters are kept in memory
/// with their validator (from their bytes, so every instance gives the same one), up to a bound.
/// </summary>
public sealed class PosterStore
{
    /// <summary>Posters kept in memory, at most this many bytes; past it they are read from disk each time.</summary>
    public const long MemoryBound = 256L * 1024 * 1024;

    private readonly CatalogueState _catalogue;
    private readonly FixedData _fixedData;
    private readonly PosterGenerator _generator;
    private readonly string _posterDirectory;
    private readonly string _cacheDirectory;
    private readonly ConcurrentDictionary<string, Lazy<Task<string>>> _drawing = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, PosterFile> _held = new(StringComparer.Ordinal);
    private long _heldBytes;

    public PosterStore(CatalogueState catalogue, FixedData fixedData, PosterGenerator generator, string posterDirectory, string cacheDirectory)
    {
        _catalogue = catalogue;
        _fixedData = fixedData;
        _generator = generator;
        _posterDirectory = posterDirectory;
        _cacheDirectory = cacheDirectory;
    }

    /// <summary>The JPEG file to serve, or null when the folder has no poster of that name.</summary>
    public async Task<string?> GetPosterFileAsync(PosterFolder folder, string name, CancellationToken ct)
    {
        // The name only picks a row; the file name is built from the catalogue's own (validated) key.
        var (key, title) = await FindAsync(folder, name, ct);
        if (key is null || title is null || !IsPlainFileName(key))
        {
            return null;
        }

        var real = Path.Combine(_posterDirectory, key + ".jpg");
        if (File.Exists(real))
        {
            return real;
        }

        // The display name is part of the file name: an import that renames a title gets a new poster.
        var cached = Path.Combine(
            _cacheDirectory,
            folder == PosterFolder.Titles ? "titles" : "uploads",
            string.Create(CultureInfo.InvariantCulture, $"{key}-{PosterGenerator.Fnv1a(title):x8}.jpg"));
        if (File.Exists(cached))
        {
            return cached;
        }

        var drawing = _drawing.GetOrAdd(cached, path => new Lazy<Task<string>>(() => DrawAsync(path, key, title)));
        try
        {
            return await drawing.Value.WaitAsync(ct);
        }
        finally
        {
            if (drawing.IsValueCreated && drawing.Value.IsCompleted)
            {
                _drawing.TryRemove(new KeyValuePair<string, Lazy<Task<string>>>(cached, drawing));
            }
        }
    }

    /// <summary>The poster's bytes and validator, or null when the folder has no poster of that name.</summary>
    public async Task<PosterFile?> GetPosterAsync(PosterFolder folder, string name, CancellationToken ct)
    {
        var path = await GetPosterFileAsync(folder, name, ct);
        if (path is null)
        {
            return null;
        }

        // A real poster may be replaced on disk: its size and write time are part of what is held.
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return null;
        }

        if (_held.TryGetValue(path, out var held) && held.Length == info.Length && held.Written == info.LastWriteTimeUtc)
        {
            return held;
        }

        var bytes = await File.ReadAllBytesAsync(path, ct);
        var file = new PosterFile(bytes, "\"p-" + Catalogue.CachedAnswer.Hash(bytes) + "\"", info.Length, info.LastWriteTimeUtc);
        if (Interlocked.Add(ref _heldBytes, bytes.Length) <= MemoryBound)
        {
            if (_held.TryGetValue(path, out var old))
            {
                Interlocked.Add(ref _heldBytes, -old.Body.Length);
            }

            _held[path] = file;
        }
        else
        {
            Interlocked.Add(ref _heldBytes, -bytes.Length);
        }

        return file;
    }

    private async Task<(string? Key, string? Title)> FindAsync(PosterFolder folder, string name, CancellationToken ct)
    {
        var catalogue = await _catalogue.CurrentAsync(ct);
        if (folder == PosterFolder.Titles)
        {
            return name == FixedData.PlaceholderPoster
                ? (name, FixedData.PlaceholderTitle)
                : (name, catalogue.TitleNames.GetValueOrDefault(name));
        }

        var season = _fixedData.SeasonPosters.FirstOrDefault(p => p.Key == name);
        return season is not null ? (season.Key, season.Name) : (name, catalogue.AnimeNames.GetValueOrDefault(name));
    }

    private Task<string> DrawAsync(string path, string key, string title) => Task.Run(() =>
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temporary, _generator.Render(key, title));
        File.Move(temporary, path, overwrite: true);
        return path;
    });

    private static bool IsPlainFileName(string key) =>
        key.Length > 0 && key != "." && key != ".." && key.IndexOfAny(['/', '\\', '\0']) < 0;
}

/// <summary>A poster's bytes, its strong validator, and the file state they were read from.</summary>
public sealed record PosterFile(byte[] Body, string ETag, long Length, DateTime Written);
