using Orbisdale.Match;
using Orbisdale.Net;
using Xunit.Abstractions;

namespace Orbisdale.Cluster.Tests;

public class ClusterFaultTests(KillableCluster cluster, ITestOutputHelper output) : IClassFixture<KillableCluster>
{
    [Fact]
    public async Task AMatchWhoseSiloIsKilledMidShotGoesOnFromStorageElsewhereAsIfNothingHappened()
    {
        using var twin = new Twin(cluster);
        var player = new RackPlayer(twin);
        await twin.Create(1);
        await twin.Join(2);
        Assert.Equal(1, cluster.Matches(1).Live);
        // Three shots in, the third still rolling.
        await player.Play([1, 2], shotLimit: 3);
        twin.Advance(20);
        Assert.Equal(MatchPhase.ShotInMotion, (await twin.Poll(2, 0, 0)).snapshot.Phase);

        var stored = ProcessStorage.Rows(twin.ClusterMatchId);
        var match = Assert.Single(stored, r => r.Key.StartsWith("match/", StringComparison.Ordinal));
        Assert.Contains("\"Commands\"", match.Value);
        output.WriteLine(match.Key + " = " + match.Value);

        var survivors = new[] { cluster.Matches(0), cluster.Matches(2) };
        long before = survivors.Sum(m => m.Reactivations);
        foreach (var m in survivors)
            m.Settled();
        await cluster.Cluster.KillSiloAsync(cluster.Cluster.Silos[1]);
        var poll = await twin.Send(2, new MatchWireRequest { type = "poll", matchId = twin.MatchId, token = twin.Tokens[0] },
            retryUnavailable: true);
        Assert.Equal("ok", poll.status);
        // The survivors saw the silo go: their matches check storage while the directory settles.
        var watched = System.Diagnostics.Stopwatch.StartNew();
        while (!survivors.All(m => m.Settling) && watched.Elapsed < TimeSpan.FromSeconds(20))
            await Task.Delay(50);
        Assert.True(survivors.All(m => m.Settling));
        Assert.Equal(before + 1, survivors.Sum(m => m.Reactivations));

        var last = await player.Play([0, 2]);
        Assert.Equal(MatchPhase.Finished, last.Phase);
    }

    /// <summary>A write storage turns away once is tried again on a new activation and taken; storage that stays away
    /// past the retry time is a "server_error", and the command is not kept.</summary>
    [Theory]
    [InlineData(1, "ok")]
    [InlineData(1000, "server_error")]
    public async Task ACommandStorageTurnsAwayIsTriedAgainAndNeverKeptUnwritten(int failingWrites, string expected)
    {
        var handler = cluster.Handler(0);
        handler.RetryFor = TimeSpan.FromSeconds(1);
        var created = await handler.HandleAsync(new MatchWireRequest { type = "create" }, null, default);
        Assert.Equal("ok", (await handler.HandleAsync(new MatchWireRequest { type = "join", joinCode = created.joinCode }, null, default)).status);
        var aim = new MatchWireRequest
        {
            type = "command", matchId = created.matchId, token = created.token, commandNumber = 1,
            command = new MatchCommand(MatchCommandKind.Aim, new System.Numerics.Vector2(0f, 1f), default, default, 0f, 0f),
        };
        long reactivations = cluster.Reactivations;

        ProcessStorage.FailingWrites = failingWrites;
        MatchWireResponse answer;
        try
        {
            answer = await handler.HandleAsync(aim, null, default);
        }
        finally
        {
            ProcessStorage.FailingWrites = 0;
        }
        Assert.Equal(expected, answer.status);
        if (expected == "ok")
            Assert.Equal(MatchCommandResult.Accepted, answer.commandResult);
        else
            // Orleans hands the storage's failure on wrapped in its own.
            Assert.Equal(MatchWireJson.Serialize(MatchWireServer.Fail("server_error", nameof(Orleans.Runtime.OrleansException))), MatchWireJson.Serialize(answer));

        // What the next activation rebuilt from storage: the aim only where its write was taken.
        var poll = await handler.HandleAsync(new MatchWireRequest { type = "poll", matchId = created.matchId, token = created.token }, null, default);
        Assert.Equal(("ok", expected == "ok" ? new System.Numerics.Vector2(0f, 1f) : new System.Numerics.Vector2(1f, 0f)),
            (poll.status, poll.snapshot.AimDirection));
        Assert.True(cluster.Reactivations > reactivations);
        var again = await handler.HandleAsync(aim, null, default);
        Assert.Equal(expected == "ok" ? MatchCommandResult.Duplicate : MatchCommandResult.Accepted, again.commandResult);
    }

    /// <summary>Two activations of one match for a moment (the directory settling after a silo died): while the cluster
    /// settles, the one still asked answers from what the other wrote; once settled it trusts its own memory.</summary>
    [Fact]
    public async Task WhileTheClusterSettlesAMatchAnswersFromWhatAnotherActivationWrote()
    {
        var handler = cluster.Handler(0);
        var created = await handler.HandleAsync(new MatchWireRequest { type = "create" }, null, default);
        Assert.Equal("ok", (await handler.HandleAsync(new MatchWireRequest { type = "join", joinCode = created.joinCode }, null, default)).status);
        MatchWireRequest Aim(long number, float x, float y) => new()
        {
            type = "command", matchId = created.matchId, token = created.token, commandNumber = number,
            command = new MatchCommand(MatchCommandKind.Aim, new System.Numerics.Vector2(x, y), default, default, 0f, 0f),
        };
        var poll = new MatchWireRequest { type = "poll", matchId = created.matchId, token = created.token };
        async Task<System.Numerics.Vector2> Aimed() => (await handler.HandleAsync(poll, null, default)).snapshot.AimDirection;

        Assert.Equal("ok", (await handler.HandleAsync(Aim(1, 0f, 1f), null, default)).status);
        var other = ProcessStorage.Raw("match/" + created.matchId[..8]);
        Assert.Equal("ok", (await handler.HandleAsync(Aim(2, 0f, -1f), null, default)).status);
        // The other activation wrote its own state: the aim of command 1, and no command 2.
        ProcessStorage.Overwrite("match/" + created.matchId[..8], other);

        var silos = Enumerable.Range(0, cluster.Cluster.Silos.Count).Select(cluster.Matches).ToList();
        silos.ForEach(m => m.Settled());
        Assert.Equal(new System.Numerics.Vector2(0f, -1f), await Aimed());

        silos.ForEach(m => m.MembershipChanged());
        Assert.Equal(new System.Numerics.Vector2(0f, 1f), await Aimed());
        // Command 2 is new to what is stored.
        Assert.Equal(MatchCommandResult.Accepted, (await handler.HandleAsync(Aim(2, 1f, 0f), null, default)).commandResult);
        Assert.Equal(new System.Numerics.Vector2(1f, 0f), await Aimed());
    }
}
