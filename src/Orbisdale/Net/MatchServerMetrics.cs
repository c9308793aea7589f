using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orbisdale.Cluster;
using Prometheus;

namespace Orbisdale.Net;

/// <summary>
/// The match server's figures for Prometheus, served as text at <c>http://address:port/metrics</c>. Each instance has
/// a registry of its own, so several can run in one process. On a cluster silo it also counts the matches active there
/// and the activations that rebuilt a match from storage.
/// </summary>
public sealed class MatchServerMetrics : IMatchServerObserver, IClusterMatchObserver, IDisposable
{
    static readonly string[] KnownTypes = ["create", "join", "resume", "command", "poll"];
    static readonly string[] RemovalReasons = ["finished", "idle", "unjoined"];

    readonly Gauge connectionsOpen;
    readonly Counter connectionsRefused;
    readonly Counter.Child refusedServerFull, refusedAddressFull, refusedHandshake;
    readonly Gauge matchesLive;
    readonly Counter matchesCreated;
    readonly Counter matchesRemoved;
    readonly Counter requests;
    readonly Histogram requestDuration;
    readonly Counter stepsTotal;
    readonly Gauge stepsPerSecond;
    readonly Histogram passDuration;
    readonly Gauge stepWorkers;
    readonly Gauge siloMatches;
    readonly Counter reactivations;
    readonly object rateLock = new();
    long rateSteps;
    long rateStart = Stopwatch.GetTimestamp();
    IMetricServer? server;

    MatchServerMetrics(CollectorRegistry registry)
    {
        Registry = registry;
        var factory = Metrics.WithCustomRegistry(registry);
        connectionsOpen = factory.CreateGauge("orbisdale_connections_open", "Connections open now.");
        connectionsRefused = factory.CreateCounter("orbisdale_connections_refused_total",
            "Connections closed before they were served, by reason.", "reason");
        refusedServerFull = connectionsRefused.WithLabels("server_full");
        refusedAddressFull = connectionsRefused.WithLabels("address_full");
        refusedHandshake = connectionsRefused.WithLabels("handshake");
        matchesLive = factory.CreateGauge("orbisdale_matches_live", "Matches the server holds now.");
        matchesCreated = factory.CreateCounter("orbisdale_matches_created_total", "Matches created.");
        matchesRemoved = factory.CreateCounter("orbisdale_matches_removed_total", "Matches removed, by reason.", "reason");
        requests = factory.CreateCounter("orbisdale_requests_total", "Requests answered, by type and status.", "type", "status");
        requestDuration = factory.CreateHistogram("orbisdale_request_duration_seconds",
            "Time from a request being queued to its answer.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0001, 2, 16) });
        stepsTotal = factory.CreateCounter("orbisdale_runner_steps_total", "Simulation steps the runner took.");
        stepsPerSecond = factory.CreateGauge("orbisdale_runner_steps_per_second", "Steps the runner took per second, over the last second or so.");
        // The pass has 10 ms; the buckets are finest below that and reach far enough to show an overrun.
        passDuration = factory.CreateHistogram("orbisdale_runner_pass_seconds",
            "Time of a runner pass that stepped: its steps and the answers of that pass.",
            new HistogramConfiguration { Buckets = [0.0001, 0.00025, 0.0005, 0.001, 0.002, 0.004, 0.006, 0.008, 0.01, 0.015, 0.02, 0.03, 0.05] });
        stepWorkers = factory.CreateGauge("orbisdale_runner_step_workers", "Step workers the last step used besides the runner.");
        siloMatches = factory.CreateGauge("orbisdale_silo_matches", "Matches active on this cluster silo now.");
        reactivations = factory.CreateCounter("orbisdale_match_reactivations_total",
            "Match activations on this cluster silo that rebuilt a match from storage.");
        // Known label values are there from the start, at zero.
        foreach (var reason in RemovalReasons)
            matchesRemoved.WithLabels(reason);
        registry.AddBeforeCollectCallback(() => UpdateRate(Stopwatch.GetTimestamp()));
    }

    /// <summary>The registry the figures are kept in.</summary>
    public CollectorRegistry Registry { get; }

    /// <summary>The port the metrics listener bound.</summary>
    public int Port { get; private set; }

    /// <summary>Starts serving the figures on <paramref name="address"/>; port 0 picks a free port.</summary>
    public static MatchServerMetrics Start(IPAddress address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var metrics = new MatchServerMetrics(Metrics.NewCustomRegistry());
        // The HTTP listener names "every address" with a wildcard, not with 0.0.0.0 or ::.
        string host = address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any) ? "+"
            : address.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();
        // The HTTP listener takes no port 0: a free one is found first, and another tried if it is taken meanwhile.
        for (int attempt = 1; ; attempt++)
        {
            int bound = port != 0 ? port : FreePort(address);
            try
            {
                metrics.server = new MetricServer(host, bound, "metrics/", metrics.Registry).Start();
                metrics.Port = bound;
                return metrics;
            }
            catch (HttpListenerException) when (port == 0 && attempt < 5)
            {
            }
        }
    }

    public void Dispose()
    {
        var s = Interlocked.Exchange(ref server, null);
        s?.Stop();
        s?.Dispose();
    }

    public void ConnectionOpened() => connectionsOpen.Inc();

    public void ConnectionClosed() => connectionsOpen.Dec();

    public void ConnectionRefused(ConnectionRefusal reason) => (reason switch
    {
        ConnectionRefusal.ServerFull => refusedServerFull,
        ConnectionRefusal.AddressFull => refusedAddressFull,
        _ => refusedHandshake,
    }).Inc();

    public void MatchCreated() => matchesCreated.Inc();

    public void MatchRemoved(string reason) =>
        matchesRemoved.WithLabels(Array.IndexOf(RemovalReasons, reason) >= 0 ? reason : "other").Inc();

    public void LiveMatches(int count) => matchesLive.Set(count);

    public void Request(string type, string status, TimeSpan latency)
    {
        // Types come from the peer: only the known words become labels.
        requests.WithLabels(Array.IndexOf(KnownTypes, type) >= 0 ? type : "other", status).Inc();
        requestDuration.Observe(latency.TotalSeconds);
    }

    public void Steps(int count)
    {
        stepsTotal.Inc(count);
        long now = Stopwatch.GetTimestamp();
        lock (rateLock)
            rateSteps += count;
        UpdateRate(now);
    }

    public void PassTime(TimeSpan elapsed) => passDuration.Observe(elapsed.TotalSeconds);

    public void StepWorkers(int count) => stepWorkers.Set(count);

    public void SiloMatches(int count) => siloMatches.Set(count);

    public void Reactivated() => reactivations.Inc();

    /// <summary>Sets the steps per second from the steps counted since the window began, once it spans a second.</summary>
    void UpdateRate(long now)
    {
        lock (rateLock)
        {
            var window = Stopwatch.GetElapsedTime(rateStart, now);
            if (window < TimeSpan.FromSeconds(1))
                return;
            stepsPerSecond.Set(rateSteps / window.TotalSeconds);
            rateSteps = 0;
            rateStart = now;
        }
    }

    static int FreePort(IPAddress address)
    {
        var probe = new TcpListener(address, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
