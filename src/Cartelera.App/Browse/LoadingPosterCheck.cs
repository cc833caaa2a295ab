/*
 * Starts poster downloads in batches of three and reports progress as arrivals are counted.
 * Creation collects the images below this object and starts the first batch; each call to
 * SetPosters then counts one arrival, and every third starts the next batch. The arrival count is
 * also the index of the next batch's first poster, so the order of the collected list matters.
 */
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Browse;

/// <summary>Loads the posters of its container three at a time and shows how far it got ("CARGANDO POSTERS (n%)").</summary>
public sealed class LoadingPosterCheck : Component
{
    public const string ProgressPrefix = "CARGANDO POSTERS (";

    public List<ImageElement> posters = new();
    public int postersCargados;
    public float value;
    public float valueClamped;
    public ScreenObject? textoCargando;

    public int GetPosters() => postersCargados;

    public void LoadPoster()
    {
        for (int k = 0; k < 3; k++)
        {
            // After 3 arrivals this asks for indexes 3, 4 and 5; the return below ends a batch
            // that is cut short by the end of the list.
            int i = postersCargados + k;
            if (i >= posters.Count)
            {
                return;
            }

            posters[i].Object.GetComponent<ImageLoader>()?.DownloadImage();
        }
    }

    public void ReLoadPoster()
    {
        Collect();
        postersCargados = 0;
        LoadPoster();
    }

    /// <summary>One more poster has arrived: the next batch starts every third one, and the progress text follows.</summary>
    public void SetPosters()
    {
        postersCargados++;
        int n = posters.Count;
        // The last arrival has no batch left to start. Leaving here also keeps an empty list from
        // reaching the division by n.
        if (postersCargados >= n)
        {
            return;
        }

        if (postersCargados % 3 == 0)
        {
            LoadPoster();
        }

        // Integer division rounds down: 5 of 12 posters shows 41%.
        int percent = postersCargados * 100 / n;
        if (textoCargando is null)
        {
            return;
        }

        if (textoCargando.GetComponentInTree<TextLabel>(includeHidden: true) is { } label)
        {
            label.Text = ProgressPrefix + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%)";
        }

        if (percent < 100 && !textoCargando.ShownSelf)
        {
            textoCargando.Show();
        }

        // This comes after the show step, so the text ends hidden once five or fewer posters
        // remain: with 12 posters, from the seventh arrival.
        if (postersCargados >= n - 5)
        {
            textoCargando.Hide();
        }
    }

    protected override void OnCreate()
    {
        Runtime.Device.RunInBackground(true);
        Runtime.Device.KeepScreenAwake(true);
        Collect();
        value = 1f / posters.Count;
        LoadPoster();
    }

    private void Collect() => posters = Object.GetComponentsInTree<ImageElement>();
}
