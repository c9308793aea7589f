/*
 * Runs cluster-hosted matches behind the TCP front end and checks what a wire client sees. One
 * class puts a MatchWireServer in front of a handler from the shared cluster. The other starts a
 * single silo with its own server and checks what it reports to observers. In both, a host creates
 * a match and a guest joins with the join code from that answer, so the order of calls matters.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Orbisdale.Match;
using Orbisdale.Net;

namespace Orbisdale.Cluster.Tests;

[Collection(SharedClusterCollection.Name)]
public class ClusterFrontEndTests(SharedCluster cluster)
{
    [Fact]
    public async Task TheFrontEndServesTheClustersMatchesOverTheWire()
    {
        using var server = new MatchWireServer(MatchWireServerOptions.Default with { Handler = cluster.Handler(1) });
        server.Start(IPAddress.Loopback, 0);
        // The client calls block, so they run on a pool thread instead of holding the test's own.
        await Task.Run(() =>
        {
            using var host = new MatchWireClient("127.0.0.1", server.Port);
            using var guest = new MatchWireClient("127.0.0.1", server.Port);
            var created = host.CreateMatch();
            Assert.Equal(("ok", 0), (created.status, created.seat));
            Assert.Equal(("ok", 1), (guest.JoinMatch(created.joinCode).status, guest.Seat));
            // Host and guest hold seats 0 and 1, so the same code now finds no free seat, even for
            // a client already seated.
            Assert.Equal("full", guest.JoinMatch(created.joinCode).status);

            var aim = host.Submit(new MatchCommand(MatchCommandKind.Aim, new Vector2(0f, 1f), default, default, 0f, 0f));
            Assert.Equal(("ok", MatchCommandResult.Accepted), (aim.status, aim.commandResult));
            // The guest polls for what the host submitted, so the aim has to pass through the
            // match and not just echo back to its sender.
            var poll = guest.Poll(0);
            Assert.Equal("", poll.joinCode);
            Assert.Contains(poll.events, e => e.Kind == MatchEventKind.AimUpdated && e.Direction == new Vector2(0f, 1f));
            Assert.Equal(new Vector2(0f, 1f), poll.snapshot.AimDirection);

            // Framing stays with the front end: an empty frame reaches the handler as no request, broken JSON does not.
            Assert.Equal(["version", "bad_json"], Raw(server.Port, "\n{\n", 2).Select(r => r!.status));
        });
    }

    /// <summary>
    /// Writes the text as it stands, which lets a test send frames the client would not build. A
    /// newline ends each frame: "\n{\n" is an empty frame and then "{", hence two answers, read in
    /// order.
    /// </summary>
    static MatchWireResponse?[] Raw(int port, string frames, int answers)
    {
        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        // A missing answer fails the test after five seconds instead of hanging it.
        stream.ReadTimeout = 5000;
        stream.Write(Encoding.UTF8.GetBytes(frames));
        var result = new MatchWireResponse?[answers];
        for (int i = 0; i < answers; i++)
            result[i] = MatchWireJson.ParseResponse(MatchWireCodec.ReadFrame(stream, MatchWireCodec.MaxResponseBytes) ?? "");
        return result;
    }
}

public class ClusterSiloTests
{
    [Fact]
    public async Task ASiloOnItsOwnServesMatchesAndReportsThem()
    {
        var seen = new SeenByObservers();
        // Free ports and a fresh cluster id keep this silo apart from others running on the
        // machine.
        var settings = ClusterSettings.Default with { SiloPort = Orbisdale.ClusterRuns.ClusterFiles.FreePort(), GatewayPort = Orbisdale.ClusterRuns.ClusterFiles.FreePort(), ClusterId = "t" + Guid.NewGuid().ToString("N") };
        await using (var silo = await ClusterSilo.StartAsync(settings, MatchWireServerOptions.Default with { Observer = seen },
                         IPAddress.Loopback, 0, seen))
        {
            await Task.Run(() =>
            {
                using var host = new MatchWireClient("127.0.0.1", silo.Server.Port);
                using var guest = new MatchWireClient("127.0.0.1", silo.Server.Port);
                var created = host.CreateMatch();
                Assert.Equal("ok", created.status);
                Assert.Equal("ok", guest.JoinMatch(created.joinCode).status);
                Assert.Equal("", host.Poll(0).joinCode);
            });
            // Read inside the block, while the silo still runs and holds the match.
            Assert.Equal(1, silo.Matches.Live);
        }
        // Disposal has finished here, so the list also holds the closing count of 0. The exact
        // match rules out repeated reports.
        Assert.Equal([1, 0], seen.SiloCounts);
        Assert.Equal(1, seen.Created);
        Assert.Contains(("create", "ok"), seen.Requests);
        Assert.Contains(("join", "ok"), seen.Requests);
    }

    /// <summary>
    /// One object takes both the server's and the silo's reports. Latency is dropped so that
    /// requests compare as plain type and status pairs.
    /// </summary>
    sealed class SeenByObservers : IClusterMatchObserver, IMatchServerObserver
    {
        /// <summary>
        /// Reports can come from other threads while the test reads, so writes take this lock and
        /// the properties return copies made under it.
        /// </summary>
        readonly object gate = new();
        readonly List<int> siloCounts = [];
        readonly List<(string, string)> requests = [];
        int created;

        public int[] SiloCounts { get { lock (gate) return [.. siloCounts]; } }
        public (string, string)[] Requests { get { lock (gate) return [.. requests]; } }
        public int Created { get { lock (gate) return created; } }

        public void SiloMatches(int count) { lock (gate) siloCounts.Add(count); }
        public void Reactivated() { }
        public void ConnectionOpened() { }
        public void ConnectionClosed() { }
        public void ConnectionRefused(ConnectionRefusal reason) { }
        public void MatchCreated() { lock (gate) created++; }
        public void MatchRemoved(string reason) { }
        public void Request(string type, string status, TimeSpan latency) { lock (gate) requests.Add((type, status)); }
        public void Steps(int count) { }
        public void LiveMatches(int count) { }
    }
}
