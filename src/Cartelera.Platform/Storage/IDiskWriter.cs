namespace Cartelera.Platform.Storage;

/// <summary>Puts a whole file on the disk. Called only on the file writer's own thread (or by a caller that asked to wait).</summary>
public interface IDiskWriter
{
    /// <summary>Replaces the file whole; throws IOException or UnauthorizedAccessException when it cannot.</summary>
    void Replace(string path, byte[] bytes);
}
