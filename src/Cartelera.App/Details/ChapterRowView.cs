using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Details;

/// <summary>Keeps a chapter row's synopsis label in step with its record, as the chapter data arrive.</summary>
public sealed class ChapterRowView : Component
{
    public ChapterDescription? record;
    public TextLabel? synopsis;

    protected override void OnFrame()
    {
        if (record is not null && synopsis is not null && synopsis.Text != record.chapterDescription)
        {
            synopsis.Text = record.chapterDescription;
        }
    }
}
