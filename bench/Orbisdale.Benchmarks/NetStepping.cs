using System.Diagnostics;
using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Net;

namespace Orbisdale.Benchmarks;

/// <summary>
/// <c>net-stepping [matches] [passes] [workers]</c>: one <see cref="MatchHost.StepAll"/> over many matches, half of them
/// rolling a break, on the calling thread alone and spread over the step workers; prints the pass times of each and
/// whether both ended on the same tables.
/// </summary>
public static class NetStepping
{
    public static int Run(string[] args)
    {
        int matches = args.Length > 0 ? int.Parse(args[0]) : 5000;
        int passes = args.Length > 1 ? int.Parse(args[1]) : 300;
        int workers = args.Length > 2 ? int.Parse(args[2]) : MatchHost.DefaultStepWorkers;
        Console.WriteLine($"{matches} matches, half rolling a break; {passes} passes; {Environment.ProcessorCount} processors");

        // A throwaway run first, so that every measured one steps optimised code.
        using (var warm = new MatchHost(0))
            Measure([warm], Math.Min(matches, 1000), passes);

        using var alone = new MatchHost(0);
        using var auto = new MatchHost(workers);
        using var spread = new MatchHost(workers) { SpreadAbove = TimeSpan.Zero, ShareOfWork = TimeSpan.Zero };
        var times = Measure([alone, auto, spread], matches, passes);
        string[] names = ["alone", $"as needed (pool {workers})", "always spread"];
        const int breakPasses = 50;
        Console.WriteLine("all passes:");
        for (int h = 0; h < names.Length; h++)
            Report(names[h], times[h]);
        Console.WriteLine($"the first {breakPasses} passes (the breaks' collisions):");
        for (int h = 0; h < names.Length; h++)
            Report(names[h], times[h][..breakPasses]);
        Console.WriteLine($"workers in use after the run: as needed {auto.WorkersInUse}, always spread {spread.WorkersInUse}");

        int differing = 0;
        for (int i = 0; i < matches; i++)
        {
            alone.TryGet(Id(i), out var a);
            spread.TryGet(Id(i), out var b);
            if (MatchWireJson.Serialize(new MatchWireResponse { snapshot = a.Snapshot() })
                != MatchWireJson.Serialize(new MatchWireResponse { snapshot = b.Snapshot() }))
                differing++;
        }
        Console.WriteLine(differing == 0 ? "tables identical" : $"{differing} tables differ");
        return differing == 0 ? 0 : 1;
    }

    static string Id(int i) => i.ToString("x32");

    /// <summary>The same matches on every host, stepped a pass at a time host after host, so all meet the same JIT and clock.</summary>
    static double[][] Measure(MatchHost[] hosts, int matches, int passes)
    {
        foreach (var host in hosts)
            for (int i = 0; i < matches; i++)
            {
                var session = host.Create(Id(i), 0);
                if (i % 2 == 0)
                {
                    float angle = MathF.PI + (i % 41 - 20) * 0.002f;
                    session.Apply(0, 1, new MatchCommand(MatchCommandKind.Shoot,
                        new Vector2(MathF.Cos(angle), MathF.Sin(angle)), default, default, 1f, 0f));
                }
            }
        var times = new double[hosts.Length][];
        for (int h = 0; h < hosts.Length; h++)
            times[h] = new double[passes];
        for (int pass = 0; pass < passes; pass++)
            for (int h = 0; h < hosts.Length; h++)
            {
                long start = Stopwatch.GetTimestamp();
                hosts[h].StepAll(null);
                times[h][pass] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        return times;
    }

    static void Report(string name, double[] times)
    {
        var sorted = times.Order().ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"  {name,-20} mean {times.Average(),7:F2} ms  p50 {P(0.5),7:F2}  p99 {P(0.99),7:F2}  max {sorted[^1],7:F2}"
            + $"  first {times[0],7:F2}  last {times[^1],7:F2}");
    }
}
