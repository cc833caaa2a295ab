using Cartelera.Platform.Screens;

namespace Cartelera.App.Shell.Layouts;

/// <summary>Lines up the shown cards from the right edge leftwards, in order, so a card alone sits in the corner.</summary>
public sealed class CardRow : Component
{
    public List<ScreenObject> Cards { get; } = new();

    public float Right { get; init; }

    public float Gap { get; init; }

    protected override void OnFrame()
    {
        float x = Right;
        foreach (var card in Cards)
        {
            if (card.ShownSelf)
            {
                card.Layout.X = x - card.Layout.Width;
                x -= card.Layout.Width + Gap;
            }
        }
    }
}
