using System.Text;
using Cartelera.Platform.Privacy;

namespace Cartelera.Platform.Diagnostics;

/// <summary>
/// The log file, each entry after its time. Opening it keeps the previous run's last file as NAME.prev, apart
/// from this run's own rotation: once a file holds <see cref="LimitBytes"/> it becomes NAME.1 and a new one is
/// started, so however long a run logs, the previous run's file survives and the log keeps at most three times
/// the limit on disk. Rotation happens inside <see cref="Write"/>, which the log already serialises for every
/// thread that writes to it.
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    public const long DefaultLimitBytes = 8L * 1024 * 1024;
    public const string PreviousSuffix = ".1";
    public const string PreviousRunSuffix = ".prev";

    private static readonly UTF8Encoding s_utf8 = new(false);

    private readonly string _path;
    private readonly TimeProvider _time;
    private StreamWriter _writer;
    private long _written;
    private long _nextTry;

    private RotatingFileLogSink(string path, long limitBytes, StreamWriter writer, TimeProvider time)
    {
        _path = path;
        _time = time;
        LimitBytes = limitBytes;
        _writer = writer;
        _nextTry = limitBytes;
    }

    public long LimitBytes { get; }

    public string PreviousPath => _path + PreviousSuffix;

    /// <summary>
    /// Keeps the previous run's last file as NAME.prev, drops that run's older part, and opens a new file;
    /// throws IOException or UnauthorizedAccessException when it cannot.
    /// </summary>
    public static RotatingFileLogSink Open(string path, long limitBytes = DefaultLimitBytes, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limitBytes, 1);
        if (File.Exists(path))
        {
            File.Move(path, path + PreviousRunSuffix, overwrite: true);
        }

        File.Delete(path + PreviousSuffix);
        return new RotatingFileLogSink(path, limitBytes, OpenNew(path), time ?? TimeProvider.System);
    }

    public void Write(LogLevel level, string text)
    {
        string prefix = LogText.TimePrefix(_time.GetLocalNow());
        long size = prefix.Length + s_utf8.GetByteCount(text) + 1;
        if (_written > 0 && _written + size > _nextTry)
        {
            Rotate();
        }

        _writer.Write(prefix);
        _writer.Write(text);
        _writer.Write('\n');
        _writer.Flush();
        _written += size;
    }

    public void Dispose() => _writer.Dispose();

    private void Rotate()
    {
        try
        {
            _writer.Dispose();
            File.Move(_path, PreviousPath, overwrite: true);
            _writer = OpenNew(_path);
            _written = 0;
            _nextTry = LimitBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Go on in the same file (reopened if it was closed) and try again one limit later.
            _writer = new StreamWriter(PrivateFiles.OpenWrite(_path, FileMode.Append, FileShare.Read), s_utf8);
            _nextTry = _written + LimitBytes;
        }
    }

    private static StreamWriter OpenNew(string path) =>
        new(PrivateFiles.OpenWrite(path, FileMode.Create, FileShare.Read), s_utf8);
}
