/*
 * Checks how MatchWireCodec cuts a byte stream into text frames that each end in a line feed, and
 * how it writes them. Reading gives the text without the line feed, null when the stream ends
 * between frames, and an exception when a frame is too long or cut off. The limits are tested at
 * their exact edges, where reading counts the bytes before the line feed and writing counts the
 * line feed too. A last test feeds random bytes to show that no other outcome appears.
 */
using System.Text;
using Orbisdale.Net;

namespace Orbisdale.Core.Tests.Net;

public class MatchWireCodecTests
{
    /// <summary>Hands out one byte per read, like a peer that trickles.</summary>
    sealed class TrickleStream(byte[] data) : Stream
    {
        int position;
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Returning 0 tells the reader that the stream has ended. Otherwise one byte is given
            // whatever count asks for, so a reader that expects a full frame from one call would
            // break.
            if (position >= data.Length || count == 0)
                return 0;
            buffer[offset] = data[position++];
            return 1;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    static MemoryStream Bytes(string text) => new(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData(4096, true)]
    [InlineData(4097, false)]
    public void ReadAcceptsUpToTheLimitBeforeTheLineFeed(int length, bool fits)
    {
        // With 4097 letters the limit is passed before the line feed is reached, so the reader
        // cannot wait for it to judge the length.
        var stream = Bytes(new string('a', length) + "\n");
        if (fits)
        {
            Assert.Equal(length, MatchWireCodec.ReadFrame(stream, MatchWireCodec.MaxRequestBytes)!.Length);
        }
        else
        {
            var e = Assert.Throws<InvalidDataException>(() => MatchWireCodec.ReadFrame(stream, MatchWireCodec.MaxRequestBytes));
            Assert.Equal("Frame too large", e.Message);
            Assert.Equal(4097, stream.Position); // it fails as the 4097th byte arrives, not later
        }
    }

    [Fact]
    public void ReadSplitsFramesAndEndsCleanlyBetweenThem()
    {
        // The bytes hold three frames, the middle one empty. An empty line must come back as ""
        // because null is kept for the end of the stream.
        var stream = new TrickleStream(Encoding.UTF8.GetBytes("{\"a\":1}\r\n\n{}\n"));
        Assert.Equal("{\"a\":1}\r", MatchWireCodec.ReadFrame(stream, 64)); // the carriage return stays
        Assert.Equal("", MatchWireCodec.ReadFrame(stream, 64));
        Assert.Equal("{}", MatchWireCodec.ReadFrame(stream, 64));
        Assert.Null(MatchWireCodec.ReadFrame(stream, 64));
        // Asking again after the end gives null again, not an error.
        Assert.Null(MatchWireCodec.ReadFrame(stream, 64));
    }

    [Fact]
    public void ReadFailsOnAFrameCutOff()
    {
        var stream = Bytes("{\"a\":1}\n{");
        Assert.NotNull(MatchWireCodec.ReadFrame(stream, 64));
        // The lone "{" has no line feed after it, so the end of the stream here is an error and
        // not the clean null.
        Assert.Throws<EndOfStreamException>(() => MatchWireCodec.ReadFrame(stream, 64));
    }

    [Fact]
    public void ReadReplacesInvalidUtf8()
    {
        // 0xff is never valid in UTF-8, and 0xc3 needs a continuation byte that 0x7d is not. Each
        // becomes one replacement character and the closing brace survives.
        var stream = new MemoryStream([0x7b, 0xff, 0xc3, 0x7d, 0x0a]);
        Assert.Equal("{\uFFFD\uFFFD}", MatchWireCodec.ReadFrame(stream, 64));
    }

    [Theory]
    [InlineData(32767, true)]
    [InlineData(32768, false)]
    public void WriteCountsTheLineFeed(int length, bool fits)
    {
        // The limit is 32768 bytes with the line feed: 32767 letters make exactly 32768, while
        // 32768 letters make 32769.
        var stream = new MemoryStream();
        var json = new string('b', length);
        if (fits)
        {
            MatchWireCodec.WriteFrame(stream, json, MatchWireCodec.MaxResponseBytes);
            Assert.Equal(length + 1, stream.Length);
            Assert.Equal((byte)'\n', stream.ToArray()[^1]);
        }
        else
        {
            var e = Assert.Throws<InvalidDataException>(() => MatchWireCodec.WriteFrame(stream, json, MatchWireCodec.MaxResponseBytes));
            Assert.Equal("Frame too large", e.Message);
            // The length is still 0, so the size is checked before the first byte is written and a
            // refused frame leaves the stream usable.
            Assert.Equal(0, stream.Length);
        }
    }

    [Fact]
    public void WriteMeasuresEncodedBytesNotCharacters()
    {
        // Two bytes a letter: 2047 letters and the line feed fit in 4096 bytes, 2048 do not, though both are short in characters.
        var stream = new MemoryStream();
        MatchWireCodec.WriteFrame(stream, new string('ж', 2047), MatchWireCodec.MaxRequestBytes);
        // 2047 × 2 + 1 = 4095 bytes. With 2048 letters it is 4097, one over the limit.
        Assert.Equal(4095, stream.Length);
        Assert.Throws<InvalidDataException>(() => MatchWireCodec.WriteFrame(new MemoryStream(), new string('ж', 2048), MatchWireCodec.MaxRequestBytes));
    }

    [Fact]
    public void RandomStreamsNeverFailOtherThanByTheirThreeErrors()
    {
        // The fixed seed makes a failing round repeat on the next run.
        var random = new Random(20240611);
        for (int round = 0; round < 300; round++)
        {
            // The length runs from 0 to 599, so empty streams occur too. About one byte in eight
            // is then set to a line feed, which gives many short frames besides a few that may
            // pass 64 bytes.
            var data = new byte[random.Next(0, 600)];
            random.NextBytes(data);
            for (int i = 0; i < data.Length; i++)
                if (random.Next(8) == 0)
                    data[i] = 10;
            var stream = new MemoryStream(data);
            int frames = 0;
            try
            {
                while (MatchWireCodec.ReadFrame(stream, 64) is { } text)
                {
                    Assert.DoesNotContain('\n', text);
                    frames++;
                    // Each frame uses up at least its line feed, so more frames than bytes would
                    // mean the reader returns without moving on.
                    Assert.True(frames <= data.Length, "more frames than bytes");
                }
                // Null may come only once every byte has been read.
                Assert.Equal(data.Length, stream.Position);
            }
            catch (InvalidDataException)
            {
            }
            catch (EndOfStreamException)
            {
                // A cut-off frame means the data did not end in a line feed. The index is valid
                // because empty data gives null and never gets here.
                Assert.NotEqual(10, data[^1]);
            }
        }
    }
}
