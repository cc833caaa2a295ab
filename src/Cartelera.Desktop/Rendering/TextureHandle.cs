namespace Cartelera.Desktop.Rendering;

/// <summary>
/// A texture on the graphics card, of the size it was uploaded at. <see cref="Serial"/> tells apart two
/// textures the card gave the same id one after the other, so a new picture never compares equal to the old.
/// </summary>
public readonly record struct TextureHandle(uint Id, int Width, int Height, long Serial = 0);
