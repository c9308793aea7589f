/*
 * Drives MatchWireLink, which talks to a match server on a worker of its own and reports through a
 * queue of updates. A test starts a link with Create, Join or Resume, submits commands, and takes
 * updates with Until until the expected one arrives. Because Until returns everything it took,
 * tests can check the order of updates and that nothing unexpected came between. The tests cover
 * the normal exchange, lost connections and resuming, refusals, a server that stops or is gone,
 * and disposal. Hooks on the server hold its runner or replace its answers where timing matters.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;
using Orbisdale.Match;
using Orbisdale.Net;
using Kind = Orbisdale.Net.MatchWireLinkEventKind;

namespace Orbisdale.Core.Tests.Net;

public class MatchWireLinkTests
{
    static readonly Regex Identifier = new("^[0-9a-f]{32}$");
    static readonly TimeSpan Brisk = TimeSpan.FromMilliseconds(20);
    /// <summary>
    /// An hour outlasts each test, so a link with this interval sends no polls and its traffic is
    /// only what the test submits.
    /// </summary>
    static readonly TimeSpan Never = TimeSpan.FromHours(1);

    /// <summary>
    /// Retries come every 20 ms so that resuming is fast. The window of 5 s ends before the 10 s
    /// that Until waits, so a link that gives up shows that in the failure message.
    /// </summary>
    static readonly MatchWireLinkOptions Quick = new()
    {
        RetryInterval = TimeSpan.FromMilliseconds(20), ReconnectWindow = TimeSpan.FromSeconds(5), TimeoutMilliseconds = 5000,
    };

    static MatchWireLink Link(int port, TimeSpan pollInterval, MatchWireLinkOptions? options = null) =>
        new("127.0.0.1", port, options ?? Quick) { PollInterval = pollInterval };

    /// <summary>Takes the link's updates until one matches; fails after 10 s. Returns what it took, the match last.</summary>
    static List<MatchWireLinkUpdate> Until(MatchWireLink link, Func<MatchWireLinkUpdate, bool> wanted, string what)
    {
        var taken = new List<MatchWireLinkUpdate>();
        var deadline = Environment.TickCount64 + 10000;
        while (true)
        {
            // Updates after the match stay queued, so the next call to Until goes on from there.
            while (link.TryTake(out var update))
            {
                taken.Add(update);
                if (wanted(update))
                    return taken;
            }
            // The deadline is checked only when the queue is empty, so an update that has already
            // arrived is not lost to a slow machine. The failure lists what came instead.
            if (Environment.TickCount64 > deadline)
                Assert.Fail("No " + what + " within 10 s; got " + string.Join(", ", taken.Select(u => u.Kind + " " + u.Detail)));
            Thread.Sleep(5);
        }
    }

    static List<MatchWireLinkUpdate> Until(MatchWireLink link, Kind kind) => Until(link, u => u.Kind == kind, kind.ToString());

    /// <summary>Takes updates until an answer whose snapshot shows the seat aiming along <paramref name="direction"/>.</summary>
    static List<MatchWireLinkUpdate> UntilAimed(MatchWireLink link, Vector2 direction) =>
        Until(link, u => u.Kind == Kind.Answer && u.Response!.snapshot.AimDirection == direction, "answer aimed at " + direction);

    /// <summary>
    /// Reduces updates to their kinds so that a whole sequence can be compared at once.
    /// </summary>
    static Kind[] Kinds(IEnumerable<MatchWireLinkUpdate> updates) => updates.Select(u => u.Kind).ToArray();

    [Fact]
    public void CreateAndJoinTakeBothSeatsAndTheGuestsPollsCarryTheHostsCommands()
    {
        using var server = NetTestKit.StartServer();
        // The host never polls, so every answer it gets is the answer to a command.
        using var host = Link(server.Port, Never);
        host.Submit(NetTestKit.Aim(1f, 0f)); // queued before the start: goes out once the seat is taken
        host.Create();
        // Single also proves that nothing was reported before Connected, since Until returns all
        // it took.
        var connected = Until(host, Kind.Connected).Single();
        Assert.Equal(("ok", 0, 0), (connected.Response!.status, connected.Response.seat, host.Seat));
        Assert.Matches(Identifier, host.MatchId);
        Assert.Matches(Identifier, host.JoinCode);
        Assert.Equal((connected.Response.matchId, connected.Response.joinCode, connected.Response.token), (host.MatchId, host.JoinCode, host.Token));
        Assert.Equal(new Vector2(1f, 0f), Until(host, Kind.Answer).Single().Response!.snapshot.AimDirection);

        using var guest = Link(server.Port, Brisk);
        guest.Join(host.JoinCode);
        var joined = Until(guest, Kind.Connected).Single();
        // The guest's answer must give it the host's match and join code but its own seat, and the
        // next line checks that it has its own token.
        Assert.Equal((1, 1, host.MatchId, host.JoinCode), (joined.Response!.seat, guest.Seat, guest.MatchId, guest.JoinCode));
        Assert.NotEqual(host.Token, guest.Token);

        var directions = new[] { new Vector2(0f, 1f), new Vector2(-1f, 0f) };
        foreach (var d in directions)
            host.Submit(NetTestKit.Aim(d.X, d.Y));
        // Each call stops at its first answer, and the left one runs first, so the two answers are
        // joined in the order they arrived.
        var answers = Until(host, Kind.Answer).Concat(Until(host, Kind.Answer)).ToArray();
        Assert.Equal(directions, answers.Select(a => a.Response!.snapshot.AimDirection));
        Assert.All(answers, a => Assert.Equal((MatchWireLink.CommandAnswer, "ok", MatchCommandResult.Accepted),
            (a.Detail, a.Response!.status, a.Response.commandResult)));
        // The command queued before the start counts as number 1, and the two later ones as 2 and
        // 3.
        Assert.Equal(3, host.LastCommandNumber);

        var polled = UntilAimed(guest, directions[^1]);
        polled.AddRange(Until(guest, Kind.Answer)); // one poll more: nothing seen is given again
        Assert.All(polled, u => Assert.Equal((Kind.Answer, MatchWireLink.PollAnswer, "ok", 1), (u.Kind, u.Detail, u.Response!.status, u.Response.seat)));
        // The polls start after the snapshot the guest joined with, which already holds the first aim.
        var events = polled.SelectMany(u => u.Response!.events).ToArray();
        Assert.All(events, e => Assert.True(e.Number > joined.Response.snapshot.LastEvent));
        var aims = events.Where(e => e.Kind == MatchEventKind.AimUpdated).ToArray();
        // Only the two later aims appear, both from player 0. The aim sent before the guest joined
        // is part of its first snapshot and must not come again as an event.
        Assert.Equal(directions.Select(d => (0, d)), aims.Select(e => (e.Player, e.Direction)));
        // Sorted order alone would let a repeated event pass, so the next line also checks that
        // the numbers are distinct.
        Assert.Equal(events.Select(e => e.Number).Order(), events.Select(e => e.Number));
        Assert.Equal(events.Length, events.Select(e => e.Number).Distinct().Count());
    }

    [Fact]
    public void ACutConnectionIsLostThenResumedAndNumberingGoesOn()
    {
        using var server = NetTestKit.StartServer();
        using var link = Link(server.Port, Brisk);
        link.Create();
        Until(link, Kind.Connected);

        // Each round aims a different way from the one before, so UntilAimed cannot be satisfied
        // by an answer left over from the previous round.
        var directions = new[] { new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(-1f, 0f) };
        for (int i = 0; i < directions.Length; i++)
        {
            link.Submit(NetTestKit.Aim(directions[i].X, directions[i].Y));
            var answered = UntilAimed(link, directions[i]);
            Assert.DoesNotContain(answered, u => u.Response?.status == "rejected");
            // The count goes on across the cuts: 1, 2, 3. Starting again at 1 after a resume would
            // repeat a number the server already holds.
            Assert.Equal(i + 1, link.LastCommandNumber);

            link.CutConnection(); // found out by the next poll
            var back = Until(link, Kind.Resumed);
            // One cut gives exactly one Lost, however many attempts the resume takes, and the next
            // check puts it before Resumed.
            var lost = Assert.Single(back, u => u.Kind == Kind.Lost);
            Assert.True(back.IndexOf(lost) < back.Count - 1);
            Assert.NotEqual("", lost.Detail);
            Assert.Equal(("ok", 0, link.MatchId), (back[^1].Response!.status, back[^1].Response!.seat, back[^1].Response!.matchId));
        }
    }

    [Fact]
    public void AFullServerHoldsOffAResumeWithoutEndingTheLink()
    {
        var observer = new RecordingObserver();
        // Two connections are allowed. The link holds one and the other client takes the second,
        // so the resume is a third for as long as the old connection counts.
        using var server = NetTestKit.StartServer(options: NetTestKit.OneAddress with { MaxConnections = 2, Observer = observer });
        using var link = Link(server.Port, Brisk);
        link.Create();
        Until(link, Kind.Connected);

        // With the runner held, another client queues first; the cut link's resume queues behind it. When the runner
        // goes on it takes both in order while the link's old connection still counts: the resume meets a full server.
        using var gate = new ManualResetEventSlim(true);
        // The gate starts open, so passes run freely until Reset. The 10 s limit keeps a failed
        // test from holding the runner forever.
        server.PassStarted = () => gate.Wait(10000);
        gate.Reset();
        // The pauses set the order: the runner reaches the closed gate, then the other client
        // queues, and after the cut the link's resume queues behind it. Only then is the gate
        // opened.
        Thread.Sleep(50);
        using var other = new TcpClient();
        other.Connect(IPAddress.Loopback, server.Port);
        Thread.Sleep(50);
        link.CutConnection();
        Until(link, Kind.Lost);
        Thread.Sleep(100);
        gate.Set();

        var back = Until(link, Kind.Resumed);
        // A full server is a passing state, so the link tries again instead of ending.
        Assert.DoesNotContain(back, u => u.Kind is Kind.Refused or Kind.Stopped);
        Assert.Equal(("ok", link.MatchId), (back[^1].Response!.status, back[^1].Response!.matchId));
        // Without this check the test would also pass if the resume had never met the full server.
        Assert.Contains(ConnectionRefusal.ServerFull, observer.Refusals);
    }

    [Fact]
    public void ACommandInFlightWhenTheConnectionDropsIsNotSentAgain()
    {
        using var server = NetTestKit.StartServer();
        // The handler fills this queue while the test reads it, so it must be safe across threads.
        var numbers = new ConcurrentQueue<long>();
        using var arrived = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        server.HandleOverride = request =>
        {
            if (request?.type != "command")
                return server.Handle(request);
            numbers.Enqueue(request.commandNumber);
            // Only the first command is held. Later ones reach the real handler.
            if (numbers.Count > 1)
                return server.Handle(request);
            // The first command is held until the link's connection is gone, so its answer never arrives.
            arrived.Set();
            release.Wait(5000);
            return MatchWireServer.Fail("held", "Held");
        };
        using var link = Link(server.Port, Never);
        link.Create();
        Until(link, Kind.Connected);

        link.Submit(NetTestKit.Aim(1f, 0f));
        Assert.True(arrived.Wait(5000));
        // The cut has to come before the release. In the other order the answer to the first
        // command could still reach the link.
        link.CutConnection();
        release.Set();
        // No Answer appears for the lost command. The link cannot know whether the server carried
        // it out, so it reports the loss and does not repeat it.
        Assert.Equal([Kind.Lost, Kind.Resumed], Kinds(Until(link, Kind.Resumed)));
        Assert.Equal(1, link.LastCommandNumber);

        link.Submit(NetTestKit.Aim(0f, 1f));
        var answer = Until(link, Kind.Answer).Single();
        Assert.Equal(("ok", new Vector2(0f, 1f)), (answer.Response!.status, answer.Response.snapshot.AimDirection));
        // Number 1 reached the server once, and the next command took 2 and did not reuse the
        // spent number.
        Assert.Equal([1L, 2L], numbers);
        Assert.Equal(2, link.LastCommandNumber);
    }

    [Theory]
    [InlineData("join with an unknown code", "not_found")]
    [InlineData("third join", "full")]
    [InlineData("create on a full server", "capacity")]
    [InlineData("resume with a wrong token", "unauthorized")]
    [InlineData("resume of an unknown match", "not_found")]
    public void ARefusedStartIsReportedAndEndsTheLink(string start, string status)
    {
        using var server = NetTestKit.StartServer();
        using var other = NetTestKit.Client(server);
        var created = other.CreateMatch();
        using var link = Link(server.Port, Brisk);
        switch (start)
        {
            case "join with an unknown code":
                // The code has the shape of a real one, so it is refused for being unknown and not
                // for its form.
                link.Join("0123456789abcdef0123456789abcdef");
                break;
            case "third join":
                // The guest is disposed before the link joins, and the answer is still "full": a
                // closed connection does not free its seat.
                using (var guest = NetTestKit.Client(server))
                    Assert.Equal("ok", guest.JoinMatch(created.joinCode).status);
                link.Join(created.joinCode);
                break;
            case "create on a full server":
                // Starts at 1 because the match created above already takes one place.
                for (int i = 1; i < MatchWireServer.MaxMatches; i++)
                    Assert.Equal("ok", other.Send(new MatchWireRequest { type = "create" }).status);
                link.Create();
                break;
            case "resume with a wrong token":
                link.Resume(created.matchId, new string('0', 32), 0);
                break;
            default:
                link.Resume(new string('0', 32), created.token, 0);
                break;
        }

        var refused = Until(link, Kind.Refused).Single();
        // Detail repeats the status of the server's answer, so a caller can tell refusals apart
        // without opening the response.
        Assert.Equal((status, status), (refused.Detail, refused.Response!.status));
        Assert.Equal((-1, ""), (link.Seat, link.MatchId));
        // The update is queued before the worker has ended, so the test waits for the end and does
        // not check at once.
        Assert.True(NetTestKit.Eventually(() => !link.IsWorking), "the worker outlived the refusal");
        Assert.False(link.TryTake(out _));
    }

    [Fact]
    public void AClosedPortIsUnreachable()
    {
        // Binding and then stopping a listener gives a port on which nothing is listening any
        // more.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var link = Link(port, Brisk);
        link.Create();
        var unreachable = Until(link, Kind.Unreachable).Single();
        // No server answered, so there is no response and the reason is only in Detail.
        Assert.Null(unreachable.Response);
        Assert.NotEqual("", unreachable.Detail);
        Assert.True(NetTestKit.Eventually(() => !link.IsWorking), "the worker outlived the failure");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGoneServerIsGivenUpUntilKeepTrying(bool serverComesBack)
    {
        var server = NetTestKit.StartServer();
        int port = server.Port;
        // A window of 200 ms makes the link give up soon, well within the time Until waits.
        var options = Quick with { ReconnectWindow = TimeSpan.FromMilliseconds(200) };
        using var link = Link(port, Never, options);
        link.Create();
        Until(link, Kind.Connected);

        // Nothing is in flight while the server stops, so no "stopped" answer can reach the link: the next
        // request finds the connection closed. Only a request queued on the server as it stops is answered "stopped".
        server.Dispose();
        link.Submit(NetTestKit.Aim(1f, 0f));
        Assert.Equal([Kind.Lost, Kind.GaveUp], Kinds(Until(link, Kind.GaveUp)));
        // Giving up does not end the worker. It waits for KeepTrying or Dispose, unlike after a
        // refusal.
        Assert.True(link.IsWorking);

        if (serverComesBack)
        {
            // A new server on the same port knows nothing of the match.
            using var again = new MatchWireServer(NetTestKit.Quick, (_, _, _) => { });
            again.Start(IPAddress.Loopback, port);
            link.KeepTrying();
            // KeepTrying makes the link resume its old match, which the new server does not have.
            // That refusal is final and ends the worker.
            var refused = Until(link, Kind.Refused).Single();
            Assert.Equal("not_found", refused.Detail);
            Assert.True(NetTestKit.Eventually(() => !link.IsWorking), "the worker outlived the refusal");
        }
        else
        {
            link.KeepTrying();
            // Another window passes and ends in a second GaveUp. Lost is not reported again,
            // because no connection was made in between.
            Assert.Equal([Kind.GaveUp], Kinds(Until(link, Kind.GaveUp)));
            link.Dispose();
            // Checked at once, without waiting: Dispose must wake the idle worker and return only
            // when it has ended.
            Assert.False(link.IsWorking, "Dispose left the worker waiting");
        }
    }

    [Theory]
    [InlineData("create")]
    [InlineData("poll")]
    [InlineData("command")]
    public void AStoppingServerStopsTheLink(string stoppedType)
    {
        using var server = NetTestKit.StartServer();
        server.HandleOverride = request =>
            request?.type == stoppedType ? MatchWireServer.Fail("stopped", "Server stopped") : server.Handle(request);
        // Only the poll case needs polls. In the others they are kept away so that the answer
        // under test is the first one after the start.
        using var link = Link(server.Port, stoppedType == "poll" ? Brisk : Never);
        link.Create();
        if (stoppedType != "create")
            Until(link, Kind.Connected);
        if (stoppedType == "command")
            link.Submit(NetTestKit.Aim(1f, 0f));

        // Single shows that a "stopped" answer is reported alone, with no Lost and no attempt to
        // resume. This holds whichever request it answers.
        var stopped = Until(link, Kind.Stopped).Single();
        Assert.Equal(("stopped", "Server stopped"), (stopped.Detail, stopped.Response!.message));
        Assert.True(NetTestKit.Eventually(() => !link.IsWorking), "the worker outlived the stop");
    }

    [Fact]
    public void DisposeClosesTheConnectionAndRefusesLaterCommands()
    {
        using var server = NetTestKit.StartServer();
        var link = Link(server.Port, Brisk);
        // A command with NaN is refused in the caller's own call, before it is queued. Neither
        // this nor the bad interval uses up the link, which can still be started below.
        Assert.Throws<ArgumentException>("command", () => link.Submit(NetTestKit.Aim(float.NaN, 0f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => link.PollInterval = TimeSpan.Zero);
        link.Create();
        Until(link, Kind.Connected);
        // A link starts once. Joining after Create throws at the call and does not appear as an
        // update.
        Assert.Equal("Link already started", Assert.Throws<InvalidOperationException>(() => link.Join("x")).Message);
        Assert.Equal(1, server.ConnectionCount);

        link.Dispose();
        Assert.False(link.IsWorking);
        // The server notices the closed connection in its own time, so the count may take a moment
        // to fall.
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 0), "the connection stayed open");
        // A second Dispose must do nothing and not throw.
        link.Dispose();
        Assert.Throws<ObjectDisposedException>(() => link.Submit(NetTestKit.Aim(1f, 0f)));
        // Poll answers may still be queued, but a connection closed by Dispose is not reported as
        // lost or stopped.
        Assert.DoesNotContain(Drain(link), u => u.Kind is Kind.Lost or Kind.Stopped);
    }

    /// <summary>
    /// Takes what is queued now and does not wait. The result is complete only when the worker has
    /// ended, as it has after Dispose.
    /// </summary>
    static List<MatchWireLinkUpdate> Drain(MatchWireLink link)
    {
        var taken = new List<MatchWireLinkUpdate>();
        while (link.TryTake(out var update))
            taken.Add(update);
        return taken;
    }
}
