namespace Cartelera.App.Playback;

/// <summary>The loopback file server's content types by file extension, built once per running app.</summary>
public sealed class LocalHostContentTypes
{
    public const string Fallback = "application/octet-stream";

    /// <summary>Only read once built, so the server's workers may look it up at the same time.</summary>
    public readonly IReadOnlyDictionary<string, string> mimeDic = Build();

    public string For(string extension) =>
        extension.Length > 0 && mimeDic.TryGetValue(extension, out var type) ? type : Fallback;

    private static Dictionary<string, string> Build() => new(StringComparer.OrdinalIgnoreCase)
    {
        { ".asf", "video/x-ms-asf" },
        { ".asx", "video/x-ms-asf" },
        { ".avi", "video/x-msvideo" },
        { ".flv", "video/x-flv" },
        { ".jpeg", "image/jpeg" },
        { ".jpg", "image/jpeg" },
        { ".mng", "video/x-mng" },
        { ".mov", "video/quicktime" },
        { ".mp3", "audio/mpeg" },
        { ".mpeg", "video/mpeg" },
        { ".mp4", "video/mp4" },
        { ".mpg", "video/mpeg" },
        { ".ra", "audio/x-realaudio" },
        { ".swf", "application/x-shockwave-flash" },
        { ".wbmp", "image/vnd.wap.wbmp" },
        { ".wmv", "video/x-ms-wmv" },
    };
}
