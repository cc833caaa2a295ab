using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.App.Startup;
using Cartelera.Platform;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// The empty film list template of a saga from the downloaded catalogue: a grid of hidden film entries that the
/// list's <see cref="SagaDBConnection"/> names and shows in order, with the saga poster's <see cref="SagaImgUrl"/>
/// and store handles on its root.
/// </summary>
public static class SagasMoviesTemplate
{
    public const int Slots = 40;
    public const float ListWidth = 824;
    public const float EntryWidth = 146;
    public const float EntryHeight = 256;

    public static void Register(Runtime runtime) => runtime.Templates.Register(SagasMoviesDetails.EmptyTemplate, Empty);

    public static ScreenObject Empty()
    {
        var list = new ScreenObject("Lista");
        list.Layout.At(0, 0, ListWidth, 0);
        list.AddComponent(new GridLayout { CellWidth = EntryWidth, CellHeight = EntryHeight, SpacingX = 18, SpacingY = 20, Padding = 12, Center = false });
        list.AddComponent(new SagaImgUrl { imgUrl = PosterEntryTemplate.PlaceholderPoster });
        var films = list.AddComponent(new MoviesList());
        var sagas = list.AddComponent(new SagasList());
        for (int i = 0; i < Slots; i++)
        {
            list.Add(Entry(i, films, sagas));
        }

        // Last, so the entries are in place when its creation step collects them.
        list.AddComponent(new SagaDBConnection());
        return list;
    }

    /// <summary>A hidden saga film entry; its tap marks the way back to this saga before the film's screen opens.</summary>
    public static ScreenObject Entry(int index, MoviesList films, SagasList sagas)
    {
        var entry = new ScreenObject("Pelicula (" + index + ")");
        entry.Layout.At(0, 0, EntryWidth, EntryHeight);
        entry.AddComponent(new ImageElement { Color = Look.PosterPlaceholder, CornerRadius = 10, Cover = true, PreserveAspect = false });
        var db = entry.AddComponent(new SagaDBDatos { mL = films });
        entry.AddComponent(new Movie { moviesList = films });
        entry.AddComponent(new Saga { sagasList = sagas });
        entry.AddComponent(new Button()).OnTapped(() =>
        {
            db.Runtime.Shared<SceneLoaderState>().saga = true;
            db.SetValue();
        });
        entry.Hide();
        return entry;
    }
}
