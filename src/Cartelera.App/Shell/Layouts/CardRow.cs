using Cartelera.Platform.Screens;

namespace Cartelera.App.Shell.Layouts;

/// <summary>Lines up the shown cards from the right edge leftwards, in order, so a card alone sits in the corner.</summary>
public sealed class CardRow : Component
{
    public List<ScreenObject> cards = new();
    public float right;
    public float gap;

    protected override void OnFrame()
    {
        float x = right;
        foreach (var card in cards)
        {
            if (card.ShownSelf)
            {
                card.Layout.X = x - card.Layout.Width;
                x -= card.Layout.Width + gap;
            }
        }
    }
}
