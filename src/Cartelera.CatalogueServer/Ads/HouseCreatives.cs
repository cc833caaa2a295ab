using Cartelera.CatalogueServer.Catalogue;
using Cartelera.CatalogueServer.Media;

namespace Cartelera.CatalogueServer.Ads;

/// <summary>The advertisement the server offers: the app's own, whose clip is a file of the media folder.</summary>
public sealed class HouseCreatives
{
    public const string ClipName = "anuncio01.mp4";
    public const string Title = "Cartelera: estrenos cada semana";

    private readonly MediaLibrary _media;
    private readonly PublicLinks _links;

    public HouseCreatives(MediaLibrary media, PublicLinks links)
    {
        _media = media;
        _links = links;
    }

    /// <summary>The creative, or null when its clip is not in the media folder (a server without it has no advertisement).</summary>
    public AdCreative? Next() =>
        _media.Exists(ClipName)
            ? new AdCreative(Title, _links.Resolve(PublicLinks.MediaPrefix + ClipName), _links.BaseUrl + "/")
            : null;
}
