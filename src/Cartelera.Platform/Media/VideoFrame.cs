namespace Cartelera.Platform.Media;

/// <summary>
/// One decoded picture: <see cref="Width"/> × <see cref="Height"/> pixels, four bytes each in R, G, B, A order
/// (B, G, R, A when <see cref="Bgra"/>), rows packed without padding. The pixels belong to the backend and hold
/// still only while it hands the frame out. A backend may hand them out in native memory instead: then
/// <see cref="Pixels"/> is empty and <see cref="Native"/> points at them (<see cref="SharedId"/> naming their
/// shared-memory segment, or -1).
/// </summary>
/// <param name="Sequence">Grows by one or more with every new picture; equal numbers mean the same picture.</param>
public readonly record struct VideoFrame(int Width, int Height, byte[] Pixels, long Sequence, bool Bgra = false, nint Native = 0, int SharedId = -1);
