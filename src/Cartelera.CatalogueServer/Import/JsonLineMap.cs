using System.Text.Json;

namespace Cartelera.CatalogueServer.Import;

/// <summary>
/// The line on which each object and array of a JSON text starts, by path ("films[3].saga[1]"), so that
/// problems found after deserialising can name the line of their row.
/// </summary>
internal sealed class JsonLineMap
{
    private readonly Dictionary<string, int> _lines;

    private JsonLineMap(Dictionary<string, int> lines)
    {
        _lines = lines;
    }

    /// <summary>Maps the text; throws <see cref="JsonException"/> (with its line) when it is not valid JSON.</summary>
    public static JsonLineMap Build(ReadOnlySpan<byte> utf8, JsonReaderOptions options)
    {
        var newlines = new List<int>();
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                newlines.Add(i);
            }
        }

        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        var frames = new Stack<Frame>();
        var reader = new Utf8JsonReader(utf8, options);
        while (reader.Read())
        {
            if (reader.TokenType is JsonTokenType.PropertyName or JsonTokenType.String)
            {
                CheckText(ref reader, newlines, frames);
            }

            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                var frame = frames.Peek();
                var name = reader.GetString()!;

                // The reader keeps the last of two, so a second "films" would silently replace the first.
                if (!frame.Seen.Add(name))
                {
                    var at = frame.Path.Length == 0 ? name : frame.Path + "." + name;
                    throw new JsonException($"The property \"{name}\" is given twice.", "$." + at, LineOf(newlines, reader.TokenStartIndex) - 1, null);
                }

                frame.Property = name;
                continue;
            }

            if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                frames.Pop();
                continue;
            }

            var path = ValuePath(frames);
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                lines[path] = LineOf(newlines, reader.TokenStartIndex);
                frames.Push(new Frame(path, reader.TokenType == JsonTokenType.StartArray));
            }
        }

        return new JsonLineMap(lines);
    }

    /// <summary>
    /// A text no answer of the app could hold (it would only be refused later, after taking its size in memory
    /// several times over), and one that is not UTF-8 or whose escapes are no characters, are errors of their line.
    /// </summary>
    private static void CheckText(ref Utf8JsonReader reader, List<int> newlines, Stack<Frame> frames)
    {
        int line = LineOf(newlines, reader.TokenStartIndex) - 1;
        string where = frames.Count == 0 ? "$" : "$." + frames.Peek().Path;
        long length = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
        if (length > ImportBounds.MaxText)
        {
            throw new JsonException($"A text of {length} bytes; no answer of the app holds more than {ImportBounds.MaxText}.", where, line, null);
        }

        try
        {
            _ = reader.GetString();
        }
        catch (InvalidOperationException)
        {
            throw new JsonException("A text that is not UTF-8, or whose escapes are not characters.", where, line, null);
        }
    }

    /// <summary>The line of the path, or of its nearest mapped parent; 1 when nothing is known.</summary>
    public int LineOf(string path)
    {
        while (true)
        {
            if (_lines.TryGetValue(path, out var line))
            {
                return line;
            }

            var cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            if (cut <= 0)
            {
                return _lines.TryGetValue("", out var root) ? root : 1;
            }

            path = path[..cut];
        }
    }

    private static string ValuePath(Stack<Frame> frames)
    {
        if (frames.Count == 0)
        {
            return "";
        }

        var parent = frames.Peek();
        if (parent.IsArray)
        {
            return $"{parent.Path}[{parent.Index++}]";
        }

        return parent.Path.Length == 0 ? parent.Property ?? "" : parent.Path + "." + parent.Property;
    }

    private static int LineOf(List<int> newlines, long offset)
    {
        var index = newlines.BinarySearch((int)offset);
        return (index < 0 ? ~index : index) + 1;
    }

    private sealed class Frame
    {
        public Frame(string path, bool isArray)
        {
            Path = path;
            IsArray = isArray;
        }

        public string Path { get; }

        public bool IsArray { get; }

        public int Index { get; set; }

        public string? Property { get; set; }

        public HashSet<string> Seen { get; } = new(StringComparer.Ordinal);
    }
}
