using System.Text;

namespace Cartelera.Platform.Diagnostics;

/// <summary>Writes each line to a text writer, flushing so the last lines before a crash survive.</summary>
public sealed class StreamLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _owns;

    public StreamLogSink(TextWriter writer, bool owns)
    {
        _writer = writer;
        _owns = owns;
    }

    public static StreamLogSink ForFile(string path)
    {
        Storage.PrivateFiles.CreateFolder(Path.GetDirectoryName(path)!);
        var stream = Storage.PrivateFiles.OpenWrite(path, FileMode.Create, FileShare.Read);
        return new StreamLogSink(new StreamWriter(stream, new UTF8Encoding(false)), owns: true);
    }

    public void Write(LogLevel level, string text)
    {
        _writer.WriteLine(text);
        _writer.Flush();
    }

    public void Dispose()
    {
        if (_owns)
        {
            _writer.Dispose();
        }
    }
}
