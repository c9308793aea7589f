/*
 * Checks how the server limits open connections, in total and per source address, and what a
 * client over a limit is told before it is closed. The refusal is observed as raw bytes, through
 * MatchWireClient with and without TLS, and through MatchWireLink, which must give up on it. Tests
 * first fill the limit and get an answer on the connections that fill it, so that the next one is
 * certain to be over. The last test keeps two addresses at their limit with slow sockets while a
 * third plays on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Orbisdale.Net;
using Orbisdale.Testing;
using Kind = Orbisdale.Net.MatchWireLinkEventKind;

namespace Orbisdale.Core.Tests.Net;

public class MatchWireAdmissionTests
{
    const string Poll = "{\"type\":\"poll\"}";

    /// <summary>
    /// Gives 127.0.0.x, so Loopback(2) is 127.0.0.2. The machine must allow sockets to bind to
    /// these addresses, and the argument has to fit in a byte.
    /// </summary>
    static IPAddress Loopback(int last) => new([127, 0, 0, (byte)last]);

    /// <summary>Everything a refused connection receives before the server closes it.</summary>
    static byte[] ReadUntilClosed(RawConnection c)
    {
        var bytes = new List<byte>();
        // A reset counts as the close, since a server that closes on a client may end the
        // connection that way. Lines read before it are kept, and any other IOException fails the
        // test.
        try
        {
            // ReadLine gives the text without its line end, so it is put back for the comparison
            // with the serialized answer.
            for (var line = c.ReadLine(); line is not null; line = c.ReadLine())
                bytes.AddRange(Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
        }
        return bytes.ToArray();
    }

    [Theory]
    [InlineData("per address", ConnectionRefusal.AddressFull, "too many connections from one address")]
    [InlineData("whole server", ConnectionRefusal.ServerFull, "server full")]
    public void AConnectionOverACapIsToldCapacityThenClosedAndItsPlaceFreedWhenOneCloses(string cap, ConnectionRefusal reason, string logged)
    {
        var clock = new FakeTimeProvider();
        var observer = new RecordingObserver();
        var log = new LogLines();
        using var server = NetTestKit.StartServer(log: log, options: new MatchWireServerOptions
        {
            MaxConnections = 4, MaxConnectionsPerAddress = 2, Time = clock, Observer = observer,
        });
        // Two from .2 fill that address; for the whole server, one each from .3 and .4 fill it too.
        var open = new List<RawConnection> { new(server.Port, 5000, Loopback(2)), new(server.Port, 5000, Loopback(2)) };
        if (cap == "whole server")
        {
            open.Add(new RawConnection(server.Port, 5000, Loopback(3)));
            open.Add(new RawConnection(server.Port, 5000, Loopback(4)));
        }
        try
        {
            // An answer of not_found shows that the connection was admitted, as a refused one
            // would read capacity. It also means that the server has counted each of them before
            // the checks below.
            foreach (var c in open)
                Assert.Equal("not_found", c.Exchange(Poll).status);
            Assert.Equal(2, server.ConnectionsFrom(Loopback(2)));
            Assert.Equal(2, server.ConnectionsFrom(IPAddress.Parse("::ffff:127.0.0.2"))); // IPv4-mapped counts as IPv4

            // Each case can meet only its own cap. Address .5 has no connection yet, so only the
            // total of four can refuse it, while .2 is at its two with only two of the four places
            // used.
            using (var refused = new RawConnection(server.Port, 5000, Loopback(cap == "whole server" ? 5 : 2)))
            {
                var bytes = ReadUntilClosed(refused);
                // Comparing everything received shows that one answer was sent and nothing after
                // it. The literal text on the next line also catches a change in the serializer,
                // which this comparison alone would follow unnoticed.
                Assert.Equal(MatchWireJson.Serialize(MatchWireServer.Fail("capacity", "Server is full")) + "\n", Encoding.UTF8.GetString(bytes));
                Assert.StartsWith("{\"version\":2,\"status\":\"capacity\",\"message\":\"Server is full\",", Encoding.UTF8.GetString(bytes));
            }
            Assert.Equal([reason], observer.Refusals);
            // The refused connection is in neither count: it was reported as a refusal and never
            // as an open one.
            Assert.Equal(open.Count, server.ConnectionCount);
            Assert.Equal(open.Count, observer.Open);

            // The count of refusals is logged once the second has passed, once.
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.True(NetTestKit.Eventually(() => log.Snapshot().Length > 0), "no refusal line");
            Assert.Equal([(CoreLogLevel.Warning, "Refused 1 connection in the last 1 s: " + logged)], log.Snapshot());

            // Closing one frees its place, for its own address too.
            open[0].Dispose();
            // Taken off the list so that the finally block disposes only the connections still
            // open.
            open.RemoveAt(0);
            Assert.True(NetTestKit.Eventually(() => server.ConnectionsFrom(Loopback(2)) == 1), "the closed connection was still counted");
            // Declared inside the try block, so it is closed before the finally block runs and
            // does not hold up the wait for zero connections.
            using var again = new RawConnection(server.Port, 5000, Loopback(2));
            Assert.Equal("not_found", again.Exchange(Poll).status);
            Assert.Single(observer.Refusals);
        }
        finally
        {
            foreach (var c in open)
                c.Dispose();
        }
        // The server notices closed sockets some time after Dispose returns, hence the wait.
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 0 && observer.Open == 0), "connections left counted");
        Assert.Equal(0, server.ConnectionsFrom(Loopback(2)));
    }

    [Theory]
    [InlineData("create")]
    [InlineData("join")]
    [InlineData("resume")]
    [InlineData("poll")]
    public void AClientTurnedAwayGetsTheCapacityAnswerToItsFirstRequest(string request)
    {
        using var server = NetTestKit.StartServer(options: new MatchWireServerOptions { MaxConnectionsPerAddress = 1 });
        using var holder = NetTestKit.Client(server);
        // Being answered before the second client connects, the holder is sure to have the one
        // place.
        var created = holder.CreateMatch();
        using var late = NetTestKit.Client(server);
        // The join code, id and token are all valid, so nothing but the connection limit can turn
        // these requests down.
        var answer = request switch
        {
            "create" => late.CreateMatch(),
            "join" => late.JoinMatch(created.joinCode),
            "resume" => late.Resume(created.matchId, created.token, 0),
            _ => late.Send(new MatchWireRequest { type = "poll", matchId = created.matchId, token = created.token }),
        };
        Assert.Equal(("capacity", "Server is full", -1, ""), (answer.status, answer.message, answer.seat, answer.matchId));
        // The client must not take a seat from the refusal, and the match count below shows that a
        // refused create made no match.
        Assert.Equal(-1, late.Seat);
        Assert.Equal(1, server.MatchCount);
        Assert.Equal("ok", holder.Poll(0).status);
    }

    [Fact]
    public void OverTlsTheRefusalIsSpokenInsideTheHandshake()
    {
        using var certificate = new TestCertificate();
        using var server = NetTestKit.StartServer(options: new MatchWireServerOptions
        {
            Certificate = certificate.Certificate, MaxConnectionsPerAddress = 1,
        });
        using var holder = new MatchWireClient("127.0.0.1", server.Port, certificate.Pinned);
        Assert.Equal("ok", holder.CreateMatch().status);
        using var late = new MatchWireClient("127.0.0.1", server.Port, certificate.Pinned);
        // The client can read this status only once its TLS handshake is done. Plain bytes sent in
        // place of the handshake would surface as an exception, not as an answer.
        var answer = late.CreateMatch();
        Assert.Equal(("capacity", "Server is full", -1), (answer.status, answer.message, answer.seat));
        Assert.ThrowsAny<IOException>(() => late.CreateMatch()); // and then closed
        Assert.Equal(1, server.MatchCount);
    }

    [Fact]
    public void ALinkStartingOnAFullServerIsRefusedWithCapacityAndStops()
    {
        using var server = NetTestKit.StartServer(options: new MatchWireServerOptions { MaxConnections = 1 });
        using var holder = NetTestKit.Client(server);
        Assert.Equal("ok", holder.CreateMatch().status);
        // The window leaves room for about 250 tries at 20 ms each, so a link that took the
        // refusal for a lost connection would go on trying instead of stopping.
        using var link = new MatchWireLink("127.0.0.1", server.Port, new MatchWireLinkOptions
        {
            RetryInterval = TimeSpan.FromMilliseconds(20), ReconnectWindow = TimeSpan.FromSeconds(5),
        });
        link.Create();

        var updates = new List<MatchWireLinkUpdate>();
        // Each call drains the updates into the list, so they add up over the repeated calls. Both
        // conditions must hold: the refusal was reported and the link has stopped.
        Assert.True(NetTestKit.Eventually(() =>
        {
            while (link.TryTake(out var u))
                updates.Add(u);
            return updates.Count > 0 && !link.IsWorking;
        }), "the link kept trying");
        var refused = Assert.Single(updates);
        Assert.Equal((Kind.Refused, "capacity", "Server is full"), (refused.Kind, refused.Detail, refused.Response!.message));
        Assert.Equal(1, server.MatchCount);
    }

    [Fact]
    public void SlowClientsReconnectingFromTwoAddressesDoNotShutOutAThird()
    {
        var observer = new RecordingObserver();
        // Short limits so that the trickling sockets are cut and come back again and again during the test.
        using var server = NetTestKit.StartServer(NetTestKit.Quick with { IdleMilliseconds = 600, FrameMilliseconds = 600 },
            options: new MatchWireServerOptions { Observer = observer });
        using var stop = new CancellationTokenSource();
        long reconnects = 0;
        // The sockets split evenly, 100 from .2 and 100 from .3. With at most 8 admitted from
        // each, the rest are refused at any moment.
        var attackers = Enumerable.Range(0, 200)
            .Select(i => Task.Run(() => Trickle(server.Port, Loopback(2 + i % 2), () => Interlocked.Increment(ref reconnects), stop.Token)))
            .ToArray();
        try
        {
            // Refused and cut sockets come back: the attack goes on while the third address is served.
            Assert.True(NetTestKit.Eventually(() => Interlocked.Read(ref reconnects) > 400, 10000),
                "the attackers were not cut and back: " + Interlocked.Read(ref reconnects));

            using var host = new RawConnection(server.Port, 5000, Loopback(4));
            using var guest = new RawConnection(server.Port, 5000, Loopback(4));
            var created = host.Exchange("{\"type\":\"create\"}");
            Assert.Equal("ok", created.status);
            Assert.Equal("ok", guest.Exchange("{\"type\":\"join\",\"joinCode\":\"" + created.joinCode + "\"}").status);
            string poll = "{\"type\":\"poll\",\"matchId\":\"" + created.matchId + "\",\"token\":\"" + created.token + "\"}";
            for (int i = 0; i < 50; i++)
            {
                Assert.Equal("ok", host.Exchange(poll).status);
                Assert.True(server.ConnectionsFrom(Loopback(2)) <= 8 && server.ConnectionsFrom(Loopback(3)) <= 8);
            }
            // A ServerFull here would mean that the two addresses had used up the places of the
            // whole server, which is what the limit per address has to prevent.
            Assert.True(observer.Refusals.All(r => r == ConnectionRefusal.AddressFull));
        }
        finally
        {
            // Cancelled before the wait, as the tasks loop until then. Trickle swallows the
            // cancellation, so they end normally and WaitAll does not throw for it.
            stop.Cancel();
            Assert.True(Task.WaitAll(attackers, 10000), "an attacker did not stop");
        }
        Assert.True(observer.Refusals.Length > 400, "the attack never reached the cap");
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 0), "attack connections left open");
    }

    /// <summary>Connects from <paramref name="from"/>, sends a byte every 200 ms, and connects again as soon as it is cut or told anything.</summary>
    static async Task Trickle(int port, IPAddress from, Action reconnected, CancellationToken stop)
    {
        // An opening brace with no line end ever following, so the request stays incomplete and
        // the server has nothing to answer.
        var one = new byte[] { (byte)'{' };
        while (!stop.IsCancellationRequested)
        {
            // A socket that was cut cannot be connected again, so each turn of the loop makes a
            // new one and disposes it.
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding sets the source address that the server counts by; port 0 lets the
                // system pick a free port.
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop);
                while (!stop.IsCancellationRequested)
                {
                    await socket.SendAsync(one, SocketFlags.None, stop);
                    await Task.Delay(200, stop);
                    if (socket.Poll(0, SelectMode.SelectRead))
                        break; // an answer or the end of the stream: cut
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
            // Runs after each attempt however it ended, whether by an answer, a cut, a failed
            // connect or the stop, and the next one follows without a pause.
            reconnected();
        }
    }
}
