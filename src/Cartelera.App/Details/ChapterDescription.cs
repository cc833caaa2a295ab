using Cartelera.App.Catalogue;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Details;

/// <summary>
/// One chapter button's record: its synopsis and two links. A tap hands the chapter to the series store,
/// the links crossed over: the record's main link becomes the store's second link, which the players use.
/// </summary>
public sealed class ChapterDescription : Component
{
    public string chapterDescription = string.Empty;
    public string chapterLink = string.Empty;
    public string chapterLink2 = string.Empty;

    /// <summary>The chapter's number from its button's name, or null while the name is no number.</summary>
    public int? Number => NumberedButtons.TryNumber(Object, out var n) ? n : null;

    public void SetChapterValues()
    {
        if (Screen.FindByTag("gameManager")?.GetComponent<SeriesList>() is not { } store)
        {
            return;
        }

        if (chapterLink2.Length > 0)
        {
            chapterLink2 = Links.Direct(chapterLink2);
        }

        store.SetChapterLink(chapterLink2);
        store.SetChapterLink2(chapterLink);
        store.SetChapterDescription(chapterDescription);
        store.SetCurrentChapter(Object.Name);
        if (Number is { } number)
        {
            store.SetChapterNumber(number);
        }
    }

    public void SetChapterLink(string newLink) => chapterLink = newLink;

    public void SetChapterLink2(string newLink) => chapterLink2 = newLink;

    public void SetChapterDescription(string description) => chapterDescription = description;
}
