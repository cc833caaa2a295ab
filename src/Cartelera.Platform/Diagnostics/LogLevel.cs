/*
 * Lets a sink tell app text from warnings and the platform's trace.
 */
namespace Cartelera.Platform.Diagnostics;

public enum LogLevel
{
    Line,
    Warning,
    Trace,
}
