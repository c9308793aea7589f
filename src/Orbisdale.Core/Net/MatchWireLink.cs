using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using Orbisdale.Match;

namespace Orbisdale.Net;

/// <summary>Time limits of a <see cref="MatchWireLink"/>.</summary>
public sealed record MatchWireLinkOptions
{
    /// <summary>Pause between two attempts to take the seat back after the connection dropped.</summary>
    public TimeSpan RetryInterval { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>How long the link keeps trying before it gives up (until told to keep trying).</summary>
    public TimeSpan ReconnectWindow { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Limit of a connect, a send and a receive.</summary>
    public int TimeoutMilliseconds { get; init; } = MatchWireClient.TimeoutMilliseconds;
    /// <summary>How the connections speak TLS and check the server; null for the clear.</summary>
    public MatchWireTls? Tls { get; init; }

    public static MatchWireLinkOptions Default { get; } = new();
}

public enum MatchWireLinkEventKind
{
    /// <summary>The create, join or resume that started the link succeeded; the answer carries the seat.</summary>
    Connected,
    /// <summary>The server said no to the start or to taking the seat back; Detail is its status word ("version" also when
    /// its answer was of another protocol version; <see cref="MatchWireTls.UntrustedStatus"/> or
    /// <see cref="MatchWireTls.PinMismatchStatus"/> when its certificate was refused, at any connect). The link has ended.</summary>
    Refused,
    /// <summary>The server could not be reached to start; Detail says why. The link has ended.</summary>
    Unreachable,
    /// <summary>The answer to a command or a poll.</summary>
    Answer,
    /// <summary>The connection dropped; the link is taking its seat back.</summary>
    Lost,
    /// <summary>The seat was taken back on a new connection.</summary>
    Resumed,
    /// <summary>No way back within the reconnect window; the link waits for <see cref="MatchWireLink.KeepTrying"/>.</summary>
    GaveUp,
    /// <summary>The server is shutting down, or the link failed in itself; the link has ended.</summary>
    Stopped,
}

/// <summary>
/// One thing the link has to tell the game. Detail: for an answer to a command or a poll, which of the two it answers
/// (<see cref="MatchWireLink.CommandAnswer"/>, <see cref="MatchWireLink.PollAnswer"/>); for other answers their status
/// word; for a failure its message.
/// </summary>
public sealed record MatchWireLinkUpdate(MatchWireLinkEventKind Kind, MatchWireResponse? Response, string Detail);

/// <summary>
/// A seat in a server match, kept on one background thread so that the game never waits on the network: it sends
/// queued commands in order, polls for events, and takes the seat back with its token when the connection drops.
/// Everything it learns arrives, in order, through <see cref="TryTake"/>. One link serves one start.
/// </summary>
public sealed class MatchWireLink : IDisposable
{
    /// <summary>The detail of an <see cref="MatchWireLinkEventKind.Answer"/> to a command.</summary>
    public const string CommandAnswer = "command";
    /// <summary>The detail of an <see cref="MatchWireLinkEventKind.Answer"/> to a poll.</summary>
    public const string PollAnswer = "poll";

    const int StopWaitMilliseconds = 2000;
    // Monitor waits take at most int.MaxValue milliseconds; a longer poll interval is waited out in parts.
    static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(1);

    readonly string host;
    readonly int port;
    readonly MatchWireLinkOptions options;
    readonly ConcurrentQueue<MatchCommand> commands = new();
    readonly ConcurrentQueue<MatchWireLinkUpdate> updates = new();
    readonly CancellationTokenSource stopping = new();
    // Guards the wake-up flags, the stop flag and the current client against each other.
    readonly object gate = new();
    bool woken, keepTrying, stopped;
    MatchWireClient? client;
    Thread? worker;

    string matchId = "", token = "", joinCode = "";
    int seat = -1;
    long lastCommandNumber;
    long pollTicks = TimeSpan.FromSeconds(0.25).Ticks;

    public MatchWireLink(string host, int port, MatchWireLinkOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
        this.port = port;
        this.options = options ?? MatchWireLinkOptions.Default;
    }

    public string MatchId => Volatile.Read(ref matchId);
    public string Token => Volatile.Read(ref token);
    public int Seat => Volatile.Read(ref seat);
    /// <summary>The join code shown to the opponent: from the create answer, or the code joined with.</summary>
    public string JoinCode => Volatile.Read(ref joinCode);
    /// <summary>The number of the last command sent; a command in flight when the connection dropped counts.</summary>
    public long LastCommandNumber => Interlocked.Read(ref lastCommandNumber);

    /// <summary>Time between two polls; the worker picks up a change at once. Setting the same value again costs nothing.</summary>
    public TimeSpan PollInterval
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref pollTicks));
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            if (Interlocked.Exchange(ref pollTicks, value.Ticks) != value.Ticks)
                Wake();
        }
    }

    public void Create() => Start(c =>
    {
        var answer = c.CreateMatch();
        Volatile.Write(ref joinCode, answer.joinCode);
        return answer;
    });

    public void Join(string joinCode)
    {
        ArgumentNullException.ThrowIfNull(joinCode);
        Start(c =>
        {
            Volatile.Write(ref this.joinCode, joinCode);
            return c.JoinMatch(joinCode);
        });
    }

    /// <summary>Takes an existing seat; numbering goes on after <paramref name="lastCommandNumber"/>.</summary>
    public void Resume(string matchId, string token, long lastCommandNumber)
    {
        ArgumentNullException.ThrowIfNull(matchId);
        ArgumentNullException.ThrowIfNull(token);
        ArgumentOutOfRangeException.ThrowIfNegative(lastCommandNumber);
        Start(c => c.Resume(matchId, token, lastCommandNumber));
    }

    /// <summary>Queues a command; commands go out in order, before the next poll.</summary>
    /// <exception cref="ArgumentException">A value of the command is not finite (it could not be written).</exception>
    public void Submit(MatchCommand command)
    {
        if (!IsFinite(command))
            throw new ArgumentException("Command values must be finite", nameof(command));
        ObjectDisposedException.ThrowIf(IsStopped, this);
        commands.Enqueue(command);
        Wake();
    }

    public bool TryTake(out MatchWireLinkUpdate update) => updates.TryDequeue(out update!);

    /// <summary>After <see cref="MatchWireLinkEventKind.GaveUp"/>: tries for another reconnect window. Otherwise nothing.</summary>
    public void KeepTrying()
    {
        lock (gate)
        {
            keepTrying = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Whether the worker thread is still running.</summary>
    internal bool IsWorking => Volatile.Read(ref worker) is { IsAlive: true };

    /// <summary>Simulates a network drop: closes the current connection's socket under the worker.</summary>
    internal void CutConnection()
    {
        MatchWireClient? current;
        lock (gate)
            current = client;
        Cut(current);
    }

    /// <summary>Stops the worker, waiting for it a bounded time, and closes the connection.</summary>
    public void Dispose()
    {
        MatchWireClient? current;
        lock (gate)
        {
            if (stopped)
                return;
            stopped = true;
            current = client;
            Monitor.PulseAll(gate);
        }
        try
        {
            stopping.Cancel();
            Cut(current);
            var thread = worker;
            if (thread is not null && thread != Thread.CurrentThread)
                thread.Join(StopWaitMilliseconds);
        }
        catch (Exception)
        {
            // Stopping must not fail the caller; the worker is a background thread and ends with the process at the latest.
        }
    }

    bool IsStopped
    {
        get
        {
            lock (gate)
                return stopped;
        }
    }

    void Start(Func<MatchWireClient, MatchWireResponse> opening)
    {
        var thread = new Thread(() => Run(opening)) { IsBackground = true, Name = "Orbisdale match link" };
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(stopped, this);
            if (worker is not null)
                throw new InvalidOperationException("Link already started");
            worker = thread;
        }
        thread.Start();
    }

    void Run(Func<MatchWireClient, MatchWireResponse> opening)
    {
        try
        {
            if (Open(opening) is { } opened)
                Serve(opened.snapshot.LastEvent);
        }
        catch (Exception e)
        {
            if (!IsStopped)
                Post(MatchWireLinkEventKind.Stopped, null, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            DropClient();
        }
    }

    /// <summary>Connects and sends the opening request; its answer when the seat is ours, else null.</summary>
    MatchWireResponse? Open(Func<MatchWireClient, MatchWireResponse> opening)
    {
        MatchWireClient c;
        MatchWireResponse answer;
        try
        {
            c = Connect();
            answer = opening(c);
        }
        catch (Exception e) when (IsTransportFault(e))
        {
            if (IsStopped)
                return null;
            // A server that answers in another version of the protocol was reached, and is no use: a refusal.
            // So is one whose certificate is refused.
            if (CertificateRefusal(e) is { } refusal)
                Post(MatchWireLinkEventKind.Refused, null, refusal);
            else if (e is InvalidDataException && e.Message == MatchWireClient.UnsupportedResponse)
                Post(MatchWireLinkEventKind.Refused, null, "version");
            else
                Post(MatchWireLinkEventKind.Unreachable, null, e.Message);
            return null;
        }
        if (!Accepted(answer))
            return null;
        Interlocked.Exchange(ref lastCommandNumber, c.NextCommandNumber);
        Post(MatchWireLinkEventKind.Connected, answer, answer.status);
        return answer;
    }

    /// <summary>
    /// Sends queued commands, else polls when due, else sleeps until woken or the poll is due. Polls start after the
    /// opening snapshot, which holds all before it, and go on from the last event polled (across reconnects too).
    /// </summary>
    void Serve(long afterEvent)
    {
        long lastPoll = Stopwatch.GetTimestamp();
        while (!IsStopped)
        {
            var current = client;
            if (current is null)
            {
                if (!Reconnect())
                    return;
                continue;
            }

            MatchWireResponse? answer;
            string detail = CommandAnswer;
            if (commands.TryDequeue(out var command))
                answer = Exchange(current, () => current.Submit(command));
            else
            {
                var due = PollInterval - Stopwatch.GetElapsedTime(lastPoll);
                if (due > TimeSpan.Zero)
                {
                    WaitForWake(due);
                    continue;
                }
                lastPoll = Stopwatch.GetTimestamp();
                detail = PollAnswer;
                answer = Exchange(current, () => current.Poll(afterEvent));
                if (answer is { status: "ok" })
                    afterEvent = answer.eventGap ? answer.snapshot.LastEvent
                        : answer.events.Length > 0 ? answer.events[^1].Number : afterEvent;
            }

            if (answer is null)
                continue;
            if (answer.status == "stopped")
            {
                Post(MatchWireLinkEventKind.Stopped, answer, answer.status);
                return;
            }
            Post(MatchWireLinkEventKind.Answer, answer, detail);
        }
    }

    /// <summary>One request; null when the connection failed (then the client is dropped and Lost posted).</summary>
    MatchWireResponse? Exchange(MatchWireClient current, Func<MatchWireResponse> request)
    {
        try
        {
            return request();
        }
        catch (Exception e) when (IsTransportFault(e))
        {
            DropClient();
            if (!IsStopped)
                Post(MatchWireLinkEventKind.Lost, null, e.Message);
            return null;
        }
        finally
        {
            // A command in flight used up its number whether or not it arrived.
            Interlocked.Exchange(ref lastCommandNumber, current.NextCommandNumber);
        }
    }

    /// <summary>Takes the seat back on new connections, every retry interval, one window at a time; true when it did.</summary>
    bool Reconnect()
    {
        var windowStart = Stopwatch.GetTimestamp();
        while (!IsStopped)
        {
            MatchWireResponse? answer = null;
            try
            {
                answer = Connect().Resume(MatchId, Token, LastCommandNumber);
            }
            catch (Exception e) when (IsTransportFault(e))
            {
                DropClient();
                // Another certificate than the one trusted: trying again cannot help, and must not be done quietly.
                if (CertificateRefusal(e) is { } refusal && !IsStopped)
                {
                    Post(MatchWireLinkEventKind.Refused, null, refusal);
                    return false;
                }
            }
            // A full server turns the seat away for now, not for good: the match is still there, so try again.
            if (answer is { status: "capacity" })
            {
                DropClient();
                answer = null;
            }
            if (answer is not null)
            {
                if (!Accepted(answer))
                    return false;
                Post(MatchWireLinkEventKind.Resumed, answer, answer.status);
                return true;
            }

            var left = options.ReconnectWindow - Stopwatch.GetElapsedTime(windowStart);
            if (left <= TimeSpan.Zero)
            {
                if (!AwaitKeepTrying())
                    return false;
                windowStart = Stopwatch.GetTimestamp();
            }
            else
                Pause(left < options.RetryInterval ? left : options.RetryInterval);
        }
        return false;
    }

    /// <summary>
    /// An answer to create, join or resume: "ok" keeps the seat; "stopped" posts Stopped, anything else Refused,
    /// and the client is dropped.
    /// </summary>
    bool Accepted(MatchWireResponse answer)
    {
        if (answer.status == "ok")
        {
            Volatile.Write(ref matchId, answer.matchId);
            Volatile.Write(ref token, answer.token);
            Volatile.Write(ref seat, answer.seat);
            return true;
        }
        DropClient();
        Post(answer.status == "stopped" ? MatchWireLinkEventKind.Stopped : MatchWireLinkEventKind.Refused, answer, answer.status);
        return false;
    }

    MatchWireClient Connect()
    {
        var c = new MatchWireClient(host, port, options.TimeoutMilliseconds, stopping.Token, options.Tls);
        lock (gate)
        {
            if (stopped)
            {
                c.Dispose();
                throw new ObjectDisposedException(nameof(MatchWireLink));
            }
            client = c;
        }
        return c;
    }

    void DropClient()
    {
        MatchWireClient? c;
        lock (gate)
        {
            c = client;
            client = null;
        }
        c?.Dispose();
    }

    static void Cut(MatchWireClient? c)
    {
        if (c is null)
            return;
        try
        {
            c.Socket?.Shutdown(SocketShutdown.Both);
            c.Socket?.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already closed.
        }
    }

    void Post(MatchWireLinkEventKind kind, MatchWireResponse? response, string detail) =>
        updates.Enqueue(new MatchWireLinkUpdate(kind, response, detail));

    void Wake()
    {
        lock (gate)
        {
            woken = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Sleeps until a submit, a change of poll interval, a stop, or the time-out.</summary>
    void WaitForWake(TimeSpan timeout)
    {
        lock (gate)
        {
            if (!woken && !stopped)
                Monitor.Wait(gate, timeout < LongestWait ? timeout : LongestWait);
            woken = false;
        }
    }

    /// <summary>Sleeps the whole time unless the link stops; submits do not shorten it.</summary>
    void Pause(TimeSpan time)
    {
        long end = Stopwatch.GetTimestamp() + (long)(time.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            while (!stopped)
            {
                var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), end);
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                    return;
            }
        }
    }

    /// <summary>Posts GaveUp and waits for <see cref="KeepTrying"/> (true) or a stop (false).</summary>
    bool AwaitKeepTrying()
    {
        lock (gate)
        {
            keepTrying = false;
            Post(MatchWireLinkEventKind.GaveUp, null, "Reconnect window passed");
            while (!keepTrying && !stopped)
                Monitor.Wait(gate);
            return !stopped;
        }
    }

    static bool IsTransportFault(Exception e) =>
        e is IOException or SocketException or ObjectDisposedException or InvalidDataException or MatchWireTlsException;

    /// <summary>The status word of a refused certificate; null for any other fault.</summary>
    static string? CertificateRefusal(Exception e) => e is MatchWireTlsException { CertificateRefused: true } tls
        ? MatchWireTls.StatusOf(tls.Failure)
        : null;

    static bool IsFinite(MatchCommand c) =>
        float.IsFinite(c.Direction.X) && float.IsFinite(c.Direction.Y) && float.IsFinite(c.Tip.X) && float.IsFinite(c.Tip.Y)
        && float.IsFinite(c.CuePosition.X) && float.IsFinite(c.CuePosition.Y) && float.IsFinite(c.Power) && float.IsFinite(c.Elevation);
}
