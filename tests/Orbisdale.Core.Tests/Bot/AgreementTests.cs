/*
 * Runs seeded tables through BotShotPlanner and through ReferencePlanner and requires the same
 * answer from both. Each test builds a table with Scattered, asks the reference first, then
 * compares the planner's return value and its out result. Classic plans, rotation plans and
 * rotation cue placement are compared separately. The results are compared by plain equality with
 * no tolerance given, so a shortcut that changes a plan even slightly shows up here.
 */
using Orbisdale.Bot;
using Orbisdale.Physics;
using static Orbisdale.Core.Tests.Bot.PlannerFixtures;

namespace Orbisdale.Core.Tests.Bot;

/// <summary>
/// The planner stops hopeless look-ahead shots early, reuses one scratch table and plays the likeliest pockets
/// and spots first; none of that may change a plan. Seeded tables against the plain reference.
/// </summary>
public class AgreementTests
{
    public static TheoryData<int, int> Tables()
    {
        var data = new TheoryData<int, int>();
        foreach (int seed in new[] { 1, 2, 3, 4, 5, 6 })
            data.Add(seed, seed % 2 == 0 ? 9 : 5);
        // Few balls: the last ball and the 8's turn.
        data.Add(7, 2);
        // Scattered numbers the last ball 8 when fewer than eight object balls are asked for, so
        // this table holds just the 8 and the one before it balls 1 and 8.
        data.Add(8, 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void ClassicPlansMatchThePlainLookAhead(int seed, int balls)
    {
        var sim = Scattered(seed, balls);
        var rules = Rules();
        foreach (var level in new[] { BotDifficulty.Regular, BotDifficulty.Strong })
        {
            bool expected = ReferencePlanner.TryPlan(sim, rules, level, out var reference);
            Assert.Equal(expected, BotShotPlanner.TryPlan(sim, rules, level, out var plan));
            // Compared after a failed search too, so both must also leave the same out value when
            // they return false.
            Assert.Equal(reference, plan);
        }
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void RotationPlansMatchThePlainLookAhead(int seed, int balls)
    {
        var sim = Scattered(seed, balls);
        // Rotation plays the lowest number on the table; with seed 8 that is the 8 itself.
        int target = sim.Balls.Where(b => b.Number != 0).Min(b => b.Number);
        foreach (var level in Enum.GetValues<BotDifficulty>())
        {
            bool expected = ReferencePlanner.TryPlanRotation(sim, target, level, out var reference);
            Assert.Equal(expected, BotShotPlanner.TryPlanRotation(sim, target, level, out var plan));
            Assert.Equal(reference, plan);
        }
    }

    [Theory]
    [InlineData(11, 5, false, BotDifficulty.Regular)]
    [InlineData(12, 9, false, BotDifficulty.Regular)]
    [InlineData(13, 7, true, BotDifficulty.Regular)]
    [InlineData(14, 7, false, BotDifficulty.Beginner)]
    [InlineData(15, 9, true, BotDifficulty.Beginner)]
    public void RotationPlacementMatchesTheFullGridSearch(int seed, int balls, bool kitchen, BotDifficulty level)
    {
        var sim = Scattered(seed, balls);
        int target = sim.Balls.Where(b => b.Number != 0).Min(b => b.Number);

        bool expected = ReferencePlanner.TryPlaceRotationCue(sim, target, kitchen, level, out var reference);

        Assert.Equal(expected, BotShotPlanner.TryPlaceRotationCue(sim, target, kitchen, level, out var spot));
        Assert.Equal(reference, spot);
    }
}
