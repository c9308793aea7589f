/*
 * Runs a match server against real loopback sockets and checks its limits: connections held at
 * once, idle and frame deadlines, answers to frames sent ahead, and refusals during TLS
 * handshakes. Each test starts its own server, connects clients and compares the answers with the
 * server's counters or a recording observer. Counters change on the server's side a little after a
 * socket opens or closes, so they are mostly awaited rather than read at once. The nested line
 * client serves the crowded test, where blocking clients would add threads to the very number
 * being measured.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Orbisdale.Net;
using Xunit.Abstractions;

namespace Orbisdale.Core.Tests.Net;

/// <summary>Counts the process's threads: alone, so that no other test's threads come and go meanwhile.</summary>
[CollectionDefinition(nameof(ThreadCounting), DisableParallelization = true)]
public sealed class ThreadCounting
{
}

/// <summary>
/// The name ties the class to the definition above. Without it xUnit could run other test classes
/// alongside, and their threads would enter the process-wide count.
/// </summary>
[Collection(nameof(ThreadCounting))]
public sealed class MatchWireFrontEndTests(ITestOutputHelper output)
{
    /// <summary>
    /// Names no match and no token, so a live connection answers not_found; the tests use that as a
    /// sign of life without creating a match.
    /// </summary>
    const string Poll = "{\"type\":\"poll\"}";

    /// <summary>
    /// Gives clients distinct source addresses on one machine, as Linux accepts the whole 127 range
    /// on loopback. The last part must fit a byte.
    /// </summary>
    static IPAddress Loopback(int last) => new([127, 0, 0, (byte)last]);

    /// <summary>
    /// Reads the kernel's own count, so it needs Linux. The prefix is 8 characters long; what
    /// follows is trimmed, so a tab and 42 parse as 42.
    /// </summary>
    static int ProcessThreads()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("Threads:", StringComparison.Ordinal))
                return int.Parse(line.AsSpan(8).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidOperationException("no thread count in /proc/self/status");
    }

    [Fact]
    public async Task Three_hundred_connections_play_at_once_on_a_few_threads_and_the_next_is_refused()
    {
        const int Connections = 300, Addresses = 10;
        var observer = new RecordingObserver();
        // Taken before the server starts, so that the server's own threads are part of the
        // difference.
        int before = ProcessThreads();
        // 30 connections are allowed per address. The creators have even indexes and so sit on
        // five of the ten addresses with 30 matches each, which the limit of 150 matches per
        // address leaves room for.
        using var server = NetTestKit.StartServer(options: new MatchWireServerOptions
        {
            MaxConnections = Connections, MaxConnectionsPerAddress = Connections / Addresses,
            MaxMatches = Connections / 2, MaxMatchesPerAddress = Connections / 2, Observer = observer,
        });
        Assert.Equal(MatchWireFrontEnd.Pipelines, server.FrontEnd);
        // One limit for all socket calls: a lost answer cancels the test after a minute instead of
        // hanging it.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var token = limit.Token;
        var clients = new List<LineSocket>();
        try
        {
            // All of them open before any plays: every exchange below happens while 300 are held.
            for (int i = 0; i < Connections; i++)
                clients.Add(await LineSocket.ConnectAsync(server.Port, Loopback(2 + i % Addresses), token));

            // Pairs of neighbours: one creates, the other joins, then both poll, all pairs at the same time.
            await Task.WhenAll(Enumerable.Range(0, Connections / 2).Select(async pair =>
            {
                // Pair 0 is clients 0 and 1, on addresses ending in 2 and 3, so the two seats of a
                // match come from different addresses.
                LineSocket host = clients[2 * pair], guest = clients[2 * pair + 1];
                var created = await host.ExchangeAsync("{\"type\":\"create\"}", token);
                Assert.Equal(("ok", 0), (created.status, created.seat));
                var joined = await guest.ExchangeAsync("{\"type\":\"join\",\"joinCode\":\"" + created.joinCode + "\"}", token);
                Assert.Equal(("ok", created.matchId, 1), (joined.status, joined.matchId, joined.seat));
                // Each seat polls with its own token, and the answer must name that seat.
                foreach (var (seat, client, seatToken) in new[] { (0, host, created.token), (1, guest, joined.token) })
                {
                    var polled = await client.ExchangeAsync(
                        "{\"type\":\"poll\",\"matchId\":\"" + created.matchId + "\",\"token\":\"" + seatToken + "\"}", token);
                    Assert.Equal(("ok", created.matchId, seat), (polled.status, polled.matchId, polled.seat));
                }
            }));

            Assert.Equal(Connections, server.ConnectionCount);
            for (int a = 0; a < Addresses; a++)
                Assert.Equal(Connections / Addresses, server.ConnectionsFrom(Loopback(2 + a)));
            Assert.Equal(Connections / 2, server.MatchCount);
            Assert.Equal(Connections / 2, observer.Requests.Count(r => r == ("create", "ok")));

            // Measured while all 300 sockets are still open; after the finally block the number
            // would prove nothing.
            int held = ProcessThreads();
            output.WriteLine($"threads: {before} before the server, {held} with {Connections} connections open");
            // A thread per connection would add 300.
            Assert.True(held - before < 64, $"{held - before} threads more with {Connections} connections open");

            // One over the raised cap hears the refusal and nothing else, from an address with room to spare.
            using var extra = await LineSocket.ConnectAsync(server.Port, Loopback(2 + Addresses), token);
            Assert.Equal(MatchWireJson.Serialize(MatchWireServer.Fail("capacity", "Server is full")), await extra.ReadLineAsync(token));
            // Null here means the server closed the connection after that single line.
            Assert.Null(await extra.ReadLineAsync(token));
            Assert.Equal([ConnectionRefusal.ServerFull], observer.Refusals);
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
        // The server notices closed sockets in its own time, so both counts are awaited.
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 0 && observer.Open == 0), "connections left counted");
    }

    [Theory]
    // Silence after an answer: the idle limit counts from the wait for the next frame.
    [InlineData("between frames", 14999, true)]
    [InlineData("between frames", 15000, false)]
    // A byte every 5 s never leaves the connection idle for long; the frame's first byte started its 15 s.
    [InlineData("inside a frame", 14999, true)]
    [InlineData("inside a frame", 15000, false)]
    public void The_idle_and_frame_deadlines_close_a_connection_when_the_clock_reaches_them(string where, int milliseconds, bool open)
    {
        // Time passes only through Advance, which lets the test tell 14999 ms from 15000 ms
        // exactly.
        var clock = new FakeTimeProvider();
        // Gains one permit each time the server starts waiting for bytes. Each wait in the test
        // uses one up, so clock moves and server reads must alternate.
        using var waiting = new SemaphoreSlim(0);
        using var server = new MatchWireServer(NetTestKit.OneAddress,
            NetTestKit.Quick with { IdleMilliseconds = 15000, FrameMilliseconds = 15000, Clock = clock }, (_, _, _) => { });
        // Set before Start, or the first connection's wait could go unsignalled.
        server.AwaitingBytes = () => waiting.Release();
        server.Start(IPAddress.Loopback, 0);
        // The clock moves only once the server waits with its deadline set, or the test would race it.
        void Move(TimeSpan by)
        {
            Assert.True(waiting.Wait(5000), "the server did not wait for bytes");
            clock.Advance(by);
        }
        using var c = new RawConnection(server.Port);
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 1));

        string last;
        if (where == "between frames")
        {
            // The answered poll restarts the idle limit: 14 s and then 14.999 s leave the
            // connection open although almost 29 s have passed in total.
            Move(TimeSpan.FromSeconds(14));
            Assert.Equal("not_found", c.Exchange(Poll).status);
            last = Poll;
        }
        else
        {
            // Uses up the permit of the wait before the frame, so the next Move waits until the
            // server has read the opening brace.
            Assert.True(waiting.Wait(5000), "the server did not wait for bytes");
            c.Send("{");
            for (int i = 0; i < 2; i++)
            {
                Move(TimeSpan.FromSeconds(5));
                c.Send(" ");
            }
            // Completes the frame begun above; the two spaces sent meanwhile are legal JSON
            // whitespace.
            last = "\"type\":\"poll\"}";
            // Two moves of 5 s are already spent, so 14999 leaves 4999. No silence exceeds 5 s,
            // which leaves only the frame limit to close the connection.
            milliseconds -= 10000;
        }
        Move(TimeSpan.FromMilliseconds(milliseconds));

        if (open)
            Assert.Equal("not_found", c.Exchange(last).status);
        else
            Assert.True(c.ClosedByServer(), "the connection outlived its deadline");
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == (open ? 1 : 0)));
    }

    [Theory]
    [InlineData(MatchWireFrontEnd.Pipelines)]
    [InlineData(MatchWireFrontEnd.Threads)]
    public void Frames_sent_ahead_are_answered_one_by_one_in_order(MatchWireFrontEnd frontEnd)
    {
        using var server = NetTestKit.StartServer(options: NetTestKit.OneAddress with { FrontEnd = frontEnd });
        Assert.Equal(frontEnd, server.FrontEnd);
        using var c = new RawConnection(server.Port);
        // Five frames in two writes, the second beginning inside the fourth frame: a create, a line that is not JSON,
        // an empty line, an unknown type ended by CR LF, another create.
        const string frames = "{\"type\":\"create\"}\nnot json\n\n{\"type\":\"dance\"}\r\n{\"type\":\"create\"}\n";
        // The first write ends just before the word dance, so the server must keep the unfinished
        // frame until the rest arrives.
        int cut = frames.IndexOf("dance", StringComparison.Ordinal);
        c.Send(frames[..cut]);
        c.Send(frames[cut..]);

        // ToArray reads the five lines once, here; a lazy sequence would read from the socket
        // again at each use below.
        var answers = Enumerable.Range(0, 5).Select(_ => MatchWireJson.ParseResponse(c.ReadLine()!)!).ToArray();
        // One status per frame in sending order: even the empty line gets its own answer, version,
        // and the bad line does not stop the frames after it.
        Assert.Equal(["ok", "bad_json", "version", "not_found", "ok"], answers.Select(a => a.status));
        Assert.NotEqual(answers[0].matchId, answers[4].matchId);
        Assert.Equal(2, server.MatchCount);
        Assert.Equal("not_found", c.Exchange(Poll).status); // and the connection goes on
    }

    [Fact]
    public void Over_TLS_sixteen_refused_connections_may_be_handshaking_and_the_next_is_closed_without_a_word()
    {
        using var certificate = new TestCertificate();
        var observer = new RecordingObserver();
        // A handshake deadline beyond the test: a refused socket that never starts its handshake keeps its place.
        using var server = NetTestKit.StartServer(NetTestKit.Quick with { FrameMilliseconds = 60000 }, options: new MatchWireServerOptions
        {
            Certificate = certificate.Certificate, MaxConnections = 1, Observer = observer,
        });
        // Takes the only place, and its created match proves it was admitted before the others
        // connect. It must stay open, or a later socket would be let in instead of refused.
        using var holder = new MatchWireClient("127.0.0.1", server.Port, certificate.Pinned);
        Assert.Equal("ok", holder.CreateMatch().status);
        var handshaking = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 16; i++)
            {
                var tcp = new TcpClient { ReceiveTimeout = 5000, SendTimeout = 5000 };
                // Listed before connecting, so the finally block disposes it even if Connect
                // throws.
                handshaking.Add(tcp);
                tcp.Connect(IPAddress.Loopback, server.Port);
            }
            // All sixteen must be counted as refused first; otherwise the next connection might
            // take one of their places.
            Assert.True(NetTestKit.Eventually(() => observer.Refusals.Length == 16), "refusals: " + observer.Refusals.Length);

            // Null without any text: the seventeenth is closed unanswered, yet the observer still
            // records it with the same reason.
            using (var late = new RawConnection(server.Port, 3000))
                Assert.Null(late.ReadLine());
            Assert.Equal(Enumerable.Repeat(ConnectionRefusal.ServerFull, 17), observer.Refusals);

            // One that kept its place finishes its handshake and is told why it cannot stay.
            using var tls = new System.Net.Security.SslStream(handshaking[0].GetStream(), false, (_, _, _, _) => true);
            tls.AuthenticateAsClient("localhost");
            using var reader = new StreamReader(tls, Encoding.UTF8);
            Assert.Equal(MatchWireJson.Serialize(MatchWireServer.Fail("capacity", "Server is full")), reader.ReadLine());
            // The admitted client is still served after all the refusals.
            Assert.Equal("ok", holder.Poll(0).status);
        }
        finally
        {
            foreach (var c in handshaking)
                c.Dispose();
        }
    }

    /// <summary>A client connection from a chosen loopback address that writes and reads lines without blocking a thread.</summary>
    sealed class LineSocket : IDisposable
    {
        readonly Socket socket;
        /// <summary>
        /// Also the upper bound for one answer, its newline included.
        /// </summary>
        readonly byte[] buffer = new byte[65536];
        /// <summary>
        /// Bytes from start up to, but not including, end are received and not yet returned; they
        /// may hold several lines or part of one.
        /// </summary>
        int start, end;

        LineSocket(Socket socket) => this.socket = socket;

        public static async Task<LineSocket> ConnectAsync(int port, IPAddress from, CancellationToken token)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address that the server counts by;
                // port 0 lets the system pick a free port.
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), token);
                return new LineSocket(socket);
            }
            catch
            {
                // No LineSocket owns the socket yet, so a failed bind or connect has to release it
                // here.
                socket.Dispose();
                throw;
            }
        }

        /// <summary>
        /// Takes the next line as the answer, so a caller must finish one exchange before starting
        /// another on the same socket.
        /// </summary>
        public async Task<MatchWireResponse> ExchangeAsync(string line, CancellationToken token)
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(line + "\n"), SocketFlags.None, token);
            var answer = await ReadLineAsync(token);
            Assert.NotNull(answer);
            return MatchWireJson.ParseResponse(answer!)!;
        }

        /// <summary>The next line; null when the server closed (or reset) the connection.</summary>
        public async Task<string?> ReadLineAsync(CancellationToken token)
        {
            while (true)
            {
                int feed = Array.IndexOf(buffer, (byte)'\n', start, end - start);
                if (feed >= 0)
                {
                    // Decoded only when the line is complete, so a character split over two
                    // receives is not damaged; in UTF-8 the newline byte never occurs inside a
                    // longer character.
                    var line = Encoding.UTF8.GetString(buffer, start, feed - start);
                    start = feed + 1;
                    return line;
                }
                if (start > 0)
                {
                    // Moves the unfinished line to the front to make room: with start 100 and end
                    // 130, 30 bytes go to 0 and end becomes 30. BlockCopy allows the ranges to
                    // overlap.
                    Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                    end -= start;
                    start = 0;
                }
                // With no room left the receive would get an empty range and could return 0, which
                // would pass for a closed connection.
                Assert.True(end < buffer.Length, "an answer longer than the buffer");
                int n;
                try
                {
                    n = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None, token);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
                {
                    return null;
                }
                // Zero bytes mean an orderly close; a partial line still in the buffer is dropped.
                if (n == 0)
                    return null;
                end += n;
            }
        }

        public void Dispose() => socket.Dispose();
    }
}
