/*
 * Declares the native calls and constants with which XShmVideoOutput finds the program's window,
 * shares memory with the X server and puts pictures, and the GL calls with which
 * RaylibVideoTextureTarget swaps channels. Nothing here checks a result; that is left to the
 * callers, and the success values differ from call to call. X identifiers and C longs are passed
 * as pointer-sized integers, which fits 64-bit Linux.
 */
using System.Runtime.InteropServices;

namespace Cartelera.Desktop.Media;

/// <summary>The few Xlib, MIT-SHM, GLX and System V calls the direct video output needs.</summary>
internal static unsafe partial class X11Native
{
    public const int ZPixmap = 2;
    public const int IpcPrivate = 0;
    /// <summary>
    /// The create flag plus octal 0600 (0x180): only the segment's owner may read and write it.
    /// </summary>
    public const int IpcCreatMode0600 = 0x200 | 0x180;
    public const int IpcRmid = 0;
    public const uint GlTexture2D = 0x0DE1;
    public const uint GlTextureSwizzleR = 0x8E42;
    public const uint GlTextureSwizzleB = 0x8E44;
    public const int GlRed = 0x1903;
    public const int GlBlue = 0x1905;

    // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48.
    public const int ImageDataOffset = 16;
    /// <summary>
    /// Holds for eight-byte pointers: the data pointer fills bytes 16 to 23 and five ints fill 24
    /// to 43.
    /// </summary>
    public const int ImageBytesPerLineOffset = 44;
    public const int ImageBitsPerPixelOffset = 48;

    /// <summary>
    /// Libraries load at the first call into them, so a missing one surfaces as
    /// DllNotFoundException, which XShmVideoOutput.TryOpen catches.
    /// </summary>
    private const string X11 = "libX11.so.6";
    private const string Xext = "libXext.so.6";
    private const string Gl = "libGL.so.1";
    private const string Libc = "libc";

    [LibraryImport(Gl)]
    public static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport(Gl)]
    public static partial void glBindTexture(uint target, uint texture);

    [LibraryImport(Gl)]
    public static partial void glTexParameteri(uint target, uint name, int value);

    [LibraryImport(X11)]
    public static partial int XGetWindowAttributes(IntPtr display, nuint window, byte* attributes);

    [LibraryImport(X11)]
    public static partial IntPtr XCreateGC(IntPtr display, nuint drawable, nuint mask, IntPtr values);

    [LibraryImport(X11)]
    public static partial int XFreeGC(IntPtr display, IntPtr gc);

    /// <summary>
    /// Waits until the server has handled the requests sent so far; errors they caused reach the
    /// error handler by then.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    public static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    public static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(X11)]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    public static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    /// <summary>
    /// Returns 0 on success, whereas XGetWindowAttributes returns 0 on failure. The returned data
    /// is released with XFree.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(
        IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport(Xext)]
    public static partial int XShmQueryExtension(IntPtr display);

    [LibraryImport(Xext)]
    public static partial IntPtr XShmCreateImage(IntPtr display, IntPtr visual, uint depth, int format, IntPtr data, ShmSegmentInfo* info, uint width, uint height);

    /// <summary>
    /// A nonzero result only means the request was sent; a refusal by the server arrives later as
    /// an X error.
    /// </summary>
    [LibraryImport(Xext)]
    public static partial int XShmAttach(IntPtr display, ShmSegmentInfo* info);

    [LibraryImport(Xext)]
    public static partial int XShmDetach(IntPtr display, ShmSegmentInfo* info);

    [LibraryImport(Xext)]
    public static partial int XShmPutImage(IntPtr display, nuint drawable, IntPtr gc, IntPtr image, int srcX, int srcY, int dstX, int dstY, uint width, uint height, int sendEvent);

    [LibraryImport(Libc, SetLastError = true)]
    public static partial int shmget(int key, nuint size, int flags);

    /// <summary>
    /// Failure is the address -1, not null.
    /// </summary>
    [LibraryImport(Libc, SetLastError = true)]
    public static partial IntPtr shmat(int id, IntPtr address, int flags);

    [LibraryImport(Libc)]
    public static partial int shmdt(IntPtr address);

    [LibraryImport(Libc)]
    public static partial int shmctl(int id, int command, IntPtr buffer);

    [LibraryImport(Libc)]
    public static partial int getpid();

    /// <summary>
    /// Field order and sizes must mirror the C struct. Xlib keeps a pointer to it in the image, so
    /// it has to stay at one address as long as the image is used.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ShmSegmentInfo
    {
        public nuint ShmSeg;
        public int ShmId;
        public IntPtr ShmAddr;
        public int ReadOnly;
    }
}
