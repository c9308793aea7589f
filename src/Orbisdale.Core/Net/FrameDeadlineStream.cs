using System.Diagnostics;
using System.Net.Sockets;

namespace Orbisdale.Net;

/// <summary>
/// The buffered read side of one server connection, with two limits: a read of the connection must bring bytes
/// within the idle limit, and a frame, once its first byte has arrived, must reach its line feed within the frame
/// limit however the bytes trickle in. Either limit ends the read with an I/O error. The limits are kept by
/// <see cref="SocketDeadlineStream"/> under every read of the socket, so they hold the same when a TLS session sits
/// between the two (<see cref="Source"/>) and one plain read takes many socket reads.
/// </summary>
internal sealed class FrameDeadlineStream : Stream
{
    const byte LineFeed = 10;

    readonly SocketDeadlineStream wire;
    readonly long idleTicks;
    readonly long frameTicks;
    readonly byte[] buffer = new byte[4096];
    int start, end;
    // When the bytes in the buffer arrived, and when the frame being read got its first byte (-1 between frames).
    long received;
    long frameStarted = -1;

    public FrameDeadlineStream(SocketDeadlineStream wire, int idleMilliseconds, int frameMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(wire);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(idleMilliseconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameMilliseconds);
        this.wire = wire;
        Source = wire;
        idleTicks = idleMilliseconds * Stopwatch.Frequency / 1000;
        frameTicks = frameMilliseconds * Stopwatch.Frequency / 1000;
    }

    public FrameDeadlineStream(Socket socket, Stream inner, int idleMilliseconds, int frameMilliseconds)
        : this(new SocketDeadlineStream(socket, inner), idleMilliseconds, frameMilliseconds)
    {
    }

    /// <summary>Where the plain bytes come from: the socket's stream, or a TLS session over it.</summary>
    public Stream Source { get; set; }

    public SocketDeadlineStream Wire => wire;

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
        long now = Stopwatch.GetTimestamp();
        long deadline = now + idleTicks;
        if (frameStarted >= 0)
        {
            long frameEnd = frameStarted + frameTicks;
            if (frameEnd <= now)
                throw new IOException("Frame not completed in time");
            deadline = Math.Min(deadline, frameEnd);
        }
        wire.Deadline = deadline;
        int n;
        try
        {
            n = Source.Read(buffer, 0, buffer.Length);
        }
        finally
        {
            wire.Deadline = long.MaxValue;
        }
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

/// <summary>
/// A socket's stream whose reads all end by <see cref="Deadline"/>: each read waits at most the time left (through the
/// socket's receive time-out), and a read started after it fails at once. With no deadline set the socket's own
/// time-out holds. Writes pass through.
/// </summary>
internal sealed class SocketDeadlineStream : Stream
{
    readonly Socket socket;
    readonly Stream inner;
    readonly int defaultTimeout;
    int timeout;

    public SocketDeadlineStream(Socket socket, Stream inner)
    {
        this.socket = socket;
        this.inner = inner;
        defaultTimeout = timeout = socket.ReceiveTimeout;
    }

    /// <summary>A <see cref="Stopwatch"/> timestamp; long.MaxValue for none.</summary>
    public long Deadline { get; set; } = long.MaxValue;

    /// <summary>Sets the deadline <paramref name="milliseconds"/> from now.</summary>
    public void DeadlineIn(int milliseconds) =>
        Deadline = Stopwatch.GetTimestamp() + milliseconds * Stopwatch.Frequency / 1000;

    public override int Read(Span<byte> destination)
    {
        Wait();
        return inner.Read(destination);
    }

    public override int Read(byte[] destination, int offset, int count)
    {
        Wait();
        return inner.Read(destination, offset, count);
    }

    void Wait()
    {
        int wait = defaultTimeout;
        if (Deadline != long.MaxValue)
        {
            long left = Deadline - Stopwatch.GetTimestamp();
            if (left <= 0)
                throw new IOException("Frame not completed in time");
            // Round up: a zero time-out would mean no time-out at all.
            long leftMs = (left * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency;
            wait = (int)Math.Max(1, Math.Min(int.MaxValue, leftMs));
        }
        if (wait != timeout)
        {
            socket.ReceiveTimeout = wait;
            timeout = wait;
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    public override void Flush() => inner.Flush();

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }
}
