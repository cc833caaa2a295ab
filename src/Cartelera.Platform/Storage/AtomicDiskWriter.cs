namespace Cartelera.Platform.Storage;

/// <summary>The real disk: a temporary file flushed to the disk, then renamed over the target.</summary>
public sealed class AtomicDiskWriter : IDiskWriter
{
    public static readonly AtomicDiskWriter Instance = new();

    public void Replace(string path, byte[] bytes) => AtomicFile.Write(path, bytes);
}
