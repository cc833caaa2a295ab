using Cartelera.App.Catalogue;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Details;

/// <summary>
/// Moves on to the next chapter from a later screen: presses, in a fresh copy of the current season's chapter
/// list, the button of the first shown chapter after the current one, or of the first one after the last.
/// The copy is made off the canvas and pressed once it is ready: a packaged list after its start steps have
/// named and described its buttons, the empty template after its chapter data have arrived.
/// </summary>
public sealed class LoadNextChapter : Component
{
    public string serieTitle = string.Empty;
    public int serieSeason;
    public SeriesList? sl;
    public ScreenObject? instantiatedChapterList;

    public void LoadNextEpisode()
    {
        sl = Object.GetComponent<SeriesList>();
        if (sl is null)
        {
            return;
        }

        serieTitle = sl.GetCurrentSerie();
        serieSeason = sl.GetCurrentSeason();

        // A second press while the list is still loading starts over with one copy.
        StopRoutine(nameof(PressWhenReady));
        if (instantiatedChapterList is { IsDestroyed: false } previous)
        {
            previous.Destroy();
        }

        instantiatedChapterList = Runtime.Templates.Copy(SeriesChapterDetails.TemplateFor(sl));
        if (instantiatedChapterList is null)
        {
            return;
        }

        instantiatedChapterList.Layout.At(-4 * DesignCanvas.Width, 0, DesignCanvas.Width, DesignCanvas.Height);
        StartRoutine(PressWhenReady(instantiatedChapterList, sl.GetChapterNumber()), nameof(PressWhenReady));
    }

    /// <summary>
    /// The button after chapter <paramref name="current"/> among the interactable ones, in list order: by
    /// number when every button is numbered (hidden, unavailable chapters are not among them), else by position.
    /// </summary>
    public static Button? NextButton(IReadOnlyList<Button> buttons, int current)
    {
        var open = buttons.Where(b => b.Interactable).ToList();
        if (open.Count == 0)
        {
            return null;
        }

        if (open.All(b => NumberedButtons.TryNumber(b.Object, out _)))
        {
            return open.FirstOrDefault(b => NumberedButtons.TryNumber(b.Object, out var n) && n > current) ?? open[0];
        }

        return current >= 0 && current < open.Count ? open[current] : open[0];
    }

    private IEnumerator<IWait?> PressWhenReady(ScreenObject copy, int current)
    {
        // Start steps of the copy run before the next frame.
        yield return null;
        if (copy.GetComponent<DataBaseSeries>() is { } data)
        {
            while (!data.Finished)
            {
                yield return null;
            }

            if (!data.Filled)
            {
                yield break;
            }
        }

        if (copy.IsDestroyed || NextButton(copy.GetComponentsInTree<Button>(), current) is not { } next)
        {
            yield break;
        }

        next.RunTapActions();
    }
}
