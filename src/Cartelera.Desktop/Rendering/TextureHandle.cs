namespace Cartelera.Desktop.Rendering;

/// <summary>A texture on the graphics card, of the size it was uploaded at.</summary>
public readonly record struct TextureHandle(uint Id, int Width, int Height);
