using System.Net;
using System.Net.Sockets;
using System.Text;
using Orbisdale.Match;
using Orbisdale.Net;
using Orbisdale.Testing;

namespace Orbisdale.Core.Tests.Net;

/// <summary>Servers on loopback port 0 with short limits, raw connections and log capture for the network tests.</summary>
internal static class NetTestKit
{
    public static readonly MatchWireServerTimings Quick = new(
        IdleMilliseconds: 5000, RequestWaitMilliseconds: 5000, StepsPerSecond: 100, RunnerJoinMilliseconds: 2000);

    /// <summary>
    /// Per-address limits as wide as the whole server's: every test client comes from 127.0.0.1, and tests that are
    /// not about fair admission must not meet it.
    /// </summary>
    public static readonly MatchWireServerOptions OneAddress = new()
    {
        MaxConnectionsPerAddress = MatchWireServer.MaxConnections,
        MaxMatchesPerAddress = MatchWireServer.MaxMatches,
    };

    public static MatchWireServer StartServer(MatchWireServerTimings? timings = null, LogLines? log = null,
        MatchWireServerOptions? options = null)
    {
        var server = new MatchWireServer(options ?? OneAddress, timings ?? Quick, log is null ? (_, _, _) => { } : log.Add);
        server.Start(IPAddress.Loopback, 0);
        return server;
    }

    public static MatchWireClient Client(MatchWireServer server) => new("127.0.0.1", server.Port, 5000);

    /// <summary>Waits, in short sleeps, for a condition that another thread makes true; false after the limit.</summary>
    public static bool Eventually(Func<bool> condition, int milliseconds = 5000)
    {
        var deadline = Environment.TickCount64 + milliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                return false;
            Thread.Sleep(5);
        }
        return true;
    }

    public static MatchCommand Aim(float x, float y, float tipX = 0f, float tipY = 0f) =>
        new(MatchCommandKind.Aim, new System.Numerics.Vector2(x, y), new System.Numerics.Vector2(tipX, tipY), default, 0f, 0f);

    /// <summary>A seat-0 client in a new match and a seat-1 client that joined it.</summary>
    public static (MatchWireClient Host, MatchWireClient Guest) Pair(MatchWireServer server)
    {
        var a = Client(server);
        var created = a.CreateMatch();
        Assert.Equal("ok", created.status);
        var b = Client(server);
        Assert.Equal("ok", b.JoinMatch(created.joinCode).status);
        return (a, b);
    }
}

/// <summary>What a server told its observer, safe to read while it runs.</summary>
internal sealed class RecordingObserver : IMatchServerObserver
{
    readonly object gate = new();
    readonly List<ConnectionRefusal> refusals = new();
    readonly List<string> removals = new();
    readonly List<(string Type, string Status)> requests = new();
    int open, created, live = -1;
    long steps;

    public int Open { get { lock (gate) return open; } }
    public int Created { get { lock (gate) return created; } }
    public int Live { get { lock (gate) return live; } }
    public long StepsTaken { get { lock (gate) return steps; } }
    public ConnectionRefusal[] Refusals { get { lock (gate) return refusals.ToArray(); } }
    public string[] Removals { get { lock (gate) return removals.ToArray(); } }
    public (string Type, string Status)[] Requests { get { lock (gate) return requests.ToArray(); } }

    public void ConnectionOpened() { lock (gate) open++; }
    public void ConnectionClosed() { lock (gate) open--; }
    public void ConnectionRefused(ConnectionRefusal reason) { lock (gate) refusals.Add(reason); }
    public void MatchCreated() { lock (gate) created++; }
    public void MatchRemoved(string reason) { lock (gate) removals.Add(reason); }
    public void Request(string type, string status, TimeSpan latency) { lock (gate) requests.Add((type, status)); }
    public void Steps(int count) { lock (gate) steps += count; }
    public void LiveMatches(int count) { lock (gate) live = count; }
}

/// <summary>Log lines a server wrote, safe to read while it runs.</summary>
internal sealed class LogLines
{
    readonly List<(CoreLogLevel Level, string Text)> lines = new();

    public void Add(CoreLogLevel level, string text, Exception? exception)
    {
        lock (lines)
            lines.Add((level, text));
    }

    public (CoreLogLevel Level, string Text)[] Snapshot()
    {
        lock (lines)
            return lines.ToArray();
    }
}
