/*
 * Replaces a file in one step, so a failed write leaves the old content in place, and rethrows the
 * failure after trying to delete the temporary file.
 */
using Cartelera.Platform.Privacy;

namespace Cartelera.Platform.Storage;

/// <summary>Writes a whole file through a temporary file in the same folder and a rename over the target.</summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        PrivateFiles.CreateFolder(dir);
        // The random part keeps simultaneous writers of one path off each other's temporary file.
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var f = PrivateFiles.OpenWrite(temp, FileMode.CreateNew, FileShare.None))
            {
                f.Write(bytes);
                // Must come before the rename, or the target could name unwritten data.
                f.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }

            throw;
        }
    }
}
