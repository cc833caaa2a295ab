namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>
/// Turns stored links into the links that go out. A stored "media:NAME" names a file of the media folder and
/// becomes the public base link + media path + NAME, so a change of public address reaches every record;
/// "media-tls:NAME" does the same against the TLS origin (the plain origin when the server has no TLS listener).
/// Site links ("brisvalen/NAME") go out as stored: the app puts its own base link in front.
/// </summary>
public sealed class PublicLinks
{
    public const string MediaPrefix = "media:";

    public const string MediaTlsPrefix = "media-tls:";

    private readonly string _mediaBasePath;
    private string _baseUrl = "";
    private string _tlsBaseUrl = "";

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

    /// <summary>Scheme, host and port of the TLS listener, no trailing slash; empty when there is none.</summary>
    public string TlsBaseUrl
    {
        get => _tlsBaseUrl;
        set => _tlsBaseUrl = value.TrimEnd('/');
    }

    public string Resolve(string stored)
    {
        if (stored.StartsWith(MediaPrefix, StringComparison.Ordinal))
        {
            return _baseUrl + _mediaBasePath + "/" + stored[MediaPrefix.Length..];
        }

        if (stored.StartsWith(MediaTlsPrefix, StringComparison.Ordinal))
        {
            return (_tlsBaseUrl.Length > 0 ? _tlsBaseUrl : _baseUrl) + _mediaBasePath + "/" + stored[MediaTlsPrefix.Length..];
        }

        return stored;
    }
}
