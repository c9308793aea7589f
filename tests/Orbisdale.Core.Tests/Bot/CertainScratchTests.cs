using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Physics;
using static Orbisdale.Core.Tests.Bot.PlannerFixtures;

namespace Orbisdale.Core.Tests.Bot;

/// <summary>
/// Ball 2 frozen on the long rail just past the side pocket, the cue ball in hand in the kitchen: the placement
/// search puts it at (-0.6, 0.48), and from there every pocket line and the plain hit run the cue ball into side
/// pocket 4 on its way. Played by the look-ahead levels the turn came round to this spot hundreds of times,
/// until the match clocks ended the rack.
/// </summary>
public class CertainScratchTests
{
    // Grid spot (-5, 4) of the 0.12 placement grid.
    static readonly Vector2 Spot = new(-5 * 0.12f, 4 * 0.12f);

    static PoolSimulation CertainScratch()
    {
        var sim = Table((0, Spot.X, Spot.Y), (1, 0f, 0f), (2, 0.179f, 0.530f), (3, 0.988f, -0.150f),
            (4, 0.794f, -0.035f), (5, 0.406f, 0.339f), (6, 0.677f, 0.396f), (8, -0.273f, -0.314f));
        sim.Ball(1).InPlay = false;
        return sim;
    }

    static PoolSimulation PlayOut(PoolSimulation sim, Vector2 direction, float speed)
    {
        var copy = sim.Copy();
        copy.Shoot(direction, speed, Vector2.Zero, 0f);
        for (int n = 0; n < 1100 && !copy.Settled; n++)
            copy.Step(0.01f);
        return copy;
    }

    [Fact]
    public void FromTheKitchenSpotEveryPotAndThePlainHitScratch()
    {
        var sim = CertainScratch();
        sim.Cue.InPlay = false;
        Assert.True(BotShotPlanner.TryPlaceRotationCue(sim, 2, true, BotDifficulty.Beginner, out var spot));
        Assert.Equal(Spot, spot);
        sim.Cue.Position = spot;
        sim.Cue.InPlay = true;

        var ball = sim.Ball(2);
        for (int pocket = 0; pocket < 6; pocket++)
        {
            Assert.True(BotShotPlanner.TryScorePocket(sim, spot, ball, pocket, 8f, out var aim, out float cost, out _));
            Assert.False(PlayOut(sim, PoolSimulation.Normalize(aim), BotShotPlanner.RotationSpeed(cost)).Cue.InPlay);
        }
        Assert.False(PlayOut(sim, PoolSimulation.Normalize(ball.Position - spot), 1.8f).Cue.InPlay);
    }

    [Fact]
    public void TheBeginnerStillPlaysTheCheapestPocket()
    {
        var sim = CertainScratch();

        Assert.True(BotShotPlanner.TryPlanRotation(sim, 2, BotDifficulty.Beginner, out var plan));

        Assert.Equal(4, plan.Pocket);
        Assert.Equal(BotShotPlanner.RotationSpeed(plan.Score), plan.Strength);
        Assert.False(PlayOut(sim, plan.Direction, plan.Strength).Cue.InPlay);
    }

    [Theory]
    [InlineData(BotDifficulty.Regular)]
    [InlineData(BotDifficulty.Strong)]
    public void TheLookAheadLevelsKeepTheCueBallWithALegalHit(BotDifficulty level)
    {
        var sim = CertainScratch();
        string before = State(sim);

        Assert.True(BotShotPlanner.TryPlanRotation(sim, 2, level, out var plan));

        Assert.Equal(before, State(sim));
        Assert.Equal(2, plan.Ball);
        var after = PlayOut(sim, plan.Direction, plan.Strength);
        Assert.True(after.Cue.InPlay, $"{plan}");
        Assert.Equal(2, after.FirstContact);
        Assert.True(after.RailAfterContact || after.Pocketed.Count > 0, $"{plan}");
    }
}
