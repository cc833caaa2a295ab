using Cartelera.Platform.Downloads;

namespace Cartelera.App.Playback;

/// <summary>
/// The chapter downloads of the running app, by file name: they go on while the user moves between screens, and
/// the screens find them here. The link each saved chapter came from is kept too, so a removed download can be
/// made again. Main thread only.
/// </summary>
public sealed class ChapterDownloads
{
    private readonly Dictionary<string, FileDownload> _downloads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _sources = new(StringComparer.Ordinal);
    private readonly HashSet<FileDownload> _failuresSeen = new();
    private FileDownloader? _downloader;

    /// <summary>The platform's download facility; a test may give one on a handler of its own.</summary>
    public FileDownloader Downloader
    {
        get => _downloader ??= new FileDownloader();
        set => _downloader = value;
    }

    public IReadOnlyDictionary<string, FileDownload> Downloads => _downloads;

    public FileDownload? Find(string name) => _downloads.TryGetValue(name, out var d) ? d : null;

    public void Add(string name, FileDownload download)
    {
        _downloads[name] = download;
        _sources[name] = download.Url;
    }

    public void Forget(string name) => _downloads.Remove(name);

    /// <summary>True the first time a failed download is seen, so its failure is written to the log once.</summary>
    public bool TakeFailure(FileDownload download) => _failuresSeen.Add(download);

    public void RememberSource(string name, string link) => _sources[name] = link;

    public string? SourceOf(string name) => _sources.TryGetValue(name, out var link) ? link : null;
}
