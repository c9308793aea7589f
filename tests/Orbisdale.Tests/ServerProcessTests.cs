using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Orbisdale.Tests;

/// <summary>The executable started as the dedicated server, as an operator would run it.</summary>
public class ServerProcessTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    sealed class ServerProcess : IDisposable
    {
        readonly string data = Path.Combine(Path.GetTempPath(), "orbisdale-server-" + Guid.NewGuid().ToString("N"));
        readonly StringBuilder errors = new();
        public Process Process { get; }

        public ServerProcess(IReadOnlyDictionary<string, string?> environment, params string[] args)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orbisdale.dll"));
            foreach (var a in args)
                info.ArgumentList.Add(a);
            info.Environment["XDG_DATA_HOME"] = data;
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("ORBISDALE_BIND");
            info.Environment.Remove("ORBISDALE_PORT");
            foreach (var (k, v) in environment)
                info.Environment[k] = v;
            Process = Process.Start(info)!;
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            Process.BeginErrorReadLine();
            Process.BeginOutputReadLine();
        }

        public string Output { get { lock (errors) return errors.ToString(); } }

        public bool WaitForOutput(string text, int milliseconds)
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < milliseconds)
            {
                if (Output.Contains(text))
                    return true;
                if (Process.HasExited)
                    return Output.Contains(text);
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
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_server_listens_answers_a_create_and_stops_cleanly_on_SIGTERM()
    {
        int port = StartupTests.FreePort();
        using var server = new ServerProcess(new Dictionary<string, string?> { ["ORBISDALE_PORT"] = port.ToString() }, "-orbisdale-server");
        Assert.True(server.WaitForOutput("Orbisdale dedicated match server listening on 127.0.0.1:" + port, 20000), server.Output);

        using (var client = new TcpClient())
        {
            client.Connect(System.Net.IPAddress.Loopback, port);
            var stream = client.GetStream();
            stream.ReadTimeout = 5000;
            var request = Encoding.UTF8.GetBytes("{\"version\":2,\"type\":\"create\"}\n");
            stream.Write(request);
            var reader = new StreamReader(stream, Encoding.UTF8);
            var line = reader.ReadLine();
            Assert.NotNull(line);
            Assert.Contains("\"status\":\"ok\"", line);
            Assert.Contains("\"joinCode\":\"", line);
        }

        Assert.Equal(0, kill(server.Process.Id, 15));
        Assert.Equal(0, server.WaitForExit(10000));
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
        using var server = new ServerProcess(env, "-orbisdale-server");
        Assert.Equal(exitCode, server.WaitForExit(20000));
        Assert.Contains(exitCode == 2 ? "Invalid ORBISDALE_BIND or ORBISDALE_PORT" : "loopback", server.Output);
    }

    [Fact]
    public void Without_the_flag_and_without_a_display_the_game_says_what_it_needs()
    {
        using var game = new ServerProcess(new Dictionary<string, string?>(), "-Orbisdale-server");
        Assert.Equal(1, game.WaitForExit(20000));
        Assert.Contains("needs a display", game.Output);
    }
}
