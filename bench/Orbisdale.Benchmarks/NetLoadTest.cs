using System.Diagnostics;
using System.Net;
using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Net;

namespace Orbisdale.Benchmarks;

/// <summary>
/// 64 running matches, 128 connections (both seats of each), every connection alternating a poll for new
/// events and an aim command as fast as the lockstep allows. Reports requests per second, latency percentiles
/// and the steps per second each match achieved while loaded.
/// </summary>
public static class NetLoadTest
{
    public sealed record Result(double RequestsPerSecond, double P50Ms, double P99Ms, double P999Ms, double MaxMs,
        double StepsPerSecondMin, double StepsPerSecondMean, double StepsPerSecondMax, long Requests, long Errors);

    /// <summary>The load against a server in this process: the memory figures then count server and clients together.</summary>
    public static Result Run(TimeSpan measured, TextWriter output)
    {
        // Every load client comes from 127.0.0.1: one address may hold all the connections and matches.
        using var server = new MatchWireServer(new MatchWireServerOptions
        {
            MaxConnectionsPerAddress = MatchWireServer.MaxConnections, MaxMatchesPerAddress = MatchWireServer.MaxMatches,
        });
        server.Start(IPAddress.Loopback, 0);
        var result = Run("127.0.0.1", server.Port, measured, output);
        output.WriteLine("Net load (server and clients in one process): " + ProcessMemory.Describe());
        return result;
    }

    /// <summary>The load against a server listening at <paramref name="address"/>:<paramref name="port"/>, which needs room for 64 new
    /// matches and 128 connections from this machine's address.</summary>
    public static Result Run(string address, int port, TimeSpan measured, TextWriter output, Action? loaded = null)
    {
        var clients = new List<MatchWireClient>();
        try
        {
            for (int m = 0; m < MatchWireServer.MaxMatches; m++)
            {
                var host = new MatchWireClient(address, port);
                clients.Add(host);
                var created = host.CreateMatch();
                if (created.status != "ok")
                    throw new InvalidOperationException($"create {m + 1} refused: {created.status} {created.message} (the load needs a server with room for 64 matches)");
                var guest = new MatchWireClient(address, port);
                clients.Add(guest);
                var joined = guest.JoinMatch(created.joinCode);
                if (joined.status != "ok")
                    throw new InvalidOperationException($"join {m + 1} refused: {joined.status} {joined.message}");
            }
            loaded?.Invoke();

            var warmUp = TimeSpan.FromSeconds(1);
            long start = Stopwatch.GetTimestamp() + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
            long end = start + (long)(measured.TotalSeconds * Stopwatch.Frequency);
            var workers = clients.Select(c => new Worker(c, start, end)).ToArray();
            var threads = workers.Select(w => new Thread(w.Loop) { IsBackground = true }).ToArray();
            foreach (var t in threads)
                t.Start();
            foreach (var t in threads)
                if (!t.Join(measured + warmUp + TimeSpan.FromSeconds(30)))
                    throw new TimeoutException("A load worker did not finish.");

            var latencies = workers.SelectMany(w => w.Latencies).ToArray();
            Array.Sort(latencies);
            double Percentile(double p) => latencies.Length == 0 ? double.NaN
                : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))] * 1000.0 / Stopwatch.Frequency;
            // Each match's rate, from the ticks its seat-0 connection saw at the two ends of the window.
            var rates = workers.Where(w => w.Client.Seat == 0 && w.LastTime > w.FirstTime)
                .Select(w => (w.LastTick - w.FirstTick) / ((w.LastTime - w.FirstTime) / (double)Stopwatch.Frequency))
                .ToArray();
            var result = new Result(
                latencies.Length / measured.TotalSeconds, Percentile(0.50), Percentile(0.99), Percentile(0.999),
                latencies.Length == 0 ? double.NaN : latencies[^1] * 1000.0 / Stopwatch.Frequency,
                rates.Min(), rates.Average(), rates.Max(), latencies.Length, workers.Sum(w => w.Errors));
            output.WriteLine(
                $"Net load: {clients.Count} connections, {clients.Count / 2} matches, {measured.TotalSeconds:0} s: " +
                $"{result.RequestsPerSecond:0} requests/s, p50 {result.P50Ms:0.000} ms, p99 {result.P99Ms:0.000} ms, " +
                $"p99.9 {result.P999Ms:0.000} ms, max {result.MaxMs:0.000} ms; runner steps/s per match " +
                $"min {result.StepsPerSecondMin:0.00}, mean {result.StepsPerSecondMean:0.00}, max {result.StepsPerSecondMax:0.00}; " +
                $"{result.Errors} errors");
            return result;
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    sealed class Worker(MatchWireClient client, long start, long end)
    {
        public MatchWireClient Client { get; } = client;
        public List<long> Latencies { get; } = new(1 << 16);
        public long Errors;
        public long FirstTick = -1, FirstTime, LastTick, LastTime;

        public void Loop()
        {
            long seen = 0;
            var aim = new MatchCommand(MatchCommandKind.Aim, Vector2.UnitX, default, default, 0f, 0f);
            bool poll = Client.Seat == 1; // the two seats of a match start out of phase
            while (true)
            {
                long before = Stopwatch.GetTimestamp();
                if (before >= end)
                    return;
                MatchWireResponse answer;
                try
                {
                    answer = poll ? Client.Poll(seen) : Client.Submit(aim with { Direction = seen % 2 == 0 ? Vector2.UnitX : -Vector2.UnitX });
                }
                catch (IOException)
                {
                    Errors++;
                    return;
                }
                long after = Stopwatch.GetTimestamp();
                if (answer.status is not ("ok" or "rejected"))
                    Errors++;
                seen = answer.snapshot.LastEvent;
                poll = !poll;
                if (before < start)
                    continue;
                Latencies.Add(after - before);
                if (FirstTick < 0)
                {
                    FirstTick = answer.snapshot.Tick;
                    FirstTime = after;
                }
                LastTick = answer.snapshot.Tick;
                LastTime = after;
            }
        }
    }
}
