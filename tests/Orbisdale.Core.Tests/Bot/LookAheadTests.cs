/*
 * Checks the classic planner's look-ahead, which plays candidate shots out and picks by the value
 * of the outcome. Small hand-placed tables fix what each shot does, so Evaluate can be compared
 * with a sum worked out by hand. The other tests compare the level overload of TryPlan with the
 * geometric one, which has no level: when the two must agree, when a speed is added, and when both
 * must fail.
 */
using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Physics;
using static Orbisdale.Core.Tests.Bot.PlannerFixtures;

namespace Orbisdale.Core.Tests.Bot;

public class LookAheadTests
{
    /// <summary>
    /// The direction from the cue ball to ball 3 on PotTable, where both offsets are 0.2.
    /// </summary>
    static readonly Vector2 Diagonal = Vector2.Normalize(new Vector2(1f, 1f));

    // Ball 3 at (0.95, 0.39) struck from (0.75, 0.19) along the diagonal runs straight into foot corner pocket 5.
    static PoolSimulation PotTable(params (int Number, float X, float Y)[] extra) =>
        Table(new[] { (0, 0.75f, 0.19f), (3, 0.95f, 0.39f) }.Concat(extra).ToArray());

    // Deep in head corner pocket 0: drops in the first step of any shot, even one that moves it 0.031 first.
    const float JawX = -1.105f, JawY = -0.545f;

    /// <summary>
    /// The terms are kept apart to show what each outcome adds. A second ball down brings another
    /// 80 but not the 22 and 8 again. A wrong but eligible first ball costs 18, while the 8 first
    /// or no contact costs 250. Nothing down costs 24, and the 200 is absent where a rail is
    /// reached after contact or nothing is hit at all.
    /// </summary>
    public static TheoryData<string, float, float> Outcomes => new()
    {
        // name, strength, value added to 12 - 2 × score - 0.35 × strength
        { "pot", 1.45f, 80f + 22f + 8f },
        { "pot and another ball", 1.45f, 80f + 22f + 8f + 80f },
        { "pot and the 8 too early", 1.45f, 80f + 22f + 8f - 400f },
        { "scratch", 1.45f, -250f - 500f - 24f },
        { "eligible ball first", 0.5f, -18f - 24f - 200f },
        { "the 8 first", 0.5f, -250f - 24f - 200f },
        { "no contact", 0.3f, -250f - 24f },
        { "rail after contact, nothing down", 1f, -24f },
    };

    /// <summary>
    /// Every candidate has score 1 and strength 0; the speed under test goes to Evaluate
    /// separately. In "eligible ball first" and "the 8 first" the candidate names ball 3, but
    /// another ball stands in the way and is struck before it.
    /// </summary>
    static (PoolSimulation Table, BotShotPlan Candidate) Outcome(string name) => name switch
    {
        "pot" => (PotTable(), new BotShotPlan(3, 5, Diagonal, 1f, 0f)),
        "pot and another ball" => (PotTable((4, JawX, JawY)), new BotShotPlan(3, 5, Diagonal, 1f, 0f)),
        "pot and the 8 too early" => (PotTable((8, JawX, JawY)), new BotShotPlan(3, 5, Diagonal, 1f, 0f)),
        "scratch" => (Table((0, JawX, JawY), (3, 0.3f, 0.2f)), new BotShotPlan(3, 5, Diagonal, 1f, 0f)),
        "eligible ball first" => (Table((0, -0.3f, 0f), (4, -0.2f, 0f), (3, 0.3f, 0f)), new BotShotPlan(3, 2, Vector2.UnitX, 1f, 0f)),
        "the 8 first" => (Table((0, -0.3f, 0f), (8, -0.2f, 0f), (3, 0.3f, 0f)), new BotShotPlan(3, 2, Vector2.UnitX, 1f, 0f)),
        "no contact" => (Table((0, 0f, 0f), (3, 0.5f, 0f)), new BotShotPlan(3, 2, -Vector2.UnitX, 1f, 0f)),
        "rail after contact, nothing down" => (Table((0, 0.8f, 0f), (3, 0.9f, 0f)), new BotShotPlan(3, 2, Vector2.UnitX, 1f, 0f)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void LookAheadValueAddsUpTheOutcome(string name, float strength, float added)
    {
        var (table, candidate) = Outcome(name);

        float value = BotShotPlanner.Evaluate(table, Rules(), candidate, strength);

        // For "pot" this is 12 - 2 - 0.5075 + 110 = 119.4925.
        Assert.Equal(12f - 2f * candidate.Score - 0.35f * strength + added, value, 3);
    }

    [Theory]
    [InlineData(BotDifficulty.Beginner)]
    [InlineData(BotDifficulty.Regular)]
    [InlineData(BotDifficulty.Strong)]
    public void OnTheBreakEveryLevelTakesTheGeometricPlan(BotDifficulty level)
    {
        var sim = new PoolSimulation();
        sim.Rack(9);
        var rules = Rules(onBreak: true);
        Assert.True(BotShotPlanner.TryPlan(sim, rules, out var geometric));

        Assert.True(BotShotPlanner.TryPlan(sim, rules, level, out var plan));

        Assert.Equal(geometric, plan);
        // Zero leaves the speed open, and BotTurn.PlannedSpeed then fills in the break speed.
        Assert.Equal(0f, plan.Strength);
    }

    [Theory]
    [InlineData(BotDifficulty.Regular, new[] { 1.45f, 2.2f, 3.0f })]
    [InlineData(BotDifficulty.Strong, new[] { 1.05f, 1.45f, 1.9f, 2.45f, 3.1f })]
    public void HigherLevelsChooseTheSpeedOfTheBestOutcome(BotDifficulty level, float[] speeds)
    {
        var sim = PotTable((4, -0.6f, -0.3f));
        Assert.True(BotShotPlanner.TryPlan(sim, Rules(), out var geometric));
        Assert.True(BotShotPlanner.TryPlan(sim, Rules(), BotDifficulty.Beginner, out var beginner));
        // Beginner does no look-ahead in classic play, so its plan is the geometric one unchanged,
        // strength included.
        Assert.Equal(geometric, beginner);

        Assert.True(BotShotPlanner.TryPlan(sim, Rules(), level, out var plan));

        Assert.Equal((3, 5), (plan.Ball, plan.Pocket));
        // Only membership in the level's list of speeds is required, so the test does not say
        // which of them wins.
        Assert.Contains(plan.Strength, speeds);
        // The score stays the geometric cost; the look-ahead value that chose the speed is not
        // stored in the plan.
        Assert.Equal(geometric.Score, plan.Score);
    }

    [Theory]
    // Every shot drops the cue ball: all values are far below -100.
    [InlineData(JawX, JawY, 0.3f, 0.2f)]
    // Ball 3 hidden behind the 8: no pair has both paths clear, so nothing is played out.
    [InlineData(-0.5f, 0f, 0.5f, 0f)]
    public void WithoutAWorthwhileShotTheGeometricPlanComesBackWithoutSpeed(float cueX, float cueY, float ballX, float ballY)
    {
        // The 8 stands 0.06 in front of the second row's cue ball, on its line to ball 3. It
        // cannot be chosen itself while ball 3 is in play.
        var sim = Table((0, cueX, cueY), (3, ballX, ballY), (8, -0.44f, 0f));
        Assert.True(BotShotPlanner.TryPlan(sim, Rules(), out var geometric));

        foreach (var level in new[] { BotDifficulty.Regular, BotDifficulty.Strong })
        {
            Assert.True(BotShotPlanner.TryPlan(sim, Rules(), level, out var plan));
            Assert.Equal(geometric, plan);
            Assert.Equal(0f, plan.Strength);
        }
    }

    [Fact]
    public void LevelPlanFailsExactlyWhenTheGeometricOneFails()
    {
        // Only the 8 is left to hit and the break is not over: nothing is eligible.
        var sim = Table((0, 0f, 0f), (8, 0.5f, 0f));
        var rules = Rules(onBreak: true);
        Assert.False(BotShotPlanner.TryPlan(sim, rules, out _));
        // The levels only refine a geometric plan, so without one each of them has to return false
        // rather than make up a shot.
        foreach (var level in Enum.GetValues<BotDifficulty>())
            Assert.False(BotShotPlanner.TryPlan(sim, rules, level, out _));
    }
}
