using System.Globalization;
using Cartelera.App.Catalogue;
using Cartelera.Platform.Downloads;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>
/// The episode details screen's download control: "Descargar" saves the chapter's video into the private data
/// directory, the control shows the progress with "Cancelar" beside it, "Error — Reintentar" after a failure, and
/// "Eliminar descarga" once saved. A saved chapter is played through the loopback file server. The download
/// itself belongs to <see cref="ChapterDownloads"/>, so it goes on when the screen is left.
/// </summary>
public sealed class ChapterDownloadControl : Component
{
    public const string DownloadText = "↓  Descargar";
    public const string RemoveText = "Eliminar descarga";
    public const string RetryText = "Error — Reintentar";
    public const string CancelText = "Cancelar";

    public TextLabel? label;
    public ProgressBar? progress;
    public ScreenObject? cancelButton;

    /// <summary>Asks before a saved chapter is removed.</summary>
    public RemovalQuestion? question;

    /// <summary>Where the selection goes when a download completes under it: a control that removes nothing.</summary>
    public ScreenObject? afterSaved;

    /// <summary>The saved file's name, or null when the chapter cannot be saved (no web link, or a file of the user's own).</summary>
    public string? fileName;

    /// <summary>The link the download fetches: the one the video player would play.</summary>
    public string? source;

    private int _shownPercent = -1;
    private FileDownload? _seen;
    private FileDownloadState? _seenState;
    private bool _dirty = true;

    public bool Saved => fileName is not null && Downloads.Find(fileName) is null && SavedChapters.IsSaved(Runtime, fileName);

    private ChapterDownloads Downloads => Runtime.Shared<ChapterDownloads>();

    private FileDownload? Current => fileName is null ? null : Downloads.Find(fileName);

    /// <summary>The tap: starts, retries or removes, by the control's state.</summary>
    public void Press()
    {
        if (fileName is null)
        {
            return;
        }

        var current = Current;
        if (current is { State: FileDownloadState.Running })
        {
            return;
        }

        if (current is null && SavedChapters.IsSaved(Runtime, fileName))
        {
            question?.Ask(Remove);
            return;
        }

        if (source is null)
        {
            return;
        }

        string path = Runtime.Files.Combine(Runtime.Files.PrivateDataPath, fileName);
        Downloads.Add(fileName, Downloads.Downloader.Start(source, path));
        WriteRecord();
        Log.Line("Descarga de " + source + " en " + fileName);
        _dirty = true;
        Refresh();
    }

    public void Cancel()
    {
        if (Current is { State: FileDownloadState.Running } running)
        {
            running.Cancel();
        }
    }

    protected override void OnStart()
    {
        var series = new SeriesList(Runtime);
        string served = series.GetChapterLink2();
        if (SavedChapters.IsServed(Runtime, served))
        {
            // Played from a file already: one this app saved may be removed; a catalogue's own local file may not.
            string name = series.GetChapterLink();
            fileName = name.StartsWith(ChapterFileName.Prefix, StringComparison.Ordinal) ? name : null;
            source = fileName is null ? null : Downloads.SourceOf(fileName);
        }
        else
        {
            string link = served != Links.Empty ? served : LoadLinkVideo.Rewrite(series.GetChapterLink());
            if (WebLinks.IsWebLink(link) && !WebLinks.OpensInWebView(link))
            {
                source = link;
                fileName = ChapterFileName.For(series.GetCurrentSerie(), series.GetCurrentSeason(), series.GetCurrentChapter(), link);
            }
        }

        if (fileName is null)
        {
            Object.Hide();
            return;
        }

        Refresh();
    }

    protected override void OnFrame() => Refresh();

    // Written as the download starts, so it is beside the file whichever screen is open when the file completes.
    private void WriteRecord()
    {
        var series = new SeriesList(Runtime);
        var record = new SavedChapterRecord
        {
            Serie = series.GetCurrentSerie(),
            Name = series.GetNameToShoW(),
            Season = series.GetCurrentSeason(),
            Chapter = series.GetCurrentChapter(),
            Castellano = series.GetCastellano(),
        };
        Runtime.Shared<SeasonChapterData>().CopyTo(record);
        record.Write(Runtime, fileName!);
    }

    private void Remove()
    {
        if (!SavedChapterFiles.Remove(Runtime, fileName!))
        {
            return;
        }

        _dirty = true;
        var series = new SeriesList(Runtime);
        if (source is not null && series.GetChapterLink() == fileName)
        {
            // Back to the links the chapter list gives an unsaved chapter: none second, the source played.
            series.SetChapterLink(string.Empty);
            series.SetChapterLink2(source);
        }

        if (source is null)
        {
            Object.Hide();
        }
    }

    private void Refresh()
    {
        if (fileName is null)
        {
            return;
        }

        var current = Current;
        if (current is { State: FileDownloadState.Running })
        {
            int percent = (int)Math.Floor(current.Progress * 100);
            if (percent != _shownPercent)
            {
                _shownPercent = percent;
                SetText("Descargando " + percent.ToString(CultureInfo.InvariantCulture) + " %");
            }

            if (progress is not null)
            {
                progress.Value = (float)current.Progress;
                progress.Object.Show();
            }

            cancelButton?.Show();
            _seen = current;
            _seenState = FileDownloadState.Running;
            return;
        }

        // Nothing changed since the last look: a still screen costs no file check.
        if (current == _seen && current?.State == _seenState && !_dirty)
        {
            return;
        }

        switch (current?.State)
        {
            case FileDownloadState.Completed:
                Downloads.Forget(fileName);
                Log.Line("Descarga completa: " + fileName);
                if (Runtime.Selected is { } selected && Object.IsAncestorOf(selected) && afterSaved is { ShownInTree: true })
                {
                    // The control now removes the file: a second Enter must not land on it.
                    Runtime.Input.Select(afterSaved);
                }

                var series = new SeriesList(Runtime);
                if (source is not null && !SavedChapters.IsServed(Runtime, series.GetChapterLink2()))
                {
                    // As the chapter list would fill a saved chapter, after the tap's swap.
                    series.SetChapterLink(fileName);
                    series.SetChapterLink2(SavedChapters.ServerUrl(Runtime) + fileName);
                }

                break;
            case FileDownloadState.Failed:
                if (Downloads.TakeFailure(current))
                {
                    Log.Warning("Download failed: " + current.Error);
                }

                break;
            case FileDownloadState.Cancelled:
                Downloads.Forget(fileName);
                break;
        }

        _seen = Current;
        _seenState = _seen?.State;
        _dirty = false;
        _shownPercent = -1;
        progress?.Object.Hide();
        cancelButton?.Hide();
        SetText(Current is { State: FileDownloadState.Failed } ? RetryText : Saved ? RemoveText : DownloadText);
    }

    private void SetText(string text)
    {
        if (label is not null && label.Text != text)
        {
            label.Text = text;
        }
    }
}
