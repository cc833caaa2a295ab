using System.Text.Json;

namespace Cartelera.Desktop.Web;

/// <summary>One message of the browser's DevTools connection: an answer to a command (by id) or an event.</summary>
internal sealed record CdpMessage(long? Id, string? Error, JsonElement Result, string? Method, string? Session, JsonElement Params)
{
    /// <summary>The message, or null when the bytes are not one of the browser's messages (not JSON, not an object, fields of other kinds).</summary>
    public static CdpMessage? Read(ReadOnlyMemory<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            if (root.TryGetProperty("id", out var idProp) && idProp.ValueKind == JsonValueKind.Number && idProp.TryGetInt64(out long id))
            {
                string? error = null;
                if (root.TryGetProperty("error", out var e))
                {
                    error = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "error" : e.GetRawText();
                }

                return new CdpMessage(id, error, root.TryGetProperty("result", out var result) ? result : default, null, null, default);
            }

            if (root.TryGetProperty("method", out var method) && method.ValueKind == JsonValueKind.String && method.GetString() is { } name)
            {
                string? session = root.TryGetProperty("sessionId", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                return new CdpMessage(null, null, default, name, session, root.TryGetProperty("params", out var p) ? p : default);
            }

            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or a text whose escapes are no characters.
            return null;
        }
    }
}
