/*
 * Adds the update notice, and on Android the rating prompt, to a menu whose grid frame is already
 * built. Build creates a full-size holder, and the components that drive the cards sit on that
 * holder rather than on the cards, which start hidden. Card draws the common look and Buttons adds
 * the two actions, whose handlers come from the component in charge of that card. For this reason
 * each card is made first, then its component, then its buttons.
 */
using Cartelera.App.Common;
using Cartelera.App.Upkeep;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// The update notice and, on a phone, the rating prompt of a menu: hidden cards in the bottom right corner, clear
/// of the banner, that leave the grid usable around them; when both are up they stand side by side.
/// </summary>
public static class UpkeepPanels
{
    public const string UpdateNoticeName = "AvisoActualizacion";
    public const string RatePanelName = "PanelValorar";
    public const string UpdateTitle = "Hay una versión nueva de Cartelera";
    public const string UpdateText = "Descarga la actualización para tener las últimas mejoras.";
    public const string UpdateButton = "Descargar";
    public const string UpdateLater = "Ahora no";
    public const string RateTitle = "¿Te gusta Cartelera?";
    public const string RateText = "Valórala en la tienda: nos ayuda a seguir mejorando.";
    public const string RateButton = "Valorar";
    public const string RateLater = "Más tarde";

    private const float Width = 420;
    private const float Height = 146;
    private const float Margin = 28;

    public static void Build(Screen screen, GridScreenParts parts)
    {
        var root = parts.Root;
        // Both cards share this top edge, which leaves the margin of 28 below a card 146 high.
        float y = DesignCanvas.Height - Margin - Height;
        var holder = root.AddChild("Avisos");
        holder.Layout.Fill();

        var notice = Card(holder, UpdateNoticeName, DesignCanvas.Width - Margin - Width, y, UpdateTitle, UpdateText);
        var checker = holder.AddComponent(new VersionChecker { avisoActualizacion = notice });
        var (download, later) = Buttons(notice, ("Descargar", UpdateButton, checker.DescargarActualizacion), ("AhoraNo", UpdateLater, checker.OcultarAviso));
        // The notice, its buttons and the grid's scroll area are handed over together; room stays
        // null when the scroll has no content or the content has no banner spacer.
        holder.AddComponent(new UpdateNoticeStop
        {
            notice = notice,
            controls = { later, download },
            close = checker.OcultarAviso,
            scroll = parts.Scroll,
            room = parts.Scroll.Content?.FindChild(GridScreenChrome.BannerRoomName),
        });

        // The row starts with the notice alone, and the rating card joins it below only where it
        // exists. Its right edge matches the cards' own starting position.
        var row = holder.AddComponent(new CardRow { cards = { notice }, right = DesignCanvas.Width - Margin, gap = 16 });

        // Only a phone has a store to rate the app in; elsewhere "Valorar" could do nothing.
        if (screen.Runtime.Device.IsAndroid)
        {
            // Created at the same position as the notice; the two are kept apart by the card row,
            // so a card left out of the row would cover the other.
            var rate = Card(holder, RatePanelName, DesignCanvas.Width - Margin - Width, y, RateTitle, RateText);
            var rating = holder.AddComponent(new RateApp { ratePanel = rate, bundleIdentifier = screen.Runtime.Device.PackageIdentifier });
            Buttons(rate, ("Valorar", RateButton, rating.RateUs), ("MasTarde", RateLater, rating.HideRatePanel));
            row.cards.Add(rate);
        }
    }

    private static ScreenObject Card(ScreenObject parent, string name, float x, float y, string title, string text)
    {
        var card = Ui.Panel(parent, name, x, y, Width, Height, Look.Bar, 14);
        // A strip 4 wide at the left edge, 18 short of the card's top and bottom: 146 - 36 = 110
        // high.
        Ui.Panel(card, "Marca", 0, 18, 4, Height - 36, Look.Accent);
        var heading = Ui.Label(card, "Titulo", title, 22, 14, Width - 44, 30, 20);
        heading.Bold = true;
        var body = Ui.Label(card, "Texto", text, 22, 44, Width - 44, 44, 15);
        body.Color = Look.MutedText;
        body.Wrap = true;
        body.VerticalAlign = VerticalAlign.Top;
        card.Hide();
        return card;
    }

    /// <summary>
    /// Places the main action at the right and the dismissing one to its left, and returns them in
    /// that order. With a card 420 wide, the main button spans 248 to 398 and the other 86 to 236,
    /// which leaves a gap of 12 and a right inset of 22.
    /// </summary>
    private static (ScreenObject Main, ScreenObject Later) Buttons(ScreenObject card, (string Name, string Text, Action Tap) main, (string Name, string Text, Action Tap) later)
    {
        const float w = 150;
        float y = Height - 22 - 40;
        var first = Ui.TextButton(card, main.Name, main.Text, Width - 22 - w, y, w, 40, main.Tap, Look.Accent, 17);
        var second = Ui.TextButton(card, later.Name, later.Text, Width - 22 - (2 * w) - 12, y, w, 40, later.Tap, Look.Chip, 17, Look.MutedText);
        return (first, second);
    }
}
