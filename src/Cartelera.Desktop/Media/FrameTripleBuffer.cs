using System.Runtime.InteropServices;
using Cartelera.Platform.Media;

namespace Cartelera.Desktop.Media;

/// <summary>
/// Three pinned B,G,R,A buffers between the decoder's thread, which writes pictures, and the main thread, which reads
/// the newest one. The decoder always writes into a buffer that is neither the newest nor the one being read, so a
/// reader never sees a picture half written and the decoder never waits for the reader.
/// </summary>
internal sealed class FrameTripleBuffer
{
    private readonly object _gate = new();
    private readonly byte[][] _buffers;
    private int _latest = -1;
    private int _reading = -1;
    private long _sequence;
    private long _latestSequence;

    /// <param name="firstSequence">The sequence the first picture follows, so numbers keep growing across sources.</param>
    public FrameTripleBuffer(int width, int height, long firstSequence = 0)
    {
        Width = width;
        Height = height;
        _sequence = firstSequence;
        _latestSequence = firstSequence;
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

        address = Marshal.UnsafeAddrOfPinnedArrayElement(_buffers[index], 0);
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
        if (dropRepeat && latest >= 0 && latest != index && _buffers[index].AsSpan().SequenceEqual(_buffers[latest]))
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
            if (_latest < 0 || _sequence <= afterSequence)
            {
                return false;
            }

            index = _reading = _latest;
            sequence = _sequence;
        }

        try
        {
            read(new VideoFrame(Width, Height, _buffers[index], sequence, Bgra: true));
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
}
