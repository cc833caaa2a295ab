using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Details;

/// <summary>Keeps a chapter row's texts in step with its record: the synopsis as it arrives, and the dimmed "No disponible" look.</summary>
public sealed class ChapterRowView : Component
{
    public const string UnavailableText = "No disponible";
    public const byte DimmedAlpha = 110;

    public ChapterDescription? record;
    public TextLabel? synopsis;
    public ScreenObject? unavailableBadge;
    public ScreenObject? playIcon;

    private bool _dimmed;

    protected override void OnFrame()
    {
        if (record is null)
        {
            return;
        }

        if (synopsis is not null && synopsis.Text != record.chapterDescription)
        {
            synopsis.Text = record.chapterDescription;
        }

        if (!record.available && !_dimmed)
        {
            _dimmed = true;
            playIcon?.Hide();
            foreach (var label in Object.GetComponentsInTree<TextLabel>())
            {
                label.Color = label.Color with { A = DimmedAlpha };
            }

            foreach (var image in Object.GetComponentsInTree<ImageElement>())
            {
                image.Color = image.Color with { A = DimmedAlpha };
            }

            unavailableBadge?.Show();
        }
    }
}
