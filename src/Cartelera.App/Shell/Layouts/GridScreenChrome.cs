using Cartelera.App.Ads;
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// The frame shared by the three grid screens: the top bar with the three menus and the search field,
/// the tool bar (genres, favourites, recently watched, refresh), the genre buttons and the scrolling poster grid.
/// </summary>
public static class GridScreenChrome
{
    /// <summary>The genres of the catalogue, spelled as in the info and genre files.</summary>
    public static readonly IReadOnlyList<string> GenreNames = new[]
    {
        "Acción", "Aventura", "Animación", "Ciencia ficción", "Comedia", "Documental", "Drama", "Fantasía", "Romance", "Suspense", "Terror",
    };

    /// <summary>The banner strip's height with a little margin.</summary>
    public const float BannerRoom = 60;

    /// <summary>The name of the room under the grid.</summary>
    public const string BannerRoomName = "EspacioBanner";

    public static GridScreenParts Build(Screen screen, string current, bool withRecent)
    {
        var root = screen.Add(new ScreenObject("Fondo"));
        root.Layout.Fill();
        root.AddComponent(new ImageElement { Color = Look.Background, BlocksPointer = false });

        var manager = root.AddChild("GameManager");
        manager.Tag = "gameManager";
        manager.Layout.At(0, 0, 0, 0);
        var films = manager.AddComponent(new MoviesList());
        var series = manager.AddComponent(new SeriesList());
        var sagas = manager.AddComponent(new SagasList());
        var navigation = manager.AddComponent(new SceneLoader());
        var genres = manager.AddComponent(new ShowGenres());
        manager.AddComponent(new AdmobBanner());

        // The grid first, so the bars are drawn over content scrolled beneath them.
        float top = Look.TopBarHeight + Look.ToolBarHeight;
        var viewport = root.AddChild("Cartelera");
        viewport.Layout.At(0, top, DesignCanvas.Width - 16, DesignCanvas.Height - top);
        // A tile the keys select is brought above the banner strip, not under it.
        var scroll = viewport.AddComponent(new ScrollArea { RevealBottomMargin = BannerRoom });
        var search = root.AddComponent(new Search());
        // The scroll content is a stack, so a banner can stand above the grid and scroll with it.
        var stack = viewport.AddChild("Contenido");
        stack.Layout.At(0, 0, DesignCanvas.Width - 16, 0);
        stack.AddComponent(new StackLayout { Spacing = 0, StretchChildren = false });
        var content = stack.AddChild("Posters");
        content.Layout.At(0, 0, DesignCanvas.Width - 16, 0);
        content.AddComponent(new GridLayout
        {
            CellWidth = Look.PosterWidth,
            CellHeight = Look.PosterHeight,
            SpacingX = 18,
            SpacingY = 20,
            Padding = 20,
        });
        scroll.Content = stack;

        // Room below the last row for the banner strip at the bottom edge, so it never covers an entry.
        var room = stack.AddChild(BannerRoomName);
        room.Layout.At(0, 0, DesignCanvas.Width - 16, BannerRoom);

        var barObject = Ui.Panel(root, "BarraDesplazamiento", DesignCanvas.Width - 12, top + 6, 6, DesignCanvas.Height - top - 12, Look.Panel, 3);
        scroll.Bar = barObject.AddComponent(new ScrollBar());
        barObject.AddComponent(new UpdateScrolBarPosition { scrollBar = scroll.Bar });

        var topBar = Ui.Panel(root, "BarraSuperior", 0, 0, DesignCanvas.Width, Look.TopBarHeight, Look.Bar);
        var logo = Ui.Label(topBar, "Logo", "CARTELERA", 28, 0, 200, Look.TopBarHeight, 30);
        logo.Color = Look.Accent;
        logo.Bold = true;
        float x = 250;
        foreach (var (text, target) in new[] { ("Películas", ScreenNames.MovieSelection), ("Series", ScreenNames.SeriesSelection), ("Anime", ScreenNames.AnimeSelection) })
        {
            bool here = target == current;
            float w = Ui.ChipWidth(text, 19);
            Ui.TextButton(topBar, "Menu" + target, text, x, 12, w, 40, () => navigation.LoadScene(target),
                here ? Look.Accent : Rgba.Transparent, 19, here ? Look.Text : Look.MutedText);
            x += w + 10;
        }

        var searchBox = Ui.Panel(topBar, "Buscador", 860, 12, 320, 40, Look.Panel, 20);
        var searchText = searchBox.AddChild("Texto");
        searchText.Layout.Fill(18, 0, 18, 0);
        var searchField = searchText.AddComponent(new TextField { Placeholder = "Buscar…", FontSize = 18 });
        var noMatches = Ui.Label(searchBox, "SinCoincidencias", "Sin coincidencias", 18, 0, 284, 40, 18);
        noMatches.Color = Look.MutedText;
        noMatches.Object.Hide();
        Ui.TextButton(topBar, "Salir", "Salir", 1196, 14, 68, 36, navigation.QuitApp, Rgba.Transparent, 16, Look.MutedText);

        var toolBar = Ui.Panel(root, "BarraHerramientas", 0, Look.TopBarHeight, DesignCanvas.Width, Look.ToolBarHeight, Look.Background);
        float tx = 28;
        var tools = new List<ScreenObject>();
        ScreenObject Tool(string name, string text, Action? tap)
        {
            float w = Ui.ChipWidth(text);
            var b = Ui.TextButton(toolBar, name, text, tx, 8, w, 36, tap, Look.Chip, 16);
            tx += w + 10;
            tools.Add(b);
            return b;
        }

        // The filter in use stays lit, and one that leaves the grid empty says so over it.
        var chips = new List<ScreenObject>();
        var empty = Ui.Label(root, "SinResultados", string.Empty, 0, top + 140, DesignCanvas.Width, 40, 22, TextAlign.Center);
        empty.Color = Look.MutedText;
        empty.Object.Hide();
        ScreenObject? genresChip = null;
        void Light(ScreenObject? chip)
        {
            foreach (var c in chips)
            {
                c.GetComponent<ImageElement>()!.Color = c == chip ? Look.Accent : Look.Chip;
            }

            // The genre buttons close with the choice, so the menu's own chip names the genre in use.
            if (genresChip is not null)
            {
                bool genre = chip is not null && chip.Parent != toolBar;
                genresChip.GetComponent<ImageElement>()!.Color = genre ? Look.Accent : Look.Chip;
                var text = genre ? "Género: " + chip!.FindChild("Texto")!.GetComponent<TextLabel>()!.Text : "Géneros";
                genresChip.FindChild("Texto")!.GetComponent<TextLabel>()!.Text = text;
                genresChip.Layout.Width = Ui.ChipWidth(text);
                float fx = 28;
                foreach (var t in tools)
                {
                    t.Layout.X = fx;
                    fx += t.Layout.Width + 10;
                }
            }
        }

        // A filtered grid is read from its top; each filter also closes the genre menu.
        Action Filter(Action apply, Func<ScreenObject?> chip, string? emptyText = null) => () =>
        {
            genres.HideButtons();
            apply();
            scroll.VerticalPosition = 1;
            Light(chip());
            bool none = emptyText is not null && !content.Children.Any(c => c.ShownSelf);
            empty.Text = emptyText ?? string.Empty;
            empty.Object.SetShown(none);
        };

        ScreenObject? all = null, favorites = null, recent = null;
        all = Tool("Todo", "Todo", Filter(search.ShowAll, () => all));
        genresChip = Tool("Generos", "Géneros", genres.ShowHideButtons);
        if (current != ScreenNames.AnimeSelection)
        {
            favorites = Tool("Favoritas", "Favoritas", Filter(search.GetFavorites, () => favorites, "Aún no tienes favoritas"));
        }

        if (withRecent)
        {
            recent = Tool("VistasRecientemente", "Vistas recientemente", Filter(search.GetRecientWatched, () => recent, "Aún no has visto ninguna película"));
        }

        var refresh = Tool("Actualizar", "Actualizar", null);
        if (current == ScreenNames.SeriesSelection)
        {
            Tool("MisDescargas", "Mis descargas", () => Playback.MisDescargas.Open(screen.Runtime, current));
        }

        chips.AddRange(new[] { all, favorites, recent }.OfType<ScreenObject>());
        Light(all);

        const string showAllText = "← Mostrar todo";
        float showAllWidth = Ui.ChipWidth(showAllText);
        var menuReturn = Ui.TextButton(toolBar, "MostrarTodo", showAllText, 1180 - showAllWidth, 8, showAllWidth, 36, Filter(search.ShowAll, () => all), Look.Accent, 16);
        searchField.Confirmed += _ =>
        {
            search.GetText();
            if (search.matches.Count > 0)
            {
                genres.HideButtons();
                scroll.VerticalPosition = 1;
                Light(null);
                empty.Object.Hide();
            }
        };

        var genrePanel = Ui.Panel(root, "BotonesGeneros", 0, top, DesignCanvas.Width, 56, Look.Bar);
        genres.buttons = genrePanel;
        genres.below.Add(viewport);
        genres.below.Add(barObject);
        var genreButtons = new Dictionary<string, ScreenObject>(StringComparer.Ordinal);
        float gx = 24;
        foreach (var g in GenreNames)
        {
            float w = Ui.ChipWidth(g, 15);
            var genre = g;
            ScreenObject? button = null;
            button = Ui.TextButton(genrePanel, "Genero" + g, g, gx, 10, w, 36, Filter(() => search.GetByGender(genre), () => button, "Ningún título de " + genre), Look.Chip, 15);
            genreButtons[g] = button;
            chips.Add(button);
            gx += w + 8;
        }

        // The keyboard starts on the current title's entry when it is on screen, else on the first entry on
        // screen: the grid keeps the scroll position it was given.
        string Current() => current == ScreenNames.MovieSelection ? films.GetCurrentMovie() : series.GetCurrentSerie();
        bool OnScreen(ScreenObject o) => o.ShownInTree && o.Rect.Y >= viewport.Rect.Y - 1 && o.Rect.Bottom <= viewport.Rect.Bottom - BannerRoom + 1;
        manager.AddComponent(new InitialSelection
        {
            pick = () => content.FindChild(Current()) is { } entry && OnScreen(entry)
                ? entry
                : content.Children.FirstOrDefault(o => OnScreen(o) && InitialSelection.Ready(o)),
        });
        // A filter or a closed menu that takes the selected control away leaves the first shown tile selected.
        manager.AddComponent(new KeepSelection
        {
            fallback = () => content.Children.FirstOrDefault(o => OnScreen(o) && InitialSelection.Ready(o)) ?? genresChip,
        });
        if (current != ScreenNames.AnimeSelection)
        {
            manager.AddComponent(new FavoriteKey());
            var keyHint = Ui.Label(toolBar, "AyudaTeclas", FavoriteKey.HintText, 1180 - showAllWidth - 180, 8, 160, 36, 15, TextAlign.Right);
            keyHint.Color = Look.MutedText;
        }

        search.menuReturn = menuReturn;
        search.inputText = searchField;
        search.noMatchesText = noMatches;
        search.posterContainer = content;

        return new GridScreenParts
        {
            Root = root,
            Manager = manager,
            Films = films,
            Series = series,
            Sagas = sagas,
            Navigation = navigation,
            Genres = genres,
            Search = search,
            PosterContainer = content,
            Scroll = scroll,
            SearchField = searchField,
            FavoritesButton = favorites,
            RecentButton = recent,
            RefreshButton = refresh,
            GenreButtons = genreButtons,
        };
    }
}
