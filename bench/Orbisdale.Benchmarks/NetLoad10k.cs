/*
 * Benchmarks two server front ends one after the other and prints their figures side by side. Run
 * checks the arguments and the open-file limit, and starts itself again in a child process when
 * the server collector is not on. Measure then does one full pass per front end: start a server,
 * ramp up the client, settle, take readings at both ends of a timed window, stop the client, then
 * stop the server. Each pass yields one Figures record, and Print turns the two records into table
 * columns. The order inside Measure matters, because readings are differences between two moments
 * and the client's lists are read only after its load has been told to stop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Orbisdale.Benchmarks;

/// <summary>
/// <c>net-10k [SECONDS] [CONNECTIONS] [MATCHES]</c> (60, 10000, 5000): one dedicated server process, loaded by
/// asynchronous clients from 127.0.0.2 … 127.0.0.41, two connections per match polling every 0.25 s and playing
/// their turns; then the same load on the thread-per-connection front end at 128 connections and 64 matches. Prints
/// both side by side, every line beginning "Net 10k:".
/// </summary>
public static class NetLoad10k
{
    const string Usage =
        "usage: net-10k [SECONDS=60] [CONNECTIONS=10000] [MATCHES=5000]  (CONNECTIONS = 2 x MATCHES)\n" +
        "  Needs about CONNECTIONS + 1000 open files in this process and in the server it starts (which inherits the\n" +
        "  limit); .NET raises the soft limit to the hard one, so check `ulimit -Hn` and raise it (`ulimit -n 20000`)\n" +
        "  in the shell before the run if it is lower. The load runs in a child process with DOTNET_gcServer=1 and\n" +
        "  DOTNET_GCHeapCount=4; the servers it starts run with the collector settings README gives for a large node\n" +
        "  (" + "DOTNET_gcServer=1 DOTNET_GCHeapCount=4 DOTNET_GCgen0size=0x1000000" + "), or with NET10K_SERVER_ENV=\"K=V;K=V\"\n" +
        "  instead (NET10K_SERVER_ENV= for the runtime's defaults).";

    /// <summary>
    /// A slot's creating connection uses address slot % 40 and its joining one the next address, so
    /// 5000 matches put 125 + 125 = 250 connections on each address.
    /// </summary>
    const int Sources = 40;
    /// <summary>
    /// Slot i opens its pair 2 * i / 2000 s after the start, so 10000 connections are spread over
    /// about 5 s and 128 over 0.064 s.
    /// </summary>
    const double ConnectionsPerSecond = 2000;
    static readonly TimeSpan Settle = TimeSpan.FromSeconds(2);
    /// <summary>
    /// Must keep two connections per match: Measure does not check the pair, and its ramp loop
    /// waits for both counts.
    /// </summary>
    const int OldConnections = 128, OldMatches = 64;

    /// <summary>
    /// One column of the table. A double is NaN when there was nothing to compute it from, which
    /// Print shows as n/a, and a null ExitCode means the server had to be killed.
    /// </summary>
    sealed record Figures(
        string FrontEnd, int Connections, int Matches, double RampSeconds, int HeldAtEnd, double ServerOpen,
        double RequestsPerSecond, double P50Ms, double P99Ms, double P999Ms, double MaxMs,
        IReadOnlyDictionary<string, long> Errors, IReadOnlyDictionary<string, long> Expected,
        double RssEndMb, double RssMaxMb, long ThreadsMax, double ServerCores, PassTimes Pass,
        double ClientCores, double LagP99Ms, long ClientThreads, double ClientGcPauseMs, int ClientGen0, int ClientGen2,
        double StepsMin, double StepsMax, int StepsMatches, int Finished, int Created, int Shots, int? ExitCode);

    /// <summary>
    /// The result is the process exit code: 2 for bad arguments or too few open files, 1 for a
    /// failed run or counted errors, 0 otherwise.
    /// </summary>
    public static int Run(string[] args)
    {
        double seconds;
        int connections, matches;
        try
        {
            seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60;
            connections = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10000;
            matches = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5000;
        }
        catch (FormatException)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The defaults take part in this check: giving CONNECTIONS=2000 without MATCHES fails,
        // because 2000 is not 2 x 5000.
        if (seconds <= 0 || matches <= 0 || connections != 2 * matches)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The load's own collections would be counted as the server's latency: with the workstation collector they
        // paused it over 80 ms each at 10,000 connections, with the server collector on all 15 heaps 50-60 ms
        // each; with 4 heaps none fell inside a 30 s window. The load runs again in a child with 4 server heaps.
        if (!System.Runtime.GCSettings.IsServerGC && Environment.GetEnvironmentVariable("DOTNET_gcServer") != "1")
            return RunWithServerCollector(args);
        // Checked after the hop to the child, so it is the limit of the process that opens the
        // sockets. A negative value means unknown and lets the run go on; 10000 connections ask
        // for 11000 files.
        long files = OpenFileLimit();
        if (files >= 0 && files < connections + 1000)
        {
            Console.Error.WriteLine($"net-10k: this process may open {files} files, the load needs about {connections + 1000}.");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The load's own pauses would count as the server's latency.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        // Below its minimum the pool adds threads at once, above it only gradually, which would
        // show up as delay in the load. A minimum already above 16 is kept.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 16), io);

        try
        {
            var big = Measure("pipelines", connections, matches, seconds);
            var old = Measure("threads", OldConnections, OldMatches, seconds);
            Print(big, old, seconds);
            // Expected refusals and the server's exit code are printed but do not change this
            // result, nor do missed goals in the table.
            return big.Errors.Count == 0 && old.Errors.Count == 0 ? 0 : 1;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("net-10k: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Gives one front end a server process of its own and returns its figures. Two failures are
    /// only printed, and the figures are still built: a load that does not stop in time and a
    /// server exit code other than 0.
    /// </summary>
    static Figures Measure(string frontEnd, int connections, int matches, double seconds)
    {
        // Division rounded up: 10000 connections give 250 per address, and 128 give (128 + 39) /
        // 40 = 4, where plain division would give 3.
        int perAddress = (connections + Sources - 1) / Sources;
        // Only the first connection of a slot creates matches, so this counts matches, not
        // connections: 5000 give 125 per address and 64 give 2. The server's limits below are set
        // from these numbers plus some headroom.
        int createdPerAddress = (matches + Sources - 1) / Sources;
        var environment = new Dictionary<string, string>
        {
            ["ORBISDALE_MAX_CONNECTIONS"] = (connections + 64).ToString(CultureInfo.InvariantCulture),
            // A finished match counts until it is removed a minute later: room for the pairs that start another
            // (a 200 s run at 64 matches finished 44 of them).
            ["ORBISDALE_MAX_MATCHES"] = (matches + Math.Max(64, matches / 2)).ToString(CultureInfo.InvariantCulture),
            ["ORBISDALE_MAX_PER_ADDRESS"] = (perAddress + 8).ToString(CultureInfo.InvariantCulture),
            ["ORBISDALE_MAX_MATCHES_PER_ADDRESS"] = (2 * createdPerAddress + 16).ToString(CultureInfo.InvariantCulture),
        };
        // The new front end is the default; only the old one is asked for by name.
        if (frontEnd == "threads")
            environment["ORBISDALE_FRONT_END"] = frontEnd;
        Console.WriteLine($"Net 10k: {frontEnd}: starting the server for {connections} connections, {matches} matches: " +
                          string.Join(" ", environment.Select(e => e.Key + "=" + e.Value)));
        using var server = NetLoad10kServer.Start(environment);
        var sources = Enumerable.Range(2, Sources).Select(i => IPAddress.Parse("127.0.0." + i.ToString(CultureInfo.InvariantCulture))).ToArray();
        // The window length lets the client size its lists beforehand: 60 s of polls every 0.25 s
        // are 240, times 1.25 plus 16 makes room for 316 entries.
        var client = new NetLoad10kClient(sources, new IPEndPoint(IPAddress.Loopback, server.Port), matches, ConnectionsPerSecond, TimeSpan.FromSeconds(seconds));

        long threadsMax = 0, rssMaxKb = 0;
        bool sampling = true;
        // Runs from before the ramp until the load has stopped, so the maxima cover more than the
        // window. A peak shorter than the 100 ms between samples can be missed.
        var sampler = new Thread(() =>
        {
            while (Volatile.Read(ref sampling))
            {
                threadsMax = Math.Max(threadsMax, server.Status("Threads:"));
                rssMaxKb = Math.Max(rssMaxKb, server.Status("VmRSS:"));
                Thread.Sleep(100);
            }
        }) { IsBackground = true, Name = "net-10k sampler" };
        sampler.Start();

        var ramp = Stopwatch.StartNew();
        var load = client.Run();
        // Time for the planned ramp plus 30 s: 35 s for 10000 connections. When it runs out the
        // measurement goes ahead with what is connected, and the held counts in the table show the
        // shortfall.
        var rampLimit = TimeSpan.FromSeconds(connections / ConnectionsPerSecond + 30);
        // Both counts are needed, since a connection is held before its match is joined. The load
        // task completes early only when its slots have all ended, and waiting longer would then
        // be pointless.
        while ((client.Held < connections || client.Joined < matches) && !load.IsCompleted && ramp.Elapsed < rampLimit)
            Thread.Sleep(10);
        double rampSeconds = ramp.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Net 10k: {frontEnd}: {client.Held} connections held, {client.Joined} matches joined after {rampSeconds:0.0} s"));

        // What the load keeps for the whole run (connections, buffers, the window's lists) moves to the old generation
        // now, so the collections inside the window only sweep the garbage of the requests.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // The clients keep polling during this pause, but the window is not open yet, so these
        // requests are left out of the latencies.
        Thread.Sleep(Settle);
        // The first scrape comes before the CPU reading and the last one after it, which keeps the
        // server's work for both out of its CPU figure.
        var before = server.Scrape();
        var serverCpu = server.Cpu();
        var clientCpu = Process.GetCurrentProcess().TotalProcessorTime;
        var gcPause = GC.GetTotalPauseDuration();
        int gen2 = GC.CollectionCount(2), gen0 = GC.CollectionCount(0);
        long start = Stopwatch.GetTimestamp();
        long end = start + (long)(seconds * Stopwatch.Frequency);
        // Until this call both marks lie at the largest long and nothing is counted. From here an
        // exchange counts if it begins at or after start and before end, even if its answer comes
        // later.
        client.OpenWindow(start, end);
        while (Stopwatch.GetTimestamp() < end && !load.IsCompleted)
            Thread.Sleep(50);
        // The time that really passed, as the loop may overshoot by a sleep or end early with the
        // load. The rates below divide by it: 30 s of CPU time over 60 s is 0.5 cores.
        double window = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double serverCores = (server.Cpu() - serverCpu).TotalSeconds / window;
        double clientCores = (Process.GetCurrentProcess().TotalProcessorTime - clientCpu).TotalSeconds / window;
        long clientThreads = ProcessMemory.ReadKb(Environment.ProcessId, "Threads:");
        double gcPauseMs = (GC.GetTotalPauseDuration() - gcPause).TotalMilliseconds;
        gen2 = GC.CollectionCount(2) - gen2;
        // The count for generation 0 includes collections of higher generations, so the gen 2
        // figure is a part of this one and not an addition to it.
        gen0 = GC.CollectionCount(0) - gen0;
        var after = server.Scrape();
        // Read before Stop, because slots that end close their connections and lower this count.
        int heldAtEnd = client.Held;
        long rssEndKb = server.Status("VmRSS:");

        client.Stop();
        // Stop only sets a flag that the seats check between requests. The wait comes before
        // Latencies and Lags because those walk plain lists the seats append to.
        if (!load.Wait(TimeSpan.FromSeconds(15)))
            Console.WriteLine($"Net 10k: {frontEnd}: the load did not stop within 15 s");
        Volatile.Write(ref sampling, false);
        // The sampler must end before the server does, since it reads that process's status.
        // Joining it also makes its last writes to threadsMax and rssMaxKb visible here.
        sampler.Join();
        int? exit = server.Stop();
        if (exit != 0)
            Console.WriteLine($"Net 10k: {frontEnd}: server exit {(exit is null ? "none (killed)" : exit)}; its output:\n" + server.Output);

        var latencies = client.Latencies();
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // Picks an entry of the sorted array by index: with 200 latencies p50 is entry 100. The
        // Min keeps the index inside the array for p = 1.
        double Percentile(double p) => latencies.Length == 0 ? double.NaN : Ms(latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))]);
        // Holds one entry per match whose polls inside the window span at least 10 s, so a run
        // with SECONDS of 10 or less has none and shows n/a.
        var rates = client.Rates.ToArray();
        var lags = client.Lags();
        return new Figures(
            frontEnd, connections, matches, rampSeconds, heldAtEnd, after.GetValueOrDefault("orbisdale_connections_open", double.NaN),
            latencies.Length / window, Percentile(0.50), Percentile(0.99), Percentile(0.999), latencies.Length == 0 ? double.NaN : Ms(latencies[^1]),
            client.Errors.ToDictionary(), client.Expected.ToDictionary(),
            rssEndKb / 1024.0, rssMaxKb / 1024.0, threadsMax, serverCores, PassTimes.Between(before, after), clientCores,
            lags.Length == 0 ? double.NaN : Ms(lags[Math.Min(lags.Length - 1, (int)(0.99 * lags.Length))]), clientThreads, gcPauseMs, gen0, gen2,
            rates.Length == 0 ? double.NaN : rates.Min(), rates.Length == 0 ? double.NaN : rates.Max(), rates.Length,
            client.Finished, client.Created, client.Shots, exit);
    }

    static void Print(Figures a, Figures b, double seconds)
    {
        string F(double v, string format) => double.IsNaN(v) ? "n/a" : v.ToString(format, CultureInfo.InvariantCulture);
        string Counts(IReadOnlyDictionary<string, long> c) => c.Count == 0 ? "0"
            : string.Join(", ", c.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + " " + e.Value.ToString(CultureInfo.InvariantCulture)));
        // The first row serves as the heading, which is why its goal is the word itself. Goals are
        // text for the reader and are not compared with the values.
        var rows = new (string Name, Func<Figures, string> Value, string Goal)[]
        {
            ("front end", f => f.FrontEnd, "goal"),
            ("connections / matches", f => $"{f.Connections} / {f.Matches}", ""),
            ("ramp: all held and joined", f => F(f.RampSeconds, "0.0") + " s", ""),
            ("held at end (client / server)", f => $"{f.HeldAtEnd} / {F(f.ServerOpen, "0")}", "all"),
            ("requests/s", f => F(f.RequestsPerSecond, "0"), ""),
            ("latency p50 / p99 ms", f => F(f.P50Ms, "0.000") + " / " + F(f.P99Ms, "0.000"), "p99 <= 20 ms"),
            ("latency p99.9 / max ms", f => F(f.P999Ms, "0.000") + " / " + F(f.MaxMs, "0.000"), ""),
            ("errors", f => Counts(f.Errors), "0"),
            ("expected refusals", f => Counts(f.Expected), ""),
            ("server RSS end / max MB", f => F(f.RssEndMb, "0.0") + " / " + F(f.RssMaxMb, "0.0"), ""),
            ("server threads (max)", f => f.ThreadsMax.ToString(CultureInfo.InvariantCulture), "< 64"),
            ("server CPU cores", f => F(f.ServerCores, "0.00"), ""),
            ("load client CPU cores", f => F(f.ClientCores, "0.00"), ""),
            ("load client timer lag p99 ms", f => F(f.LagP99Ms, "0.000"), ""),
            ("load client threads", f => f.ClientThreads.ToString(CultureInfo.InvariantCulture), ""),
            ("load client GC pause (collections)", f => F(f.ClientGcPauseMs, "0") + $" ms ({f.ClientGen0}, {f.ClientGen2} of gen 2)", ""),
            ("runner pass", f => f.Pass.ToString(), ""),
            ("runner passes", f => f.Pass.Present ? f.Pass.Passes.ToString(CultureInfo.InvariantCulture) : "n/a", ""),
            ("steps/s per match min / max", f => F(f.StepsMin, "0.00") + " / " + F(f.StepsMax, "0.00") + $" ({f.StepsMatches} matches)", "100 ± 1"),
            ("shots / matches finished / created", f => $"{f.Shots} / {f.Finished} / {f.Created}", ""),
            ("server exit code", f => f.ExitCode?.ToString(CultureInfo.InvariantCulture) ?? "killed", ""),
        };
        int nameWidth = rows.Max(r => r.Name.Length);
        int aWidth = Math.Max(24, rows.Max(r => r.Value(a).Length));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Net 10k: {seconds:0} s measured after the ramp and {Settle.TotalSeconds:0} s of settling; steps/s from matches polled over at least {NetLoad10kClient.MinimumRateSpan.TotalSeconds:0} s"));
        int bWidth = Math.Max(24, rows.Max(r => r.Value(b).Length));
        // Trimming blanks and bars at the end removes the empty last column from rows without a
        // goal.
        foreach (var (name, value, goal) in rows)
            Console.WriteLine($"Net 10k: {name.PadRight(nameWidth)} | {value(a).PadRight(aWidth)} | {value(b).PadRight(bWidth)} | {goal}".TrimEnd(' ', '|'));
    }

    /// <summary>
    /// The child finds DOTNET_gcServer=1 in its environment, so its Run goes on to measure and does
    /// not start another child. Its output goes to the same console, and its exit code becomes this
    /// process's own.
    /// </summary>
    static int RunWithServerCollector(string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        info.ArgumentList.Add(typeof(NetLoad10k).Assembly.Location);
        info.ArgumentList.Add("net-10k");
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DOTNET_gcServer"] = "1";
        // A heap count already set by the caller wins over the default of 4.
        if (!info.Environment.ContainsKey("DOTNET_GCHeapCount"))
            info.Environment["DOTNET_GCHeapCount"] = "4";
        using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start the load process");
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>The soft limit on open files of this process, from /proc/self/limits; -1 when unknown.</summary>
    static long OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    // The name itself contains spaces, so it is cut off before splitting. What
                    // remains is the soft limit, the hard limit and the unit: "1024 4096 files"
                    // gives 1024.
                    var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return parts[0] == "unlimited" ? long.MaxValue : long.Parse(parts[0], CultureInfo.InvariantCulture);
                }
        }
        catch (IOException)
        {
        }
        // Reached when the file cannot be read, as on systems without /proc, or has no such line;
        // Run then skips its check.
        return -1;
    }
}
