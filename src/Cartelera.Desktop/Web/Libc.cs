/*
 * Calls into the C library for the effective user id and for making named pipes.
 */
using System.Runtime.InteropServices;

namespace Cartelera.Desktop.Web;

internal static partial class Libc
{
    [LibraryImport("libc", SetLastError = true)]
    internal static partial uint geteuid();

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int mkfifo(string path, uint mode);
}
