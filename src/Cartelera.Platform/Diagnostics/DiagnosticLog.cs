using System.Globalization;

namespace Cartelera.Platform.Diagnostics;

/// <summary>
/// The developer log. Safe for concurrent writers. App lines go out as written, except that control characters
/// in them are escaped, so text from outside can never start a line; the platform's own trace carries
/// <see cref="TracePrefix"/>, which no app line has, so a reader can follow a run. Only <see cref="Lines"/>
/// writes an entry of several lines.
/// </summary>
public sealed class DiagnosticLog
{
    public const string TracePrefix = "[platform] ";
    public const string WarningPrefix = "[warning] ";

    private readonly object _gate = new();
    private readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Add(sink);
        }
    }

    public void Line(string? text) => Write(LogLevel.Line, LogText.Escape(text ?? string.Empty));

    /// <summary>One entry of several lines, each escaped as <see cref="Line(string?)"/> escapes, joined by line ends.</summary>
    public void Lines(IEnumerable<string> lines) => Write(LogLevel.Line, string.Join('\n', lines.Select(LogText.Escape)));

    public void Line(double number) => Write(LogLevel.Line, number.ToString(CultureInfo.InvariantCulture));

    public void Line(float number) => Write(LogLevel.Line, number.ToString(CultureInfo.InvariantCulture));

    public void Line(int number) => Write(LogLevel.Line, number.ToString(CultureInfo.InvariantCulture));

    public void Warning(string text) => Write(LogLevel.Warning, WarningPrefix + LogText.Escape(text));

    /// <summary>The platform's own trace: screen loads, HTTP requests and their outcomes, step errors.</summary>
    public void Trace(string text) => Write(LogLevel.Trace, TracePrefix + LogText.Escape(text));

    private void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Write(level, text);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // A full disk or a file gone read-only must not take the app down with it.
                }
            }
        }
    }

    public void Close()
    {
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                (sink as IDisposable)?.Dispose();
            }

            _sinks.Clear();
        }
    }
}
