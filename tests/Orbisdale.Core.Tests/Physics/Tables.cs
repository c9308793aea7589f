/*
 * Builds small pool tables for the physics tests, finds balls in them by number and steps them
 * until they settle, so a test states only its balls and its checks.
 */
using System.Numerics;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Physics;

/// <summary>Small hand-placed tables for physics fixtures.</summary>
static class Tables
{
    public static PoolSimulation With(params (int Number, float X, float Y)[] balls)
    {
        var sim = new PoolSimulation();
        foreach (var (number, x, y) in balls)
            sim.Balls.Add(new PoolSimulation.Ball { Number = number, Position = new Vector2(x, y) });
        return sim;
    }

    /// <summary>
    /// Single throws when the number is missing or appears twice, so a wrong setup fails here.
    /// </summary>
    public static PoolSimulation.Ball Ball(this PoolSimulation sim, int number) =>
        sim.Balls.Single(b => b.Number == number);

    /// <summary>Steps until the table settles; fails past the bound.</summary>
    public static int RunToRest(this PoolSimulation sim, int maxSteps = 5000, Action<PoolSimulation>? eachStep = null)
    {
        for (int i = 1; i <= maxSteps; i++)
        {
            sim.Step(0.01f);
            // Runs before the settled check, so the callback also sees the final state.
            eachStep?.Invoke(sim);
            if (sim.Settled)
                return i;
        }
        throw new Xunit.Sdk.XunitException($"table still moving after {maxSteps} steps");
    }

    public static float Speed(this PoolSimulation.Ball b) => b.Velocity.Length();
}
