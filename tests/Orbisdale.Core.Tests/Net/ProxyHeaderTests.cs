using System.Buffers.Binary;
using System.Net;
using System.Text;
using Orbisdale.Net;
using Orbisdale.Testing;

namespace Orbisdale.Core.Tests.Net;

public class ProxyHeaderTests
{
    const string Poll = "{\"type\":\"poll\"}";

    static readonly byte[] Signature = [0x0D, 0x0A, 0x0D, 0x0A, 0x00, 0x0D, 0x0A, 0x51, 0x55, 0x49, 0x54, 0x0A];

    /// <summary>A version 2 header: PROXY (or LOCAL) over TCP, from <paramref name="source"/>, with extra TLV bytes.</summary>
    static byte[] Version2(IPEndPoint? source, int command = 1, int extra = 0)
    {
        var v6 = source?.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6;
        int addresses = source is null ? 0 : v6 ? 36 : 12;
        var header = new byte[16 + addresses + extra];
        Signature.CopyTo(header, 0);
        header[12] = (byte)(0x20 | command);
        header[13] = source is null ? (byte)0x00 : v6 ? (byte)0x21 : (byte)0x11;
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(14), (ushort)(addresses + extra));
        if (source is not null)
        {
            var a = source.Address.GetAddressBytes();
            var to = v6 ? IPAddress.IPv6Loopback.GetAddressBytes() : IPAddress.Loopback.GetAddressBytes();
            a.CopyTo(header, 16);
            to.CopyTo(header, 16 + a.Length);
            BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(16 + 2 * a.Length), (ushort)source.Port);
            BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(18 + 2 * a.Length), 7777);
        }
        return header;
    }

    public static TheoryData<string, byte[], ProxyHeader.Result, string?, int> Headers => new()
    {
        { "v2 IPv4", Version2(new IPEndPoint(IPAddress.Parse("203.0.113.7"), 51000)), ProxyHeader.Result.Read, "203.0.113.7:51000", 28 },
        { "v2 IPv6 with extensions", Version2(new IPEndPoint(IPAddress.Parse("2001:db8::5"), 4000), extra: 7), ProxyHeader.Result.Read, "[2001:db8::5]:4000", 59 },
        { "v2 LOCAL (a health check)", Version2(null, command: 0), ProxyHeader.Result.Read, null, 16 },
        { "v2 cut short", Version2(new IPEndPoint(IPAddress.Parse("203.0.113.7"), 1))[..20], ProxyHeader.Result.Incomplete, null, 0 },
        { "v2 signature cut short", Signature[..5], ProxyHeader.Result.Incomplete, null, 0 },
        { "v2 unknown command", Version2(new IPEndPoint(IPAddress.Parse("203.0.113.7"), 1), command: 2), ProxyHeader.Result.Invalid, null, 0 },
        { "v2 longer than allowed", Version2(null, extra: 600), ProxyHeader.Result.Invalid, null, 0 },
        { "v1 TCP4", Encoding.ASCII.GetBytes("PROXY TCP4 198.51.100.9 127.0.0.1 40000 7777\r\n{"), ProxyHeader.Result.Read, "198.51.100.9:40000", 46 },
        { "v1 TCP6", Encoding.ASCII.GetBytes("PROXY TCP6 2001:db8::9 ::1 40000 7777\r\n"), ProxyHeader.Result.Read, "[2001:db8::9]:40000", 39 },
        { "v1 UNKNOWN", Encoding.ASCII.GetBytes("PROXY UNKNOWN\r\n"), ProxyHeader.Result.Read, null, 15 },
        { "v1 without its line end yet", Encoding.ASCII.GetBytes("PROXY TCP4 198.51.100.9 127.0.0.1 40"), ProxyHeader.Result.Incomplete, null, 0 },
        { "v1 family that does not match the address", Encoding.ASCII.GetBytes("PROXY TCP4 2001:db8::9 ::1 1 2\r\n"), ProxyHeader.Result.Invalid, null, 0 },
        { "v1 port out of range", Encoding.ASCII.GetBytes("PROXY TCP4 198.51.100.9 127.0.0.1 70000 7777\r\n"), ProxyHeader.Result.Invalid, null, 0 },
        { "v1 with no line end in 107 bytes", Encoding.ASCII.GetBytes("PROXY TCP4 " + new string('1', 120)), ProxyHeader.Result.Invalid, null, 0 },
        { "a request, not a header", Encoding.ASCII.GetBytes(Poll + "\n"), ProxyHeader.Result.Invalid, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void HeadersAreReadOrRefused(string name, byte[] bytes, ProxyHeader.Result expected, string? source, int length)
    {
        var result = ProxyHeader.TryRead(bytes, out var from, out int read);
        Assert.True(expected == result, name + ": " + result);
        Assert.Equal(source, from?.ToString());
        Assert.Equal(length, read);
    }

    /// <summary>Behind a named balancer the limits per address count the players' addresses from its headers; its own
    /// health check (LOCAL) is served as the balancer's; a named balancer without a header is cut, and anyone else's
    /// header is not believed.</summary>
    [Fact]
    public void TheLimitsPerAddressCountThePlayersTheNamedBalancerNames()
    {
        var balancer = new IPAddress([127, 0, 0, 9]);
        using var server = NetTestKit.StartServer(options: new MatchWireServerOptions { MaxConnectionsPerAddress = 1, ProxyFrom = [balancer] });
        var first = new IPEndPoint(IPAddress.Parse("203.0.113.7"), 50001);
        var second = new IPEndPoint(IPAddress.Parse("203.0.113.8"), 50002);

        using var a = new RawConnection(server.Port, 5000, balancer);
        a.Send(Version2(first));
        Assert.Equal("not_found", a.Exchange(Poll).status);
        // Another player through the same balancer: one connection each is within the limit.
        using var b = new RawConnection(server.Port, 5000, balancer);
        b.Send(Encoding.ASCII.GetBytes("PROXY TCP4 203.0.113.8 127.0.0.1 50002 7777\r\n"));
        Assert.Equal("not_found", b.Exchange(Poll).status);
        Assert.Equal(1, server.ConnectionsFrom(first.Address));
        Assert.Equal(1, server.ConnectionsFrom(second.Address));
        Assert.Equal(0, server.ConnectionsFrom(balancer));

        // The first player's second connection is over its limit.
        using (var again = new RawConnection(server.Port, 5000, balancer))
        {
            again.Send(Version2(new IPEndPoint(first.Address, 50003)));
            Assert.Equal("capacity", again.Exchange(Poll).status);
        }
        // A health check speaks for the balancer itself.
        using (var check = new RawConnection(server.Port, 5000, balancer))
        {
            check.Send(Version2(null, command: 0));
            Assert.Equal("not_found", check.Exchange(Poll).status);
        }
        // The named balancer without a header: the request is no header, and the connection is cut unanswered.
        using (var bare = new RawConnection(server.Port, 5000, balancer))
        {
            bare.Send(Poll + "\n");
            Assert.Null(bare.ReadLine());
        }
        // From an address that is not a named balancer, a header is just bytes on the wire: nobody can pose as a player.
        using (var stranger = new RawConnection(server.Port, 5000, new IPAddress([127, 0, 0, 10])))
        {
            stranger.Send("PROXY TCP4 203.0.113.8 127.0.0.1 50002 7777\r\n");
            Assert.Equal("bad_json", MatchWireJson.ParseResponse(stranger.ReadLine()!)!.status);
            Assert.Equal(1, server.ConnectionsFrom(second.Address));
        }
    }
}
