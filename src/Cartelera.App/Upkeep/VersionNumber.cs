using System.Globalization;

namespace Cartelera.App.Upkeep;

/// <summary>
/// The version numbers of the app and of the update host: one decimal number with a "." separator, read the same
/// way on every device, so they compare as numbers (1.10 is less than 1.9) and never by the phone's language.
/// </summary>
public static class VersionNumber
{
    private const NumberStyles Style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowDecimalPoint;

    /// <summary>False for anything but one plain decimal number: "1.2.3", a sign, thousands or "NaN" do not pass.</summary>
    public static bool TryParse(string? text, out float value) =>
        float.TryParse(text, Style, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
