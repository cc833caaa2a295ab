using System.Globalization;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Details;

/// <summary>On a packaged chapter list: names and labels its buttons in order from <see cref="startNumber"/>.</summary>
public sealed class SetChaptersNumbers : Component
{
    public int startNumber;

    protected override void OnStart()
    {
        foreach (var child in Object.Children)
        {
            var number = startNumber.ToString(CultureInfo.InvariantCulture);
            child.Name = number;
            if (child.GetComponentInTree<TextLabel>(includeHidden: true) is { } label)
            {
                label.Text = number;
            }

            startNumber++;
        }
    }
}
