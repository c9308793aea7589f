using Orbisdale.Bot;
using Orbisdale.Physics;
using static Orbisdale.Core.Tests.Bot.PlannerFixtures;

namespace Orbisdale.Core.Tests.Bot;

public class DeterminismTests
{
    /// <summary>Every entry point at every level, as one comparable line.</summary>
    static string AllPlans(PoolSimulation sim)
    {
        var rules = Rules();
        var lines = new List<string>();
        foreach (var level in Enum.GetValues<BotDifficulty>())
        {
            lines.Add($"{BotShotPlanner.TryPlan(sim, rules, level, out var plan)} {plan}");
            lines.Add($"{BotShotPlanner.TryPlanRotation(sim, 1, level, out var rotation)} {rotation}");
        }
        lines.Add($"{BotShotPlanner.TryPlan(sim, rules, out var geometric)} {geometric}");
        lines.Add($"{BotShotPlanner.TryPlaceCue(sim, rules, out var spot)} {spot}");
        lines.Add($"{BotShotPlanner.TryPlaceRotationCue(sim, 1, true, BotDifficulty.Beginner, out var kitchen)} {kitchen}");
        lines.Add($"{BotShotPlanner.TryPlaceRotationCue(sim, 1, false, BotDifficulty.Regular, out var anywhere)} {anywhere}");
        return string.Join("\n", lines);
    }

    [Theory]
    [InlineData(21, 9)]
    [InlineData(22, 5)]
    public void SameTableSamePlansAndTheTableIsUntouched(int seed, int balls)
    {
        var sim = Scattered(seed, balls);
        // Leave shot facts on the table too: the planner must not clear them.
        sim.Shoot(new System.Numerics.Vector2(1f, 0.3f), 0.2f, default, 0f);
        sim.Step(0.01f);
        string before = State(sim);

        string first = AllPlans(sim);
        Assert.Equal(before, State(sim));

        // Another table in between must leave nothing behind in the reused scratch table.
        AllPlans(Scattered(seed + 100, 9));
        Assert.Equal(first, AllPlans(sim));
        Assert.Equal(first, AllPlans(sim.Copy()));
        Assert.Equal(before, State(sim));
    }

    [Fact]
    public void EqualScoresAreOrderedByBallThenPocket()
    {
        // Mirror images: balls 3 and 5 straight above and below the cue ball make equal pots into the side
        // pockets, so the look-ahead sees equal candidates and equal values; the lower ball number wins.
        var sim = Table((0, 0f, 0f), (5, 0f, 0.3f), (3, 0f, -0.3f));

        foreach (var level in new[] { BotDifficulty.Regular, BotDifficulty.Strong })
        {
            Assert.True(BotShotPlanner.TryPlan(sim, Rules(), level, out var plan));
            Assert.Equal((3, 1), (plan.Ball, plan.Pocket));
        }
    }
}
