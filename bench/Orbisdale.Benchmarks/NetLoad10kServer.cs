using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Orbisdale.Benchmarks;

/// <summary>
/// The dedicated server of the ten-thousand-connection bench, as a child process: "Orbisdale.dll -orbisdale-server" from
/// beside this program with the limits the load needs, its metrics on a free loopback port. Reads the child's own
/// threads, resident memory and CPU from /proc, and scrapes its metrics page.
/// </summary>
sealed class NetLoad10kServer : IDisposable
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    const int SigTerm = 15;
    /// <summary>Server GC on four heaps with a 16 MB allocation budget: short, parallel collections of a heap that
    /// holds ten thousand connections (the workstation collector's pauses reach 30–200 ms there).</summary>
    public const string NodeCollector = "DOTNET_gcServer=1;DOTNET_GCHeapCount=4;DOTNET_GCgen0size=0x1000000";
    // The kernel's /proc/PID/stat counts CPU time in these on every Linux.
    const double ClockTicksPerSecond = 100;

    readonly Process process;
    readonly StringBuilder log = new();
    readonly string root = Path.Combine(Path.GetTempPath(), "orbisdale-net10k-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };

    NetLoad10kServer(IReadOnlyDictionary<string, string> environment)
    {
        Port = NetLoadExternal.FreePort();
        MetricsPort = NetLoadExternal.FreePort();
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orbisdale.dll"));
        info.ArgumentList.Add("-orbisdale-server");
        // Neither this process's server settings nor the collector settings of the load reach the server.
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("ORBISDALE_", StringComparison.Ordinal)
                     || k.StartsWith("DOTNET_gc", StringComparison.OrdinalIgnoreCase)).ToArray())
            info.Environment.Remove(name);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        info.Environment["ORBISDALE_PORT"] = Port.ToString(CultureInfo.InvariantCulture);
        info.Environment["ORBISDALE_METRICS"] = "127.0.0.1:" + MetricsPort.ToString(CultureInfo.InvariantCulture);
        foreach (var (k, v) in environment)
            info.Environment[k] = v;
        // The collector settings README gives for a large node; NET10K_SERVER_ENV replaces them ("" for the defaults).
        foreach (var pair in (Environment.GetEnvironmentVariable("NET10K_SERVER_ENV") ?? NodeCollector).Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0)
                info.Environment[pair[..eq]] = pair[(eq + 1)..];
        }
        process = Process.Start(info) ?? throw new InvalidOperationException("could not start the server");
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public int Port { get; }
    public int MetricsPort { get; }
    public int Pid => process.Id;

    public string Output
    {
        get
        {
            lock (log)
                return log.ToString();
        }
    }

    /// <summary>Starts the server with these ORBISDALE_ settings and waits up to 20 s for it to listen.</summary>
    public static NetLoad10kServer Start(IReadOnlyDictionary<string, string> environment)
    {
        var server = new NetLoad10kServer(environment);
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 20000)
        {
            if (server.Output.Contains("listening on", StringComparison.Ordinal))
                return server;
            if (server.process.HasExited)
                break;
            Thread.Sleep(20);
        }
        string output = server.Output;
        server.Dispose();
        throw new InvalidOperationException("the server did not start; its output:\n" + output);
    }

    /// <summary>A field of /proc/PID/status as a number ("Threads:", "VmRSS:" in kB); -1 when it cannot be read.</summary>
    public long Status(string field) => ProcessMemory.ReadKb(process.Id, field);

    /// <summary>User plus system CPU time of the server so far, from /proc/PID/stat.</summary>
    public TimeSpan Cpu()
    {
        try
        {
            var text = File.ReadAllText($"/proc/{process.Id}/stat");
            // After the name in parentheses: state is field 3, utime 14, stime 15.
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / ClockTicksPerSecond);
        }
        catch (IOException)
        {
            return TimeSpan.Zero;
        }
    }

    /// <summary>The metrics page as name-with-labels → value; empty when it cannot be fetched.</summary>
    public Dictionary<string, double> Scrape()
    {
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        string text;
        try
        {
            text = http.GetStringAsync($"http://127.0.0.1:{MetricsPort}/metrics").GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return figures;
        }
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            int space = line.LastIndexOf(' ');
            if (space > 0 && double.TryParse(line.AsSpan(space + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                figures[line[..space]] = value;
        }
        return figures;
    }

    /// <summary>SIGTERM, then up to 10 s for the exit; killed after that. The exit code, or null when it had to be killed.</summary>
    public int? Stop()
    {
        if (process.HasExited)
            return process.ExitCode;
        kill(process.Id, SigTerm);
        if (process.WaitForExit(10000))
        {
            process.WaitForExit();
            return process.ExitCode;
        }
        process.Kill(true);
        process.WaitForExit(5000);
        return null;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(true);
            process.WaitForExit(5000);
        }
        process.Dispose();
        http.Dispose();
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>The runner pass-time histogram between two scrapes of the metrics page.</summary>
readonly record struct PassTimes(long Passes, double MeanMs, double P50Ms, double P99Ms, double HighestMs, bool Present)
{
    const string Name = "orbisdale_runner_pass_seconds";

    public static PassTimes Between(Dictionary<string, double> before, Dictionary<string, double> after)
    {
        if (!after.ContainsKey(Name + "_count"))
            return default;
        double Delta(string key) => after.GetValueOrDefault(key) - before.GetValueOrDefault(key);
        long passes = (long)Delta(Name + "_count");
        if (passes <= 0)
            return new PassTimes(0, double.NaN, double.NaN, double.NaN, double.NaN, true);
        // Cumulative buckets: le="0.001" holds every pass up to 1 ms.
        var buckets = after.Keys
            .Where(k => k.StartsWith(Name + "_bucket{le=\"", StringComparison.Ordinal))
            .Select(k => (Key: k, Le: k[(Name.Length + 12)..^2]))
            .Select(b => (b.Key, Bound: b.Le == "+Inf" ? double.PositiveInfinity : double.Parse(b.Le, CultureInfo.InvariantCulture)))
            .OrderBy(b => b.Bound)
            .Select(b => (b.Bound, Count: Delta(b.Key)))
            .ToArray();
        double Quantile(double q)
        {
            foreach (var (bound, count) in buckets)
                if (count >= q * passes)
                    return bound * 1000;
            return double.PositiveInfinity;
        }
        // The highest pass lies at most at the first bound that holds them all.
        double highest = buckets.FirstOrDefault(b => b.Count >= passes).Bound * 1000;
        return new PassTimes(passes, Delta(Name + "_sum") / passes * 1000, Quantile(0.5), Quantile(0.99), highest, true);
    }

    public override string ToString() => !Present ? "n/a"
        : Passes == 0 ? "no passes"
        : string.Create(CultureInfo.InvariantCulture,
            $"mean {MeanMs:0.00} ms, p50 <= {Bound(P50Ms)}, p99 <= {Bound(P99Ms)}, max <= {Bound(HighestMs)}");

    static string Bound(double ms) => double.IsPositiveInfinity(ms) ? "inf" : ms.ToString("0.###", CultureInfo.InvariantCulture) + " ms";
}
