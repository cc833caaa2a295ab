using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Details;

/// <summary>On a button: labels it with its own object name.</summary>
public sealed class SetButtonNumber : Component
{
    public string nameB = string.Empty;
    public TextLabel? text;

    protected override void OnStart()
    {
        nameB = Object.Name;
        text = Object.GetComponentInTree<TextLabel>(includeHidden: true);
        if (text is not null)
        {
            text.Text = nameB;
        }
    }
}
