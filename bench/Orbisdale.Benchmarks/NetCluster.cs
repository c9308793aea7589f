/*
 * Compares one server process with a three-silo cluster under the same match load, then times how
 * fast the cluster recovers from losing a silo. Run starts PostgreSQL and the servers, calls
 * Measure for the single server and then for the silos, and prints both results. Measure enters
 * two seats per match and gives each seat a thread running Seat.Loop, whose requests pass through
 * Exchange for timing and counting. Seat threads keep their own tallies, which Measure gathers;
 * KilledAt and AnsweredAfterKill carry the failover signals between threads while the load is
 * running. The exit code is 0 for a clean run, 2 for bad arguments and 1 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Orbisdale.ClusterRuns;
using Orbisdale.Match;
using Orbisdale.Net;

namespace Orbisdale.Benchmarks;

/// <summary>
/// <c>net-cluster [SECONDS] [MATCHES]</c> (30, 64): a single server process and a cluster of three silo processes on a
/// private PostgreSQL, each loaded with the same matches (both seats polling every 0.25 s and playing their turns) for
/// SECONDS, the cluster through all its gateways; then one silo is killed under the load and the time from the kill to
/// each of its matches' first answer is measured. Prints both side by side, every line beginning "Net cluster:".
/// </summary>
public static class NetCluster
{
    const string Usage = "usage: net-cluster [SECONDS=30] [MATCHES=64]  (needs PostgreSQL's server programs, see ORBISDALE_PG_BIN)";
    const int Silos = 3;
    /// <summary>
    /// An index into the silo list, so it must stay below Silos. Measure compares the same number
    /// with Seat.CreatedOn.
    /// </summary>
    const int Victim = 1;
    /// <summary>
    /// With 64 matches, 128 seats polling four times a second make about 512 polls a second, plus
    /// the turns they play.
    /// </summary>
    static readonly TimeSpan Period = TimeSpan.FromMilliseconds(250);
    /// <summary>
    /// Requests begun during this time are sent but not counted.
    /// </summary>
    static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    /// <summary>
    /// A match of the killed silo that has not answered within this time counts as lost.
    /// </summary>
    static readonly TimeSpan FailoverLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// PerSilo and CreatedOn are ready-made texts with one number per server, in server order. The
    /// latencies are NaN when nothing was answered in the measured window.
    /// </summary>
    sealed record Figures(string Name, int Matches, double Seconds, double RequestsPerSecond, double P50Ms, double P99Ms, double MaxMs,
        long Errors, int Shots, int Finished, string PerSilo, string CreatedOn);

    public static int Run(string[] args)
    {
        double seconds;
        int matches;
        try
        {
            seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 30;
            matches = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64;
        }
        catch (FormatException)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Each match costs two threads and two seats here, so the cap of 1000 means at most 2000
        // of each.
        if (seconds <= 0 || matches <= 0 || matches > 1000)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string dll = Path.Combine(AppContext.BaseDirectory, "Orbisdale.dll");
        string temp = Directory.CreateTempSubdirectory("orbisdale-net-cluster-").FullName;
        var processes = new List<SiloProcess>();
        LocalPostgres? pg = null;
        var total = Stopwatch.StartNew();
        try
        {
            // Leaves room above the load, so that the servers' own limits do not refuse it: 64
            // matches and 128 seats get limits of 192 matches and 320 connections. The cluster
            // needs spare room too, as the remaining silos take over the killed one's matches.
            var limits = new Dictionary<string, string>
            {
                ["ORBISDALE_MAX_MATCHES"] = (2 * matches + 64).ToString(CultureInfo.InvariantCulture),
                ["ORBISDALE_MAX_CONNECTIONS"] = (4 * matches + 64).ToString(CultureInfo.InvariantCulture),
                // Every load connection comes from 127.0.0.1.
                ["ORBISDALE_MAX_PER_ADDRESS"] = (4 * matches + 64).ToString(CultureInfo.InvariantCulture),
                ["ORBISDALE_MAX_MATCHES_PER_ADDRESS"] = (2 * matches + 64).ToString(CultureInfo.InvariantCulture),
            };
            var started = Stopwatch.StartNew();
            pg = LocalPostgres.Start(temp, ClusterFiles.SchemaFolder());
            double pgSeconds = started.Elapsed.TotalSeconds;
            // Runs outside the cluster and gets no database connection.
            var single = SiloProcess.Start(dll, "single", Path.Combine(temp, "single"), cluster: false, null, limits);
            processes.Add(single);
            // ToList starts the silos once, here. Left lazy, the sequence would start new
            // processes each time it was enumerated.
            var silos = Enumerable.Range(0, Silos)
                .Select(i => SiloProcess.Start(dll, "silo " + i, Path.Combine(temp, "silo" + i), cluster: true, pg.ConnectionString, limits))
                .ToList();
            processes.AddRange(silos);
            // Nothing is loaded until all the servers answer. They then stay up through both
            // measurements, so the side not being measured idles beside the other.
            SiloProcess.WaitAnswering(processes, StartLimit);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Net cluster: PostgreSQL ready in {pgSeconds:0.0} s; the single server and {Silos} silos answering {started.Elapsed.TotalSeconds:0.0} s after the start"));

            var one = Measure("single server", [single], matches, seconds, kill: null).Figures;
            var three = Measure(Silos + " silos", silos, matches, seconds, kill: Victim);
            Print(one, three.Figures, seconds);
            // Measure returns these times in ascending order, so the first, middle and last are
            // the minimum, median and maximum. An even count takes the upper middle value: 22
            // times read index 11.
            var f = three.Failover;
            Console.WriteLine(f.Count == 0
                ? "Net cluster: failover: no match lived on the killed silo"
                : string.Create(CultureInfo.InvariantCulture,
                    $"Net cluster: failover: silo {Victim} killed (SIGKILL) under load; its {f.Count} matches answered again after min {f[0]:0.00} s, " +
                    $"median {f[f.Count / 2]:0.00} s, max {f[^1]:0.00} s{(three.Lost > 0 ? $"; {three.Lost} never within {FailoverLimit.TotalSeconds:0} s" : "")}; " +
                    $"{three.FailoverErrors} failed exchanges meanwhile; the other silos rebuilt {F(three.Rebuilt, "0")} matches from storage"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Net cluster: whole run {total.Elapsed.TotalSeconds:0} s"));
            // Failed exchanges after the kill are expected and do not spoil the exit code; errors
            // in the measured window and lost matches do.
            return one.Errors == 0 && three.Figures.Errors == 0 && three.Lost == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
        {
            Console.Error.WriteLine("net-cluster: " + e.Message);
            // The output has to be read here, before the finally block disposes the processes.
            foreach (var p in processes.Where(p => p.HasExited))
                Console.Error.WriteLine(p.Name + " ended; its output:\n" + p.Output);
            return 1;
        }
        finally
        {
            // The servers go first, then the database the silos use, and last the folder that
            // holds their files.
            foreach (var p in processes)
                p.Dispose();
            pg?.Dispose();
            try
            {
                Directory.Delete(temp, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Loads the servers (the gateways of one cluster, or one server) with the matches; then kills one of them, if asked.</summary>
    static (Figures Figures, List<double> Failover, int Lost, long FailoverErrors, double Rebuilt) Measure(string name, IReadOnlyList<SiloProcess> servers,
        int matches, double seconds, int? kill)
    {
        // Position in this array identifies a server throughout: createdOn, Seat.CreatedOn and the
        // kill index all refer to it.
        var gateways = servers.Select(s => s.Wire).ToArray();
        var seats = new List<Seat>();
        var createdOn = new int[gateways.Length];
        try
        {
            for (int m = 0; m < matches; m++)
            {
                // Matches are dealt round the gateways, and the guest starts one further on: in a
                // cluster of three, match 4 has its host on gateway 1 and its guest on 2. With one
                // server both use 0.
                var host = new Seat(new ResumingSeat(gateways, m % gateways.Length), m);
                // Listed before entering, so the finally block disposes the connection even when
                // the server refuses it.
                seats.Add(host);
                var created = host.Wire.Enter(null) is { status: "ok" } c ? c
                    : throw new InvalidOperationException($"{name}: create {m} refused: {host.Wire.LastFault}");
                createdOn[host.Wire.Gateway]++;
                // Taken from the connection after the create was answered, not from the gateway
                // first asked for. The guest copies it, because both seats must count towards the
                // same server's matches.
                host.CreatedOn = host.Wire.Gateway;
                var guest = new Seat(new ResumingSeat(gateways, (m + 1) % gateways.Length), m) { CreatedOn = host.CreatedOn };
                seats.Add(guest);
                if (guest.Wire.Enter(created.joinCode) is not { status: "ok" })
                    throw new InvalidOperationException($"{name}: join {m} refused: {guest.Wire.LastFault}");
            }

            // Both limits are Stopwatch timestamps: a 30 s run counts requests begun between 2 and
            // 32 s from here.
            long start = Stopwatch.GetTimestamp() + (long)(WarmUp.TotalSeconds * Stopwatch.Frequency);
            long end = start + (long)(seconds * Stopwatch.Frequency);
            using var stop = new CancellationTokenSource();
            var threads = seats.Select((s, i) => new Thread(() => s.Loop(start, end, i, seats.Count, stop.Token))
                { IsBackground = true, Name = "net-cluster seat " + i }).ToArray();
            foreach (var t in threads)
                t.Start();
            // The end of the window stops the counting, not the seats; they play on so that the
            // kill happens under load.
            while (Stopwatch.GetTimestamp() < end)
                Thread.Sleep(50);
            // Read before the kill, while the victim can still report its metrics.
            var perSilo = string.Join(" / ", servers.Select(s => F(s.Metric("orbisdale_matches_live"), "0")));

            var failover = new List<double>();
            int lost = 0;
            long failoverErrors = 0;
            // Stays NaN when no server is killed; F prints that as "n/a".
            double rebuilt = double.NaN;
            if (kill is { } victim)
            {
                // Timed from the process's end: a request it took just before still counts as its own.
                servers[victim].Kill();
                long killedAt = Stopwatch.GetTimestamp();
                // From this moment a seat books its new requests as failover instead of latency.
                foreach (var s in seats)
                    s.KilledAt = killedAt;
                // One group per match with both its seats; an answer to either one shows that the
                // match is back.
                var theirs = seats.Where(s => s.CreatedOn == victim).GroupBy(s => s.Match).ToArray();
                var deadline = killedAt + (long)(FailoverLimit.TotalSeconds * Stopwatch.Frequency);
                while (Stopwatch.GetTimestamp() < deadline && !theirs.All(g => g.Any(s => s.AnsweredAfterKill > 0)))
                    Thread.Sleep(50);
                foreach (var g in theirs)
                {
                    // Zero means no answer yet and is filtered out: seats with 0 and 500 give 500,
                    // while two zeros fall back to 0 and the match counts as lost.
                    long first = g.Select(s => s.AnsweredAfterKill).Where(t => t > 0).DefaultIfEmpty(0).Min();
                    if (first == 0)
                        lost++;
                    else
                        failover.Add(Stopwatch.GetElapsedTime(killedAt, first).TotalSeconds);
                }
                failover.Sort();
                failoverErrors = seats.Sum(s => s.ErrorsAfterKill);
                // The victim is left out because its process is gone. A NaN from one silo makes
                // the whole sum NaN.
                rebuilt = servers.Where((_, i) => i != victim).Sum(s => s.Metric("orbisdale_match_reactivations_total"));
            }
            // A seat looks at the token between rounds, so it first finishes its current sleep and
            // exchanges. The latency lists are not locked, which is why the threads are joined
            // before they are merged.
            stop.Cancel();
            foreach (var t in threads)
                t.Join(TimeSpan.FromSeconds(15));

            var latencies = seats.SelectMany(s => s.Latencies).ToArray();
            Array.Sort(latencies);
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            // Reads the sorted latencies by rank, capped at the last: of 1000 values, 0.5 reads
            // index 500.
            double Percentile(double p) => latencies.Length == 0 ? double.NaN : Ms(latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))]);
            // Requests per second counts answered requests of the window. Shots and finished
            // matches cover the whole run, warm-up and failover included; both seats of a match
            // may report its end, so Distinct counts it once.
            var figures = new Figures(name, matches, seconds, latencies.Length / seconds, Percentile(0.5), Percentile(0.99),
                latencies.Length == 0 ? double.NaN : Ms(latencies[^1]), seats.Sum(s => s.Errors), seats.Sum(s => s.Shots),
                seats.Where(s => s.Finished).Select(s => s.Match).Distinct().Count(), perSilo, string.Join(" / ", createdOn));
            return (figures, failover, lost, failoverErrors, rebuilt);
        }
        finally
        {
            foreach (var s in seats)
                s.Wire.Dispose();
        }
    }

    /// <summary>One seat of the load: polls every 0.25 s and plays its turns.</summary>
    sealed class Seat(ResumingSeat wire, int match)
    {
        public ResumingSeat Wire { get; } = wire;
        public int Match { get; } = match;
        public int CreatedOn;
        /// <summary>
        /// Raw Stopwatch ticks of the answered requests begun in the window; the room reserved up
        /// front avoids regrowth during a usual run.
        /// </summary>
        public List<long> Latencies { get; } = new(1 << 12);
        public long Errors, ErrorsAfterKill;
        public int Shots;
        public bool Finished;
        /// <summary>
        /// Zero until the kill; set by Measure's thread and read by the seat's.
        /// </summary>
        public long KilledAt;
        /// <summary>
        /// Zero until the first good answer to a request begun after the kill, then left unchanged.
        /// </summary>
        public long AnsweredAfterKill;

        public void Loop(long start, long end, int index, int count, CancellationToken stop)
        {
            // The last event number seen goes into the next poll. A failed poll leaves it alone,
            // so the next one asks from the same point.
            long seen = 0;
            // Of 128 seats, seat 32 first polls 250 * 32 / 128 = 62.5 ms after its loop starts.
            long period = (long)(Period.TotalSeconds * Stopwatch.Frequency);
            // The seats' polls are spread over the period.
            long next = Stopwatch.GetTimestamp() + period * index / count;
            while (!stop.IsCancellationRequested)
            {
                long now = Stopwatch.GetTimestamp();
                if (next > now)
                    Thread.Sleep(TimeSpan.FromSeconds((next - now) / (double)Stopwatch.Frequency));
                // Moves on by a fixed step, not from the present time, so slow answers do not
                // stretch the schedule. A seat held up for 2 s sends its eight overdue polls
                // without sleeping.
                next += period;
                var poll = Exchange(() => Wire.Poll(seen), start, end);
                if (poll is null)
                    continue;
                seen = poll.snapshot.LastEvent;
                var s = poll.snapshot;
                // A finished match is still polled, so it keeps adding load and can still show
                // when it answers after the kill.
                if (s.Phase == MatchPhase.Finished)
                {
                    Finished = true;
                    continue;
                }
                if (s.Player != Wire.Seat)
                    continue;
                if (s.Phase == MatchPhase.Aiming)
                {
                    // A shot that fails or is not accepted is not retried at once; the next poll
                    // brings a fresh snapshot to choose from.
                    if (Exchange(() => Wire.Submit(ShotChoice.Shot(s)), start, end) is { commandResult: MatchCommandResult.Accepted })
                        Shots++;
                }
                else if (s.Phase == MatchPhase.BallInHand)
                {
                    // Tries up to eight spots and goes on to the next only when the spot itself
                    // was invalid. Acceptance, another result or a failed exchange ends the
                    // attempt until the next poll.
                    foreach (var spot in ShotChoice.Placements(s).Take(8))
                        if (Exchange(() => Wire.Submit(ShotChoice.Place(spot)), start, end) is not { commandResult: MatchCommandResult.InvalidValue })
                            break;
                }
            }
        }

        /// <summary>
        /// Times one request and books it by the moment it began: after the kill as failover,
        /// inside the window as latency or error, otherwise nowhere. Returns null for a failed
        /// exchange, so callers need no status check.
        /// </summary>
        MatchWireResponse? Exchange(Func<MatchWireResponse?> call, long start, long end)
        {
            long before = Stopwatch.GetTimestamp();
            var answer = call();
            long after = Stopwatch.GetTimestamp();
            // "rejected" is still an answer from a working server, so it counts as served.
            bool ok = answer is { status: "ok" or "rejected" };
            long killed = Volatile.Read(ref KilledAt);
            // A request begun before the kill proves nothing about recovery, since the dying silo
            // may have answered it.
            if (killed > 0 && before >= killed)
            {
                // Keeps the first answer only. The volatile write lets Measure, waiting in another
                // thread, see it.
                if (ok && AnsweredAfterKill == 0)
                    Volatile.Write(ref AnsweredAfterKill, after);
                if (!ok)
                    ErrorsAfterKill++;
            }
            else if (before >= start && before < end)
            {
                if (ok)
                    Latencies.Add(after - before);
                else
                    Errors++;
            }
            return ok ? answer : null;
        }
    }

    static string F(double v, string format) => double.IsNaN(v) ? "n/a" : v.ToString(format, CultureInfo.InvariantCulture);

    static void Print(Figures a, Figures b, double seconds)
    {
        var rows = new (string Name, Func<Figures, string> Value)[]
        {
            ("servers", f => f.Name),
            ("matches / connections", f => $"{f.Matches} / {2 * f.Matches}"),
            ("requests/s", f => F(f.RequestsPerSecond, "0")),
            ("latency p50 / p99 ms", f => F(f.P50Ms, "0.000") + " / " + F(f.P99Ms, "0.000")),
            ("latency max ms", f => F(f.MaxMs, "0.000")),
            ("errors", f => f.Errors.ToString(CultureInfo.InvariantCulture)),
            ("shots / matches finished", f => $"{f.Shots} / {f.Finished}"),
            ("matches created per server", f => f.CreatedOn),
            ("matches live per server (metrics)", f => f.PerSilo),
        };
        int nameWidth = rows.Max(r => r.Name.Length);
        // The first column is at least 16 wide and grows to its longest value, so the separators
        // line up; the last column needs no padding.
        int aWidth = Math.Max(16, rows.Max(r => r.Value(a).Length));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Net cluster: {seconds:0} s measured after {WarmUp.TotalSeconds:0} s of warm-up; every seat polls every {Period.TotalSeconds:0.00} s and plays its turns"));
        foreach (var (name, value) in rows)
            Console.WriteLine($"Net cluster: {name.PadRight(nameWidth)} | {value(a).PadRight(aWidth)} | {value(b)}");
    }
}
