/*
 * Sets how LocalHostRange counts bytes: Unsatisfiable gives zero, the others Last - First + 1.
 */
namespace Cartelera.App.Playback;

public enum LocalHostRangeKind
{
    Whole,
    Partial,
    Unsatisfiable,
}
