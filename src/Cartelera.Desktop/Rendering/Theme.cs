/*
 * Holds the shared palette and the per-channel arithmetic that derives other shades from it. The
 * helpers return new colours and truncate fractions when casting to byte.
 */
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Rendering;

/// <summary>The look of the desktop: near-black surfaces, a red accent and white text.</summary>
public static class Theme
{
    public static readonly Rgba Background = Rgba.FromHex(0x0B0B0F);
    public static readonly Rgba Surface = Rgba.FromHex(0x18181D);
    public static readonly Rgba SurfaceRaised = Rgba.FromHex(0x232329);
    public static readonly Rgba Border = Rgba.FromHex(0x3A3A42);
    public static readonly Rgba BorderHover = Rgba.FromHex(0x5A5A64);
    public static readonly Rgba Accent = Rgba.FromHex(0xE50914);
    public static readonly Rgba Text = Rgba.White;
    public static readonly Rgba TextMuted = Rgba.FromHex(0xA3A3AD);
    public static readonly Rgba TextDim = Rgba.FromHex(0x6E6E78);
    public static readonly Rgba FocusRing = Rgba.FromHex(0xFFFFFF, 235);
    public static readonly Rgba Placeholder = Rgba.FromHex(0x2A2A31);

    public const float ButtonRadius = 8;
    public const float FieldRadius = 8;

    /// <summary>
    /// White takes the colour's own alpha, so mixing leaves transparency unchanged.
    /// </summary>
    public static Rgba Lighten(Rgba c, float t) => Mix(c, Rgba.White.WithAlpha(c.A), t);

    public static Rgba Darken(Rgba c, float t) => Mix(c, Rgba.Black.WithAlpha(c.A), t);

    /// <summary>
    /// Expects t from 0 (all a) to 1 (all b); beyond that a channel can leave the byte range. From
    /// 24 towards 255 at 0.1 gives 47.
    /// </summary>
    public static Rgba Mix(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)),
        (byte)(a.A + ((b.A - a.A) * t)));

    /// <summary>
    /// 255 leaves the other factor unchanged; 128 with 128 gives 64.
    /// </summary>
    public static Rgba Multiply(Rgba a, Rgba b) => new(
        (byte)(a.R * b.R / 255),
        (byte)(a.G * b.G / 255),
        (byte)(a.B * b.B / 255),
        (byte)(a.A * b.A / 255));

    /// <summary>
    /// Scales the existing alpha instead of replacing it: 235 at 0.5 becomes 117.
    /// </summary>
    public static Rgba Fade(Rgba c, float alpha) => c.WithAlpha((byte)(c.A * alpha));
}
