/*
 * Turns the process's environment variables and command line into a running dedicated match
 * server, or into a cluster silo when the cluster flag is given. Launch creates a host object
 * carrying the behaviour; its Awake validates the settings, loads the certificate, starts the
 * optional metrics listener and then starts either the single server or the silo. The readers take
 * the environment as a function and report failure through a bool and an error line, so they can
 * run without a process environment or an engine object. Rejected settings and start-up exceptions
 * end the process with different exit codes. OnDestroy undoes the start, disposing the metrics
 * last.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Orbisdale.Cluster;
using Orbisdale.Engine;
using Orbisdale.Engine.Services;
using Orbisdale.Game;
using Orbisdale.Net;

namespace Orbisdale.Net;

/// <summary>What the operator's environment asks of the dedicated server.</summary>
public sealed record MatchServerSettings(
    string BindText,
    IPAddress Address,
    int Port,
    string? CertificatePath,
    string? KeyPath,
    int MaxConnectionsPerAddress,
    int MaxMatches,
    IPEndPoint? Metrics,
    int MaxMatchesPerAddress = 4,
    int MaxConnections = MatchWireServer.MaxConnections,
    MatchWireFrontEnd FrontEnd = MatchWireFrontEnd.Pipelines,
    IReadOnlyList<IPAddress>? ProxyFrom = null)
{
    /// <summary>Whether the server speaks TLS (both certificate variables are set).</summary>
    public bool Encrypted => CertificatePath != null;
}

/// <summary>Owns the dedicated match server for the life of the process.</summary>
public sealed class MatchServerBootstrap : Behaviour
{
    public const string BindVariable = "ORBISDALE_BIND";
    public const string PortVariable = "ORBISDALE_PORT";
    /// <summary>
    /// Taken from MatchWireTls, so the error lines built here name the same variable as that class
    /// does.
    /// </summary>
    public const string CertificateVariable = MatchWireTls.CertificateVariable;
    public const string KeyVariable = MatchWireTls.KeyVariable;
    public const string MaxPerAddressVariable = "ORBISDALE_MAX_PER_ADDRESS";
    public const string MaxMatchesVariable = "ORBISDALE_MAX_MATCHES";
    public const string MaxMatchesPerAddressVariable = "ORBISDALE_MAX_MATCHES_PER_ADDRESS";
    public const string MetricsVariable = "ORBISDALE_METRICS";
    public const string MaxConnectionsVariable = "ORBISDALE_MAX_CONNECTIONS";
    public const string FrontEndVariable = "ORBISDALE_FRONT_END";
    public const string ProxyFromVariable = "ORBISDALE_PROXY_FROM";
    /// <summary>
    /// Exit code for settings that were read and rejected, including a certificate that cannot be
    /// loaded and a front end the silo does not take. Retrying with the same environment gives the
    /// same refusal.
    /// </summary>
    public const int InvalidConfigurationExitCode = 2;
    /// <summary>
    /// Exit code for an exception thrown after the settings passed, for example when a port is
    /// already taken.
    /// </summary>
    public const int StartFailedExitCode = 3;
    /// <summary>With the server flag: hold the matches in the Orleans cluster (see <see cref="ClusterSettings"/>).</summary>
    public const string ClusterFlag = "--cluster";

    /// <summary>Where the environment is read from; tests swap it.</summary>
    internal static Func<string, string?> Environment { get; set; } = System.Environment.GetEnvironmentVariable;

    /// <summary>
    /// Set only without the cluster flag, as silo is set only with it, so at most one of the two is
    /// non-null.
    /// </summary>
    MatchWireServer? server;
    /// <summary>
    /// Null when no metrics address is configured; otherwise shared with whichever of server or
    /// silo runs, and disposed after it.
    /// </summary>
    MatchServerMetrics? metrics;
    ClusterSilo? silo;

    /// <summary>
    /// Null before a start and after OnDestroy. In cluster mode the answer comes from the silo's
    /// own front end.
    /// </summary>
    public int? Port => server?.Port ?? silo?.Server.Port;

    /// <summary>Whether the arguments ask for a cluster silo, matched byte for byte.</summary>
    public static bool IsClusterProcess(IEnumerable<string> args) => args.Any(a => string.Equals(a, ClusterFlag, StringComparison.Ordinal));

    /// <summary>Start-up hook: only with the server flag does this process host matches.</summary>
    public static void Launch()
    {
        if (!OrbisdaleGame.IsServerProcess(Application.CommandLineArgs))
            return;
        // OnDestroy of the component added below shuts the server down, so this object has to live
        // as long as matches are to be hosted.
        var host = new GameObject("Orbisdale Dedicated Server") { DontDestroyOnLoad = true };
        host.AddComponent<MatchServerBootstrap>();
    }

    /// <summary>Reads the bind address and port; false for text that is not an address or a port in 1..65535.</summary>
    public static bool TryReadConfiguration(Func<string, string?> environment, out string bindText, out IPAddress? address, out int port)
    {
        // Only an unset variable takes the default. A set but empty one goes on to the parser and
        // is refused.
        bindText = environment(BindVariable) ?? "127.0.0.1";
        string portText = environment(PortVariable) ?? "7777";
        // Needed because a bad address short-circuits the test below before the port is parsed,
        // which would leave the out parameter unassigned.
        port = 0;
        // The address must be a literal: "localhost" fails, as no name lookup is done. For the
        // port a sign is allowed but spaces are not: "+7777" gives 7777, "-1" parses and then
        // fails the range test, and " 7777" does not parse.
        if (!IPAddress.TryParse(bindText, out address)
            || !int.TryParse(portText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out port)
            || port <= 0 || port >= 65536)
        {
            // On false the address is null, but port may still hold the rejected number, such as
            // 70000, so callers must go by the return value.
            address = null;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Reads every setting of the server; false with the error line for the first one that is wrong. A variable that is
    /// set but empty counts as set.
    /// </summary>
    public static bool TryReadSettings(Func<string, string?> environment, out MatchServerSettings? settings, out string error)
    {
        // Assigned up front so that every failing return below leaves it null.
        settings = null;
        if (!TryReadConfiguration(environment, out var bindText, out var address, out var port))
        {
            error = "Invalid ORBISDALE_BIND or ORBISDALE_PORT";
            return false;
        }
        string? certificate = environment(CertificateVariable), key = environment(KeyVariable);
        // Refuses one variable set without the other, and either one set to blanks. With both
        // unset the null-conditional lengths compare as false, so the check passes and the server
        // runs without TLS.
        if ((certificate == null) != (key == null) || certificate?.Trim().Length == 0 || key?.Trim().Length == 0)
        {
            error = "Invalid " + CertificateVariable + " or " + KeyVariable + ": set both, to the PEM files of the certificate and its key";
            return false;
        }
        // The chain stops at the first bad limit, whose message is then already in error. Unset
        // variables fall back to the server's own defaults.
        if (!TryPositive(environment, MaxPerAddressVariable, new MatchWireServerOptions().MaxConnectionsPerAddress, out int perAddress, out error)
            || !TryPositive(environment, MaxMatchesVariable, MatchWireServer.MaxMatches, out int maxMatches, out error)
            || !TryPositive(environment, MaxMatchesPerAddressVariable, new MatchWireServerOptions().MaxMatchesPerAddress, out int matchesPerAddress, out error)
            || !TryPositive(environment, MaxConnectionsVariable, MatchWireServer.MaxConnections, out int maxConnections, out error))
            return false;
        var frontEnd = MatchWireFrontEnd.Pipelines;
        // An unset variable keeps pipelines. A set one is trimmed and lower-cased first, so "
        // Threads " is accepted while a blank value reaches the default case and is refused.
        if (environment(FrontEndVariable) is { } frontEndText)
        {
            switch (frontEndText.Trim().ToLowerInvariant())
            {
                case "pipelines": frontEnd = MatchWireFrontEnd.Pipelines; break;
                case "threads": frontEnd = MatchWireFrontEnd.Threads; break;
                default:
                    error = "Invalid " + FrontEndVariable + " (pipelines or threads)";
                    return false;
            }
        }
        List<IPAddress>? proxyFrom = null;
        if (environment(ProxyFromVariable) is { } proxyText)
        {
            proxyFrom = [];
            foreach (var part in proxyText.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!IPAddress.TryParse(part, out var balancer))
                {
                    error = "Invalid " + ProxyFromVariable + " (the balancers' addresses, separated by commas)";
                    return false;
                }
                proxyFrom.Add(balancer.IsIPv4MappedToIPv6 ? balancer.MapToIPv4() : balancer);
            }
            if (proxyFrom.Count == 0)
            {
                error = "Invalid " + ProxyFromVariable + " (the balancers' addresses, separated by commas)";
                return false;
            }
            // Must come after the front end has been read. Combining the list with threads stops
            // the start instead of leaving the list ignored.
            if (frontEnd != MatchWireFrontEnd.Pipelines)
            {
                error = "Invalid " + ProxyFromVariable + ": PROXY headers are read by the pipelines front end only";
                return false;
            }
        }
        IPEndPoint? metricsAt = null;
        if (environment(MetricsVariable) is { } metricsText)
        {
            // Accepts a literal IP address with a port; an address marked as TLS or a host name is
            // refused.
            if (!MatchServerAddress.TryParse(metricsText, out var parsed) || parsed.Tls
                || !IPAddress.TryParse(parsed.Host, out var metricsAddress))
            {
                error = "Invalid " + MetricsVariable + " (an address and port, such as 127.0.0.1:9464)";
                return false;
            }
            metricsAt = new IPEndPoint(metricsAddress, parsed.Port);
        }
        // The arguments are positional and several neighbours are ints, so a swapped pair would
        // still compile; keep them in the record's order. The address is non-null here because
        // TryReadConfiguration returned true.
        settings = new MatchServerSettings(bindText, address!, port, certificate, key, perAddress, maxMatches, metricsAt, matchesPerAddress,
            maxConnections, frontEnd, proxyFrom);
        error = "";
        return true;
    }

    /// <summary>
    /// Reads one limit: the fallback when unset, otherwise a number from 1 to int.MaxValue. On
    /// success error is the empty string.
    /// </summary>
    static bool TryPositive(Func<string, string?> environment, string variable, int fallback, out int value, out string error)
    {
        error = "";
        var text = environment(variable);
        if (text == null)
        {
            value = fallback;
            return true;
        }
        // NumberStyles.None admits digits alone, so "+5", " 5" and "1,000" fail, as does
        // 2147483648 by overflow. "0" parses and is refused by the comparison.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0)
            return true;
        error = "Invalid " + variable + " (a positive whole number)";
        return false;
    }

    /// <summary>
    /// Runs the whole start-up in order: all settings are checked before a listener is opened, so a
    /// configuration mistake never leaves a half-started server.
    /// </summary>
    protected override void Awake()
    {
        Application.RunInBackground = true;
        if (!TryReadSettings(Environment, out var settings, out var error))
        {
            Log.Error(error);
            Application.Quit(InvalidConfigurationExitCode);
            return;
        }
        var s = settings!;
        ClusterSettings? cluster = null;
        // Without the flag the cluster variables are not read and cluster stays null, which later
        // selects the single server.
        if (IsClusterProcess(Application.CommandLineArgs) && !ClusterSettings.TryRead(Environment, out cluster, out error))
        {
            Log.Error(error);
            Application.Quit(InvalidConfigurationExitCode);
            return;
        }
        X509Certificate2? certificate = null;
        X509Certificate2Collection? chain = null;
        // Testing the certificate path is enough, since TryReadSettings lets the two paths through
        // only as a pair.
        if (s.Encrypted)
        {
            try
            {
                certificate = MatchWireTls.LoadServerCertificate(s.CertificatePath!, s.KeyPath!);
                chain = MatchWireTls.LoadCertificateChain(s.CertificatePath!);
                // A certificate outside its validity dates draws a warning and the start goes on.
                // Both dates are in local time, hence the comparison with DateTime.Now.
                if (certificate.NotAfter < DateTime.Now || certificate.NotBefore > DateTime.Now)
                    Log.Warning("The server certificate is valid only from " + certificate.NotBefore.ToString("u", CultureInfo.InvariantCulture)
                                + " to " + certificate.NotAfter.ToString("u", CultureInfo.InvariantCulture) + "; clients checking it against the system trust will refuse it");
            }
            catch (InvalidDataException ex)
            {
                Log.Error("Invalid " + CertificateVariable + " or " + KeyVariable + ": " + ex.Message);
                Application.Quit(InvalidConfigurationExitCode);
                return;
            }
        }
        try
        {
            // Started before the options are built, because they carry the metrics object as
            // observer. If this listener cannot start, the exception reaches the catch below and
            // no match server is started.
            if (s.Metrics is { } at)
            {
                metrics = MatchServerMetrics.Start(at.Address, at.Port);
                Log.Info("Metrics on http://" + new MatchServerAddress(at.Address.ToString(), metrics.Port) + "/metrics");
            }
            var options = new MatchWireServerOptions
            {
                Certificate = certificate,
                CertificateChain = chain,
                MaxConnections = s.MaxConnections,
                MaxConnectionsPerAddress = s.MaxConnectionsPerAddress,
                MaxMatches = s.MaxMatches,
                MaxMatchesPerAddress = s.MaxMatchesPerAddress,
                ProxyFrom = s.ProxyFrom,
                Observer = metrics,
                FrontEnd = s.FrontEnd,
            };
            // The silo takes the same options, and the return keeps a second, standalone server
            // from being started beside it.
            if (cluster is not null)
            {
                StartSilo(s, cluster, options);
                return;
            }
            // Stored in the field before Start, so that OnDestroy still disposes it if Start
            // throws.
            server = new MatchWireServer(options);
            server.Start(s.Address, s.Port);
            Log.Info("Orbisdale dedicated match server listening on " + s.BindText + ":" + s.Port.ToString(CultureInfo.InvariantCulture)
                     + (s.Encrypted ? " (TLS)" : "") + LimitsText(s));
        }
        catch (Exception ex)
        {
            // Also catches failures of StartSilo, which is called inside the try. Whatever had
            // started stays in its field until OnDestroy.
            Log.Exception(ex, "Match server failed to start");
            Application.Quit(StartFailedExitCode);
        }
    }

    /// <summary>The limits for the listening line, when any differs from a default server's; empty otherwise, so a
    /// default server announces itself as it always has.</summary>
    internal static string LimitsText(MatchServerSettings s)
    {
        // Compares with freshly built options instead of repeated numbers, so a changed default is
        // followed here. A null and an empty balancer list both count as none.
        var defaults = new MatchWireServerOptions();
        if (s.MaxConnections == defaults.MaxConnections && s.MaxConnectionsPerAddress == defaults.MaxConnectionsPerAddress
            && s.MaxMatches == defaults.MaxMatches && s.MaxMatchesPerAddress == defaults.MaxMatchesPerAddress
            && s.FrontEnd == defaults.FrontEnd && s.ProxyFrom is not { Count: > 0 })
            return "";
        var c = CultureInfo.InvariantCulture;
        // One changed value prints all four limits: 100, 8, 50 and 4 give ", up to 100 connections
        // (8 per address) and 50 matches (4 per address)".
        return string.Format(c, ", up to {0} connections ({1} per address) and {2} matches ({3} per address)",
                   s.MaxConnections, s.MaxConnectionsPerAddress, s.MaxMatches, s.MaxMatchesPerAddress)
               + (s.FrontEnd == MatchWireFrontEnd.Threads ? ", a thread per connection" : "")
               + (s.ProxyFrom is { Count: > 0 } balancers
                   ? ", players' addresses from the PROXY headers of " + string.Join(", ", balancers) : "");
    }

    /// <summary>The silo and its front end, with the same limits, TLS and metrics as a single server.</summary>
    void StartSilo(MatchServerSettings s, ClusterSettings cluster, MatchWireServerOptions options)
    {
        // Checked before the silo is created, so a refused front end never joins the cluster.
        if (s.FrontEnd != MatchWireFrontEnd.Pipelines)
        {
            Log.Error("Invalid " + FrontEndVariable + ": a cluster silo needs the pipelines front end");
            Application.Quit(InvalidConfigurationExitCode);
            return;
        }
        // Off the game's thread: the silo's start-up awaits the network and the database.
        silo = Task.Run(() => ClusterSilo.StartAsync(cluster, options, s.Address, s.Port, metrics)).GetAwaiter().GetResult();
        var c = CultureInfo.InvariantCulture;
        Log.Info("Orbisdale cluster silo listening on " + s.BindText + ":" + silo.Server.Port.ToString(c) + (s.Encrypted ? " (TLS)" : "")
                 + LimitsText(s) + "; silo " + cluster.SiloAddress + ":" + cluster.SiloPort.ToString(c) + ", gateway port "
                 + cluster.GatewayPort.ToString(c) + ", cluster " + cluster.ClusterId + ", storage " + cluster.StorageText);
    }

    /// <summary>
    /// Copes with a start that stopped halfway, since fields still null are skipped, and a second
    /// call finds them cleared and does nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        if (silo is { } running)
        {
            // Cleared before the wait, so Port stops reporting the silo while it shuts down.
            silo = null;
            // The front end closes first, then the grains write what they hold and the silo leaves the cluster.
            try
            {
                // Blocks this thread for at most 30 seconds while the disposal runs on the thread
                // pool. A timeout does not cancel the disposal; it only stops the waiting, and the
                // clean-up below proceeds.
                if (Task.Run(() => running.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(30)))
                    Log.Info("Orbisdale cluster silo stopped");
                else
                    Log.Warning("Orbisdale cluster silo did not stop within 30 s");
            }
            catch (AggregateException ex)
            {
                // Wait wraps a failure in an AggregateException; the inner one is logged because
                // it carries the actual cause.
                Log.Exception(ex.InnerException ?? ex, "Orbisdale cluster silo did not stop cleanly");
            }
        }
        // Read before the server is disposed and cleared. A missing server or port 0 gives false,
        // so a start that failed before binding does not announce a stop.
        bool wasListening = server is { Port: not 0 };
        server?.Dispose();
        server = null;
        // The server's threads report to the metrics until it has stopped.
        metrics?.Dispose();
        metrics = null;
        // The operator's Ctrl+C or SIGTERM ends here: say so, so a silent exit is never mistaken for a hang.
        if (wasListening)
            Log.Info("Orbisdale dedicated match server stopped");
    }
}
