using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Bot;

/// <summary>Hand-placed and seeded tables for the planner tests.</summary>
internal static class PlannerFixtures
{
    public static PoolSimulation Table(params (int Number, float X, float Y)[] balls)
    {
        var sim = new PoolSimulation();
        foreach (var (number, x, y) in balls)
            sim.Balls.Add(new PoolSimulation.Ball { Number = number, Position = new Vector2(x, y) });
        return sim;
    }

    /// <summary>Classic rules of a rack whose break is over (or not, with <paramref name="onBreak"/>).</summary>
    public static CompetitiveRules Rules(bool onBreak = false)
    {
        var rules = new CompetitiveRules();
        rules.Restart(0);
        if (!onBreak)
            rules.ApplySnapshot(new MatchSnapshot { Break = false, Player = 1, Winner = -1, Phase = MatchPhase.Aiming });
        return rules;
    }

    public static PoolSimulation.Ball Ball(this PoolSimulation sim, int number) => sim.Balls.Single(b => b.Number == number);

    /// <summary>
    /// A table of <paramref name="objectBalls"/> balls (numbers 1 upwards, the 8 among them) and the cue ball,
    /// each at a seeded random free spot.
    /// </summary>
    public static PoolSimulation Scattered(int seed, int objectBalls)
    {
        var random = new Random(seed);
        var sim = new PoolSimulation();
        sim.Balls.Add(new PoolSimulation.Ball { Number = 0, InPlay = false });
        for (int n = 1; n <= objectBalls; n++)
        {
            var ball = new PoolSimulation.Ball { Number = n == objectBalls && objectBalls < 8 ? 8 : n, InPlay = false };
            sim.Balls.Add(ball);
            ball.Position = FreeSpot(sim, random);
            ball.InPlay = true;
        }
        sim.Cue.Position = FreeSpot(sim, random);
        sim.Cue.InPlay = true;
        return sim;
    }

    static Vector2 FreeSpot(PoolSimulation sim, Random random)
    {
        for (int tries = 0; tries < 1000; tries++)
        {
            var spot = new Vector2((float)(random.NextDouble() * 2 - 1) * 1.0f, (float)(random.NextDouble() * 2 - 1) * 0.48f);
            // Clear of every ball, the cue ball included, and of the pocket mouths.
            bool clear = sim.IsFree(spot, false) && !sim.Balls.Any(b => b.InPlay && Vector2.DistanceSquared(b.Position, spot) < 0.0036f);
            if (clear && sim.Pockets.All(p => Vector2.DistanceSquared(p, spot) > 0.01f))
                return spot;
        }
        throw new InvalidOperationException("no free spot");
    }

    /// <summary>Every field of every ball, for before-and-after comparisons.</summary>
    public static string State(PoolSimulation sim) => string.Join(";", sim.Balls.Select(b =>
        $"{b.Number},{b.Position.X:R},{b.Position.Y:R},{b.Velocity.X:R},{b.Velocity.Y:R},{b.SideSpin:R},{b.TopSpin:R}," +
        $"{b.SpinDirection.X:R},{b.SpinDirection.Y:R},{b.Height:R},{b.VerticalVelocity:R},{b.InPlay}"))
        + $"|{sim.FirstContact},{sim.RailAfterContact},{sim.Pocketed.Count},{sim.Settled}";
}
