namespace Orbisdale.Tests;

/// <summary>The finished executable in server mode under hostile traffic, then stopped as an operator stops it.</summary>
public class ServerFuzzProcessTests
{
    [Fact]
    public void The_server_process_survives_hostile_traffic_serves_a_match_and_stops_on_SIGINT()
    {
        var (server, port) = StartServer();
        using (server)
        {
            var summary = HostileWireTraffic.Run(port, 20261223);

            Assert.False(server.Process.HasExited, "the server died under hostile traffic:\n" + server.Output);
            HostileWireTraffic.AssertServesAMatch(port);
            server.Signal(ExecutableProcess.SigInt);
            Assert.Equal(0, server.WaitForExit(10000));
            // One information line when it starts and one when it stops; nothing else, whatever it was sent, but the
            // counts of connections refused at the limit.
            var lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => !l.Contains("[warning] Refused ", StringComparison.Ordinal)).ToArray();
            Assert.True(lines.Length == 2
                        && lines[0].EndsWith("[info] Orbisdale dedicated match server listening on 127.0.0.1:" + port)
                        && lines[1].EndsWith("[info] Orbisdale dedicated match server stopped"),
                $"after {summary}: unexpected output:\n" + server.Output);
            Assert.True(summary.Answers > 500, summary.ToString());
        }
    }

    /// <summary>The server on a free loopback port. It takes no port 0, so a free port is picked and the start tried
    /// again if another process took it first (exit code 3).</summary>
    static (ExecutableProcess Server, int Port) StartServer()
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = StartupTests.FreePort();
            var server = new ExecutableProcess(new Dictionary<string, string?> { ["ORBISDALE_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture) },
                display: false, prepare: null, "-orbisdale-server");
            if (server.WaitForOutput("listening on 127.0.0.1:" + port, 20000))
                return (server, port);
            bool portTaken = server.Process.HasExited && server.Process.ExitCode == 3;
            string text = server.Output;
            server.Dispose();
            if (!portTaken || attempt == 3)
                throw new Xunit.Sdk.XunitException("the server did not start; output:\n" + text);
        }
    }
}
