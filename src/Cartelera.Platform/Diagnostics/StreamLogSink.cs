/*
 * Puts timed log entries into a given text writer or a new file, taking no lock itself because the
 * log already serialises the calls.
 */
using System.Text;

namespace Cartelera.Platform.Diagnostics;

/// <summary>Writes each entry after its time to a text writer, flushing so the last lines before a crash survive.</summary>
public sealed class StreamLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _owns;
    private readonly TimeProvider _time;

    public StreamLogSink(TextWriter writer, bool owns, TimeProvider? time = null)
    {
        _writer = writer;
        _owns = owns;
        _time = time ?? TimeProvider.System;
    }

    public static StreamLogSink ForFile(string path)
    {
        Privacy.PrivateFiles.CreateFolder(Path.GetDirectoryName(path)!);
        // Create empties a file already at this path; FileShare.Read lets others read the log
        // while it is open.
        var stream = Privacy.PrivateFiles.OpenWrite(path, FileMode.Create, FileShare.Read);
        return new StreamLogSink(new StreamWriter(stream, new UTF8Encoding(false)), owns: true);
    }

    public void Write(LogLevel level, string text)
    {
        _writer.Write(LogText.TimePrefix(_time.GetLocalNow()));
        // Text of several lines gets one time, so its later lines count as continuations.
        _writer.Write(text);
        _writer.Write('\n');
        _writer.Flush();
    }

    public void Dispose()
    {
        // A writer passed with owns false stays open for its owner.
        if (_owns)
        {
            _writer.Dispose();
        }
    }
}
