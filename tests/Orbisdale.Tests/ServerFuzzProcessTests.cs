using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Orbisdale.Tests;

/// <summary>The finished executable in server mode under hostile traffic, then stopped as an operator stops it.</summary>
public class ServerFuzzProcessTests
{
    const int SigInt = 2;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [Fact]
    public void The_server_process_survives_hostile_traffic_serves_a_match_and_stops_on_SIGINT()
    {
        using var server = DedicatedServerProcess.Start();

        var summary = HostileWireTraffic.Run(server.Port, 20261223);

        Assert.False(server.Process.HasExited, "the server died under hostile traffic:\n" + server.Output);
        HostileWireTraffic.AssertServesAMatch(server.Port);
        Assert.Equal(0, kill(server.Process.Id, SigInt));
        Assert.Equal(0, server.WaitForExit(10000));
        // One information line when it starts and one when it stops; nothing else, whatever it was sent.
        var lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 2
                    && lines[0].EndsWith("[info] Orbisdale dedicated match server listening on 127.0.0.1:" + server.Port)
                    && lines[1].EndsWith("[info] Orbisdale dedicated match server stopped"),
            $"after {summary}: unexpected output:\n" + server.Output);
        Assert.True(summary.Answers > 500, summary.ToString());
    }
}

/// <summary>
/// "dotnet Orbisdale.dll -orbisdale-server" on a free loopback port, its output captured; killed at Dispose if
/// still running. The process takes no port 0, so a free port is picked and the start retried if another
/// process took it first.
/// </summary>
sealed class DedicatedServerProcess : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "orbisdale-fuzz-" + Guid.NewGuid().ToString("N"));
    readonly StringBuilder output = new();

    DedicatedServerProcess(int port)
    {
        Port = port;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orbisdale.dll"));
        info.ArgumentList.Add("-orbisdale-server");
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("ORBISDALE_BIND");
        info.Environment["ORBISDALE_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Process = Process.Start(info)!;
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        Process.BeginErrorReadLine();
        Process.BeginOutputReadLine();
    }

    public Process Process { get; }
    public int Port { get; }

    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    public static DedicatedServerProcess Start()
    {
        for (int attempt = 1; ; attempt++)
        {
            var server = new DedicatedServerProcess(StartupTests.FreePort());
            if (server.WaitForOutput("listening on 127.0.0.1:" + server.Port, 20000))
                return server;
            bool portTaken = server.Process.HasExited && server.Process.ExitCode == 3;
            string text = server.Output;
            server.Dispose();
            if (!portTaken || attempt == 3)
                throw new Xunit.Sdk.XunitException("the server did not start; output:\n" + text);
        }
    }

    bool WaitForOutput(string text, int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            if (Output.Contains(text))
                return true;
            if (Process.HasExited)
            {
                Process.WaitForExit(); // drains the output
                return Output.Contains(text);
            }
            Thread.Sleep(20);
        }
        return false;
    }

    public int WaitForExit(int milliseconds)
    {
        if (!Process.WaitForExit(milliseconds))
        {
            Process.Kill(true);
            throw new Xunit.Sdk.XunitException("the server did not exit; output:\n" + Output);
        }
        Process.WaitForExit();
        return Process.ExitCode;
    }

    public void Dispose()
    {
        if (!Process.HasExited)
            Process.Kill(true);
        Process.Dispose();
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
