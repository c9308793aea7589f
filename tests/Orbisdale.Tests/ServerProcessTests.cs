/*
 * Runs the built executables as child processes and checks what an operator would see: output,
 * exit codes, the log file and answers on the wire. ExecutableProcess gives each child its own
 * temporary home, merges its standard output and error into one locked buffer, and lets a test
 * wait for text, send a signal or wait for the exit. ServerProcessTests builds on it: a test picks
 * a free loopback port, starts the server, waits for the "listening" line before connecting, then
 * stops it and checks the exit code. ServerCertificateFiles supplies the PEM files and the pin for
 * the TLS cases. Both helpers own a temporary folder that goes at Dispose, so they must outlive
 * whatever reads from it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Orbisdale.Net;

namespace Orbisdale.Tests;

/// <summary>"dotnet Orbisdale.dll" started as a user or an operator would, over a temporary home and data folder,
/// its standard output and error captured; killed and cleaned up at Dispose.</summary>
sealed class ExecutableProcess : IDisposable
{
    /// <summary>
    /// Returns 0 when the signal was sent. That says nothing of whether the process has acted on it
    /// yet.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
    /// <summary>
    /// Changes the disposition in the calling process, here the test runner. A zero handler is
    /// SIG_DFL, the default action.
    /// </summary>
    [DllImport("libc")]
    static extern IntPtr signal(int signum, IntPtr handler);

    /// <summary>
    /// The numbers are passed straight to libc, and SigInt also selects the bit tested in
    /// SigIntIgnored.
    /// </summary>
    public const int SigHup = 1, SigInt = 2, SigTerm = 15;

    /// <summary>
    /// A fresh GUID for each instance keeps processes that run at the same time, such as a server
    /// and its probe, from sharing data, configuration or a log.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "orbisdale-process-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Appended to by the two stream callbacks on other threads while the test reads it, so every
    /// access takes the lock on this object.
    /// </summary>
    readonly StringBuilder output = new();
    public Process Process { get; }

    /// <summary>Starts the executable; <paramref name="display"/> keeps this process's DISPLAY for it, otherwise it has none.
    /// <paramref name="prepare"/> fills the data folder before the start.</summary>
    public ExecutableProcess(IReadOnlyDictionary<string, string?> environment, bool display, Action<string>? prepare, params string[] args)
        : this("Orbisdale.dll", environment, display, prepare, args)
    {
    }

    /// <summary>Another program of the build (the example client), by the path of its dll.</summary>
    public ExecutableProcess(string dll, IReadOnlyDictionary<string, string?> environment, bool display, Action<string>? prepare, params string[] args)
    {
        // The data folder has to exist before prepare can fill it, and both steps come before the
        // start so that the child finds the files when it first looks.
        Directory.CreateDirectory(DataPath);
        prepare?.Invoke(DataPath);
        // A process started with SIGINT ignored (a job in the background of a script) passes that on, and the child
        // keeps ignoring it as it should; give the child the default, as a terminal would.
        if (SigIntIgnored())
            signal(SigInt, IntPtr.Zero);
        // Redirecting the streams requires UseShellExecute to be false, and so does passing a
        // changed environment.
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // A bare name such as "Orbisdale.dll" is looked up beside the test assembly; a rooted
        // path, as for the example client, is used as it stands.
        info.ArgumentList.Add(Path.IsPathRooted(dll) ? dll : Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // The parent folders here must agree with DataPath, which adds "Orbisdale" to the same
        // "data" folder. Otherwise prepare would fill, and the tests would read, a folder the
        // child does not use.
        info.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        info.Environment["HOME"] = Path.Combine(root, "home");
        if (!display)
            info.Environment.Remove("DISPLAY");
        // Removed even when display is true, so a child that keeps DISPLAY still sees no Wayland
        // session.
        info.Environment.Remove("WAYLAND_DISPLAY");
        // Nothing of the caller's own server or TLS settings leaks into the child.
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("ORBISDALE_", StringComparison.Ordinal)).ToArray())
            info.Environment.Remove(name);
        // Must follow the removal above, or the ORBISDALE_ variables the test asks for would be
        // dropped along with the inherited ones. Coming last, it can also override the home
        // folders and DISPLAY.
        foreach (var (k, v) in environment)
            info.Environment[k] = v;
        Process = Process.Start(info)!;
        // Data is null once, when the stream ends, and that event adds no line. Lines of the two
        // streams land in order of arrival, so the order between an error line and an output line
        // is not guaranteed.
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        // Reading starts only after the handlers are attached, so no early line is lost. Draining
        // both streams also keeps the child from blocking on a full pipe.
        Process.BeginErrorReadLine();
        Process.BeginOutputReadLine();
    }

    /// <summary>The application's data folder ($XDG_DATA_HOME/Orbisdale).</summary>
    public string DataPath => Path.Combine(root, "data", "Orbisdale");

    /// <summary>
    /// Copies the text under the lock, so a caller searches a stable snapshot while more lines may
    /// still arrive.
    /// </summary>
    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>
    /// Where /proc is absent, the read throws an IOException and the answer is false, which leaves
    /// the signal disposition untouched.
    /// </summary>
    static bool SigIntIgnored()
    {
        try
        {
            // SigIgn is a hexadecimal mask in which signal n has bit n - 1. The slice drops the
            // seven characters of "SigIgn:". For SIGINT, number 2, the tested bit is 1 << 1 = 2,
            // so a mask of ...0002 or ...0003 means ignored and ...0001 does not.
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (SigInt - 1))) != 0;
        }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Fails the test if the signal could not be sent, for instance because the process is already
    /// gone and reaped. Follow it with WaitForExit to see the effect.
    /// </summary>
    public void Signal(int number) => Assert.Equal(0, kill(Process.Id, number));

    /// <summary>
    /// Searches everything captured since the start, not just new lines, so text printed before the
    /// call counts too. Returns false on timeout without killing the child, and stops early if the
    /// child exits.
    /// </summary>
    public bool WaitForOutput(string text, int milliseconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < milliseconds)
        {
            if (Output.Contains(text))
                return true;
            if (Process.HasExited)
            {
                // HasExited can be true while the last lines are still in the pipes. The overload
                // without a timeout waits for both streams to end, so the final search sees the
                // whole output.
                Process.WaitForExit(); // drains the output
                return Output.Contains(text);
            }
            // Polling every 20 ms bounds the delay after the text appears and keeps the loop from
            // spinning.
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>
    /// Returns the exit code with the output complete, so assertions on Output after this call
    /// cannot miss a late line. A child that overruns the time is killed with its descendants and
    /// the test fails with what it printed.
    /// </summary>
    public int WaitForExit(int milliseconds)
    {
        if (!Process.WaitForExit(milliseconds))
        {
            Process.Kill(true);
            throw new Xunit.Sdk.XunitException("the process did not exit; output:\n" + Output);
        }
        // The timed overload does not wait for the redirected streams to be read to their end;
        // this one does.
        Process.WaitForExit();
        return Process.ExitCode;
    }

    /// <summary>
    /// The child is killed before its folder is deleted, as a live one could still be writing
    /// there. A folder that cannot be removed is left behind rather than failing a test that has
    /// otherwise passed.
    /// </summary>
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
    /// <summary>
    /// The caller owns the process and must dispose it. Nothing here waits for the server to be
    /// ready, so a test that connects waits for the "listening" line first.
    /// </summary>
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
        // Turns a server that never answers into an exception after ten seconds instead of a test
        // that hangs.
        stream.ReadTimeout = 10000;
        // The newline ends the message; the answer is likewise read as one line of JSON.
        stream.Write(Encoding.UTF8.GetBytes("{\"version\":2,\"type\":\"create\"}\n"));
        var reader = new StreamReader(stream, Encoding.UTF8);
        var line = reader.ReadLine();
        Assert.NotNull(line);
        Assert.Contains("\"status\":\"ok\"", line);
        Assert.Contains("\"joinCode\":\"", line);

        // the connection stays open: stopping must close it rather than wait for the client
        server.Signal(signal);
        Assert.Equal(0, server.WaitForExit(10000));
        // A null line is the end of the stream: the server closed the connection in an orderly
        // way. A reset would throw here instead.
        Assert.Null(reader.ReadLine());
        Assert.DoesNotContain("[exception]", server.Output);
        Assert.DoesNotContain("[error]", server.Output);
        // Read after the exit, when nothing more can be written; the closing newline shows that
        // the last entry is complete.
        var log = File.ReadAllText(Path.Combine(server.DataPath, "orbisdale.log"));
        Assert.EndsWith("\n", log);
        // Cuts each entry after its first space, which removes the leading stamp, and then the
        // level: "<stamp> [info] text" becomes "text". Comparing whole arrays also fixes the order
        // and rules out any further entry.
        Assert.Equal(new[] { listening, "Orbisdale dedicated match server stopped" }, log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf(' ') + 1)..].Replace("[info] ", "")));
    }

    [Theory]
    [InlineData("ORBISDALE_PORT", "0", 2, "Invalid ORBISDALE_BIND or ORBISDALE_PORT")]
    [InlineData("ORBISDALE_PORT", "65536", 2, "Invalid ORBISDALE_BIND or ORBISDALE_PORT")]
    [InlineData("ORBISDALE_PORT", "seven", 2, "Invalid ORBISDALE_BIND or ORBISDALE_PORT")]
    [InlineData("ORBISDALE_PORT", "", 2, "Invalid ORBISDALE_BIND or ORBISDALE_PORT")]
    [InlineData("ORBISDALE_BIND", "localhost", 2, "Invalid ORBISDALE_BIND or ORBISDALE_PORT")]
    [InlineData("ORBISDALE_BIND", "0.0.0.0", 3, "Unencrypted test transport must bind to loopback (set ORBISDALE_TLS_CERT and ORBISDALE_TLS_KEY")]
    [InlineData("ORBISDALE_MAX_PER_ADDRESS", "0", 2, "Invalid ORBISDALE_MAX_PER_ADDRESS")]
    [InlineData("ORBISDALE_MAX_MATCHES", "-3", 2, "Invalid ORBISDALE_MAX_MATCHES")]
    [InlineData("ORBISDALE_MAX_MATCHES", "many", 2, "Invalid ORBISDALE_MAX_MATCHES")]
    [InlineData("ORBISDALE_MAX_MATCHES_PER_ADDRESS", "0", 2, "Invalid ORBISDALE_MAX_MATCHES_PER_ADDRESS")]
    [InlineData("ORBISDALE_MAX_CONNECTIONS", "0", 2, "Invalid ORBISDALE_MAX_CONNECTIONS")]
    [InlineData("ORBISDALE_MAX_CONNECTIONS", "lots", 2, "Invalid ORBISDALE_MAX_CONNECTIONS")]
    [InlineData("ORBISDALE_FRONT_END", "fibers", 2, "Invalid ORBISDALE_FRONT_END")]
    [InlineData("ORBISDALE_PROXY_FROM", "balancer.local", 2, "Invalid ORBISDALE_PROXY_FROM")]
    [InlineData("ORBISDALE_PROXY_FROM", " , ", 2, "Invalid ORBISDALE_PROXY_FROM")]
    [InlineData("ORBISDALE_METRICS", "metrics.local:9464", 2, "Invalid ORBISDALE_METRICS")]
    [InlineData("ORBISDALE_METRICS", "127.0.0.1", 2, "Invalid ORBISDALE_METRICS")]
    [InlineData("ORBISDALE_TLS_CERT", "/nonexistent/cert.pem", 2, "Invalid ORBISDALE_TLS_CERT or ORBISDALE_TLS_KEY: set both")]
    public void Bad_configuration_ends_the_process_with_its_exit_code(string variable, string value, int exitCode, string message)
    {
        var env = new Dictionary<string, string?> { [variable] = value };
        // Gives the other cases a valid, free port, so that the variable under test is the one
        // thing that can stop the start.
        if (variable != "ORBISDALE_PORT")
            env["ORBISDALE_PORT"] = StartupTests.FreePort().ToString();
        using var server = Server(env);
        Assert.Equal(exitCode, server.WaitForExit(20000));
        Assert.Contains(message, server.Output);
        // The refusal must come before the socket is announced, not after a short spell of
        // serving.
        Assert.DoesNotContain("listening on", server.Output);
    }

    [Fact]
    public void Certificate_files_that_do_not_load_end_the_process_with_2_and_a_line_that_says_so()
    {
        using var tls = new ServerCertificateFiles();
        using var other = new ServerCertificateFiles();
        // Three ways to fail: a key file that does not exist, a key that belongs to another
        // certificate, and the two files swapped.
        foreach (var (cert, key) in new[] { (tls.CertificatePath, "/nonexistent/key.pem"), (tls.CertificatePath, other.KeyPath), (tls.KeyPath, tls.CertificatePath) })
        {
            using var server = Server(new Dictionary<string, string?>
            {
                ["ORBISDALE_PORT"] = StartupTests.FreePort().ToString(),
                ["ORBISDALE_TLS_CERT"] = cert,
                ["ORBISDALE_TLS_KEY"] = key,
            });
            Assert.Equal(2, server.WaitForExit(20000));
            Assert.Contains("[error] Invalid ORBISDALE_TLS_CERT or ORBISDALE_TLS_KEY: ", server.Output);
            Assert.DoesNotContain("[exception]", server.Output);
            // Three spaces and "at " begin a .NET stack trace line, so this catches a trace
            // printed without the [exception] level.
            Assert.DoesNotContain("   at ", server.Output);
        }
    }

    [Fact]
    public void With_a_certificate_the_server_on_every_address_serves_the_example_client_over_TLS_and_the_probe_finds_it()
    {
        using var tls = new ServerCertificateFiles();
        int port = StartupTests.FreePort();
        var serverEnvironment = new Dictionary<string, string?>
        {
            ["ORBISDALE_BIND"] = "0.0.0.0",
            ["ORBISDALE_PORT"] = port.ToString(),
            ["ORBISDALE_TLS_CERT"] = tls.CertificatePath,
            ["ORBISDALE_TLS_KEY"] = tls.KeyPath,
        };
        // Declared after tls, so it is disposed first and the certificate files outlast the server
        // that uses them.
        using var server = Server(serverEnvironment);
        Assert.True(server.WaitForOutput("Orbisdale dedicated match server listening on 0.0.0.0:" + port + " (TLS)", 20000), server.Output);

        // The example client, pinned to the self-signed certificate, plays its first shots.
        using (var client = new ExecutableProcess(ExampleClientDll(), new Dictionary<string, string?> { ["ORBISDALE_TLS_PIN"] = tls.OpensslPin },
                   display: false, prepare: null, "tls://127.0.0.1:" + port))
        {
            // Reaching the break takes a TLS handshake and a match under way, so this one line
            // covers the whole path. The client is then killed at the end of the block rather than
            // left to finish.
            Assert.True(client.WaitForOutput("shot 1 by seat 0 (the break)", 30000), client.Output);
            Assert.Contains("TLS: the server's certificate matches the pin", client.Output);
        }
        // Without the pin the self-signed certificate is refused, and said so.
        using (var untrusted = new ExecutableProcess(ExampleClientDll(), new Dictionary<string, string?>(), display: false, prepare: null,
                   "tls://127.0.0.1:" + port))
        {
            Assert.Equal(1, untrusted.WaitForExit(20000));
            Assert.Contains("Server certificate is not trusted", untrusted.Output);
        }

        // The probe uses the server's own variables, as a container's health check does.
        using (var probe = new ExecutableProcess(serverEnvironment, display: false, prepare: null, ServerProbe.Flag))
            Assert.Equal(0, probe.WaitForExit(20000));
        // A probe in the clear against the TLS port gets no answer.
        using (var clear = new ExecutableProcess(new Dictionary<string, string?> { ["ORBISDALE_PORT"] = port.ToString() }, display: false, prepare: null, ServerProbe.Flag))
            Assert.Equal(1, clear.WaitForExit(20000));

        // Stopped only after the refused client and the clear-text probe, so the checks below also
        // show that those failed handshakes left no exception in the output and no harm to the
        // shutdown.
        server.Signal(ExecutableProcess.SigTerm);
        Assert.Equal(0, server.WaitForExit(10000));
        Assert.DoesNotContain("[exception]", server.Output);
    }

    [Fact]
    public void The_probe_exits_0_against_a_running_server_and_1_with_none()
    {
        int port = StartupTests.FreePort();
        var environment = new Dictionary<string, string?> { ["ORBISDALE_PORT"] = port.ToString() };
        // Must run before the server starts: both use the same environment and port, so the later
        // success can be put down to the server alone.
        using (var nobody = new ExecutableProcess(environment, display: false, prepare: null, ServerProbe.Flag))
        {
            Assert.Equal(1, nobody.WaitForExit(20000));
            Assert.Contains("probe: no answer from 127.0.0.1:" + port, nobody.Output);
        }
        using var server = Server(environment);
        Assert.True(server.WaitForOutput("listening on 127.0.0.1:" + port, 20000), server.Output);
        using (var probe = new ExecutableProcess(environment, display: false, prepare: null, ServerProbe.Flag))
        {
            Assert.Equal(0, probe.WaitForExit(20000));
            Assert.Contains("probe: healthy, 127.0.0.1:" + port, probe.Output);
        }
    }

    [Fact]
    public void With_ORBISDALE_METRICS_the_server_says_where_its_metrics_are_and_serves_them_there()
    {
        int port = StartupTests.FreePort(), metricsPort = StartupTests.FreePort();
        using var server = Server(new Dictionary<string, string?>
        {
            ["ORBISDALE_PORT"] = port.ToString(),
            ["ORBISDALE_METRICS"] = "127.0.0.1:" + metricsPort,
        });
        Assert.True(server.WaitForOutput("listening on 127.0.0.1:" + port, 20000), server.Output);
        // Checked at once, with no further wait, so the metrics line has to be captured by the
        // time the "listening" line is seen.
        Assert.Contains("Metrics on http://127.0.0.1:" + metricsPort + "/metrics", server.Output);
        using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // Throws on any status other than success, so the text below comes from a page that was
        // really served.
        var text = http.GetStringAsync("http://127.0.0.1:" + metricsPort + "/metrics").GetAwaiter().GetResult();
        Assert.Contains("orbisdale_", text);
        server.Signal(ExecutableProcess.SigTerm);
        Assert.Equal(0, server.WaitForExit(10000));
    }

    /// <summary>The example client of this build, beside the test's own output in the same configuration.</summary>
    static string ExampleClientDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // tests/Orbisdale.Tests/bin/<configuration>/<framework>/ → the repository root
        var framework = dir.Name;
        var configuration = dir.Parent!.Name;
        // Five parents up from the framework folder: configuration, bin, Orbisdale.Tests, tests,
        // root. Moving the test project or changing its output layout breaks this count.
        var root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "examples", "Orbisdale.ExampleClient", "bin", configuration, framework, "Orbisdale.ExampleClient.dll");
        Assert.True(File.Exists(dll), "build the solution first: " + dll + " is missing");
        return dll;
    }

    [Fact]
    public void Without_the_flag_and_without_a_display_the_game_says_what_it_needs()
    {
        // The argument differs from the server flag in the case of one letter. The game path is
        // taken all the same, which shows that the flag is matched by exact case.
        using var game = new ExecutableProcess(new Dictionary<string, string?>(), display: false, prepare: null, "-Orbisdale-server");
        Assert.Equal(1, game.WaitForExit(20000));
        Assert.Contains("needs a display", game.Output);
    }
}

/// <summary>A self-signed ECDSA P-256 certificate for 127.0.0.1 and localhost, in PEM files as an operator keeps them.</summary>
sealed class ServerCertificateFiles : IDisposable
{
    /// <summary>
    /// Unique to each instance, so a test can hold two certificates at once and pair one with the
    /// other's key.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "orbisdale-certs-" + Guid.NewGuid().ToString("N"));

    public ServerCertificateFiles()
    {
        Directory.CreateDirectory(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        // Starting a day in the past keeps the certificate valid if clocks differ slightly.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // The certificate file holds the public part alone; the private key goes to its own file,
        // as the two server variables expect.
        File.WriteAllText(CertificatePath, made.ExportCertificatePem());
        File.WriteAllText(KeyPath, key.ExportPkcs8PrivateKeyPem());
        Pin = MatchWireTls.Fingerprint(made);
    }

    public string CertificatePath => Path.Combine(folder, "cert.pem");
    public string KeyPath => Path.Combine(folder, "key.pem");
    /// <summary>
    /// Hex digits without separators, two to a byte. OpensslPin cuts them in pairs, so "A1B2C3"
    /// becomes "A1:B2:C3".
    /// </summary>
    public string Pin { get; }
    /// <summary>The fingerprint as openssl prints it, bytes split by colons.</summary>
    public string OpensslPin => string.Join(":", Enumerable.Range(0, Pin.Length / 2).Select(i => Pin.Substring(i * 2, 2)));

    /// <summary>
    /// Reads both files on each call, so it must run before Dispose; the caller owns the
    /// certificate returned.
    /// </summary>
    public X509Certificate2 Load() => MatchWireTls.LoadServerCertificate(CertificatePath, KeyPath);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
