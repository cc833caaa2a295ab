/*
 * Tests the hand-over of video pictures from a decoder thread to a reader through three buffers. A
 * writer calls BeginWrite, fills the memory at the address it gets, and publishes with EndWrite,
 * which raises Sequence. Read passes the newest picture to a callback only if its sequence is
 * above the one given, and the picture must stay unchanged until the callback returns.
 */
using System.Runtime.InteropServices;
using Cartelera.Desktop.Media;

namespace Cartelera.Desktop.Tests.Media;

public sealed class FrameTripleBufferTests
{
    [Fact]
    public void TheWriterNeverGetsTheNewestOrTheBeingReadBuffer_AndReadsGetOnlyNewerPictures()
    {
        // Numbering goes on from 10, so the first picture is 11. The two written during the read
        // become 12 and 13, and the next read goes straight to 13, skipping 12.
        var buffer = new FrameTripleBuffer(1, 1, firstSequence: 10);
        Assert.False(buffer.Read(-1, _ => { }));

        Write(buffer, 1);
        int seen = 0;
        Assert.True(buffer.Read(10, f =>
        {
            // While this picture is read, two more are written: neither may land in it.
            Write(buffer, 2);
            Write(buffer, 3);
            seen = f.Pixels[0];
            Assert.Equal(11, f.Sequence);
        }));
        Assert.Equal(1, seen);
        Assert.Equal(13, buffer.Sequence);

        Assert.True(buffer.Read(11, f => seen = f.Pixels[0]));
        Assert.Equal(3, seen);
        Assert.False(buffer.Read(13, _ => { }));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APausedDecodersRepeatsAreDropped_AndSharedBuffersHandOutTheirSegment(bool shared)
    {
        using var buffer = new FrameTripleBuffer(2, 2, shared: shared);
        Assert.True(WriteAgain(buffer, 5));
        // A dropped repeat does not raise Sequence, so three writes end at 2.
        Assert.False(WriteAgain(buffer, 5), "the same picture again is no new one");
        Assert.True(WriteAgain(buffer, 6));
        Assert.Equal(2, buffer.Sequence);

        byte first = 0;
        Assert.True(buffer.Read(-1, f =>
        {
            first = f.Native != 0 ? Marshal.ReadByte(f.Native) : f.Pixels[0];
            Assert.Equal(shared, f.SharedId >= 0 && f.Pixels.Length == 0);
        }));
        Assert.Equal(6, first);

        buffer.Dispose();
        Assert.False(buffer.Read(-1, _ => { }), "nothing is read once the buffers are let go");
    }

    [Fact]
    public async Task AReaderOnAnotherThreadNeverSeesATornOrOlderPicture()
    {
        var buffer = new FrameTripleBuffer(64, 64);
        const int pictures = 3000;
        var writer = Task.Run(() =>
        {
            for (int n = 1; n <= pictures; n++)
            {
                int i = buffer.BeginWrite(out var address);
                // A row is 64 x 4 = 256 bytes, so this marks one byte per row; a picture mixed
                // from two writes would show different values. The value wraps at 256, as does the
                // cast on the reading side.
                for (int k = 0; k < 64 * 64 * 4; k += 256)
                {
                    Marshal.WriteByte(address, k, (byte)n);
                }

                buffer.EndWrite(i);
            }
        });

        long last = 0;
        int previous = -1;
        // After the writer ends, one more picture may be waiting, so the loop goes on until the
        // last sequence has been read.
        while (!writer.IsCompleted || buffer.Sequence > last)
        {
            buffer.Read(last, f =>
            {
                last = f.Sequence;
                byte first = f.Pixels[0];
                for (int k = 0; k < f.Pixels.Length; k += 256)
                {
                    Assert.Equal(first, f.Pixels[k]);
                }

                Assert.Equal((byte)f.Sequence, first);
                Assert.True(f.Sequence > previous);
                previous = (int)f.Sequence;
            });
        }

        await writer;
        Assert.Equal(pictures, last);
    }

    private static void Write(FrameTripleBuffer buffer, byte value)
    {
        int i = buffer.BeginWrite(out var address);
        Marshal.WriteByte(address, value);
        buffer.EndWrite(i);
    }

    private static bool WriteAgain(FrameTripleBuffer buffer, byte value)
    {
        int index = buffer.BeginWrite(out var address);
        // Fills the whole picture, because the buffer handed out may hold bytes of an older one
        // that would spoil the comparison for repeats.
        for (int i = 0; i < buffer.Width * buffer.Height * 4; i++)
        {
            Marshal.WriteByte(address, i, value);
        }

        return buffer.EndWrite(index, dropRepeat: true);
    }
}
