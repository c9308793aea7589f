/*
 * Times the trajectory preview inside a running headless game and the cue clearance solver on
 * three small hand-made tables. Setup starts the game through the same startup hooks as the
 * program, runs one frame so that the game object can be found, and aims a full-power break for
 * the preview. The solver cases don't use the game: they aim along +x with the cue ball in the
 * open, near a rail, or with a ball right behind it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orbisdale.Engine.Hosting;
using Orbisdale.Game;
using Orbisdale.Physics;

namespace Orbisdale.Benchmarks;

/// <summary>The aim aids the game recomputes every 0.08 s and on every control change.</summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    GameHost host = null!;
    OrbisdaleGame game = null!;
    string data = null!;
    PoolSimulation open = null!, nearRail = null!, blocked = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = Path.Combine(Path.GetTempPath(), "orbisdale-bench-" + Guid.NewGuid().ToString("N"));
        host = new GameHost(new HeadlessBackend(1280, 720), new GameHostOptions { PersistentDataPath = data, LogToFile = false, CommandLineArgs = new[] { "Orbisdale" } });
        global::Orbisdale.Program.InstallStartupHooks(host);
        host.RunFrame(1.0 / 60);
        game = host.Scene.FindObjectOfType<OrbisdaleGame>()!;
        game.SetAim(Vector2.UnitX); // the break: contact, then 150 steps of the spreading rack
        game.SetPower(1f);

        // Aiming along +x puts the stick on the -x side of the cue ball. At 0.7 it has a long free
        // run behind it, at -1.0 hardly any.
        open = Table(new Vector2(0.7f, 0f));
        nearRail = Table(new Vector2(-1.0f, 0f));
        // Ball 3 sits 0.0572 behind the cue ball, about one ball diameter, so the two almost touch
        // and the stick's level path is taken.
        blocked = Table(new Vector2(0f, 0f), (3, new Vector2(-0.0572f, 0f)));
    }

    /// <summary>
    /// Places the cue ball as number 0 and then the given balls; with none given it is alone on the
    /// table.
    /// </summary>
    static PoolSimulation Table(Vector2 cue, params (int n, Vector2 at)[] balls)
    {
        var sim = new PoolSimulation();
        sim.Balls.Add(new PoolSimulation.Ball { Number = 0, Position = cue });
        foreach (var (n, at) in balls)
            sim.Balls.Add(new PoolSimulation.Ball { Number = n, Position = at });
        return sim;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Benchmark(Description = "Trajectory preview, 7-ball break")]
    public void Preview() => game.RunTrajectoryPreview();

    [Benchmark(Description = "Clearance solve, open table")]
    public bool SolveOpen() => CueClearance.Solve(open, Vector2.UnitX, Vector2.Zero, 0f, out _);

    [Benchmark(Description = "Clearance solve, near the head rail")]
    public bool SolveNearRail() => CueClearance.Solve(nearRail, Vector2.UnitX, Vector2.Zero, 0f, out _);

    [Benchmark(Description = "Clearance solve, blocked (111 elevations)")]
    public bool SolveBlocked() => CueClearance.Solve(blocked, Vector2.UnitX, Vector2.Zero, 0f, out _);
}
