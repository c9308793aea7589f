/*
 * Times the shot planner and the cue-ball placement search on fixed tables. Setup runs once for
 * each ObjectBalls value: it racks, plays one break through the rules, lets the balls settle and
 * picks the lowest ball left as the Rotation target. The planner benchmarks then share that table,
 * rules and target through small helpers, while the scratch case has a table of its own and the
 * tournament racks take only constants. As the table isn't rebuilt between calls, a planner call
 * has to leave it as it found it for the timings to compare.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orbisdale.Bot;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Benchmarks;

/// <summary>
/// Planner decisions on a table just after the break: Classic at each level and the cue placement,
/// Rotation plan and placement search; a Rotation plan where every pot scratches; one whole tournament rack.
/// </summary>
[MemoryDiagnoser]
public class BotBenchmarks
{
    PoolSimulation table = null!;
    CompetitiveRules rules = null!;
    int target;

    [Params(7, 9)]
    public int ObjectBalls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        table = new PoolSimulation();
        table.Rack(ObjectBalls);
        rules = new CompetitiveRules();
        rules.Restart(0);
        // BeginShot has to come before the shot and Resolve after the balls settle, so that the
        // rules handed to the planner stand as they would after a played break.
        rules.BeginShot(table);
        table.Shoot(new Vector2(1f, 0.01f), 3.8f, Vector2.Zero, 0f);
        // At most 5000 steps of 0.01, so 50 units of simulated time; the cap ends the setup even
        // if the table never reports itself settled.
        for (int i = 0; i < 5000 && !table.Settled; i++)
            table.Step(0.01f);
        rules.Resolve(table);
        // A break that loses the cue ball would leave the planner nothing to shoot with, so the
        // ball goes back at a fixed spot.
        if (!table.Cue.InPlay)
        {
            table.Cue.Position = new Vector2(-0.56f, 0f);
            table.Cue.InPlay = true;
        }
        // Needs at least one object ball left, as Min throws on an empty sequence. With 3, 5 and 7
        // left the target is 3.
        target = table.Balls.Where(b => b.Number != 0 && b.InPlay).Min(b => b.Number);
        Console.WriteLine($"// {ObjectBalls}-ball table after the break: {table.Balls.Count(b => b.Number != 0 && b.InPlay)} object balls left, target {target}");
    }

    [Benchmark(Description = "Classic TryPlan, Beginner")]
    public BotShotPlan ClassicBeginner() => Plan(BotDifficulty.Beginner);

    [Benchmark(Description = "Classic TryPlan, Regular")]
    public BotShotPlan ClassicRegular() => Plan(BotDifficulty.Regular);

    [Benchmark(Description = "Classic TryPlan, Strong")]
    public BotShotPlan ClassicStrong() => Plan(BotDifficulty.Strong);

    [Benchmark(Description = "Classic TryPlaceCue")]
    public Vector2 PlaceCue()
    {
        // The bool result is dropped; returning the spot keeps the JIT from discarding the work.
        BotShotPlanner.TryPlaceCue(table, rules, out var spot);
        return spot;
    }

    [Benchmark(Description = "TryPlanRotation, Regular")]
    public BotShotPlan RotationRegular()
    {
        BotShotPlanner.TryPlanRotation(table, target, BotDifficulty.Regular, out var plan);
        return plan;
    }

    [Benchmark(Description = "TryPlaceRotationCue, Beginner")]
    public Vector2 RotationPlaceBeginner() => PlaceRotation(BotDifficulty.Beginner);

    [Benchmark(Description = "TryPlaceRotationCue, Regular")]
    public Vector2 RotationPlaceRegular() => PlaceRotation(BotDifficulty.Regular);

    // Ball 2 frozen on the long rail past side pocket 4, the cue ball on the kitchen spot (-0.6, 0.48): every pot
    // and the plain hit lose the cue ball, so the look-ahead also plays the softer lines and the kicks.
    static PoolSimulation CertainScratch()
    {
        var sim = new PoolSimulation();
        foreach (var (n, x, y) in new[] { (0, -5 * 0.12f, 4 * 0.12f), (2, 0.179f, 0.530f), (3, 0.988f, -0.150f),
                     (4, 0.794f, -0.035f), (5, 0.406f, 0.339f), (6, 0.677f, 0.396f), (8, -0.273f, -0.314f) })
            sim.Balls.Add(new PoolSimulation.Ball { Number = n, Position = new Vector2(x, y) });
        return sim;
    }

    /// <summary>
    /// Built by the field initializer, so it doesn't depend on Setup and is the same table for both
    /// ObjectBalls values.
    /// </summary>
    readonly PoolSimulation certainScratch = CertainScratch();

    [Benchmark(Description = "TryPlanRotation, Regular, every pot scratches")]
    public BotShotPlan RotationCertainScratch()
    {
        BotShotPlanner.TryPlanRotation(certainScratch, 2, BotDifficulty.Regular, out var plan);
        return plan;
    }

    [Benchmark(Description = "Tournament rack, Rotation, Regular v Strong")]
    public int TournamentRotationRack() => Orbisdale.Tools.TournamentRack.Play(true, BotDifficulty.Regular, BotDifficulty.Strong, 0, 17).Shots;

    [Benchmark(Description = "Tournament rack, Classic, Regular v Strong")]
    public int TournamentClassicRack() => Orbisdale.Tools.TournamentRack.Play(false, BotDifficulty.Regular, BotDifficulty.Strong, 0, 17).Shots;

    BotShotPlan Plan(BotDifficulty level)
    {
        BotShotPlanner.TryPlan(table, rules, level, out var plan);
        return plan;
    }

    Vector2 PlaceRotation(BotDifficulty level)
    {
        BotShotPlanner.TryPlaceRotationCue(table, target, false, level, out var spot);
        return spot;
    }
}
