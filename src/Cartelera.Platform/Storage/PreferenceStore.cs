using System.Globalization;
using System.Text;
using System.Text.Json;
using Cartelera.Platform.Diagnostics;

namespace Cartelera.Platform.Storage;

/// <summary>
/// Integer, float and text values by key, one value per key; reading a key as another type gives that
/// type's default. Kept in one file, always written whole through a rename. The changes of a frame are
/// handed to the file writer together at the end of that frame; <see cref="Flush"/> writes at once and waits.
/// </summary>
public sealed class PreferenceStore
{
    private readonly string _path;
    private readonly DiagnosticLog _log;
    private readonly FileStore? _files;
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <param name="files">The writer that takes the store's file off the main thread; without one every write waits.</param>
    public PreferenceStore(string path, DiagnosticLog log, FileStore? files = null)
    {
        _path = path;
        _log = log;
        _files = files;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Number : fallback;

    public float GetFloat(string key, float fallback = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Number : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : fallback;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            MarkDirty();
        }
    }

    /// <summary>Whether a change has not yet been handed to the writer.</summary>
    public bool IsDirty => _dirty;

    /// <summary>Writes the store to its file now, and waits for it.</summary>
    public void Flush()
    {
        _dirty = false;
        var bytes = Serialize(_values.ToArray());
        try
        {
            if (_files is not null)
            {
                _files.WriteAllBytes(_path, bytes);
            }
            else
            {
                AtomicFile.Write(_path, bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"preferences not written to {_path}: {e.Message}");
        }
    }

    /// <summary>Hands this frame's changes to the writer, if any; the main thread does not wait.</summary>
    internal void Tick()
    {
        if (!_dirty)
        {
            return;
        }

        if (_files is null)
        {
            Flush();
            return;
        }

        _dirty = false;
        HandOver(_files);
    }

    // Apart from Tick, so a frame with no change does not make the lambda's closure.
    private void HandOver(FileStore files)
    {
        // The main thread only copies the entries; the writer turns them into the file's text.
        var entries = _values.ToArray();
        files.Write(_path, () => Serialize(entries), $"preferences not written to {_path}", absentOnFailure: false, keepWhenFull: true);
    }

    private static byte[] Serialize(KeyValuePair<string, Entry>[] entries)
    {
        Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in entries)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteNumber("int", (int)e.Number);
                        break;
                    case Kind.Float:
                        w.WriteNumber("float", (float)e.Number);
                        break;
                    default:
                        w.WriteString("text", e.Text);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Set(string key, Entry e)
    {
        // Setting a key to the value it holds writes nothing.
        if (_values.TryGetValue(key, out var old) && old == e)
        {
            return;
        }

        _values[key] = e;
        MarkDirty();
    }

    private void MarkDirty() => _dirty = true;

    /// <summary>
    /// Keeps every entry that reads. Entries of the wrong shape, and whatever follows a point where the
    /// text stops being JSON, are dropped by key; the file as found is then set aside for a person to look
    /// at, and the entries kept are written back.
    /// </summary>
    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path))
            {
                return;
            }

            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"preferences file {_path} could not be read ({e.Message}); starting from an empty store");
            return;
        }

        var dropped = new List<string>();
        string? broken = null;
        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException("the file is not one JSON object");
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // A key that is not UTF-8 (a Latin-1 editor's "Cádiz") cannot be a key of the app: drop its entry.
                string? key = TryGetString(ref reader);
                string shown = key ?? Encoding.UTF8.GetString(reader.ValueSpan);
                reader.Read();
                if (key is not null && reader.TokenType == JsonTokenType.StartObject)
                {
                    using var value = JsonDocument.ParseValue(ref reader);
                    if (TryReadEntry(value.RootElement, out var entry))
                    {
                        _values[key] = entry;
                        continue;
                    }
                }
                else
                {
                    reader.Skip();
                }

                dropped.Add(shown);
            }
        }
        catch (JsonException e)
        {
            broken = e.Message;
        }

        if (dropped.Count == 0 && broken is null)
        {
            return;
        }

        var aside = _path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var why = new StringBuilder();
        if (dropped.Count > 0)
        {
            why.Append(CultureInfo.InvariantCulture, $"entries dropped: {string.Join(", ", dropped)}");
        }

        if (broken is not null)
        {
            why.Append(why.Length > 0 ? "; " : string.Empty).Append(CultureInfo.InvariantCulture, $"could not be read past an error ({broken})");
        }

        _log.Warning($"preferences file {_path}: {why}; {_values.Count} entries kept; the file is kept as {aside}");
        try
        {
            File.Move(_path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        MarkDirty();
    }

    private static bool TryReadEntry(JsonElement e, out Entry entry)
    {
        if (e.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv))
        {
            entry = new Entry(Kind.Int, iv, null);
        }
        else if (e.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetDouble(out var fv))
        {
            entry = new Entry(Kind.Float, fv, null);
        }
        else if (e.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String && TryGetString(t) is { } text)
        {
            entry = new Entry(Kind.Text, 0, text);
        }
        else
        {
            entry = default;
            return false;
        }

        return true;
    }

    /// <summary>The text of a string token, or null when its bytes or escapes are not valid UTF-16/UTF-8 text.</summary>
    private static string? TryGetString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? TryGetString(JsonElement e)
    {
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private enum Kind
    {
        Int,
        Float,
        Text,
    }

    private readonly record struct Entry(Kind Kind, double Number, string? Text);
}
