namespace Cartelera.App.Catalogue;

/// <summary>Link text rules shared by film entries and chapters.</summary>
public static class Links
{
    public const string Empty = "empty";

    /// <summary>
    /// A "sharepoint" link in its direct download form: everything from its first "?" on becomes
    /// "?download=1"; a link with no "?" gets it appended. Other links come back unchanged.
    /// </summary>
    public static string Direct(string link)
    {
        if (!link.Contains("sharepoint", StringComparison.Ordinal))
        {
            return link;
        }

        int q = link.IndexOf('?', StringComparison.Ordinal);
        return (q < 0 ? link : link[..q]) + "?download=1";
    }
}
