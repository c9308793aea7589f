using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Orbisdale.Tests;

/// <summary>"dotnet Orbisdale.dll" started as a user or an operator would, over a temporary home and data folder,
/// its standard output and error captured; killed and cleaned up at Dispose.</summary>
sealed class ExecutableProcess : IDisposable
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
    [DllImport("libc")]
    static extern IntPtr signal(int signum, IntPtr handler);

    public const int SigHup = 1, SigInt = 2, SigTerm = 15;

    readonly string root = Path.Combine(Path.GetTempPath(), "orbisdale-process-" + Guid.NewGuid().ToString("N"));
    readonly StringBuilder output = new();
    public Process Process { get; }

    /// <summary>Starts the executable; <paramref name="display"/> keeps this process's DISPLAY for it, otherwise it has none.
    /// <paramref name="prepare"/> fills the data folder before the start.</summary>
    public ExecutableProcess(IReadOnlyDictionary<string, string?> environment, bool display, Action<string>? prepare, params string[] args)
    {
        Directory.CreateDirectory(DataPath);
        prepare?.Invoke(DataPath);
        // A process started with SIGINT ignored (a job in the background of a script) passes that on, and the child
        // keeps ignoring it as it should; give the child the default, as a terminal would.
        if (SigIntIgnored())
            signal(SigInt, IntPtr.Zero);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orbisdale.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        info.Environment["HOME"] = Path.Combine(root, "home");
        if (!display)
            info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("ORBISDALE_BIND");
        info.Environment.Remove("ORBISDALE_PORT");
        foreach (var (k, v) in environment)
            info.Environment[k] = v;
        Process = Process.Start(info)!;
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        Process.BeginErrorReadLine();
        Process.BeginOutputReadLine();
    }

    /// <summary>The application's data folder ($XDG_DATA_HOME/Orbisdale).</summary>
    public string DataPath => Path.Combine(root, "data", "Orbisdale");

    public string Output { get { lock (output) return output.ToString(); } }

    static bool SigIntIgnored()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (SigInt - 1))) != 0;
        }
        catch (IOException) { return false; }
    }

    public void Signal(int number) => Assert.Equal(0, kill(Process.Id, number));

    public bool WaitForOutput(string text, int milliseconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < milliseconds)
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
            throw new Xunit.Sdk.XunitException("the process did not exit; output:\n" + Output);
        }
        Process.WaitForExit();
        return Process.ExitCode;
    }

    public void Dispose()
    {
        if (!Process.HasExited)
            Process.Kill(true);
        Process.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The executable started as the dedicated server, as an operator would run it.</summary>
public class ServerProcessTests
{
    static ExecutableProcess Server(IReadOnlyDictionary<string, string?> environment) =>
        new(environment, display: false, prepare: null, "-orbisdale-server");

    [Theory]
    [InlineData(ExecutableProcess.SigTerm)]
    [InlineData(ExecutableProcess.SigInt)]
    public void The_server_listens_answers_a_create_and_stops_cleanly_on_a_stop_signal_with_a_client_still_connected(int signal)
    {
        int port = StartupTests.FreePort();
        using var server = Server(new Dictionary<string, string?> { ["ORBISDALE_PORT"] = port.ToString() });
        string listening = "Orbisdale dedicated match server listening on 127.0.0.1:" + port;
        Assert.True(server.WaitForOutput(listening, 20000), server.Output);

        using var client = new TcpClient();
        client.Connect(System.Net.IPAddress.Loopback, port);
        var stream = client.GetStream();
        stream.ReadTimeout = 10000;
        stream.Write(Encoding.UTF8.GetBytes("{\"version\":2,\"type\":\"create\"}\n"));
        var reader = new StreamReader(stream, Encoding.UTF8);
        var line = reader.ReadLine();
        Assert.NotNull(line);
        Assert.Contains("\"status\":\"ok\"", line);
        Assert.Contains("\"joinCode\":\"", line);

        // the connection stays open: stopping must close it rather than wait for the client
        server.Signal(signal);
        Assert.Equal(0, server.WaitForExit(10000));
        Assert.Null(reader.ReadLine());
        Assert.DoesNotContain("[exception]", server.Output);
        Assert.DoesNotContain("[error]", server.Output);
        var log = File.ReadAllText(Path.Combine(server.DataPath, "orbisdale.log"));
        Assert.EndsWith("\n", log);
        Assert.Equal(new[] { listening, "Orbisdale dedicated match server stopped" }, log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf(' ') + 1)..].Replace("[info] ", "")));
    }

    [Theory]
    [InlineData("ORBISDALE_PORT", "0", 2)]
    [InlineData("ORBISDALE_PORT", "65536", 2)]
    [InlineData("ORBISDALE_PORT", "seven", 2)]
    [InlineData("ORBISDALE_PORT", "", 2)]
    [InlineData("ORBISDALE_BIND", "localhost", 2)]
    [InlineData("ORBISDALE_BIND", "0.0.0.0", 3)]
    public void Bad_configuration_ends_the_process_with_its_exit_code(string variable, string value, int exitCode)
    {
        var env = new Dictionary<string, string?> { [variable] = value };
        if (variable == "ORBISDALE_BIND")
            env["ORBISDALE_PORT"] = StartupTests.FreePort().ToString();
        using var server = Server(env);
        Assert.Equal(exitCode, server.WaitForExit(20000));
        Assert.Contains(exitCode == 2 ? "Invalid ORBISDALE_BIND or ORBISDALE_PORT" : "loopback", server.Output);
    }

    [Fact]
    public void Without_the_flag_and_without_a_display_the_game_says_what_it_needs()
    {
        using var game = new ExecutableProcess(new Dictionary<string, string?>(), display: false, prepare: null, "-Orbisdale-server");
        Assert.Equal(1, game.WaitForExit(20000));
        Assert.Contains("needs a display", game.Output);
    }
}
