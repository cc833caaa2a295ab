/*
 * Builds screen pieces in one pattern: add a named child to the parent, place it, then attach its
 * widgets. Panel and TextButton return the new object, while Label returns its text component.
 * ChipWidth estimates from the character count: 10 characters at size 16 give 28 + 89.6 = 117.6.
 * Its default size is 16 and TextButton's is 18, so pass both the same size.
 */
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Common;

/// <summary>Small builders for the objects the screen layouts are made of.</summary>
public static class Ui
{
    public static ScreenObject Panel(ScreenObject parent, string name, float x, float y, float w, float h, Rgba color, float radius = 0)
    {
        var o = parent.AddChild(name);
        o.Layout.At(x, y, w, h);
        o.AddComponent(new ImageElement { Color = color, CornerRadius = radius });
        return o;
    }

    public static TextLabel Label(ScreenObject parent, string name, string text, float x, float y, float w, float h, float size = 20, TextAlign align = TextAlign.Left)
    {
        var o = parent.AddChild(name);
        o.Layout.At(x, y, w, h);
        return o.AddComponent(new TextLabel(text, size) { Align = align });
    }

    /// <summary>A rounded button with a centred caption.</summary>
    public static ScreenObject TextButton(ScreenObject parent, string name, string text, float x, float y, float w, float h, Action? onTap, Rgba? color = null, float fontSize = 18, Rgba? textColor = null)
    {
        var o = parent.AddChild(name);
        o.Layout.At(x, y, w, h);
        // Half the height as radius makes the ends round: a height of 40 gives 20.
        o.AddComponent(new ImageElement { Color = color ?? Look.Chip, CornerRadius = h / 2 });
        var button = o.AddComponent(new Button());
        // Without an action the button is still added, so a caller can attach a handler later.
        if (onTap is not null)
        {
            button.OnTapped(onTap);
        }

        var label = o.AddChild("Texto");
        label.Layout.Fill();
        label.AddComponent(new TextLabel(text, fontSize) { Align = TextAlign.Center, Color = textColor ?? Look.Text, Bold = true });
        return o;
    }

    /// <summary>A chip whose width follows its caption, for rows of buttons of different lengths.</summary>
    public static float ChipWidth(string text, float fontSize = 16) => 28 + (text.Length * fontSize * 0.56f);
}
