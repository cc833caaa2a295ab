namespace Cartelera.Platform.Diagnostics;

/// <summary>Receives log lines; calls are already serialised by the log.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}
