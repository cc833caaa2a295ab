/*
 * Creation copies the film's title, poster link and poster file path out of the MoviesList on the
 * same object; start then chooses between two paths by the store's online flag. The online path
 * places the empty template, shows the poster and the genres already on disk, and lets ObtenerInfo
 * replace the texts when the server answers. The other path places the film's own template and
 * takes the texts from its MovieDescription. Place has to come before LoadImage on both, because
 * it sets the imageToUpdate that Show draws into.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Startup;
using Cartelera.Platform.Http;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Details;

/// <summary>
/// Builds the details block of the current film from its description template and fills it: the poster
/// from the poster file or the poster link, and, for a film of the downloaded catalogue, the title and
/// synopsis from the catalogue server, whose response also rewrites the film's info file.
/// </summary>
public sealed class FillDetailsMovie : Component
{
    public const string TemplateFolder = "MoviesDescription/";
    public const string EmptyTemplate = TemplateFolder + "Vacio";
    public const string DescriptionPath = "/BaseDatos/PeliculaDescripcion.php?peli=";
    public const string SagaDescriptionPath = "/BaseDatos/MovieDescrptionSaga.php?peli=";

    public TextLabel? description;
    public TextLabel? titulo;
    public ScreenObject? emptyPoster;

    /// <summary>The line that names the film's genres, from its info record.</summary>
    public TextLabel? genres;
    public string movieTitle = string.Empty;
    public ScreenObject? instantiatedPoster;
    public ImageElement? imageToUpdate;
    public string url = string.Empty;
    public string saveDir = string.Empty;

    private MoviesList? Store => Object.GetComponent<MoviesList>();

    /// <summary>
    /// The poster file wins over the link: the download starts only when no file exists at saveDir.
    /// A file that exists but cannot be read or decoded is logged and leads to no download.
    /// </summary>
    public void LoadImage()
    {
        if (Runtime.Files.Exists(saveDir))
        {
            byte[] bytes;
            try
            {
                bytes = Runtime.Files.ReadAllBytes(saveDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"cannot read the poster file of \"{movieTitle}\": {e.Message}");
                return;
            }

            // A poster file that does not decode leaves the template's own image.
            if (Runtime.Images.Decode(bytes) is { } image)
            {
                Show(image);
            }
            else
            {
                Log.Warning($"the poster file of \"{movieTitle}\" is not an image");
            }
        }
        else
        {
            StartRoutine(downloadImage(), nameof(downloadImage));
        }
    }

#pragma warning disable IDE1006 // The routine keeps the name the screens know it by.
    /// <summary>
    /// A failed request or undecodable bytes end the routine silently, leaving the template's image
    /// in place. The downloaded poster is only shown, not written to saveDir.
    /// </summary>
    public IEnumerator<IWait?> downloadImage()
#pragma warning restore IDE1006
    {
        var request = Runtime.Http.Get(url, ResponseBounds.Poster);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            yield break;
        }

        if (Runtime.Images.Decode(request.Bytes) is { } image)
        {
            Show(image);
        }
    }

    /// <summary>
    /// The response is split at its bars into title, synopsis and info record. With fewer than two
    /// fields nothing changes; with exactly two the labels are filled but no record is shown or
    /// stored.
    /// </summary>
    public IEnumerator<IWait?> ObtenerInfo(string value)
    {
        var store = Store ?? new MoviesList(Runtime);
        var path = store.GetOnlineSaga() ? SagaDescriptionPath : DescriptionPath;
        var request = Runtime.Http.Get(CatalogueLinks.For(Runtime).Catalogue(path, value), ResponseBounds.DetailsRecord);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            Log.Line("prueba fallida");
            yield break;
        }

        var body = request.Text;
        var fields = body.Split('|');
        if (fields.Length < 2)
        {
            yield break;
        }

        if (description is not null)
        {
            description.Text = fields[1];
        }

        if (titulo is not null)
        {
            titulo.Text = fields[0];
        }

        if (fields.Length < 3)
        {
            yield break;
        }

        // The record is cut from the body whole, since it contains bars of its own. In
        // "Tit|Sin|1|a" the second bar is at index 7, so info is "1|a". The length check above
        // guarantees that both bars exist.
        int second = body.IndexOf('|', body.IndexOf('|', StringComparison.Ordinal) + 1);
        var info = body[(second + 1)..];
        Log.Line(info);
        // The title becomes the info file's name, so one that is unusable as a key, or is
        // contained in GenreFileNames, ends the routine here, before this response's genres are
        // shown.
        if (!CatalogueLinks.IsUsableKeyName(value) || new GenreFileNames(Runtime).Contains(value))
        {
            Log.Warning($"\"{value}\" cannot name an info file; the record is not stored");
            yield break;
        }

        ShowGenres(info);
        Runtime.Files.Write(CatalogueLinks.For(Runtime).InfoFile(value), info, $"cannot write the info file of \"{value}\"", keepWhenFull: true);
    }

    /// <summary>The genres of an info record (every field after the mode and the three links), joined for the screen.</summary>
    public static string GenresOf(string record)
    {
        // "1|a|b|c| Drama |castellano||Acción" gives "Drama · Acción": blanks and the exact word
        // "castellano" are dropped. Fewer than five fields, or a first field that is not an
        // integer, gives an empty string.
        var fields = record.Split('|');
        if (fields.Length < 5 || !int.TryParse(fields[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
        {
            return string.Empty;
        }

        return string.Join(" · ", fields.Skip(4).Select(g => g.Trim()).Where(g => g.Length > 0 && g != "castellano"));
    }

    protected override void OnCreate()
    {
        if (Store is not { } store)
        {
            return;
        }

        url = store.GetImgUrl();
        movieTitle = store.GetCurrentMovie();
        saveDir = Runtime.Files.Combine(Runtime.Files.PrivateDataPath, movieTitle + ".jpg");
    }

    protected override void OnStart()
    {
        if (Store is not { } store)
        {
            return;
        }

        if (store.GetOnlineData())
        {
            Place(EmptyTemplate);
            Log.Line(store.GetLink(movieTitle));
            Log.Line(store.GetLink2(movieTitle));
            Log.Line(store.GetLink3(movieTitle));
            LoadImage();
            // Stored genres go up before the request starts, so they remain if it fails and cannot
            // overwrite fresher ones from the response.
            ShowStoredGenres();
            StartRoutine(ObtenerInfo(movieTitle), nameof(ObtenerInfo));
            return;
        }

        if (!Place(TemplateFolder + movieTitle))
        {
            return;
        }

        LoadImage();
        // The texts are looked up on the root of the placed copy; without a MovieDescription
        // there, both labels keep what they had.
        if (instantiatedPoster?.GetComponent<MovieDescription>() is { } packaged)
        {
            if (description is not null)
            {
                description.Text = packaged.description;
            }

            if (titulo is not null)
            {
                titulo.Text = packaged.title;
            }
        }
    }

    private void ShowStoredGenres()
    {
        string path = CatalogueLinks.For(Runtime).InfoFile(movieTitle);
        if (!CatalogueLinks.IsUsableKeyName(movieTitle) || !Runtime.Files.Exists(path))
        {
            return;
        }

        try
        {
            ShowGenres(Runtime.Files.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read the info file of \"{movieTitle}\": {e.Message}");
        }
    }

    /// <summary>
    /// A record that yields no genres leaves the label untouched, so an earlier line is not
    /// blanked.
    /// </summary>
    private void ShowGenres(string record)
    {
        if (genres is not null && GenresOf(record) is { Length: > 0 } text)
        {
            genres.Text = text;
        }
    }

    /// <summary>
    /// Returns false, with instantiatedPoster and imageToUpdate unchanged, when there is no parent
    /// object or no template at the path.
    /// </summary>
    private bool Place(string path)
    {
        if (emptyPoster is null || Runtime.Templates.Copy(path, emptyPoster) is not { } copy)
        {
            return false;
        }

        instantiatedPoster = copy;
        copy.MoveToFirst();
        imageToUpdate = copy.GetComponentInTree<ImageElement>();
        return true;
    }

    /// <summary>
    /// Does nothing when the placed template has no image element. White replaces whatever colour
    /// the template's element had.
    /// </summary>
    private void Show(Image image)
    {
        if (imageToUpdate is not null)
        {
            imageToUpdate.Sprite = Sprite.Whole(image);
            imageToUpdate.Color = Rgba.White;
        }
    }
}
