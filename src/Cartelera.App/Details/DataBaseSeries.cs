using System.Globalization;
using Cartelera.App.Catalogue;
using Cartelera.Platform;
using Cartelera.Platform.Http;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Details;

/// <summary>
/// On the root of the empty chapter list: asks how many chapters the chosen season has, reveals that many
/// chapter buttons, then fetches every chapter's synopsis and link (Castilian or default) into their records.
/// A season that holds a saved chapter keeps its count and data in that chapter's record, and opens from it
/// when the catalogue server cannot be reached.
/// </summary>
public sealed class DataBaseSeries : Component
{
    /// <summary>
    /// A link field with exactly this text marks a chapter to hide.
    /// </summary>
    public const string Unavailable = "0";

    public SeriesList? sL;
    public int chaptersNumbers;
    public List<string>? textParts;
    public int serieSeason;
    public string serieName = string.Empty;
    public List<ScreenObject>? buttons;

    /// <summary>Called with each record just filled, with the series and season; the chapter list points saved chapters at their files.</summary>
    public Action<Runtime, ChapterDescription, string, int>? RecordFilled { get; init; }

    /// <summary>Keeps the season's chapters for a visit without the catalogue server (those of a season with a saved chapter).</summary>
    public ISeasonChapterCache? SeasonCache { get; init; }

    /// <summary>Whether the last sequence has ended, filled or not; a fresh <see cref="ActivateChapters"/> clears it.</summary>
    public bool Finished { get; private set; }

    /// <summary>Whether the last sequence ended with the records filled from a data response.</summary>
    public bool Filled { get; private set; }

    public void ActivateChapters()
    {
        Finished = false;
        Filled = false;
        StartRoutine(ActivarEpisodios(), nameof(ActivarEpisodios));
    }

    public IEnumerator<IWait?> ActivarEpisodios()
    {
        var request = Runtime.Http.Get(CatalogueLinks.For(Runtime).ChapterCount(serieName, serieSeason));
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            Log.Line("prueba fallida");
            FillFromSavedRecord();
            Finished = true;
            yield break;
        }

        if (!int.TryParse(request.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out chaptersNumbers))
        {
            Finished = true;
            yield break;
        }

        DisableButtons(chaptersNumbers);
    }

    public void DisableButtons(int num)
    {
        if (!NumberedButtons.RevealUpTo(Object, num))
        {
            Finished = true;
            return;
        }

        // The fallback handle reads the same shared record, so the language choice does not depend
        // on sL being set.
        if ((sL ?? new SeriesList(Runtime)).GetCastellano())
        {
            StartRoutine(LlenarDatosCastellano(), nameof(LlenarDatosCastellano));
        }
        else
        {
            StartRoutine(LlenarDatos(), nameof(LlenarDatos));
        }
    }

    public IEnumerator<IWait?> LlenarDatos() => Fill(castellano: false);

    public IEnumerator<IWait?> LlenarDatosCastellano() => Fill(castellano: true);

    public void CompletarDetalles()
    {
        if (textParts is null)
        {
            return;
        }

        var records = Object.GetComponentsInTree<ChapterDescription>();
        for (int j = 0; j < chaptersNumbers; j++)
        {
            int i = 2 * j;
            if (i + 1 >= textParts.Count || j >= records.Count)
            {
                break;
            }

            var record = records[j];
            if (textParts[i + 1] == Unavailable)
            {
                record.Object.Hide();
            }
            else
            {
                record.chapterDescription = textParts[i];
                record.chapterLink = textParts[i + 1];
                RecordFilled?.Invoke(Runtime, record, serieName, serieSeason);
            }
        }
    }

    protected override void OnCreate()
    {
        sL = Object.GetComponent<SeriesList>();
        if (sL is null)
        {
            return;
        }

        serieName = sL.GetCurrentSerie();
        serieSeason = sL.GetCurrentSeason();
        ActivateChapters();
    }

    private IEnumerator<IWait?> Fill(bool castellano)
    {
        var request = Runtime.Http.Get(CatalogueLinks.For(Runtime).ChapterData(serieName, serieSeason, castellano), ResponseBounds.ChapterList);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            Log.Line("prueba fallida");
            FillFromSavedRecord();
            Finished = true;
            yield break;
        }

        textParts = new List<string>(request.Text.Split('|'));
        CompletarDetalles();
        Filled = true;
        Finished = true;
        SeasonCache?.Keep(Runtime, serieName, serieSeason, castellano, chaptersNumbers, request.Text);
    }

    // Without the catalogue server, a season that was kept opens from what was kept of it.
    private void FillFromSavedRecord()
    {
        bool castellano = (sL ?? new SeriesList(Runtime)).GetCastellano();
        if (SeasonCache is null || !SeasonCache.TryRead(Runtime, serieName, serieSeason, castellano, out int count, out string data))
        {
            return;
        }

        Log.Line("Capítulos de la temporada desde un capítulo guardado");
        chaptersNumbers = count;
        if (!NumberedButtons.RevealUpTo(Object, count))
        {
            return;
        }

        textParts = new List<string>(data.Split('|'));
        CompletarDetalles();
        Filled = true;
    }
}
