using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// The premiere banner of the film menu: a hidden wide entry, the first item of the scrolling content above the
/// grid, named after the premiere's key name, with its packaged poster, its star, "ESTRENO" and the title and
/// description labels. Hidden it takes no space; shown, the same frame's layout puts the grid below it, and it
/// scrolls away with the grid. Its tap opens the premiere's own details.
/// </summary>
public static class PremiereBanner
{
    public const float Margin = 28;
    public const float Gap = 10;
    public const float Height = 132;

    // The packaged poster, its footer band left out, fills this end of the banner.
    public const float PosterWidth = 96;
    public const float TextX = PosterWidth + 20;

    // The packaged poster ends in a band with "ESTRENO" over a red rule, which the banner says with its chip.
    private const float PosterFooter = 0.2f;

    public static ScreenObject Build(Screen screen, GridScreenParts parts)
    {
        var runtime = screen.Runtime;
        var key = DescriptionSceneLayout.PremiereKeyName;
        var scroll = parts.Scroll;
        var content = scroll.Content!;
        float w = DesignCanvas.Width - (2 * Margin);

        var banner = new ScreenObject(key);
        banner.Layout.At(Margin, Gap, w, Height);
        banner.AddComponent(new ImageElement { Color = Look.Bar, CornerRadius = 12 });
        var movie = banner.AddComponent(new Movie { moviesList = parts.Films, link = "empty", link3 = "empty" });
        void Open()
        {
            // The premiere is not in the downloaded catalogue: its details come from its own template.
            var films = parts.Films;
            films.SetOnlineData(false);
            films.SetOnlineSaga(false);
            films.SetCurrentMovie(key);
            films.SetImgUrl(CatalogueLinks.For(runtime).Poster(key));
            movie.SetLinks();
            parts.Navigation.LoadScene(ScreenNames.DescriptionScene);
        }

        banner.AddComponent(new Button()).OnTapped(Open);

        // The poster, then the star: the film entry looks for its star third in its walk.
        // The poster fills the banner's left end, edge to edge; the banner's own chip says "ESTRENO".
        var poster = banner.AddChild("Cartel");
        poster.Layout.At(0, 0, PosterWidth, Height);
        var sprite = PackagedPoster(runtime);
        poster.AddComponent(new ImageElement
        {
            Sprite = sprite,
            Color = sprite is null ? Look.PosterPlaceholder : Rgba.White,
            Cover = true,
            PreserveAspect = false,
            CornerRadius = 12,
            BlocksPointer = false,
        });
        var star = banner.AddChild(PosterEntryTemplate.StarName);
        star.Layout.At(w - 44, 12, 30, 30);
        star.AddComponent(new ImageElement { Color = Look.StarTemplate });
        star.AddComponent(new StarIcon());
        star.AddComponent(new Button { Selectable = false }).OnTapped(movie.ChangeFavorite);

        var chip = Ui.Panel(banner, "Etiqueta", TextX, 16, 92, 26, Look.Accent, 13);
        chip.GetComponent<ImageElement>()!.BlocksPointer = false;
        var chipText = Ui.Label(chip, "Texto", "ESTRENO", 0, 0, 92, 26, 14, TextAlign.Center);
        chipText.Bold = true;

        float textW = w - TextX - 260;
        var title = Ui.Label(banner, "TituloEstreno", "Estreno de la semana", TextX, 46, textW, 38, 28);
        title.Object.Tag = DescripcionEstreno.TitleTag;
        title.Bold = true;
        var description = Ui.Label(banner, "DescripcionEstreno", string.Empty, TextX, 86, textW, 40, 16);
        description.Object.Tag = DescripcionEstreno.DescriptionTag;
        description.Color = Look.MutedText;
        description.Wrap = true;
        description.VerticalAlign = VerticalAlign.Top;

        Ui.TextButton(banner, "VerEstreno", "▶  Ver ahora", w - 236, (Height - 48) / 2, 180, 48, Open, Look.Accent, 19);

        banner.Hide();

        content.Add(banner);
        banner.MoveToFirst();
        banner.AddComponent(new BannerSpace { scroll = scroll, height = Height });
        parts.Manager.AddComponent(new ActivarEstreno { posterEstreno = banner });

        // On a shown object, so the description is asked for with the premiere file when the screen is created.
        parts.Manager.AddComponent(new DescripcionEstreno());
        return banner;
    }

    private static Sprite? PackagedPoster(Runtime runtime)
    {
        var path = runtime.Files.Combine(runtime.Files.AssetsPath, DescriptionSceneLayout.PremierePoster);
        try
        {
            return runtime.Images.Decode(runtime.Files.ReadAllBytes(path)) is { } image
                ? new Sprite(image, 0, 0, image.Width, image.Height * (1 - PosterFooter))
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"packaged resource {DescriptionSceneLayout.PremierePoster} cannot be read: {e.Message}");
            return null;
        }
    }
}
