using Cartelera.Platform.Screens;

namespace Cartelera.App.Details;

/// <summary>On a packaged chapter list: cuts <see cref="descriptions"/> at each <see cref="mark"/> into the buttons' synopses, in order.</summary>
public sealed class AutoDescriptionFill : Component
{
    public string descriptions = string.Empty;
    public string mark = string.Empty;
    public int markPosition;
    public List<ChapterDescription>? chapters;

    public void SetDescriptions()
    {
        foreach (var child in Object.Children)
        {
            string piece;
            int p = mark.Length == 0 ? -1 : descriptions.IndexOf(mark, StringComparison.Ordinal);
            if (p >= 0)
            {
                piece = descriptions[..p];

                // A mark at the very end is kept, so the later buttons repeat the last piece.
                if (p + 1 < descriptions.Length)
                {
                    descriptions = descriptions[(p + 1)..];
                }
            }
            else
            {
                piece = descriptions;
            }

            if (child.GetComponentInTree<ChapterDescription>(includeHidden: true) is { } record)
            {
                record.chapterDescription = piece;
            }
        }
    }

    protected override void OnStart() => SetDescriptions();
}
