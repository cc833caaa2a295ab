namespace Cartelera.Desktop.Imaging;

/// <summary>The size the decoder will decode a body at, and what that decode allocates at most, known before it starts.</summary>
public readonly record struct DecodePlan(int Width, int Height, long Bytes);
