namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>
/// Turns stored links into the links that go out. A stored "media:NAME" names a file of the media folder and
/// becomes the public base link + media path + NAME, so a change of public address reaches every record.
/// </summary>
public sealed class PublicLinks
{
    public const string MediaPrefix = "media:";

    private readonly string _mediaBasePath;
    private string _baseUrl = "";

    public PublicLinks(string mediaBasePath)
    {
        _mediaBasePath = mediaBasePath;
    }

    /// <summary>Scheme and host, no trailing slash. Set once the listen address is known.</summary>
    public string BaseUrl
    {
        get => _baseUrl;
        set => _baseUrl = value.TrimEnd('/');
    }

    public string Resolve(string stored) =>
        stored.StartsWith(MediaPrefix, StringComparison.Ordinal)
            ? _baseUrl + _mediaBasePath + "/" + stored[MediaPrefix.Length..]
            : stored;
}
