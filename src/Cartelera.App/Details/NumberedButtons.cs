using System.Globalization;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Details;

/// <summary>Season and chapter buttons: the direct children of a list, named by their number in ascending order.</summary>
public static class NumberedButtons
{
    public static bool TryNumber(ScreenObject button, out int number) =>
        int.TryParse(button.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out number);

    /// <summary>Shows the buttons numbered up to <paramref name="num"/>, stopping at the first larger number or a name that is no number; false when a name stopped it.</summary>
    public static bool RevealUpTo(ScreenObject list, int num)
    {
        foreach (var child in list.Children.ToList())
        {
            if (!TryNumber(child, out var number))
            {
                return false;
            }

            if (number > num)
            {
                return true;
            }

            child.Show();
        }

        return true;
    }
}
