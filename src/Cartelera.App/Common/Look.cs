using Cartelera.Platform.Widgets;

namespace Cartelera.App.Common;

/// <summary>The app's colours and sizes: a dark streaming look with a red accent.</summary>
public static class Look
{
    public static readonly Rgba Background = Rgba.FromHex(0x101014);
    public static readonly Rgba Bar = Rgba.FromHex(0x18181E);
    public static readonly Rgba Panel = Rgba.FromHex(0x202028);
    public static readonly Rgba PosterPlaceholder = Rgba.FromHex(0x26262E);
    public static readonly Rgba Accent = Rgba.FromHex(0xE50914);
    public static readonly Rgba Text = Rgba.White;
    public static readonly Rgba MutedText = Rgba.FromHex(0xA0A0AA);
    public static readonly Rgba Chip = Rgba.FromHex(0x2C2C36);

    /// <summary>The star of a film that is not a favourite; a favourite turns it white, a removed one black.</summary>
    public static readonly Rgba StarTemplate = new(150, 150, 160, 190);

    // The posters are 292 by 512: cells of the same proportions show them whole.
    public const float PosterWidth = 126;
    public const float PosterHeight = 220;
    public const float TopBarHeight = 64;
    public const float ToolBarHeight = 52;
}
