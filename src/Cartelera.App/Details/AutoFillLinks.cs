using System.Globalization;
using Cartelera.App.Common;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Details;

/// <summary>
/// On a packaged chapter list: gives each button the link <see cref="baseLink"/> + its chapter number in two
/// or more digits + ".mp4" when the list is copied, and with <see cref="SecondaryServer"/> the web site copy too.
/// </summary>
public sealed class AutoFillLinks : Component
{
    /// <summary>The scheme and host that the web site replaces at the front of a main link.</summary>
    public const int HostLength = 21;

    public string baseLink = string.Empty;
    public int startNumber = 1;
    public bool SecondaryServer;

    /// <summary>The web site copy of a main link, or null when the link is too short to carry a host.</summary>
    public string? FillLink2(string link) =>
        link.Length < HostLength ? null : AppSettings.Of(Runtime).WebSiteUrl.TrimEnd('/') + link[HostLength..];

    protected override void OnCreate()
    {
        foreach (var child in Object.Children)
        {
            var link = baseLink + startNumber.ToString("00", CultureInfo.InvariantCulture) + ".mp4";
            var record = child.GetComponentInTree<ChapterDescription>(includeHidden: true);
            if (record is not null)
            {
                record.chapterLink = link;
                if (SecondaryServer)
                {
                    if (FillLink2(link) is not { } second)
                    {
                        // Links after one too short to carry a host would be as wrong; they stay unfilled.
                        return;
                    }

                    record.chapterLink2 = second;
                }
            }

            startNumber++;
        }
    }
}
