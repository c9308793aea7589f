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

    public static MatchWireServer StartServer(MatchWireServerTimings? timings = null, LogLines? log = null)
    {
        var server = new MatchWireServer(timings ?? Quick, log is null ? (_, _, _) => { } : log.Add);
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
