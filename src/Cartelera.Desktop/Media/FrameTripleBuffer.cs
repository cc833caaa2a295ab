using System.Runtime.InteropServices;
using Cartelera.Platform.Media;

namespace Cartelera.Desktop.Media;

/// <summary>
/// Three pinned B,G,R,A buffers between the decoder's thread, which writes pictures, and the main thread, which reads
/// the newest one. The decoder always writes into a buffer that is neither the newest nor the one being read, so a
/// reader never sees a picture half written and the decoder never waits for the reader.
/// </summary>
internal sealed unsafe class FrameTripleBuffer : IDisposable
{
    private readonly object _gate = new();
    private readonly byte[][]? _buffers;
    private readonly (IntPtr Address, int Id)[]? _shared;
    private int _latest = -1;
    private int _reading = -1;
    private long _sequence;
    private long _latestSequence;
    private bool _disposed;

    /// <param name="firstSequence">The sequence the first picture follows, so numbers keep growing across sources.</param>
    /// <param name="shared">
    /// Buffers in System V shared memory, so the X server can read a picture where the decoder wrote it; the frames
    /// handed out then carry <see cref="VideoFrame.Native"/> and <see cref="VideoFrame.SharedId"/>, not managed pixels.
    /// Falls back to managed buffers when the segments cannot be had.
    /// </param>
    public FrameTripleBuffer(int width, int height, long firstSequence = 0, bool shared = false)
    {
        Width = width;
        Height = height;
        _sequence = firstSequence;
        _latestSequence = firstSequence;
        if (shared && SharedBuffers(width * height * 4) is { } segments)
        {
            _shared = segments;
            return;
        }

        _buffers = new byte[3][];
        for (int i = 0; i < 3; i++)
        {
            _buffers[i] = GC.AllocateArray<byte>(width * height * 4, pinned: true);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Sequence of the newest complete picture.</summary>
    public long Sequence => Interlocked.Read(ref _latestSequence);

    /// <summary>Decoder thread: picks the buffer for the next picture; returns its index and its address.</summary>
    public int BeginWrite(out IntPtr address)
    {
        int index;
        lock (_gate)
        {
            index = 0;
            while (index == _latest || index == _reading)
            {
                index++;
            }
        }

        address = _shared is { } sh ? sh[index].Address : Marshal.UnsafeAddrOfPinnedArrayElement(_buffers![index], 0);
        return index;
    }

    /// <summary>
    /// Decoder thread: the picture in buffer <paramref name="index"/> is complete and now the newest. With
    /// <paramref name="dropRepeat"/> a picture equal to the newest one is dropped (a paused decoder shows the same
    /// picture many times a second), so nothing downstream copies or draws it again; false when dropped.
    /// </summary>
    public bool EndWrite(int index, bool dropRepeat = false)
    {
        if ((uint)index > 2)
        {
            return false;
        }

        int latest;
        lock (_gate)
        {
            latest = _latest;
        }

        // The newest buffer is never written while it is the newest, so it can be compared outside the lock.
        if (dropRepeat && latest >= 0 && latest != index && Bytes(index).SequenceEqual(Bytes(latest)))
        {
            return false;
        }

        lock (_gate)
        {
            _latest = index;
            _sequence++;
            Interlocked.Exchange(ref _latestSequence, _sequence);
        }

        return true;
    }

    /// <summary>Hands the newest picture to <paramref name="read"/> when it is newer than <paramref name="afterSequence"/>.</summary>
    public bool Read(long afterSequence, Action<VideoFrame> read)
    {
        int index;
        long sequence;
        lock (_gate)
        {
            if (_disposed || _latest < 0 || _sequence <= afterSequence)
            {
                return false;
            }

            index = _reading = _latest;
            sequence = _sequence;
        }

        try
        {
            read(_shared is { } sh
                ? new VideoFrame(Width, Height, Array.Empty<byte>(), sequence, Bgra: true, Native: sh[index].Address, SharedId: sh[index].Id)
                : new VideoFrame(Width, Height, _buffers![index], sequence, Bgra: true));
        }
        finally
        {
            lock (_gate)
            {
                _reading = -1;
            }
        }

        return true;
    }

    /// <summary>Lets go of shared buffers; call once the decoder and every reader are done with them.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            // A reader holding a picture finishes first; later reads find nothing.
            while (_reading >= 0)
            {
                Monitor.Wait(_gate, 10);
            }

            _disposed = true;
        }

        if (_shared is { } sh)
        {
            foreach (var (address, _) in sh)
            {
                _ = X11Native.shmdt(address);
            }
        }
    }

    private static (IntPtr, int)[]? SharedBuffers(int bytes)
    {
        var made = new List<(IntPtr, int)>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                int id = X11Native.shmget(X11Native.IpcPrivate, (nuint)bytes, X11Native.IpcCreatMode0600);
                if (id < 0)
                {
                    break;
                }

                var address = X11Native.shmat(id, IntPtr.Zero, 0);

                // Marked for removal at once: it goes when the last side detaches, even if the program is killed.
                _ = X11Native.shmctl(id, X11Native.IpcRmid, IntPtr.Zero);
                if (address == new IntPtr(-1))
                {
                    break;
                }

                made.Add((address, id));
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }

        if (made.Count == 3)
        {
            return made.ToArray();
        }

        made.ForEach(m => _ = X11Native.shmdt(m.Item1));
        return null;
    }

    private Span<byte> Bytes(int index) =>
        _shared is { } sh ? new Span<byte>((void*)sh[index].Address, Width * Height * 4) : _buffers![index];
}
