using System.Buffers;
using System.Text;

namespace Orbisdale.Net;

/// <summary>Newline framing: one UTF-8 JSON text per line, bounded in size both ways.</summary>
public static class MatchWireCodec
{
    public const int MaxRequestBytes = 4096;
    public const int MaxResponseBytes = 32768;

    const byte LineFeed = 10;

    /// <summary>
    /// The next frame's text without its line feed, or null when the stream ends cleanly between frames.
    /// Up to <paramref name="maximum"/> bytes may precede the line feed.
    /// </summary>
    /// <exception cref="InvalidDataException">"Frame too large".</exception>
    /// <exception cref="EndOfStreamException">The stream ended inside a frame.</exception>
    public static string? ReadFrame(Stream stream, int maximum)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegative(maximum);
        var pool = ArrayPool<byte>.Shared;
        var buffer = pool.Rent(Math.Min(maximum, 1024));
        int length = 0;
        try
        {
            while (true)
            {
                int b = stream.ReadByte();
                if (b < 0)
                {
                    if (length == 0)
                        return null;
                    throw new EndOfStreamException("Frame cut off by the end of the stream");
                }
                if (b == LineFeed)
                    return Encoding.UTF8.GetString(buffer, 0, length);
                if (length >= maximum)
                    throw new InvalidDataException("Frame too large");
                if (length == buffer.Length)
                {
                    var bigger = pool.Rent(Math.Min(maximum, buffer.Length * 2));
                    Buffer.BlockCopy(buffer, 0, bigger, 0, length);
                    pool.Return(buffer);
                    buffer = bigger;
                }
                buffer[length++] = (byte)b;
            }
        }
        finally
        {
            pool.Return(buffer);
        }
    }

    /// <summary>
    /// Writes JSON already encoded as UTF-8 in <paramref name="frame"/>, whose last byte the caller left for the
    /// line feed; the same limit as <see cref="WriteFrame(Stream, string, int)"/>.
    /// </summary>
    internal static void WriteFrame(Stream stream, ArrayBufferWriter<byte> frame, int maximum)
    {
        frame.GetSpan(1)[0] = LineFeed;
        frame.Advance(1);
        if (frame.WrittenCount > maximum)
            throw new InvalidDataException("Frame too large");
        stream.Write(frame.WrittenSpan);
        stream.Flush();
    }

    /// <summary>Writes the text and a line feed, then flushes. Nothing is written when the frame would exceed the limit.</summary>
    /// <exception cref="InvalidDataException">"Frame too large": the encoded text plus its line feed exceeds <paramref name="maximum"/>.</exception>
    public static void WriteFrame(Stream stream, string json, int maximum)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(json);
        // Every char takes at least one byte: a text this long cannot fit, so skip counting it.
        if (json.Length >= maximum)
            throw new InvalidDataException("Frame too large");
        int count = Encoding.UTF8.GetByteCount(json) + 1;
        if (count > maximum)
            throw new InvalidDataException("Frame too large");
        var bytes = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            Encoding.UTF8.GetBytes(json, 0, json.Length, bytes, 0);
            bytes[count - 1] = LineFeed;
            stream.Write(bytes, 0, count);
            stream.Flush();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }
}
