/*
 * Times the pool simulation from two recorded states of one shared table. Setup plays the break
 * twice, first to capture the balls in motion and then to count the steps until they settle. Each
 * benchmark first calls Restore, so every invocation starts from the same ball states.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orbisdale.Physics;

namespace Orbisdale.Benchmarks;

/// <summary>One step of a 9-ball table in full motion, and a whole break from the stroke until the table settles.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    /// <summary>
    /// BenchmarkDotNet divides the time of an invocation by this number, so the result is per step.
    /// </summary>
    const int StepsPerInvoke = 100;

    PoolSimulation table = null!;
    PoolSimulation.Ball[] inMotion = null!;
    PoolSimulation.Ball[] racked = null!;

    [GlobalSetup]
    public void Setup()
    {
        table = new PoolSimulation();
        table.Rack(9);
        // Clones, because stepping changes the table's own balls.
        racked = table.Balls.Select(b => b.Clone()).ToArray();

        // Step the break until the cue ball has opened the pack: every ball rolls from here.
        table.Shoot(new Vector2(1f, 0.01f), PoolSimulation.ShotSpeed(1f), Vector2.Zero, 0f);
        int steps = 0;
        // The squared limit 0.01 is a speed of 0.1, and one ball may be slower: of 10 balls, 9
        // must exceed it.
        while (table.Balls.Count(b => b.Velocity.LengthSquared() > 0.01f) < table.Balls.Count - 1)
        {
            table.Step(0.01f);
            steps++;
        }
        inMotion = table.Balls.Select(b => b.Clone()).ToArray();

        Restore(racked);
        table.Shoot(new Vector2(1f, 0.01f), PoolSimulation.ShotSpeed(1f), Vector2.Zero, 0f);
        int breakSteps = 0;
        while (!table.Settled)
        {
            table.Step(0.01f);
            breakSteps++;
        }
        Console.WriteLine($"// full motion from step {steps}; the break settles after {breakSteps} steps, {table.Pocketed.Count} balls pocketed");
    }

    /// <summary>
    /// Copies into the table's existing ball objects, matched by index.
    /// </summary>
    void Restore(PoolSimulation.Ball[] from)
    {
        for (int i = 0; i < from.Length; i++)
            table.Balls[i].CopyFrom(from[i]);
    }

    [Benchmark(OperationsPerInvoke = StepsPerInvoke, Description = "Step, 9-ball table in full motion")]
    public void StepInFullMotion()
    {
        Restore(inMotion);
        for (int i = 0; i < StepsPerInvoke; i++)
            table.Step(0.01f);
    }

    [Benchmark(Description = "9-ball break, Shoot to Settled")]
    public int WholeBreak()
    {
        Restore(racked);
        table.Shoot(new Vector2(1f, 0.01f), PoolSimulation.ShotSpeed(1f), Vector2.Zero, 0f);
        int steps = 0;
        // The cap ends the loop even if the table never settles.
        while (!table.Settled && steps < 5000)
        {
            table.Step(0.01f);
            steps++;
        }
        return steps;
    }
}
