using System.Diagnostics;
using System.Net.Sockets;

namespace Orbisdale.Net;

/// <summary>
/// The buffered read side of one server connection, with two limits: the socket's receive time-out bounds the
/// silence before any read, and a frame, once its first byte has arrived, must reach its line feed within the
/// frame limit however the bytes trickle in. Either limit ends the read with an I/O error.
/// </summary>
internal sealed class FrameDeadlineStream : Stream
{
    const byte LineFeed = 10;

    readonly Socket socket;
    readonly Stream inner;
    readonly int idleMilliseconds;
    readonly long frameTicks;
    readonly byte[] buffer = new byte[4096];
    int start, end;
    // When the bytes in the buffer arrived, and when the frame being read got its first byte (-1 between frames).
    long received;
    long frameStarted = -1;
    int timeout;

    public FrameDeadlineStream(Socket socket, Stream inner, int idleMilliseconds, int frameMilliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(idleMilliseconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameMilliseconds);
        this.socket = socket;
        this.inner = inner;
        this.idleMilliseconds = idleMilliseconds;
        frameTicks = frameMilliseconds * Stopwatch.Frequency / 1000;
        timeout = socket.ReceiveTimeout;
    }

    public override int ReadByte()
    {
        if (start == end && !Fill())
            return -1;
        byte b = buffer[start++];
        Track(b);
        return b;
    }

    public override int Read(Span<byte> destination)
    {
        if (destination.IsEmpty)
            return 0;
        if (start == end && !Fill())
            return 0;
        int n = Math.Min(destination.Length, end - start);
        for (int i = 0; i < n; i++)
            Track(destination[i] = buffer[start + i]);
        start += n;
        return n;
    }

    public override int Read(byte[] destination, int offset, int count)
    {
        ValidateBufferArguments(destination, offset, count);
        return Read(destination.AsSpan(offset, count));
    }

    void Track(byte b)
    {
        if (b == LineFeed)
            frameStarted = -1;
        else if (frameStarted < 0)
            frameStarted = received;
    }

    bool Fill()
    {
        int wait = idleMilliseconds;
        if (frameStarted >= 0)
        {
            long left = frameStarted + frameTicks - Stopwatch.GetTimestamp();
            if (left <= 0)
                throw new IOException("Frame not completed in time");
            // Round up: a zero time-out would mean no time-out at all.
            long leftMs = (left * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency;
            wait = (int)Math.Min(wait, Math.Max(1, leftMs));
        }
        if (wait != timeout)
        {
            socket.ReceiveTimeout = wait;
            timeout = wait;
        }
        int n = inner.Read(buffer, 0, buffer.Length);
        received = Stopwatch.GetTimestamp();
        start = 0;
        end = n;
        return n > 0;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
