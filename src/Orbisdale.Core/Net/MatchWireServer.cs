using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Orbisdale.Net;

/// <summary>
/// Hosts Classic matches over newline-framed JSON on a loopback address. One runner thread owns every match,
/// answers queued requests between steps and steps all matches 100 times a second; one worker thread per
/// connection reads frames, queues them and writes the answers back.
/// </summary>
public sealed partial class MatchWireServer : IDisposable
{
    public const int MaxMatches = 64;
    public const int MaxConnections = 128;

    readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    readonly Dictionary<string, Room> joinCodes = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Pending> requests = new();
    readonly List<Connection> clients = new();
    readonly object clientLock = new();
    readonly MatchHost host = new();
    readonly CancellationTokenSource stopping = new();
    readonly MatchWireServerTimings timings;
    readonly MatchWireServerOptions options;
    readonly Action<CoreLogLevel, string, Exception?> log;
    TcpListener? listener;
    Thread? runner;
    bool running;
    bool disposed;

    public MatchWireServer() : this(MatchWireServerOptions.Default)
    {
    }

    public MatchWireServer(MatchWireServerOptions options) : this(options, MatchWireServerTimings.Default, null)
    {
    }

    internal MatchWireServer(MatchWireServerTimings timings, Action<CoreLogLevel, string, Exception?>? log)
        : this(MatchWireServerOptions.Default, timings, log)
    {
    }

    internal MatchWireServer(MatchWireServerOptions options, MatchWireServerTimings timings, Action<CoreLogLevel, string, Exception?>? log)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.options = options;
        this.timings = timings;
        this.log = log ?? DefaultLog;
    }

    public MatchWireServerOptions Options => options;

    /// <summary>Whether connections speak TLS.</summary>
    public bool Encrypted => options.Certificate is not null;

    /// <summary>The port the listener bound; the free port picked when 0 was asked for.</summary>
    public int Port { get; private set; }

    public int MatchCount => host.Count;

    internal bool IsRunning => Volatile.Read(ref running);

    internal MatchHost Host => host;

    internal int ConnectionCount
    {
        get
        {
            lock (clientLock)
                return clients.Count;
        }
    }

    /// <summary>Runs at the start of every runner pass; tests hold the runner here.</summary>
    internal Action? PassStarted { get; set; }

    /// <summary>Listens and starts the runner: on any address with a certificate, else on loopback only.</summary>
    /// <exception cref="InvalidOperationException">"Server already started".</exception>
    /// <exception cref="ArgumentException">"Unencrypted test transport must bind to loopback" without a certificate.</exception>
    public void Start(IPAddress? address, int port)
    {
        if (IsRunning)
            throw new InvalidOperationException("Server already started");
        ObjectDisposedException.ThrowIf(disposed, this);
        if (runner is not null)
            throw new InvalidOperationException("Server already started");
        if (!Encrypted && (address is null || !IPAddress.IsLoopback(address)))
            throw new ArgumentException(
                "Unencrypted test transport must bind to loopback (set ORBISDALE_TLS_CERT and ORBISDALE_TLS_KEY to serve other addresses over TLS)",
                nameof(address));
        ArgumentNullException.ThrowIfNull(address);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);

        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        var l = new TcpListener(address, port);
        l.Start();
        listener = l;
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        Volatile.Write(ref running, true);
        runner = new Thread(() => Run(l)) { IsBackground = true, Name = "Orbisdale match server" };
        runner.Start();
    }

    /// <summary>Stops listening, closes every connection and waits up to 2 s for the runner.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Volatile.Write(ref running, false);
        try
        {
            listener?.Stop();
        }
        catch (SocketException)
        {
        }
        lock (clientLock)
        {
            foreach (var c in clients)
                c.Close();
        }
        var thread = runner;
        if (thread is not null && thread != Thread.CurrentThread)
            thread.Join(timings.RunnerJoinMilliseconds);
        // Anything queued after the runner's last look is answered too, then waiting workers are released.
        AnswerStopped();
        stopping.Cancel();
    }

    /// <summary>A failure answer: version 2, seat -1, everything else empty.</summary>
    public static MatchWireResponse Fail(string status, string message) => new() { status = status, message = message };

    void AnswerStopped()
    {
        while (requests.TryDequeue(out var pending))
            pending.Complete(Fail("stopped", "Server stopped"));
    }

    static void DefaultLog(CoreLogLevel level, string message, Exception? exception)
    {
        switch (level)
        {
            case CoreLogLevel.Information: CoreLog.Info(message); break;
            case CoreLogLevel.Warning: CoreLog.Warning(message); break;
            case CoreLogLevel.Error: CoreLog.Error(message); break;
            default:
                if (exception is null) CoreLog.Error(message);
                else CoreLog.Exception(exception, message);
                break;
        }
    }

    /// <summary>One hosted match: its session, join code and the two seat tokens.</summary>
    internal sealed class Room
    {
        public Room()
        {
            Tokens = [NewId(), NewId()];
            TokenBytes = [System.Text.Encoding.ASCII.GetBytes(Tokens[0]), System.Text.Encoding.ASCII.GetBytes(Tokens[1])];
        }

        public Orbisdale.Match.MatchSession Match { get; set; } = null!;
        public string JoinCode { get; set; } = "";
        public string[] Tokens { get; }
        public byte[][] TokenBytes { get; }
        public bool Joined { get; set; }

        /// <summary>The address that created the match; null when it came from no connection.</summary>
        public IPAddress? Creator { get; set; }
        /// <summary>Timestamps of <see cref="MatchWireServerOptions.Time"/>: creation, the last request of a seat, and
        /// when the runner first saw the match over (null while it is not).</summary>
        public long Created { get; set; }
        public long LastRequest { get; set; }
        public long? Ended { get; set; }
    }

    /// <summary>A request in flight between a worker and the runner.</summary>
    internal sealed class Pending(MatchWireRequest? request, IPAddress? from = null)
    {
        public MatchWireRequest? Request { get; } = request;
        /// <summary>The remote address of the connection that sent it; null for none.</summary>
        public IPAddress? From { get; } = from;
        /// <summary>When it was queued, on the stopwatch.</summary>
        public long Queued { get; } = System.Diagnostics.Stopwatch.GetTimestamp();
        public MatchWireResponse? Response { get; private set; }
        public ManualResetEventSlim Done { get; } = new(false);

        public void Complete(MatchWireResponse response)
        {
            Response = response;
            Done.Set();
        }
    }

    internal static string NewId() => Guid.NewGuid().ToString("N");
}

/// <summary>
/// Time limits of a server; tests shorten them. Idle: silence allowed before any read. Frame: time from a frame's
/// first byte to its line feed, so a peer cannot hold a connection by trickling one byte at a time.
/// </summary>
internal sealed record MatchWireServerTimings(
    int IdleMilliseconds = 15000,
    int FrameMilliseconds = 15000,
    int RequestWaitMilliseconds = 15000,
    int StepsPerSecond = 100,
    int RunnerJoinMilliseconds = 2000)
{
    public static readonly MatchWireServerTimings Default = new();
}
