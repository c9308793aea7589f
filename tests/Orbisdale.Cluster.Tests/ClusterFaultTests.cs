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
        await cluster.Cluster.KillSiloAsync(cluster.Cluster.Silos[1]);
        var poll = await twin.Send(2, new MatchWireRequest { type = "poll", matchId = twin.MatchId, token = twin.Tokens[0] },
            retryUnavailable: true);
        Assert.Equal("ok", poll.status);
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
}
