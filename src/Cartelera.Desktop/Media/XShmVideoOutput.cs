/*
 * Shows decoded pictures by asking the X server to copy them from shared memory into the window.
 * TryOpen checks the display, window and pixel layout and returns an instance only if they fit.
 * Put then takes one of two roads: a frame already in a shared segment is attached and shown from
 * there, while a managed array is first copied into a segment that Ensure creates for the picture
 * size. Both wait for the server before returning, so the memory can be reused. A failed attach or
 * allocation sets Broken for good, and VideoPresenter then goes back to textures.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Media;
using static Cartelera.Desktop.Media.X11Native;

namespace Cartelera.Desktop.Media;

/// <summary>
/// Puts video pictures straight into the program's X window through shared memory, on the GL context's own X
/// connection so they land after the last swap. This is how a picture reaches the window without a software
/// renderer redrawing it: B,G,R,X bytes as the decoder wrote them, one copy, one request. Main thread only.
/// </summary>
internal sealed unsafe class XShmVideoOutput : IVideoWindowOutput
{
    /// <summary>
    /// Static because the native error callback has no instance to write to; attaching code
    /// compares the count before and after.
    /// </summary>
    private static int s_errors;

    private readonly IntPtr _display;
    private readonly nuint _window;
    private readonly IntPtr _visual;
    private readonly uint _depth;
    private readonly IntPtr _gc;
    private readonly DiagnosticLog _log;
    private readonly Dictionary<int, Attached> _attached = new();
    private long _puts;
    /// <summary>
    /// Unmanaged memory, since the image holds this pointer; it is set and cleared together with
    /// _image.
    /// </summary>
    private ShmSegmentInfo* _info;
    private IntPtr _image;
    private int _width;
    private int _height;
    private int _stride;
    private bool _broken;

    private XShmVideoOutput(IntPtr display, nuint window, IntPtr visual, uint depth, IntPtr gc, DiagnosticLog log)
    {
        _display = display;
        _window = window;
        _visual = visual;
        _depth = depth;
        _gc = gc;
        _log = log;
    }

    public bool Broken => _broken;

    /// <summary>
    /// The output for the window of the current GL context, or null (after one log line) where pictures cannot go
    /// straight to it: no X, no shared memory with the server, or a window whose pixels are not B,G,R,X.
    /// </summary>
    public static XShmVideoOutput? TryOpen(DiagnosticLog log, int windowWidth, int windowHeight)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            // This is null when no GLX context is current on the calling thread, so the context
            // must exist before opening.
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero || XShmQueryExtension(display) == 0)
            {
                log.Trace("video: the X server offers no shared memory; pictures go through textures");
                return null;
            }

            // Zero means no window was found. Attributes are read into a raw buffer, at the
            // struct's 64-bit offsets.
            nuint window = FindOwnWindow(display, windowWidth, windowHeight);
            byte* attributes = stackalloc byte[256];
            if (window == 0 || XGetWindowAttributes(display, window, attributes) == 0)
            {
                log.Trace("video: the program's X window was not found; pictures go through textures");
                return null;
            }

            int depth = *(int*)(attributes + 20);
            var visual = *(IntPtr*)(attributes + 24);
            // The visual's three color masks, each a C long of eight bytes.
            nuint red = *(nuint*)((byte*)visual + 24), green = *(nuint*)((byte*)visual + 32), blue = *(nuint*)((byte*)visual + 40);
            // A pixel value of 0x00RRGGBB lies in little-endian memory as B,G,R,X, the order the
            // frames carry, so no conversion is needed. Any other mask or depth would show wrong
            // colors.
            if (depth != 24 || red != 0xFF0000 || green != 0xFF00 || blue != 0xFF || !BitConverter.IsLittleEndian)
            {
                log.Trace($"video: the window's pixels are depth {depth}, not B,G,R,X; pictures go through textures");
                return null;
            }

            var gc = XCreateGC(display, window, 0, IntPtr.Zero);
            return gc == IntPtr.Zero ? null : new XShmVideoOutput(display, window, visual, (uint)depth, gc, log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Trace($"video: no direct output ({e.Message}); pictures go through textures");
            return null;
        }
    }

    /// <summary>
    /// False means nothing was shown. A frame with an unmanaged address but a negative SharedId is
    /// refused, because the server cannot reach that memory and there is no array to copy.
    /// </summary>
    public bool Put(VideoFrame frame, int x, int y)
    {
        if (_broken)
        {
            return false;
        }

        if (frame.SharedId >= 0 && frame.Native != 0)
        {
            return PutShared(frame, x, y);
        }

        return frame.Native == 0 && Put(frame.Pixels, frame.Width, frame.Height, x, y);
    }

    private bool Put(byte[] bgra, int width, int height, int x, int y)
    {
        // Source rows are packed at four bytes a pixel, so 640 by 360 needs 921,600 bytes; a
        // shorter array is refused before the copy can run past its end.
        if (bgra.Length < width * height * 4 || !Ensure(width, height))
        {
            return false;
        }

        // Ensure stored the segment's address in the image, so writing here writes the memory the
        // server reads.
        var data = *(IntPtr*)((byte*)_image + ImageDataOffset);
        if (_stride == width * 4)
        {
            Marshal.Copy(bgra, 0, data, width * height * 4);
        }
        else
        {
            // The image may pad its rows, so each goes to its own start: with width 3 and stride
            // 16, row 2 is read from byte 24 and written at byte 32.
            for (int row = 0; row < height; row++)
            {
                Marshal.Copy(bgra, row * width * 4, data + (row * _stride), width * 4);
            }
        }

        _ = XShmPutImage(_display, _window, _gc, _image, 0, 0, x, y, (uint)width, (uint)height, 0);

        // The server reads the segment after the call returns; the next copy must wait for it.
        _ = XSync(_display, 0);
        return true;
    }

    public void Dispose()
    {
        // The keys are copied first because Detach removes entries from the dictionary.
        foreach (var id in _attached.Keys.ToList())
        {
            Detach(id);
        }

        // The graphics context goes last. The display belongs to the GL context and is not closed
        // here, but it must still be open for these calls.
        FreeImage();
        if (_gc != IntPtr.Zero)
        {
            _ = XFreeGC(_display, _gc);
        }
    }

    // The decoder wrote the picture into a segment of its own: the server reads it there, no copy on our side.
    private bool PutShared(VideoFrame frame, int x, int y)
    {
        // An image describes one segment at one size, so the same id with other dimensions needs a
        // new attachment.
        if (!_attached.TryGetValue(frame.SharedId, out var a) || a.Width != frame.Width || a.Height != frame.Height)
        {
            if (_attached.ContainsKey(frame.SharedId))
            {
                Detach(frame.SharedId);
            }

            // Null covers two cases: an image layout that does not fit this frame, which leaves
            // the output usable, and a refusal by the server, which breaks it.
            if (AttachSegment(frame) is not { } made)
            {
                return false;
            }

            a = made;
            _attached[frame.SharedId] = a;

            // A source's three buffers stay attached while it plays; older ones go.
            while (_attached.Count > 6)
            {
                Detach(_attached.MinBy(kv => kv.Value.LastUse).Key);
            }
        }

        a.LastUse = ++_puts;
        _ = XShmPutImage(_display, _window, _gc, a.Image, 0, 0, x, y, (uint)frame.Width, (uint)frame.Height, 0);

        // The decoder may write into the segment again once we let go of the frame; the server must be done by then.
        _ = XSync(_display, 0);
        return true;
    }

    private Attached? AttachSegment(VideoFrame frame)
    {
        // Allocated outside the managed heap because the image keeps this address and later puts
        // read the segment's server id through it.
        var info = (ShmSegmentInfo*)NativeMemory.AllocZeroed((nuint)sizeof(ShmSegmentInfo));
        var image = XShmCreateImage(_display, _visual, _depth, ZPixmap, IntPtr.Zero, info, (uint)frame.Width, (uint)frame.Height);
        // The decoder's bytes are shown in place, so the image must have unpadded rows of 32-bit
        // pixels; there is no copy step that could adjust them.
        if (image == IntPtr.Zero || *(int*)((byte*)image + ImageBytesPerLineOffset) != frame.Width * 4 || *(int*)((byte*)image + ImageBitsPerPixelOffset) != 32)
        {
            if (image != IntPtr.Zero)
            {
                _ = XFree(image);
            }

            NativeMemory.Free(info);
            return null;
        }

        // The segment is already mapped in this process at frame.Native, so only the server
        // attaches here, and read-only. The mapping stays the decoder's: Detach does not unmap it.
        info->ShmId = frame.SharedId;
        info->ShmAddr = frame.Native;
        info->ReadOnly = 1;
        *(IntPtr*)((byte*)image + ImageDataOffset) = frame.Native;
        int before = Volatile.Read(ref s_errors);
        // The handler is process-wide, so it is swapped only around the attach and put back
        // straight after. The sync must come before the restore, or a refusal would reach the
        // previous handler and go uncounted.
        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        int ok = XShmAttach(_display, info);
        _ = XSync(_display, 0);
        XSetErrorHandler(previous);
        if (ok == 0 || Volatile.Read(ref s_errors) != before)
        {
            *(IntPtr*)((byte*)image + ImageDataOffset) = IntPtr.Zero;
            _ = XFree(image);
            NativeMemory.Free(info);
            Break("the X server could not attach the decoder's shared memory");
            return null;
        }

        return new Attached { Image = image, Info = info, Width = frame.Width, Height = frame.Height };
    }

    private void Detach(int id)
    {
        if (!_attached.Remove(id, out var a))
        {
            return;
        }

        // The server lets go first, and the sync confirms it, before the structures the request
        // used are freed.
        _ = XShmDetach(_display, a.Info);
        _ = XSync(_display, 0);
        *(IntPtr*)((byte*)a.Image + ImageDataOffset) = IntPtr.Zero;
        _ = XFree(a.Image);
        NativeMemory.Free(a.Info);
    }

    // GLFW marks its window with our process id; the size picks it out from any other window of ours.
    private static nuint FindOwnWindow(IntPtr display, int width, int height)
    {
        // Asks only for an existing atom; zero means nothing has registered the name, so no window
        // can carry it.
        nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0)
        {
            return 0;
        }

        int pid = getpid();
        nuint found = 0;
        byte* a = stackalloc byte[256];
        var pending = new Stack<(nuint Window, int Depth)>();
        // The search starts at the root, depth 0, and goes down to depth 3, because a window
        // manager may wrap the program's window in frames: root 0, frame 1, our window 2.
        pending.Push((XDefaultRootWindow(display), 0));
        while (pending.Count > 0)
        {
            var (w, depth) = pending.Pop();
            if (depth > 0 && PidOf(display, w, pidAtom) == pid)
            {
                // Width and height sit at bytes 8 and 12 of the attributes. An exact match ends
                // the search.
                if (XGetWindowAttributes(display, w, a) != 0 && *(int*)(a + 8) == width && *(int*)(a + 12) == height)
                {
                    return w;
                }

                // Keeps the first window with our process id as the answer in case none has the
                // expected size.
                found = found == 0 ? w : found;
            }

            if (depth < 3 && XQueryTree(display, w, out _, out _, out var children, out uint count) != 0 && children != IntPtr.Zero)
            {
                for (int i = 0; i < count; i++)
                {
                    pending.Push((((nuint*)children)[i], depth + 1));
                }

                // The child list was allocated by Xlib; its ids are already on the stack.
                _ = XFree(children);
            }
        }

        return found;
    }

    /// <summary>
    /// Gives -1 when the property is missing or has another shape, which matches no process id.
    /// </summary>
    private static long PidOf(IntPtr display, nuint window, nuint atom)
    {
        const nuint cardinal = 6;
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, cardinal, out _, out int format, out nuint items, out _, out var data) != 0 || data == IntPtr.Zero)
        {
            return -1;
        }

        // Xlib hands 32-bit property items back as C longs, hence the eight-byte read.
        long pid = format == 32 && items == 1 ? *(long*)data : -1;
        _ = XFree(data);
        return pid;
    }

    /// <summary>
    /// Called by Xlib from native code, so it must be static and let no exception out. Counting
    /// replaces Xlib's default handler, which would end the process.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref s_errors);
        return 0;
    }

    /// <summary>
    /// Makes sure a shared image of exactly this size exists, reusing the current one if it fits.
    /// The fields are filled only after every step succeeded, so a nonzero _image means that the
    /// segment is mapped and attached.
    /// </summary>
    private bool Ensure(int width, int height)
    {
        if (_image != IntPtr.Zero && width == _width && height == _height)
        {
            return true;
        }

        FreeImage();
        var info = (ShmSegmentInfo*)NativeMemory.AllocZeroed((nuint)sizeof(ShmSegmentInfo));
        var image = XShmCreateImage(_display, _visual, _depth, ZPixmap, IntPtr.Zero, info, (uint)width, (uint)height);
        if (image == IntPtr.Zero)
        {
            NativeMemory.Free(info);
            return Break("the shared image could not be made");
        }

        int stride = *(int*)((byte*)image + ImageBytesPerLineOffset);
        if (*(int*)((byte*)image + ImageBitsPerPixelOffset) != 32)
        {
            _ = XFree(image);
            NativeMemory.Free(info);
            return Break("the shared image is not 32 bits a pixel");
        }

        // Sized by the image's own stride, which may exceed width * 4. A failed shmget is turned
        // into shmat's failure value so that one test covers both.
        int id = shmget(IpcPrivate, (nuint)(stride * height), IpcCreatMode0600);
        var address = id < 0 ? new IntPtr(-1) : shmat(id, IntPtr.Zero, 0);
        if (address == new IntPtr(-1))
        {
            if (id >= 0)
            {
                // A segment outlives the process unless it is removed, so one that could not be
                // mapped is removed here.
                _ = shmctl(id, IpcRmid, IntPtr.Zero);
            }

            _ = XFree(image);
            NativeMemory.Free(info);
            return Break("no shared memory segment");
        }

        info->ShmId = id;
        info->ShmAddr = address;
        info->ReadOnly = 0;
        *(IntPtr*)((byte*)image + ImageDataOffset) = address;

        // A server that cannot share our memory (a remote display) answers with an error, not a crash.
        int before = Volatile.Read(ref s_errors);
        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        int attached = XShmAttach(_display, info);
        _ = XSync(_display, 0);
        XSetErrorHandler(previous);

        // Marked for removal now: it goes when both sides let go, even if the program is killed.
        _ = shmctl(id, IpcRmid, IntPtr.Zero);
        if (attached == 0 || Volatile.Read(ref s_errors) != before)
        {
            // Already marked for removal above, so dropping our mapping is enough to release the
            // segment.
            _ = shmdt(address);
            _ = XFree(image);
            NativeMemory.Free(info);
            return Break("the X server could not attach the shared memory");
        }

        _info = info;
        _image = image;
        _width = width;
        _height = height;
        _stride = stride;
        return true;
    }

    /// <summary>
    /// Nothing resets the flag, so later Puts return false at once. Returning false lets Ensure
    /// fail in one statement.
    /// </summary>
    private bool Break(string why)
    {
        _broken = true;
        _log.Trace($"video: {why}; pictures go through textures");
        return false;
    }

    private void FreeImage()
    {
        if (_image == IntPtr.Zero)
        {
            return;
        }

        // Order matters: the server detaches, the sync confirms it, our mapping goes, and _info is
        // freed last because its address field is still needed for the unmapping.
        _ = XShmDetach(_display, _info);
        _ = XSync(_display, 0);
        _ = shmdt(_info->ShmAddr);

        // A shared-memory image's data is not the library's to free; the structure alone goes.
        *(IntPtr*)((byte*)_image + ImageDataOffset) = IntPtr.Zero;
        _ = XFree(_image);
        NativeMemory.Free(_info);
        _image = IntPtr.Zero;
        _info = null;
    }

    /// <summary>
    /// One decoder segment as the server knows it. Image and Info are unmanaged and live until
    /// Detach frees them.
    /// </summary>
    private sealed class Attached
    {
        public IntPtr Image { get; init; }

        public ShmSegmentInfo* Info { get; init; }

        /// <summary>
        /// The size the image was created for, compared with each new frame's before reuse.
        /// </summary>
        public int Width { get; init; }

        public int Height { get; init; }

        public long LastUse { get; set; }
    }
}
