/*
 * Checks that a match hosted on a three-silo cluster behaves as it does on a single server, and
 * that its lifetime and the limits on creating matches hold. Some tests go through a Twin, which
 * sends the same request to both sides, compares the full JSON and moves both by the same steps.
 * The others call a silo's handler directly and move only the cluster's fake clock. Cluster, clock
 * and live matches carry over from one test to the next, so the tests compare counts with a value
 * read beforehand instead of expecting absolute numbers.
 */
using System.Net;
using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Net;
using Orleans;
using Orleans.Core.Internal;

namespace Orbisdale.Cluster.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. The differences in live matches and
/// reactivations rely on that, as does the clock, which a parallel test would move under this one.
/// </summary>
[Collection(SharedClusterCollection.Name)]
public class MatchGrainTests(SharedCluster cluster)
{
    static readonly int[] AllSilos = [0, 1, 2];
    static readonly string NotFound = MatchWireJson.Serialize(MatchWireServer.Fail("not_found", "Match not found"));

    /// <summary>
    /// Summed over the three silos because a match may be active on any of them, whichever one took
    /// the request.
    /// </summary>
    int TotalLive => Enumerable.Range(0, 3).Sum(i => cluster.Matches(i).Live);

    [Fact]
    public async Task ARackPlayedAcrossSilosAnswersAsTheSingleServerDoesThenGoesAMinuteAfterItEnds()
    {
        using var twin = new Twin(cluster);
        var player = new RackPlayer(twin);
        await twin.Create(0);
        await twin.Join(1);
        var last = await player.Play(AllSilos);
        Assert.Equal(MatchPhase.Finished, last.Phase);
        var final = (await twin.Poll(2, 0, 0)).snapshot;
        // The comparison binds tighter than the xor, so this reads Draw ^ (Winner >= 0): a
        // finished rack is either drawn or has a winner, not both and not neither.
        Assert.True(final.Draw ^ final.Winner >= 0);
        Assert.True(player.Shots > 1);
        // No ball may be lost or counted twice: the potted ones and those still on the table,
        // without ball 0, add up to the full set.
        Assert.Equal(MatchHost.ObjectBalls, final.Pots.Sum() + final.Balls.Count(b => b.Number != 0 && b.InPlay));

        // Removed 60 s after it finished, with its join code; not a step earlier.
        var handler = cluster.Handler(2);
        // Takes the cluster's id because the handler is called without the twin, which would
        // otherwise swap it. The token opens no seat, so the status shows whether the match
        // exists: unauthorized while it does, not_found once it is gone.
        var poll = new MatchWireRequest { type = "poll", matchId = twin.ClusterMatchId, token = "" };
        // Ticks stop when the match is over: the last one is the step it ended at.
        long toRemoval = final.Tick * 10 + 60_000 - twin.Steps * 10;
        // The clock is next moved by 10 ms less than this, which must still be a move forward.
        Assert.True(toRemoval > 10);
        cluster.Clock.Advance(TimeSpan.FromMilliseconds(toRemoval - 10));
        Assert.Equal("unauthorized", (await handler.HandleAsync(poll, null, default)).status);
        cluster.Clock.Advance(TimeSpan.FromMilliseconds(10));
        Assert.Equal(NotFound, MatchWireJson.Serialize(await handler.HandleAsync(poll, null, default)));
    }


    [Fact]
    public async Task AMatchRebuiltFromStorageAnswersAsIfItHadNeverStopped()
    {
        using var twin = new Twin(cluster);
        var player = new RackPlayer(twin);
        await twin.Create(1);
        await twin.Join(2);
        // Read as a baseline because the counter covers the whole shared cluster, including
        // matches of earlier tests.
        long reactivationsBefore = cluster.Reactivations;
        int deactivated = 0;
        await player.Play(AllSilos, shotLimit: 6, afterShot: async shot =>
        {
            // Mid-shot, balls rolling: the replay must land on the same step with the table in motion.
            if (shot % 2 == 0)
            {
                // Shots 2, 4 and 6 are interrupted after 30, 60 and 90 steps, so the replay has to
                // stop at different points of a shot. The player's next poll then wakes the match.
                twin.Advance(15 * shot);
                await Deactivate(twin.ClusterMatchId);
                deactivated++;
            }
        });
        // A gap of minutes after the last deactivation is caught up on the next request.
        twin.Advance(300);
        // Wakes the match, which the last shot may have left deactivated. Deactivate needs it
        // among the live ones, or the count could not drop by one.
        await twin.Poll(1, 0, 0);
        await Deactivate(twin.ClusterMatchId);
        deactivated++;
        twin.Advance(20_000);
        var poll = await twin.Poll(0, 1, 0);
        Assert.Equal("ok", poll.status);
        // One rebuild per deactivation: fewer would mean a match never really stopped, more that
        // it also stopped when not asked to.
        Assert.Equal(deactivated, cluster.Reactivations - reactivationsBefore);
    }

    /// <summary>
    /// Takes the cluster's id, not the twin's reference id, and expects the match to be live.
    /// DeactivateOnIdle only asks for the deactivation, so the live count is polled for up to 500 x
    /// 10 ms; the final check also fails if some other match came or went meanwhile.
    /// </summary>
    async Task Deactivate(string matchId)
    {
        int live = TotalLive;
        await cluster.Grains.GetGrain<IMatchGrain>(matchId).Cast<IGrainManagementExtension>().DeactivateOnIdle();
        for (int i = 0; i < 500 && TotalLive >= live; i++)
            await Task.Delay(10);
        Assert.Equal(live - 1, TotalLive);
    }

    [Fact]
    public async Task MinutesWithoutARequestAreSteppedOnTheNextOneExactly()
    {
        // The 45,000 steps are 450 s, long enough for several turn timeouts but short of the 600 s
        // after which an idle match is removed. The poll from event 0 makes the twin compare the
        // events of the whole gap, and the TurnResolved check proves that timeouts did occur in
        // it.
        using var twin = new Twin(cluster);
        var player = new RackPlayer(twin);
        await twin.Create(0);
        await twin.Join(0);
        await twin.Command(1, 0, 1, new MatchCommand(MatchCommandKind.Aim, new Vector2(0.6f, 0.8f), new Vector2(0.1f, 0f), default, 0f, 0f));
        // Turns time out every 60 s meanwhile, each one a pair of events.
        twin.Advance(45_000);
        var poll = await twin.Poll(2, 1, 0);
        Assert.Contains(poll.events, e => e.Kind == MatchEventKind.TurnResolved);
        twin.Advance(7);
        await twin.Send(1, new MatchWireRequest { type = "resume", matchId = twin.MatchId, token = twin.Tokens[1] });
    }

    /// <summary>
    /// Request name, whether seat 1 is taken first, and the expected status. Rows with two faults
    /// fix the order of the checks: an unknown type on an unknown match gives not_found, so the
    /// match is looked up before the type is judged, and only with a valid seat token does the type
    /// give bad_request. A name added here needs an arm in the test's switch, or the test throws.
    /// </summary>
    public static TheoryData<string, bool, string> Edges => new()
    {
        { "empty frame", false, "version" },
        { "old version", false, "version" },
        { "unknown type, no match id", false, "not_found" },
        { "unknown type, unknown match", false, "not_found" },
        { "poll, unknown match", false, "not_found" },
        { "poll, match id in capitals", false, "not_found" },
        { "poll, not an id", false, "not_found" },
        { "join, no code", false, "not_found" },
        { "join, unknown code", false, "not_found" },
        { "short token", true, "unauthorized" },
        { "wrong token", true, "unauthorized" },
        { "wrong token, seat free", false, "unauthorized" },
        { "unknown type, seat token", true, "bad_request" },
        { "second join", true, "full" },
        { "not this seat's turn", true, "rejected" },
        { "creator's poll, seat free", false, "ok" },
        { "resume, seat 1", true, "ok" },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public async Task RequestsAreCheckedInTheSingleServersOrder(string name, bool joined, string status)
    {
        using var twin = new Twin(cluster);
        var player = new RackPlayer(twin);
        await twin.Create(0);
        if (joined)
            await twin.Join(1);
        string wrong = new('7', 32);
        // Built after the create and join because the arms read the twin's ids and tokens. Those
        // are the reference side's and Send swaps them; strings the twin has not learned, such as
        // the capitalised cluster id, reach both sides unchanged.
        MatchWireRequest? request = name switch
        {
            "empty frame" => null,
            "old version" => new MatchWireRequest { version = 1, type = "poll", matchId = twin.MatchId, token = twin.Tokens[0] },
            "unknown type, no match id" => new MatchWireRequest { type = "hello" },
            "unknown type, unknown match" => new MatchWireRequest { type = "hello", matchId = wrong, token = twin.Tokens[0] },
            "poll, unknown match" => new MatchWireRequest { type = "poll", matchId = wrong, token = twin.Tokens[0] },
            "poll, match id in capitals" => new MatchWireRequest { type = "poll", matchId = twin.ClusterMatchId.ToUpperInvariant(), token = twin.Tokens[0] },
            "poll, not an id" => new MatchWireRequest { type = "poll", matchId = "../" + wrong, token = twin.Tokens[0] },
            "join, no code" => new MatchWireRequest { type = "join" },
            "join, unknown code" => new MatchWireRequest { type = "join", joinCode = wrong },
            "short token" => new MatchWireRequest { type = "poll", matchId = twin.MatchId, token = "1234" },
            "wrong token" or "wrong token, seat free" => new MatchWireRequest { type = "poll", matchId = twin.MatchId, token = wrong },
            "unknown type, seat token" => new MatchWireRequest { type = "hello", matchId = twin.MatchId, token = twin.Tokens[1] },
            "second join" => new MatchWireRequest { type = "join", joinCode = twin.JoinCode },
            "not this seat's turn" => new MatchWireRequest
            {
                type = "command", matchId = twin.MatchId, token = twin.Tokens[1], commandNumber = 1,
                command = new MatchCommand(MatchCommandKind.Aim, Vector2.UnitX, default, default, 0f, 0f),
            },
            "creator's poll, seat free" => new MatchWireRequest { type = "poll", matchId = twin.MatchId, token = twin.Tokens[0] },
            "resume, seat 1" => new MatchWireRequest { type = "resume", matchId = twin.MatchId, token = twin.Tokens[1] },
            _ => throw new ArgumentException(name),
        };
        twin.Advance(3);
        // Send already proves that both sides agree; the status makes sure they agree on the
        // intended answer.
        Assert.Equal(status, (await twin.Send(2, request)).status);
    }

    /// <summary>
    /// The limit is inclusive: at 599,990 ms, one step short, the match is still there, and at
    /// 600,000 ms it is gone. The deactivated rows check that time also counts while the match is
    /// not in memory.
    /// </summary>
    public static TheoryData<bool, bool, int, bool> Lifetimes => new()
    {
        // joined, deactivated meanwhile, milliseconds without a request, still there
        { false, false, 600_000 - 10, true },
        { false, false, 600_000, false },
        { false, true, 600_000, false },
        { true, false, 600_000 - 10, true },
        { true, false, 600_000, false },
        { true, true, 600_000, false },
    };

    [Theory]
    [MemberData(nameof(Lifetimes))]
    public async Task UnjoinedAndIdleMatchesGoAfterTenMinutesWithTheirJoinCodes(bool joined, bool deactivated, int silence, bool there)
    {
        var handler = cluster.Handler(1);
        var created = await handler.HandleAsync(new MatchWireRequest { type = "create" }, null, default);
        Assert.Equal("ok", created.status);
        if (joined)
            Assert.Equal("ok", (await handler.HandleAsync(new MatchWireRequest { type = "join", joinCode = created.joinCode }, null, default)).status);
        if (deactivated)
            await Deactivate(created.matchId);
        // Nothing moved the clock since the create, so the silence is the same length whether
        // counted from the create or from the join.
        cluster.Clock.Advance(TimeSpan.FromMilliseconds(silence));
        var poll = await handler.HandleAsync(new MatchWireRequest { type = "poll", matchId = created.matchId, token = created.token }, null, default);
        var join = await handler.HandleAsync(new MatchWireRequest { type = "join", joinCode = created.joinCode }, null, default);
        if (there)
        {
            Assert.Equal("ok", poll.status);
            // The join code still leads to the match: it takes the free seat, or finds both seats
            // taken if someone joined before.
            Assert.Equal(joined ? "full" : "ok", join.status);
        }
        else
        {
            Assert.Equal(NotFound, MatchWireJson.Serialize(poll));
            Assert.Equal(NotFound, MatchWireJson.Serialize(join));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task AMatchIsCreatedOnTheSiloThatTookTheCreate(int silo)
    {
        int before = cluster.Matches(silo).Live;
        var created = await cluster.Handler(silo).HandleAsync(new MatchWireRequest { type = "create" }, null, default);
        Assert.Equal("ok", created.status);
        Assert.Equal(before + 1, cluster.Matches(silo).Live);
    }

    [Fact]
    public async Task ASiloFullOfMatchesRefusesCreates()
    {
        // The limit is set from the present count so that exactly one more fits, whatever earlier
        // tests left: with 4 live it is 5, the first create fills it and the second is refused.
        // The option belongs to this handler alone.
        var handler = cluster.Handler(2, MatchWireServerOptions.Default with { MaxMatches = cluster.Matches(2).Live + 1 });
        var create = new MatchWireRequest { type = "create" };
        Assert.Equal("ok", (await handler.HandleAsync(create, null, default)).status);
        var refused = await handler.HandleAsync(create, null, default);
        Assert.Equal(MatchWireJson.Serialize(MatchWireServer.Fail("capacity", "Server is full")), MatchWireJson.Serialize(refused));
    }

    [Fact]
    public async Task AnAddressHasAsManyLiveMatchesAsItIsAllowedAndNoMore()
    {
        var handler = cluster.Handler(1, MatchWireServerOptions.Default with { MaxMatchesPerAddress = 2 });
        var address = IPAddress.Parse("192.0.2.7");
        var create = new MatchWireRequest { type = "create" };
        Assert.Equal("ok", (await handler.HandleAsync(create, address, default)).status);
        var second = await handler.HandleAsync(create, address.MapToIPv6(), default);
        Assert.Equal("ok", second.status);
        Assert.Equal("capacity", (await handler.HandleAsync(create, address, default)).status);
        Assert.Equal("ok", (await handler.HandleAsync(create, IPAddress.Parse("192.0.2.8"), default)).status);

        // The second one is joined and kept busy; the first, never joined, goes after ten minutes and frees a place.
        Assert.Equal("ok", (await handler.HandleAsync(new MatchWireRequest { type = "join", joinCode = second.joinCode }, null, default)).status);
        cluster.Clock.Advance(TimeSpan.FromMinutes(9));
        Assert.Equal("ok", (await handler.HandleAsync(new MatchWireRequest { type = "poll", matchId = second.matchId, token = second.token }, null, default)).status);
        // Ten minutes since the first match was created, but only one since the second was polled,
        // so just the first has expired and one place is free.
        cluster.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("ok", (await handler.HandleAsync(create, address, default)).status);
        Assert.Equal("capacity", (await handler.HandleAsync(create, address, default)).status);
        // The second match and the newest one; refused creates must not stay in the count.
        Assert.Equal(2, handler.CountedFor(address));
    }
}
