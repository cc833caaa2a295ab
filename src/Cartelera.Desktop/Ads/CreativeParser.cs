using System.Text.Json;

namespace Cartelera.Desktop.Ads;

/// <summary>
/// Reads the ads endpoint's answer. The answer comes from a server: the clip must be an http(s) link, and a page
/// link that is not http(s) is dropped, so nothing from it can reach the system's handler but a web page.
/// </summary>
public static class CreativeParser
{
    public const int MaxTitleLength = 80;

    /// <summary>The creative, or null with the reason when the answer holds no playable advertisement.</summary>
    public static Creative? Parse(string json, out string reason)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = "the answer is not a JSON object";
                return null;
            }

            var clip = Text(root, "clip");
            if (!IsWebLink(clip))
            {
                reason = "the clip is not an http(s) link";
                return null;
            }

            var title = (Text(root, "title") ?? string.Empty).Trim();
            if (title.Length > MaxTitleLength)
            {
                title = title[..MaxTitleLength];
            }

            var link = Text(root, "link");
            reason = string.Empty;
            return new Creative(title, clip!, IsWebLink(link) ? link : null);
        }
        catch (JsonException e)
        {
            reason = "the answer is not JSON: " + e.Message;
            return null;
        }
        catch (InvalidOperationException e)
        {
            // A text whose escapes are no characters (a lone surrogate).
            reason = "the answer holds a text that is not a character string: " + e.Message;
            return null;
        }
    }

    public static bool IsWebLink(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
