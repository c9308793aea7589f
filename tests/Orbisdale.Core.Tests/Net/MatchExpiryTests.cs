/*
 * Runs a live match server on a FakeTimeProvider and checks when it removes matches and how
 * matches count against the server-wide and per-address limits. Each test jumps the fake clock,
 * then waits in real time for the server to act on the new time. RecordingObserver and LogLines
 * collect what the server reports, to be compared with what the clients were answered.
 * PlayToTheEnd brings a match to its finished state, and Settle goes before each check that a
 * match is still there.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Orbisdale.Match;
using Orbisdale.Net;
using Orbisdale.Testing;

namespace Orbisdale.Core.Tests.Net;

public class MatchExpiryTests
{
    // The table runs many times faster than real time, so a rack played to its end takes seconds; lifetimes run on a fake clock.
    static readonly MatchWireServerTimings Fast = NetTestKit.Quick with { StepsPerSecond = 5000 };
    /// <summary>
    /// The margin around each lifetime: a match must still be there one second short of the end and
    /// be gone once that second is added.
    /// </summary>
    static readonly TimeSpan Second = TimeSpan.FromSeconds(1);

    /// <summary>Two requests that name no match: when the second is answered, the runner has made a whole pass since the first.</summary>
    static void Settle(MatchWireClient bystander)
    {
        // Without this wait, a check that the match is kept could pass only because the server had
        // not yet looked at the advanced clock. The polls name no match, so they cannot prolong
        // one.
        for (int i = 0; i < 2; i++)
            Assert.Equal("not_found", bystander.Send(new MatchWireRequest { type = "poll" }).status);
    }

    [Theory]
    [InlineData("unjoined")]
    [InlineData("idle")]
    [InlineData("finished")]
    public void AMatchIsRemovedAtTheEndOfItsLifetimeAndNamesNothingAfterwards(string reason)
    {
        var clock = new FakeTimeProvider();
        var observer = new RecordingObserver();
        var log = new LogLines();
        // With a single place, the answer to a create also shows whether the match still holds it:
        // capacity while it lives, ok after its removal.
        var options = NetTestKit.OneAddress with { MaxMatches = 1, Time = clock, Observer = observer };
        using var server = NetTestKit.StartServer(Fast, log, options);
        using var host = NetTestKit.Client(server);
        using var guest = NetTestKit.Client(server);
        using var bystander = NetTestKit.Client(server);
        var created = host.CreateMatch();
        Assert.Equal("ok", created.status);
        Assert.Equal("capacity", bystander.CreateMatch().status); // the one place is taken

        // The same word picks the case here and is the exact reason expected from the observer and
        // in the log line below.
        switch (reason)
        {
            case "unjoined":
                // The creator's polls do not keep a match nobody joined.
                clock.Advance(options.UnjoinedLifetime - Second);
                // Had this poll started the lifetime again, the one second added below would not
                // reach its end and the removal would never be seen.
                Assert.Equal("ok", host.Poll(0).status);
                Settle(bystander);
                Assert.Equal(1, server.MatchCount);
                clock.Advance(Second);
                break;
            case "idle":
                Assert.Equal("ok", guest.JoinMatch(created.joinCode).status);
                // A request of either seat starts the idle time again.
                clock.Advance(options.IdleLifetime - Second);
                Assert.Equal("ok", guest.Poll(0).status);
                // The two advances together pass one whole lifetime, so the match is there only
                // because of the guest's poll. Were the lifetime 60 s, the poll would come at 59
                // s, the check at 118 s and the removal at 119 s.
                clock.Advance(options.IdleLifetime - Second);
                Settle(bystander);
                Assert.Equal(1, server.MatchCount);
                clock.Advance(Second);
                break;
            default:
                Assert.Equal("ok", guest.JoinMatch(created.joinCode).status);
                // The fake clock stands still however long the rack takes to play, so the finished
                // lifetime is measured from a known instant.
                Assert.Equal(MatchPhase.Finished, PlayToTheEnd(host, guest).Phase);
                // Still there for the players to read the result, however they poll.
                clock.Advance(options.FinishedLifetime - Second);
                Assert.Equal(MatchPhase.Finished, host.Poll(0).snapshot.Phase);
                Settle(bystander);
                Assert.Equal(1, server.MatchCount);
                clock.Advance(Second);
                break;
        }

        // Watches the server's count instead of polling the match, because in the idle case a
        // seat's poll would start the lifetime again.
        Assert.True(NetTestKit.Eventually(() => server.MatchCount == 0), "the match was kept");
        Assert.Equal("not_found", host.Poll(0).status);
        // The id, token and join code all belonged to a real match, so not_found can only come
        // from its removal.
        Assert.Equal("not_found", bystander.Resume(created.matchId, created.token, 0).status);
        Assert.Equal("not_found", bystander.JoinMatch(created.joinCode).status);
        Assert.Equal([reason], observer.Removals);
        Assert.Equal(0, observer.Live);
        Assert.Contains((CoreLogLevel.Information, "Match " + created.matchId + " removed: " + reason), log.Snapshot());

        // Its place is free again.
        Assert.Equal("ok", bystander.CreateMatch().status);
        // Created counts successes over the server's whole run, so the create refused with
        // capacity at the start is not among the two.
        Assert.Equal((2, 1), (observer.Created, observer.Live));
    }

    [Fact]
    public void EachAddressCreatesAFewLiveMatchesAndARemovedOneGivesItsPlaceBack()
    {
        var clock = new FakeTimeProvider();
        var observer = new RecordingObserver();
        using var server = NetTestKit.StartServer(options: new MatchWireServerOptions
        {
            MaxMatches = 3, MaxMatchesPerAddress = 2, UnjoinedLifetime = TimeSpan.FromMinutes(1), Time = clock, Observer = observer,
        });
        // Separate loopback source addresses make one machine look like three clients to the
        // per-address limit.
        using var two = new RawConnection(server.Port, 5000, IPAddress.Parse("127.0.0.2"));
        using var three = new RawConnection(server.Port, 5000, IPAddress.Parse("127.0.0.3"));
        using var four = new RawConnection(server.Port, 5000, IPAddress.Parse("127.0.0.4"));
        const string create = "{\"type\":\"create\"}";

        var kept = two.Exchange(create);
        Assert.Equal("ok", kept.status);
        Assert.Equal("ok", two.Exchange(create).status);
        // The server holds two of its three matches here, so it is the limit of two per address
        // that refuses. The answer reads the same for either limit.
        var refused = two.Exchange(create);
        Assert.Equal(("capacity", "Server is full", -1, ""), (refused.status, refused.message, refused.seat, refused.matchId));
        Assert.Equal("ok", three.Exchange(create).status);
        Assert.Equal("capacity", four.Exchange(create).status); // the whole server's limit
        Assert.Equal(3, server.MatchCount);

        // Joined, the first stays; the two nobody joined go, and with them their addresses' places.
        Assert.Equal("ok", four.Exchange("{\"type\":\"join\",\"joinCode\":\"" + kept.joinCode + "\"}").status);
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(NetTestKit.Eventually(() => server.MatchCount == 1), "unjoined matches were kept");
        // The joined match still counts against .2, which created it, so one of its two places
        // came back: this create fits and the next is refused, though the server then holds two of
        // three.
        Assert.Equal("ok", two.Exchange(create).status);
        Assert.Equal("capacity", two.Exchange(create).status);
        Assert.Equal("ok", four.Exchange(create).status);

        // Five were created: two by .2, one by .3, then one more each by .2 and .4. Two were
        // removed, which leaves three.
        Assert.Equal((5, 3), (observer.Created, observer.Live));
        Assert.Equal(["unjoined", "unjoined"], observer.Removals);
        Assert.Equal("not_found", four.Exchange("{\"type\":\"dance\"}").status);
        // An unknown type is recorded as "other", not under the text the client sent. Waiting for
        // this last request keeps the counts below from being read too early.
        Assert.True(NetTestKit.Eventually(() => observer.Requests.Contains(("other", "not_found"))));
        var requests = observer.Requests;
        // Two refusals went to .2, one before and one after the removals, and one to .4 while the
        // server was full.
        Assert.Equal(3, requests.Count(r => r == ("create", "capacity")));
        Assert.Equal(5, requests.Count(r => r == ("create", "ok")));
        Assert.Contains(("join", "ok"), requests);
        Assert.True(observer.StepsTaken > 0);
    }

    /// <summary>Plays the rack out: straight shots at the easiest pocket, the cue placed behind a ball after fouls.</summary>
    static MatchSnapshot PlayToTheEnd(MatchWireClient host, MatchWireClient guest)
    {
        // Indexed by the snapshot's Player: 0 is the host, 1 the guest.
        var seats = new[] { host, guest };
        var snapshot = host.Poll(0).snapshot;
        // The bound keeps a stuck game from hanging the run. If it is reached, the unfinished
        // snapshot is returned and the caller's check of the phase fails.
        for (int round = 0; round < 20000 && snapshot.Phase != MatchPhase.Finished; round++)
        {
            var player = seats[snapshot.Player];
            if (snapshot.Phase == MatchPhase.BallInHand)
                Assert.Equal(MatchCommandResult.Accepted, RackThroughServerTests.PlaceForStraightShot(player, snapshot));
            else if (snapshot.Phase == MatchPhase.Aiming)
                Assert.Equal("ok", player.Submit(new MatchCommand(MatchCommandKind.Shoot, RackThroughServerTests.AimFor(snapshot),
                    default, default, snapshot.Break ? 1f : 0.45f, 0f)).status);
            else
                Thread.Sleep(1);
            // Polls through the seat that is not to play, so both connections are used. With
            // Player 0, 1 - 0 picks the guest.
            snapshot = seats[1 - snapshot.Player].Poll(snapshot.LastEvent).snapshot;
        }
        return snapshot;
    }
}
