/*
 * Puts a running MatchWireServer under misbehaving peers, a full house of connections, failing
 * steps and shutdown, and checks that the harm stays where it began. The tests start their own
 * servers through NetTestKit and share only the two timing records. RawConnection writes bytes
 * that a proper client would not, while the server's counters tell what it kept. The server works
 * on other threads, so a count that changes after a close is awaited with Eventually. The hooks
 * PassStarted, StepOne and HandleOverride let a test run code inside the server.
 */
using System.Text;
using Orbisdale.Match;
using Orbisdale.Net;
using Orbisdale.Testing;

namespace Orbisdale.Core.Tests.Net;

public class MatchWireServerRobustnessTests
{
    static readonly MatchWireServerTimings ShortIdle = NetTestKit.Quick with { IdleMilliseconds = 300 };

    [Fact]
    public void ClosesWithoutAnswerOnOverlongCutOffOrSilentPeers()
    {
        using var server = NetTestKit.StartServer(ShortIdle);

        using (var overlong = new RawConnection(server.Port))
        {
            // Spaces with no line feed, one byte past the largest frame; the next block shows that
            // exactly MaxRequestBytes is still accepted.
            overlong.Send(new string(' ', MatchWireCodec.MaxRequestBytes + 1));
            Assert.True(overlong.ClosedByServer());
        }
        using (var exact = new RawConnection(server.Port))
        {
            // 4096 bytes before the line feed is still a frame.
            var json = "{\"type\":\"create\"}";
            // The JSON is 17 bytes long and gets 4079 spaces behind it. Trailing spaces are legal
            // in JSON, so only the length is on trial.
            Assert.Equal("ok", exact.Exchange(json + new string(' ', MatchWireCodec.MaxRequestBytes - json.Length)).status);
        }
        using (var cut = new RawConnection(server.Port))
        {
            cut.Send("{\"type\":");
            // The using statement disposes the connection a second time at the end of its block,
            // so RawConnection.Dispose has to bear being called twice.
            cut.Dispose();
        }
        using (var silent = new RawConnection(server.Port))
        {
            // The answer proves that the connection worked, so the close that follows comes from
            // the silence.
            Assert.Equal("not_found", silent.Exchange("{\"type\":\"poll\"}").status);
            Assert.True(silent.ClosedByServer()); // nothing for 300 ms
        }
        using (var trickle = new RawConnection(server.Port))
        {
            trickle.Send("{");
            Assert.True(trickle.ClosedByServer()); // silence inside a frame counts too
        }
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 0), "connections left open");
        // Only the padded create went through; the unfinished frames left no match behind.
        Assert.Equal(1, server.MatchCount);
    }

    // Idle limit well above the trickle gap, so only the frame limit can close the connection.
    static readonly MatchWireServerTimings ShortFrame = NetTestKit.Quick with { IdleMilliseconds = 3000, FrameMilliseconds = 600 };

    [Fact]
    public async Task AFrameTrickledByteByByteIsCutOffAtTheFrameLimit()
    {
        using var server = NetTestKit.StartServer(ShortFrame);
        using var trickle = new RawConnection(server.Port, 4000);
        // Reading runs on another thread while this one writes, so a close is noticed at once and
        // ends the loop below.
        var closed = Task.Run(trickle.ClosedByServer);
        // A byte every 100 ms never trips the idle limit; the frame limit must end it. The reader gives up after
        // 4 s of silence, which also ends the trickle when the server never closes.
        var frame = Encoding.UTF8.GetBytes("{\"type\":\"create\",\"matchId\":\"" + new string('a', 200) + "\"}");
        // 230 bytes at 100 ms apiece would take about 23 s, so the 600 ms limit falls after
        // roughly six of them.
        for (int i = 0; i < frame.Length && !closed.IsCompleted; i++)
        {
            if (!trickle.TrySend(frame[i..(i + 1)]))
                break;
            await Task.Delay(100);
        }
        Assert.True(await closed, "the trickling peer kept its connection");
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 0));
        Assert.Equal(0, server.MatchCount); // the cut-off frame was never handled
    }

    [Fact]
    public void TheFrameLimitCountsEachFrameAloneNotTheConnection()
    {
        using var server = NetTestKit.StartServer(ShortFrame);
        using var slow = new RawConnection(server.Port, 4000);
        var line = Encoding.UTF8.GetBytes("{\"type\":\"poll\"}\n");
        // Five frames, each sent in three pieces 60 ms apart: every frame well inside the limit, the whole far beyond it.
        for (int round = 0; round < 5; round++)
        {
            // The 16 bytes go out as 5, 5 and 6, with the line feed in the last piece. A round
            // takes about 270 ms, so a limit counted from the connect would run out in the third.
            slow.Send(line[..5]);
            Thread.Sleep(60);
            slow.Send(line[5..10]);
            Thread.Sleep(60);
            slow.Send(line[10..]);
            var answer = slow.ReadLine();
            Assert.NotNull(answer);
            Assert.Equal("not_found", MatchWireJson.ParseResponse(answer!)!.status);
            Thread.Sleep(150); // between frames only the idle limit counts
        }
    }

    [Fact]
    public void TheConnectionBeyondTheLimitIsToldTheServerIsFullAndClosed()
    {
        using var server = NetTestKit.StartServer();
        var open = new List<RawConnection>();
        try
        {
            // A connect can succeed in the listen backlog before the server accepts it, so
            // connecting alone proves nothing about the count.
            for (int i = 0; i < MatchWireServer.MaxConnections; i++)
                open.Add(new RawConnection(server.Port));
            // Each one answered: each one accepted and counted.
            foreach (var c in open)
                Assert.Equal("not_found", c.Exchange("{\"type\":\"poll\"}").status);
            // The literal also pins MaxConnections: whoever changes the constant has to change
            // this number and the 127 below.
            Assert.Equal(128, server.ConnectionCount);

            using (var extra = new RawConnection(server.Port))
            {
                // Told before it asks anything, then closed.
                Assert.Equal(MatchWireJson.Serialize(MatchWireServer.Fail("capacity", "Server is full")), extra.ReadLine());
                Assert.True(extra.ClosedByServer());
            }
            // The refused connection neither joined the count nor took one off it when it closed.
            Assert.Equal(128, server.ConnectionCount);

            open[0].Dispose();
            open.RemoveAt(0);
            // Without this wait the next connection could still meet a full server.
            Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 127));
            using var again = new RawConnection(server.Port);
            Assert.Equal("not_found", again.Exchange("{\"type\":\"poll\"}").status);
        }
        finally
        {
            foreach (var c in open)
                c.Dispose();
        }
    }

    [Fact]
    public void AQueuedRequestIsAnsweredStoppedAtDispose()
    {
        var server = NetTestKit.StartServer();
        using var hold = new ManualResetEventSlim();
        using var held = new ManualResetEventSlim();
        // The hook parks the runner inside a pass, so the request queued below cannot be handled
        // yet. The 5 s cap frees the runner if the test fails before it sets hold.
        server.PassStarted = () =>
        {
            held.Set();
            hold.Wait(5000);
        };
        Assert.True(held.Wait(5000));
        var pending = new MatchWireServer.Pending(new MatchWireRequest { type = "create" });
        server.Enqueue(pending);

        var disposing = Task.Run(server.Dispose);
        // The order matters: IsRunning has to fall before hold is set, so that the runner wakes in
        // a server that is already stopping and the request is still in the queue.
        Assert.True(NetTestKit.Eventually(() => !server.IsRunning));
        hold.Set();
        Assert.True(disposing.Wait(5000));

        // Done is set although the request was not carried out, which is what frees anyone waiting
        // on it.
        Assert.True(pending.Done.IsSet);
        Assert.Equal(("stopped", "Server stopped", -1), (pending.Response!.status, pending.Response.message, pending.Response.seat));
        Assert.Equal(0, server.MatchCount);
    }

    [Fact]
    public void DisposeClosesEveryConnectionAndEndsEveryWorker()
    {
        var server = NetTestKit.StartServer();
        var clients = Enumerable.Range(0, 6).Select(_ => NetTestKit.Client(server)).ToList();
        foreach (var c in clients)
            c.CreateMatch();
        // And one connection stopped in the middle of a frame.
        var partial = new RawConnection(server.Port);
        partial.Send("{\"type\"");
        // The six clients were answered and so are counted, but the partial connection may still
        // be waiting to be accepted when Dispose comes.
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 7));

        server.Dispose();
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 0), "a worker outlived the server");
        foreach (var c in clients)
        {
            // ThrowsAny also takes types derived from IOException, since a closed connection can
            // show itself in more than one way.
            Assert.ThrowsAny<IOException>(() => c.Poll(0));
            c.Dispose();
        }
        Assert.True(partial.ClosedByServer());
        partial.Dispose();
        server.Dispose(); // twice is harmless
        // ObjectDisposedException derives from InvalidOperationException, but Throws wants the
        // exact type, so the "already started" error would not pass here.
        Assert.Throws<ObjectDisposedException>(() => server.Start(System.Net.IPAddress.Loopback, 0));
    }

    [Fact]
    public void AFailingStepFaultsOnlyItsMatchAndIsLoggedOnce()
    {
        var log = new LogLines();
        using var server = NetTestKit.StartServer(log: log);
        using var a = NetTestKit.Client(server);
        var doomed = a.CreateMatch().matchId;
        using var b = NetTestKit.Client(server);
        b.CreateMatch();
        // Setting StepOne inside the hook keeps the change on the runner thread, between steps.
        // Each pass sets the same behaviour again.
        server.PassStarted = () =>
            server.Host.StepOne = s =>
            {
                if (s.Id == doomed)
                    throw new InvalidOperationException("table broke");
                s.Step();
            };

        Assert.True(NetTestKit.Eventually(() => a.Poll(0).snapshot.Phase == MatchPhase.Faulted));
        long tick = b.Poll(0).snapshot.Tick;
        // A runner ended by the exception could not move this tick on.
        Assert.True(NetTestKit.Eventually(() => b.Poll(0).snapshot.Tick > tick + 5), "the healthy match stopped");
        var faulted = a.Poll(0);
        Assert.Equal(MatchEventKind.Faulted, faulted.events[^1].Kind);
        var refused = a.Submit(NetTestKit.Aim(1f, 0f));
        Assert.Equal(("rejected", MatchCommandResult.InvalidPhase), (refused.status, refused.commandResult));

        var lines = log.Snapshot().Where(l => l.Text.StartsWith("Match " + doomed + ": ")).ToArray();
        // The hook stays in place and would throw at any further step of the doomed match, so a
        // single line shows that the fault is reported once.
        var line = Assert.Single(lines);
        Assert.Equal(CoreLogLevel.Error, line.Level);
        Assert.Contains("table broke", line.Text);
    }

    [Fact]
    public void HandlingErrorsBecomeServerErrorAnswers()
    {
        using var server = NetTestKit.StartServer();
        using var a = NetTestKit.Client(server);
        server.HandleOverride = _ => throw new KeyNotFoundException("no such thing");
        var answer = a.CreateMatch();
        // The answer names the exception's type and leaves out its text, "no such thing".
        Assert.Equal(("server_error", "KeyNotFoundException", -1), (answer.status, answer.message, answer.seat));
        server.HandleOverride = null;
        Assert.Equal("ok", a.CreateMatch().status); // the runner and the connection go on
    }

    [Theory]
    [InlineData(99173)]
    [InlineData(4242)]
    public void HostileTrafficNeverStopsTheServer(int seed)
    {
        var log = new LogLines();
        // Idle and frame limits longer than the run: the corpus holds connections open on purpose.
        using var server = NetTestKit.StartServer(NetTestKit.Quick with { IdleMilliseconds = 20000, FrameMilliseconds = 20000 }, log);

        var summary = HostileWireTraffic.Run(server.Port, seed);

        // This floor shows that the traffic really was handled; without it, a run that reached
        // nothing could pass the other checks.
        Assert.True(summary.Answers > 500, summary.ToString());
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 0), "connections left open");
        Assert.True(server.MatchCount <= 3, "hostile frames created matches: " + server.MatchCount);
        // Nothing but the count of connections turned away at the limit.
        Assert.All(log.Snapshot(), l => Assert.Equal((CoreLogLevel.Warning, true),
            (l.Level, l.Text.StartsWith("Refused ", StringComparison.Ordinal) && l.Text.EndsWith(": server full", StringComparison.Ordinal))));
        Assert.True(server.IsRunning);
    }
}
