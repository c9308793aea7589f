using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Text;

namespace Orbisdale.Net;

/// <summary>
/// The PROXY protocol header (versions 1 and 2) a TCP balancer sends ahead of a connection's own bytes to name the
/// player's address. Read only on connections from a balancer the operator named: anyone else could name any address.
/// </summary>
public static class ProxyHeader
{
    static ReadOnlySpan<byte> Signature2 => [0x0D, 0x0A, 0x0D, 0x0A, 0x00, 0x0D, 0x0A, 0x51, 0x55, 0x49, 0x54, 0x0A];
    static ReadOnlySpan<byte> Signature1 => "PROXY "u8;

    /// <summary>The longest header read: version 1's 107 bytes, version 2's 16 plus its addresses and extensions.</summary>
    public const int MaxLength = 16 + 536;

    public enum Result
    {
        /// <summary>More bytes are needed.</summary>
        Incomplete,
        /// <summary>A whole header: <c>source</c> is the player's address, or null where the balancer speaks for itself
        /// (a health check, an unknown family).</summary>
        Read,
        /// <summary>Not a PROXY header, or a malformed one.</summary>
        Invalid,
    }

    /// <summary>Reads one header from the start of <paramref name="data"/>; on <see cref="Result.Read"/>,
    /// <paramref name="length"/> is its length in bytes.</summary>
    public static Result TryRead(ReadOnlySequence<byte> data, out IPEndPoint? source, out int length)
    {
        source = null;
        length = 0;
        Span<byte> head = stackalloc byte[(int)Math.Min(data.Length, MaxLength)];
        data.Slice(0, head.Length).CopyTo(head);
        return TryRead(head, out source, out length);
    }

    public static Result TryRead(ReadOnlySpan<byte> head, out IPEndPoint? source, out int length)
    {
        source = null;
        length = 0;
        if (head.Length == 0)
            return Result.Incomplete;
        if (Signature2.StartsWith(head[..Math.Min(head.Length, Signature2.Length)]))
            return head.Length < 16 ? Result.Incomplete : Version2(head, out source, out length);
        if (Signature1.StartsWith(head[..Math.Min(head.Length, Signature1.Length)]))
            return head.Length < Signature1.Length ? Result.Incomplete : Version1(head, out source, out length);
        return Result.Invalid;
    }

    static Result Version2(ReadOnlySpan<byte> head, out IPEndPoint? source, out int length)
    {
        source = null;
        length = 0;
        int versionCommand = head[12], family = head[13];
        int rest = BinaryPrimitives.ReadUInt16BigEndian(head[14..16]);
        if (versionCommand >> 4 != 2 || (versionCommand & 0xF) > 1 || 16 + rest > MaxLength)
            return Result.Invalid;
        if (head.Length < 16 + rest)
            return Result.Incomplete;
        length = 16 + rest;
        var body = head[16..length];
        // LOCAL: the balancer's own connection (a health check); UNSPEC or a family other than TCP over IPv4/IPv6:
        // no address to take.
        if ((versionCommand & 0xF) == 0 || (family & 0xF) != 1)
            return Result.Read;
        switch (family >> 4)
        {
            case 1:
                if (body.Length < 12)
                    return Result.Invalid;
                source = new IPEndPoint(new IPAddress(body[..4]), BinaryPrimitives.ReadUInt16BigEndian(body[8..10]));
                return Result.Read;
            case 2:
                if (body.Length < 36)
                    return Result.Invalid;
                source = new IPEndPoint(new IPAddress(body[..16]), BinaryPrimitives.ReadUInt16BigEndian(body[32..34]));
                return Result.Read;
            default:
                return Result.Read;
        }
    }

    // "PROXY TCP4 192.0.2.1 198.51.100.1 51234 443\r\n", or "PROXY UNKNOWN …\r\n"; 107 bytes at most.
    static Result Version1(ReadOnlySpan<byte> head, out IPEndPoint? source, out int length)
    {
        source = null;
        length = 0;
        int end = head[..Math.Min(head.Length, 107)].IndexOf("\r\n"u8);
        if (end < 0)
            return head.Length >= 107 ? Result.Invalid : Result.Incomplete;
        var parts = Encoding.ASCII.GetString(head[..end]).Split(' ');
        if (parts.Length >= 2 && parts[1] == "UNKNOWN")
        {
            length = end + 2;
            return Result.Read;
        }
        if (parts.Length != 6 || parts[1] is not ("TCP4" or "TCP6")
            || !IPAddress.TryParse(parts[2], out var address)
            || !ushort.TryParse(parts[4], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
            || (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) != (parts[1] == "TCP4"))
            return Result.Invalid;
        source = new IPEndPoint(address, port);
        length = end + 2;
        return Result.Read;
    }
}
