/*
 * Checks where the planner puts a cue ball in hand, in classic and rotation play, and how it plans
 * rotation shots. The placement tests fix the search order, the kitchen limit and the rule that a
 * search leaves the table as it found it. The rotation tests cover the conditions for a plan, the
 * speed taken from the cost, and the difference between Beginner, which takes the cheapest pocket,
 * and Regular, which looks at what the shot really drops.
 */
using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Physics;
using static Orbisdale.Core.Tests.Bot.PlannerFixtures;

namespace Orbisdale.Core.Tests.Bot;

public class PlacementAndRotationTests
{
    [Theory]
    // The centre first; with the centre taken, ring 1 from (-0.11, -0.11) with k running fastest.
    [InlineData(new float[0], 0f, 0f)]
    [InlineData(new[] { 0f, 0f }, -0.11f, -0.11f)]
    [InlineData(new[] { 0f, 0f, -0.11f, -0.11f }, -0.11f, 0f)]
    [InlineData(new[] { 0f, 0f, -0.11f, -0.11f, -0.11f, 0f }, -0.11f, 0.11f)]
    public void ClassicPlacementTakesTheFirstGoodSpotRingByRing(float[] taken, float x, float y)
    {
        // Ball 3 near the foot corner gives every spot nearby a pot well under 2.4.
        var sim = Table((0, -0.56f, 0f), (3, 0.9f, 0.3f));
        // The array holds x, y pairs, each becoming a blocking ball numbered from 4 up. Each row
        // blocks the spot the row before it expects, which pushes the search one step further.
        for (int i = 0; i < taken.Length; i += 2)
            sim.Balls.Add(new() { Number = 4 + i / 2, Position = new Vector2(taken[i], taken[i + 1]) });

        Assert.True(BotShotPlanner.TryPlaceCue(sim, Rules(), out var spot));

        Assert.Equal(new Vector2(x, y), spot);
    }

    [Fact]
    public void ClassicPlacementWithNothingToPlayFailsAndRestoresTheCueBall()
    {
        // On the break the lone 8 is not eligible.
        var sim = Table((0, 0.4f, 0.1f), (8, 0.5f, 0f));
        // The cue ball is taken off before the state is recorded, so a search that left it in play
        // or at a trial position would fail the comparison below.
        sim.Cue.InPlay = false;
        string before = State(sim);

        Assert.False(BotShotPlanner.TryPlaceCue(sim, Rules(onBreak: true), out var spot));

        Assert.Equal(Vector2.Zero, spot);
        Assert.Equal(before, State(sim));
    }

    [Theory]
    [InlineData(BotDifficulty.Beginner)]
    [InlineData(BotDifficulty.Regular)]
    public void KitchenPlacementStaysBehindTheHeadString(BotDifficulty level)
    {
        var sim = new PoolSimulation();
        sim.Rack(7);
        sim.Cue.InPlay = false;

        Assert.True(BotShotPlanner.TryPlaceRotationCue(sim, 1, true, level, out var inKitchen));
        // The same table without the kitchen limit gives a spot beyond -0.56, which shows that the
        // limit, not the layout, held the first answer back.
        Assert.True(BotShotPlanner.TryPlaceRotationCue(sim, 1, false, level, out var anywhere));

        Assert.True(inKitchen.X <= -0.56f, $"{inKitchen}");
        Assert.True(anywhere.X > -0.56f, $"{anywhere}");
        Assert.False(sim.Cue.InPlay);
    }

    [Fact]
    public void RotationNeedsTheTargetAndTheCueBallOnTheTable()
    {
        var sim = Table((0, 0f, 0f), (1, 0.5f, 0.2f), (2, -0.5f, 0.2f));
        Assert.True(BotShotPlanner.TryPlanRotation(sim, 1, BotDifficulty.Regular, out var plan));
        Assert.Equal(1, plan.Ball);

        // Three separate reasons to fail follow: a number that is not on the table, a target
        // already down, and a cue ball out of play.
        Assert.False(BotShotPlanner.TryPlanRotation(sim, 3, BotDifficulty.Beginner, out _));
        sim.Ball(1).InPlay = false;
        Assert.False(BotShotPlanner.TryPlanRotation(sim, 1, BotDifficulty.Beginner, out plan));
        Assert.Equal(default, plan);
        Assert.False(BotShotPlanner.TryPlaceRotationCue(sim, 1, false, BotDifficulty.Regular, out _));

        // The target is put back first, so that the missing cue ball is the sole cause of the last
        // failure.
        sim.Ball(1).InPlay = true;
        sim.Cue.InPlay = false;
        Assert.False(BotShotPlanner.TryPlanRotation(sim, 1, BotDifficulty.Strong, out _));
    }

    [Theory]
    [InlineData(0.1f, 1.2f)]
    [InlineData(2f, 2.4f)]
    [InlineData(4f, 3.2f)]
    [InlineData(20f, 3.2f)]
    public void RotationSpeedFollowsTheCostWithinBounds(float cost, float speed)
    {
        // The rows at 0.1 and 20 lie on the bounds 1.2 and 3.2; cost 4 already reaches the upper
        // one.
        Assert.Equal(speed, BotShotPlanner.RotationSpeed(cost), 5);
    }

    [Fact]
    public void BeginnerRotationPlanIsTheCheapestPocketAtItsSpeed()
    {
        // Ball 1 at (0, -0.3) above side pocket 1, cue ball at (0, 0.2): the straight shot.
        var sim = Table((0, 0f, 0.2f), (1, 0f, -0.3f), (2, -0.8f, 0.4f));

        Assert.True(BotShotPlanner.TryPlanRotation(sim, 1, BotDifficulty.Beginner, out var plan));

        Assert.Equal((1, 1), (plan.Ball, plan.Pocket));
        Assert.Equal(new Vector2(0f, -1f), plan.Direction);
        // 0.44285 of cue ball travel to the ghost point plus half of the 0.26 from ball to pocket.
        Assert.Equal(0.57285f, plan.Score, 4);
        // Unlike a classic Beginner plan, a rotation plan carries its speed at this level too.
        Assert.Equal(BotShotPlanner.RotationSpeed(plan.Score), plan.Strength);
    }

    [Fact]
    public void RegularRotationPrefersThePocketThatDropsTheTarget()
    {
        // On this seeded table the cheapest pocket (4) leaves ball 1 on the table; the corner shot into 0 drops it.
        var sim = Scattered(112, 3);
        Assert.True(BotShotPlanner.TryPlanRotation(sim, 1, BotDifficulty.Beginner, out var cheapest));
        Assert.True(BotShotPlanner.TryPlanRotation(sim, 1, BotDifficulty.Regular, out var played));

        Assert.Equal((4, 0), (cheapest.Pocket, played.Pocket));
        Assert.False(Drops(sim, cheapest, 1));
        Assert.True(Drops(sim, played, 1));
        // Regular accepts the dearer pocket, so its choice cannot come from the cost alone.
        Assert.True(cheapest.Score < played.Score);
    }

    /// <summary>
    /// Plays the plan on a copy, since the caller tries two plans from the same table. The loop
    /// ends when the balls settle or after 1100 steps of 0.01, that is 11 units of simulated time,
    /// and a ball counts as dropped if it was pocketed by then.
    /// </summary>
    static bool Drops(PoolSimulation sim, BotShotPlan plan, int ball)
    {
        var copy = sim.Copy();
        copy.Shoot(plan.Direction, plan.Strength, Vector2.Zero, 0f);
        for (int n = 0; n < 1100 && !copy.Settled; n++)
            copy.Step(0.01f);
        return copy.Pocketed.Any(p => p.Number == ball);
    }
}
