/*
 * Runs two routines side by side, one per list, each of which fetches its text, waits for the file
 * to be written and then reports to CargarMenu. The routines share one flag, which lets the first
 * to finish wait for the second, and one progress bar. Any failed request or write goes through
 * Fail, which starts both lists again, including one that had already succeeded. The restart
 * button takes the same path by hand.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform.Http;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Startup;

/// <summary>
/// The start screen's download of the film and series lists. Each success is stored unchanged as its list
/// file; the second success of an attempt opens "MovieSelection"; a failure restarts the pair at once.
/// At most one download per list is in flight: starting one abandons the earlier one of that list, whose
/// late outcome then does nothing at all.
/// </summary>
public sealed class DescargarListasInicio : Component
{
    public const double RestartButtonDelay = 5;

    /// <summary>
    /// True once one list of the current attempt is stored; the next success then opens the menu.
    /// </summary>
    public bool primeraDescarga;
    public ProgressBar? slider;
    public ScreenObject? botonReiniciar;

    private Download? _films;
    private Download? _series;

    public void ObtenerListaPelis() => StartFilms();

    public void ObtenerListaSeries() => StartSeries();

    public void ReiniciarDescargas()
    {
        // Cleared before the new downloads start, so a success from the earlier attempt cannot
        // count towards this one and open the menu with a single fresh list.
        primeraDescarga = false;
        StartFilms();
        StartSeries();
    }

    protected override void OnStart()
    {
        botonReiniciar?.Hide();
        StartFilms();
        StartSeries();
        // Started only here, so a later restart neither hides the button again nor renews the
        // delay.
        StartRoutine(MostrarBotonReiniciar(), nameof(MostrarBotonReiniciar));
    }

    /// <summary>
    /// Works for either order of arrival: if the series end first they set the flag, and the films
    /// then open the menu, or the reverse.
    /// </summary>
    private void CargarMenu()
    {
        if (primeraDescarga)
        {
            Runtime.LoadScreen(ScreenNames.MovieSelection);
        }
        else
        {
            primeraDescarga = true;
        }
    }

    private void StartFilms()
    {
        // The earlier download must be stopped before its field is overwritten, as the field is
        // the only handle kept on it.
        _films?.Abandon();
        _films = new Download();
        _films.Routine = StartRoutine(ObtenerDatosPelis(_films), nameof(ObtenerDatosPelis));
    }

    private void StartSeries()
    {
        _series?.Abandon();
        _series = new Download();
        _series.Routine = StartRoutine(ObtenerDatosSeries(_series), nameof(ObtenerDatosSeries));
    }

    private IEnumerator<IWait?> ObtenerDatosPelis(Download d)
    {
        var links = CatalogueLinks.For(Runtime);
        d.Request = Runtime.Http.Get(links.FilmList, ResponseBounds.List);
        // Looks at the request once per resumption, updating the bar each time, until it ends in
        // success or failure.
        while (!d.Request.IsDone)
        {
            Log.Line(d.Request.Progress);
            SetSlider(d.Request.Progress);
            yield return null;
        }

        if (d.Request.Result != HttpResult.Success)
        {
            Fail();
            yield break;
        }

        var write = ListBuilding.Write(Runtime, links.FilmListFilePath, d.Request.Text);
        // Waiting here means the success is counted only when the file is stored, so the menu does
        // not open ahead of its lists.
        yield return write;
        if (!write.Succeeded)
        {
            Fail();
            yield break;
        }

        Log.Line("descarga");
        CargarMenu();
    }

    private IEnumerator<IWait?> ObtenerDatosSeries(Download d)
    {
        var links = CatalogueLinks.For(Runtime);
        d.Request = Runtime.Http.Get(links.SeriesList, ResponseBounds.List);
        while (!d.Request.IsDone)
        {
            SetSlider(d.Request.Progress);
            yield return null;
        }

        if (d.Request.Result != HttpResult.Success)
        {
            Fail();
            yield break;
        }

        Log.Line("descarga2");
        var write = ListBuilding.Write(Runtime, links.SeriesListFilePath, d.Request.Text);
        yield return write;
        if (!write.Succeeded)
        {
            Fail();
            yield break;
        }

        CargarMenu();
    }

    private IEnumerator<IWait?> MostrarBotonReiniciar()
    {
        yield return new WaitSeconds(RestartButtonDelay);
        botonReiniciar?.Show();
    }

    private void Fail()
    {
        Log.Line("prueba fallida");
        // This runs inside the routine that failed, and the restart stops that very routine;
        // callers therefore do nothing after Fail except end.
        ReiniciarDescargas();
    }

    private void SetSlider(float progress)
    {
        if (slider is not null)
        {
            // Each download fills at most half of the bar: a request at 0.8 sets it to 0.4.
            slider.Value = progress * 0.5f;
        }
    }

    /// <summary>One download of one list: its routine and its request, abandoned together.</summary>
    private sealed class Download
    {
        /// <summary>
        /// Set just after the routine is started, because the routine takes this object as its
        /// argument and so needs it to exist first.
        /// </summary>
        public Routine? Routine { get; set; }

        public HttpRequest? Request { get; set; }

        public void Abandon()
        {
            // The routine is stopped before the request is aborted, so it does not take the abort
            // for a failed download and trigger another restart.
            Routine?.Stop();
            Request?.Abort();
        }
    }
}
