using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Orbisdale.Net;

/// <summary>
/// Hosts Classic matches over newline-framed JSON: in the clear on a loopback address, or over TLS on any. One runner
/// thread owns every match, answers queued requests between steps and steps all matches 100 times a second. Kestrel
/// carries the connections: each one reads its frames from a pipe, queues them and writes the answers back, with no
/// thread of its own (<see cref="MatchWireFrontEnd.Threads"/> keeps the older thread per connection for comparison).
/// </summary>
public sealed partial class MatchWireServer : IDisposable
{
    public const int MaxMatches = 64;
    public const int MaxConnections = 128;

    readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    readonly Dictionary<string, Room> joinCodes = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Pending> requests = new();
    // Set when a request is queued; the runner waits on it between passes.
    readonly ManualResetEventSlim requestQueued = new(false);
    readonly HashSet<IServedConnection> clients = new(ReferenceEqualityComparer.Instance);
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

    /// <summary>Which front end carries the connections.</summary>
    public MatchWireFrontEnd FrontEnd => options.FrontEnd;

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
        if (options.Handler is not null && options.FrontEnd != MatchWireFrontEnd.Pipelines)
            throw new InvalidOperationException("A server whose matches are held elsewhere needs the pipe front end");
        if (options.ProxyFrom is { Count: > 0 } && options.FrontEnd != MatchWireFrontEnd.Pipelines)
            throw new InvalidOperationException("Reading PROXY headers needs the pipe front end");
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);

        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        TcpListener? l = null;
        if (options.FrontEnd == MatchWireFrontEnd.Threads)
        {
            l = new TcpListener(address, port);
            l.Start();
            listener = l;
            Port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        else
        {
            // Connections are admitted only while running: set it first, and clear it again if the bind fails.
            Volatile.Write(ref running, true);
            try
            {
                Port = StartKestrel(address, port);
            }
            catch
            {
                Volatile.Write(ref running, false);
                StopKestrel();
                throw;
            }
        }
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
        requestQueued.Set();
        try
        {
            listener?.Stop();
        }
        catch (SocketException)
        {
        }
        // No connection is admitted once running is clear, so this is all of them; each one ends and forgets itself.
        IServedConnection[] open;
        lock (clientLock)
            open = [.. clients];
        foreach (var c in open)
            c.Close();
        var thread = runner;
        if (thread is not null && thread != Thread.CurrentThread)
            thread.Join(timings.RunnerJoinMilliseconds);
        // Anything queued after the runner's last look is answered too, then waiting workers are released.
        AnswerStopped();
        stopping.Cancel();
        StopKestrel();
        host.Dispose();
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

    /// <summary>
    /// A request in flight between a connection and the runner. A connection on a pipe awaits <see cref="Answered"/>
    /// (its continuation never runs on the runner); a connection thread blocks on <see cref="Done"/>.
    /// </summary>
    internal sealed class Pending(MatchWireRequest? request, IPAddress? from = null)
    {
        readonly TaskCompletionSource<MatchWireResponse> answered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        ManualResetEventSlim? done;
        int claimed, completed;

        public MatchWireRequest? Request { get; } = request;
        /// <summary>The remote address of the connection that sent it; null for none.</summary>
        public IPAddress? From { get; } = from;
        /// <summary>When it was queued, on the stopwatch.</summary>
        public long Queued { get; } = System.Diagnostics.Stopwatch.GetTimestamp();
        public MatchWireResponse? Response { get; private set; }

        public Task<MatchWireResponse> Answered => answered.Task;

        /// <summary>Set once answered; made on first use, so requests nobody blocks on never make one.</summary>
        public ManualResetEventSlim Done
        {
            get
            {
                var signal = LazyInitializer.EnsureInitialized(ref done, () => new ManualResetEventSlim(false));
                // Answered before the signal was made: set it here.
                if (Volatile.Read(ref completed) != 0)
                    signal.Set();
                return signal;
            }
        }

        /// <summary>Answers the request; the first answer stands.</summary>
        public void Complete(MatchWireResponse response)
        {
            if (Interlocked.Exchange(ref claimed, 1) != 0)
                return;
            Response = response;
            Interlocked.Exchange(ref completed, 1);
            Volatile.Read(ref done)?.Set();
            answered.TrySetResult(response);
        }
    }

    internal static string NewId() => Guid.NewGuid().ToString("N");
}

/// <summary>
/// Time limits of a server; tests shorten them. Idle: silence allowed before any read. Frame: time from a frame's
/// first byte to its line feed, so a peer cannot hold a connection by trickling one byte at a time. <see cref="Clock"/>
/// measures those limits (and the wait for an answer) on pipe connections; tests pass a fake one.
/// </summary>
internal sealed record MatchWireServerTimings(
    int IdleMilliseconds = 15000,
    int FrameMilliseconds = 15000,
    int RequestWaitMilliseconds = 15000,
    int StepsPerSecond = 100,
    int RunnerJoinMilliseconds = 2000,
    TimeProvider? Clock = null)
{
    public TimeProvider DeadlineClock => Clock ?? TimeProvider.System;

    public static readonly MatchWireServerTimings Default = new();
}
