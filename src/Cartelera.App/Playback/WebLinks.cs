namespace Cartelera.App.Playback;

/// <summary>The rules by which the web view player tells the forms of links apart.</summary>
public static class WebLinks
{
    public const string ProductWord = "brisvalen";
    public const string LocalPagePrefix = "https://u";

    /// <summary>The form of a link that has already been trimmed.</summary>
    public static WebLinkForm FormOf(string url)
    {
        if (url.Contains(ProductWord, StringComparison.Ordinal))
        {
            return WebLinkForm.ProductSite;
        }

        return url.StartsWith(LocalPagePrefix, StringComparison.Ordinal) ? WebLinkForm.LocalPage : WebLinkForm.Direct;
    }

    /// <summary>Whether a film's or chapter's link needs the web view player rather than the video player.</summary>
    public static bool OpensInWebView(string link) => FormOf(link.Trim()) != WebLinkForm.Direct;

    /// <summary>The link under the base link, each space written as "%20" and nothing else escaped.</summary>
    public static string UnderBase(string baseUrl, string url) => baseUrl + url.Replace(" ", "%20", StringComparison.Ordinal);

    /// <summary>Whether a link may be opened as it is: only web links, never the user's local files or other schemes.</summary>
    public static bool IsWebLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
