/*
 * Runs the bench load against a server in another process and prints what that process uses, so
 * the clients' own memory and CPU stay out of the figures. Run takes a port from the arguments, or
 * gets one from FreePort and has StartServer launch a child on it. NetLoadTest.Run then drives the
 * clients from this process while a background thread samples the server's resident memory. Its
 * callback marks where the CPU and wall-clock window opens. The process id links these steps: a
 * negative one turns the memory and CPU readings off.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Orbisdale.Benchmarks;

/// <summary>
/// The net load against a dedicated server in its own process, so its memory and CPU are its own:
/// <c>net-load [seconds] [port [pid]]</c>. Without a port it starts "Orbisdale.dll -orbisdale-server" from beside
/// this program on a free loopback port and stops it with SIGTERM afterwards; with a port it loads a server already
/// running there (and reads the memory of <c>pid</c> when given). Prints resident memory idle, with 64 matches and
/// 128 connections open, at its highest under load, and after the clients left.
/// </summary>
public static class NetLoadExternal
{
    /// <summary>
    /// Process.Kill ends a process at once on Unix; sending SIGTERM through libc lets the server
    /// run its own shutdown and return an exit code.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    const int SigTerm = 15;

    /// <summary>
    /// Returns 0 only when the load counted no errors and a server started here stopped in time;
    /// otherwise 1.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = TimeSpan.FromSeconds(args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10);
        Process? own = null;
        string data = Path.Combine(Path.GetTempPath(), "orbisdale-netload-" + Guid.NewGuid().ToString("N"));
        var log = new System.Text.StringBuilder();
        int port, pid;
        if (args.Length > 1)
        {
            port = int.Parse(args[1], CultureInfo.InvariantCulture);
            pid = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : -1;
        }
        else
        {
            port = FreePort();
            own = StartServer(port, data, log);
            pid = own.Id;
        }

        try
        {
            string Memory() => pid < 0 ? "memory not read (no pid)" : ProcessMemory.Describe(pid);
            long Rss() => pid < 0 ? -1 : ProcessMemory.ReadKb(pid, "VmRSS:");

            Thread.Sleep(2000); // let start-up settle
            Console.WriteLine($"Server {(own is null ? "at" : "started at")} 127.0.0.1:{port}" + (pid < 0 ? "" : $", pid {pid}"));
            Console.WriteLine("Server idle: " + Memory());

            // Only the sampler thread writes this while it runs, and it is read after Join, so it
            // needs no lock.
            long peakKb = 0;
            bool sampling = true;
            var sampler = new Thread(() =>
            {
                while (Volatile.Read(ref sampling))
                {
                    // Starting from 0, Max keeps out the -1 of a failed reading. Peaks shorter
                    // than the 100 ms interval can be missed.
                    peakKb = Math.Max(peakKb, Rss());
                    Thread.Sleep(100);
                }
            }) { IsBackground = true };
            sampler.Start();

            TimeSpan cpuStart = default;
            long wallStart = 0;
            // The callback runs once all matches are joined and before the workers start, so
            // connection set-up is not in the CPU window. The one-second warm-up is: a 10 s load
            // gives a window of at least 11 s.
            var result = NetLoadTest.Run("127.0.0.1", port, seconds, Console.Out, () =>
            {
                Console.WriteLine("Server with 64 matches and 128 connections open: " + Memory());
                cpuStart = Cpu(pid);
                wallStart = Stopwatch.GetTimestamp();
            });
            var cpu = Cpu(pid) - cpuStart;
            double wall = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
            Volatile.Write(ref sampling, false);
            sampler.Join();
            if (pid >= 0)
            {
                // The share is of a single core, so it can pass 100: 22 s of CPU over 11 s of wall
                // time prints 200%.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Server under load: highest RSS sampled {peakKb / 1024.0:F1} MB; CPU {cpu.TotalSeconds / wall * 100:F0}% of one core over {wall:F1} s"));
            }
            Thread.Sleep(1000); // the workers see the clients leave
            Console.WriteLine("Server after the clients closed: " + Memory());

            if (own is not null)
            {
                kill(own.Id, SigTerm);
                if (!own.WaitForExit(10000))
                {
                    own.Kill(true);
                    Console.WriteLine("The server did not stop on SIGTERM within 10 s");
                    return 1;
                }
                // The timed wait can return before the redirected output is drained; this one
                // waits for its end, so the log printed below is complete.
                own.WaitForExit();
                Console.WriteLine($"Server stopped on SIGTERM, exit code {own.ExitCode}; its output:");
                lock (log)
                    Console.Write(log.ToString());
            }
            return result.Errors == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("net-load: " + e.Message);
            return 1;
        }
        finally
        {
            // Null when the server was already running, so a server this run did not start is left
            // alone.
            if (own is { HasExited: false })
                own.Kill(true);
            own?.Dispose();
            try
            {
                // With a port argument the directory was never created; the resulting
                // DirectoryNotFoundException is an IOException and is swallowed.
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    static TimeSpan Cpu(int pid)
    {
        if (pid < 0)
            return TimeSpan.Zero;
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.TotalProcessorTime;
        }
        catch (ArgumentException)
        {
            // GetProcessById throws this when no process has the id.
            return TimeSpan.Zero;
        }
    }

    /// <summary>
    /// Returns once the child's output contains "listening on"; an early exit or 20 s without it
    /// throws with the output collected so far.
    /// </summary>
    static Process StartServer(int port, string data, System.Text.StringBuilder log)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Orbisdale.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("-orbisdale-server");
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment["ORBISDALE_PORT"] = port.ToString(CultureInfo.InvariantCulture);
        info.Environment.Remove("ORBISDALE_BIND");
        // every load connection comes from 127.0.0.1: the per-address limits are opened to the whole server
        info.Environment["ORBISDALE_MAX_PER_ADDRESS"] = "128";
        info.Environment["ORBISDALE_MAX_MATCHES_PER_ADDRESS"] = "64";
        info.Environment.Remove("DISPLAY");
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + dll);
        // The handlers run on other threads, hence the lock; null Data marks the end of a stream.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        // Both pipes must be read continuously: a full one would block the server, and the loop
        // below sees only what the handlers append.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 20000)
        {
            lock (log)
                if (log.ToString().Contains("listening on"))
                    return process;
            if (process.HasExited)
                break;
            Thread.Sleep(20);
        }
        if (!process.HasExited)
            process.Kill(true);
        lock (log)
            throw new InvalidOperationException("the server did not start; its output:\n" + log);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. It must be read before Stop, which
    /// releases it for the server to bind.
    /// </summary>
    internal static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
