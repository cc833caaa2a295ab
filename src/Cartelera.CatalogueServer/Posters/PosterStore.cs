using System.Collections.Concurrent;
using System.Globalization;
using Cartelera.CatalogueServer.Database;
using Cartelera.CatalogueServer.Fixed;

namespace Cartelera.CatalogueServer.Posters;

/// <summary>
/// Finds the poster file for a requested name: a real poster given for the title wins, else a generated one,
/// drawn on first request and kept on disk. Names the catalogue does not know get no file.
/// </summary>
public sealed class PosterStore
{
    private readonly CatalogueRepository _repository;
    private readonly FixedData _fixedData;
    private readonly PosterGenerator _generator;
    private readonly string _posterDirectory;
    private readonly string _cacheDirectory;
    private readonly ConcurrentDictionary<string, Lazy<Task<string>>> _drawing = new(StringComparer.Ordinal);

    public PosterStore(CatalogueRepository repository, FixedData fixedData, PosterGenerator generator, string posterDirectory, string cacheDirectory)
    {
        _repository = repository;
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

    private async Task<(string? Key, string? Title)> FindAsync(PosterFolder folder, string name, CancellationToken ct)
    {
        if (folder == PosterFolder.Titles)
        {
            return name == FixedData.PlaceholderPoster
                ? (name, FixedData.PlaceholderTitle)
                : (name, await _repository.FindTitleNameAsync(name, ct));
        }

        var season = _fixedData.SeasonPosters.FirstOrDefault(p => p.Key == name);
        return season is not null ? (season.Key, season.Name) : (name, await _repository.FindAnimeNameAsync(name, ct));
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
