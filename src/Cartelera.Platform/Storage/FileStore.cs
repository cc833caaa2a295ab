using System.Text;

namespace Cartelera.Platform.Storage;

/// <summary>
/// The private data directory and the packaged assets directory, and whole-file reads and writes.
/// Writes go to a temporary file that is renamed over the target, so a crash never leaves half a file.
/// Text is UTF-8 without a byte-order mark.
/// </summary>
public sealed class FileStore
{
    public const string DataDirVariable = "CARTELERA_DATA_DIR";

    private static readonly UTF8Encoding s_utf8 = new(false);

    public FileStore(string privateDataPath, string assetsPath)
    {
        PrivateDataPath = privateDataPath;
        AssetsPath = assetsPath;
    }

    public string PrivateDataPath { get; }

    public string AssetsPath { get; }

    /// <summary>The user's data folder plus the app's name, unless <see cref="DataDirVariable"/> names another.</summary>
    public static string DefaultPrivateDataPath(string appName)
    {
        var overridden = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return Path.GetFullPath(overridden);
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), appName);
    }

    public void EnsureDataDirectory() => Directory.CreateDirectory(PrivateDataPath);

    public bool Exists(string path) => File.Exists(path);

    public string ReadAllText(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return s_utf8.GetString(bytes, start, bytes.Length - start);
    }

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: false);

    /// <summary>Replaces the file whole; throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public void WriteAllText(string path, string text) => WriteAllBytes(path, s_utf8.GetBytes(text));

    public void WriteAllBytes(string path, byte[] bytes) => AtomicFile.Write(path, bytes);

    /// <summary>Joins two paths; an absolute second part replaces the first, as the usual join does.</summary>
    public string Combine(string a, string b) => Path.Combine(a, b);

    public string GetFileName(string path) => Path.GetFileName(path);

    public string GetExtension(string path) => Path.GetExtension(path);
}
