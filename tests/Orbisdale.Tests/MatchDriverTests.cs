/*
 * Plays racks through a GameHarness in two ways, a lone pot on the table the game drives itself
 * and a five-ball session, then counts what reached the feed and the tallies. Both tests judge a
 * pot by PocketRows, where a pot reported twice gives 2 and a lost one gives 0. Both also run 120
 * more frames after the finish before reading sets and racks, so a late second tally would show.
 */
using System.Numerics;
using Orbisdale.Game;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Tests;

/// <summary>Whatever drives the match, a pot shows in the feed once and a decided rack is counted once.</summary>
public class MatchDriverTests
{
    static readonly Vector2 FootCorner = new(1.12f, 0.56f);

    /// <summary>
    /// Counts rows instead of looking for one, so a doubled pot fails the callers' check for
    /// exactly 1.
    /// </summary>
    static int PocketRows(OrbisdaleGame game, int ball)
    {
        int rows = 0;
        for (int i = 0; i < game.UiFeedCount; i++)
        {
            var entry = game.UiFeedEntry(i);
            if (entry.Ball == ball && entry.Detail.Contains("ЛУЗА", StringComparison.Ordinal))
                rows++;
        }
        return rows;
    }

    [Fact]
    public void On_the_controllers_own_table_the_last_pot_reaches_the_feed_and_the_tally_once()
    {
        using var h = new GameHarness();
        var game = h.Game;
        Assert.False(game.UiLocalMatch);
        Assert.Equal(0, game.Rules.Player); // the human breaks the first rack
        h.HumanShot(new Vector2(1f, 0f), 1f);
        Assert.Equal(0, game.Rules.Player);

        // one ball left, straight at the foot corner
        var cue = game.Simulation.Cue;
        cue.Position = new Vector2(-0.56f, 0f);
        // The way to the corner is (1.68, 0.56), about 1.77 long, so the 3 lands near (-0.13,
        // 0.14), a quarter of the way along the cue ball's own line.
        var line = PoolSimulation.Normalize(FootCorner - cue.Position);
        foreach (var b in game.Simulation.Balls.Where(b => b.Number != 0))
        {
            b.InPlay = b.Number == 3;
            b.Velocity = Vector2.Zero;
            if (b.Number == 3)
                b.Position = cue.Position + line * 0.45f;
        }
        h.HumanShot(line, 0.5f);

        Assert.True(game.UiFinished);
        Assert.Equal(1, PocketRows(game, 3));
        h.Frames(120);
        Assert.Equal(1, game.UiSets(0));
        Assert.Equal(0, game.UiSets(1));
        Assert.Equal(1, game.RacksPlayed);
    }

    [Fact]
    public void In_a_session_every_pot_reaches_the_feed_once_and_the_decided_rack_is_tallied_once()
    {
        using var h = new GameHarness();
        var game = h.Game;
        var first = game.UiProfiles!.Create("Аня").Id;
        var second = game.UiProfiles!.Create("Борис").Id;
        game.UiSetLocalBallCount(5);
        game.UiStartLocalMatch(first, second);
        game.UiAcceptOpening();
        var session = game.Session!;
        var events = new List<MatchEvent>();
        int checkedPots = 0;

        for (int shot = 0; shot < 120 && !game.UiFinished; shot++)
        {
            // Reads the whole history to find the last number before this turn, so the loop below
            // sees just the turn's own events.
            session.EventsSince(0, events);
            long seen = events.Count == 0 ? 0 : events[^1].Number;
            LocalMatchTests.StrikePlannedTurn(h);
            // frame by frame: each ball the session reports dropped is in the feed once, as it drops
            for (int frame = 0; frame < 6000 && game.UiMoving; frame++)
            {
                h.Frames(1);
                Assert.True(session.EventsSince(seen, events));
                foreach (var e in events)
                {
                    seen = e.Number;
                    if (e.Kind != MatchEventKind.BallPocketed)
                        continue;
                    Assert.Equal(1, PocketRows(game, e.Ball));
                    checkedPots++;
                }
            }
            Assert.False(game.UiMoving);
        }

        Assert.True(game.UiFinished);
        Assert.True(checkedPots > 0, "some shot potted a ball");
        h.Frames(120);
        // A sum of 1 together with 1 for the winner leaves the loser at 0.
        Assert.Equal(1, game.UiSets(0) + game.UiSets(1));
        Assert.Equal(1, game.UiSets(game.Rules.Winner));
        Assert.Equal(1, game.RacksPlayed);
    }
}
