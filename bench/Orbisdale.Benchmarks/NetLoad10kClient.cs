using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Orbisdale.Match;
using Orbisdale.Net;

namespace Orbisdale.Benchmarks;

/// <summary>
/// One wire connection driven asynchronously: the socket is bound to a source address of its own before it connects,
/// frames are read into a buffer that grows to the answer limit. No thread waits on it.
/// </summary>
sealed class AsyncWireConnection : IDisposable
{
    const byte LineFeed = 10;
    const int TimeoutMilliseconds = 5000;

    readonly Socket socket;
    // Read into again by every exchange: a caller is done with one answer before it sends the next request.
    readonly WireAnswer answer = new();
    byte[] input = new byte[8192];
    readonly ArrayBufferWriter<byte> output = new(512);
    readonly Utf8JsonWriter json;
    int start, end;
    // When the exchange under way began; 0 between exchanges. The load's watchdog closes a connection whose
    // answer is late, which fails the exchange.
    long began;

    AsyncWireConnection(Socket socket)
    {
        this.socket = socket;
        json = new Utf8JsonWriter(output);
    }

    public static async Task<AsyncWireConnection> Open(IPAddress from, IPEndPoint server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            using var limit = new CancellationTokenSource(TimeoutMilliseconds);
            await socket.ConnectAsync(server, limit.Token);
            return new AsyncWireConnection(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Whether the exchange under way has waited longer than 5 s (then <see cref="TimeOut"/> ends it).</summary>
    public bool Late(long now)
    {
        long b = Volatile.Read(ref began);
        return b != 0 && now - b > TimeoutMilliseconds * Stopwatch.Frequency / 1000;
    }

    /// <summary>Set by <see cref="TimeOut"/>: the exchange failed because its answer was late, not because the server closed.</summary>
    public bool TimedOut { get; private set; }

    public void TimeOut()
    {
        TimedOut = true;
        socket.Dispose();
    }

    /// <summary>One request and its answer; a watchdog bounds the wait to about 5 s.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<WireAnswer> Exchange(MatchWireRequest request)
    {
        output.ResetWrittenCount();
        json.Reset(output);
        Write(json, request);
        json.Flush();
        output.GetSpan(1)[0] = LineFeed;
        output.Advance(1);
        var frame = output.WrittenMemory;
        int length = frame.Length;
        Volatile.Write(ref began, Stopwatch.GetTimestamp());
        try
        {
            for (int sent = 0; sent < length;)
                sent += await socket.SendAsync(frame[sent..], SocketFlags.None);
            while (true)
            {
                int lf = Array.IndexOf(input, LineFeed, start, end - start);
                if (lf >= 0)
                {
                    answer.Read(input.AsSpan(start, lf - start));
                    start = lf + 1;
                    if (start == end)
                        start = end = 0;
                    return answer;
                }
                if (start > 0)
                {
                    Buffer.BlockCopy(input, start, input, 0, end - start);
                    end -= start;
                    start = 0;
                }
                if (end == input.Length)
                {
                    if (input.Length > MatchWireCodec.MaxResponseBytes)
                        throw new InvalidDataException("Frame too large");
                    Array.Resize(ref input, MatchWireCodec.MaxResponseBytes + 1);
                }
                int got = await socket.ReceiveAsync(input.AsMemory(end), SocketFlags.None);
                if (got == 0)
                    throw new EndOfStreamException("Server disconnected");
                end += got;
            }
        }
        catch (Exception e) when (TimedOut && e is SocketException or ObjectDisposedException)
        {
            throw new TimeoutException("No answer within 5 s", e);
        }
        finally
        {
            Volatile.Write(ref began, 0);
        }
    }

    public void Dispose()
    {
        socket.Dispose();
        json.Dispose();
    }

    /// <summary>The request as the wire codec writes it, every key in its order, without a string in between.</summary>
    internal static void Write(Utf8JsonWriter w, MatchWireRequest r)
    {
        w.WriteStartObject();
        w.WriteNumber("version"u8, r.version);
        w.WriteString("type"u8, r.type);
        w.WriteString("matchId"u8, r.matchId);
        w.WriteString("joinCode"u8, r.joinCode);
        w.WriteString("token"u8, r.token);
        w.WriteNumber("commandNumber"u8, r.commandNumber);
        w.WriteNumber("afterEvent"u8, r.afterEvent);
        w.WriteStartObject("command"u8);
        var c = r.command;
        w.WriteNumber("Kind"u8, (int)c.Kind);
        Vector("Direction"u8, c.Direction);
        Vector("Tip"u8, c.Tip);
        Vector("CuePosition"u8, c.CuePosition);
        w.WriteNumber("Power"u8, c.Power);
        w.WriteNumber("Elevation"u8, c.Elevation);
        w.WriteEndObject();
        w.WriteEndObject();

        void Vector(ReadOnlySpan<byte> name, Vector2 v)
        {
            w.WriteStartObject(name);
            w.WriteNumber("x"u8, v.X);
            w.WriteNumber("y"u8, v.Y);
            w.WriteEndObject();
        }
    }
}

/// <summary>
/// The load of the ten-thousand-connection bench: per match slot two connections from two source addresses, one
/// creating, one joining; each polls every 0.25 s from a jittered start and plays its turns with a shot at an object
/// ball; a finished match is followed by a new one on the same pair. Connections open at a bounded rate.
/// </summary>
sealed class NetLoad10kClient
{
    public static readonly TimeSpan PollPeriod = TimeSpan.FromSeconds(0.25);
    /// <summary>A match's steps per second count only over polls at least this far apart.</summary>
    public static readonly TimeSpan MinimumRateSpan = TimeSpan.FromSeconds(10);

    readonly IPAddress[] sources;
    readonly IPEndPoint server;
    readonly int slots;
    readonly double connectionsPerSecond;
    // Room for a window's entries per connection, made before it opens: lists that grow during the window would
    // feed the collector while it is measured.
    readonly int listCapacity;
    readonly ConcurrentDictionary<string, long> errors = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, long> expected = new(StringComparer.Ordinal);
    readonly ConcurrentBag<List<long>> latencyLists = [];
    readonly ConcurrentBag<List<long>> lagLists = [];
    readonly ConcurrentBag<double> rates = [];
    readonly ConcurrentDictionary<AsyncWireConnection, byte> open = new();
    long windowStart = long.MaxValue, windowEnd = long.MaxValue;
    volatile bool stopping;
    int held, joined, finished, created, shots;

    public NetLoad10kClient(IPAddress[] sources, IPEndPoint server, int matches, double connectionsPerSecond, TimeSpan window)
    {
        listCapacity = (int)(window / PollPeriod * 1.25) + 16;
        this.sources = sources;
        this.server = server;
        slots = matches;
        this.connectionsPerSecond = connectionsPerSecond;
    }

    /// <summary>Connections open now.</summary>
    public int Held => Volatile.Read(ref held);
    /// <summary>Slots whose first match has both seats.</summary>
    public int Joined => Volatile.Read(ref joined);
    public int Finished => Volatile.Read(ref finished);
    public int Created => Volatile.Read(ref created);
    public int Shots => Volatile.Read(ref shots);
    public IReadOnlyDictionary<string, long> Errors => errors;
    public IReadOnlyDictionary<string, long> Expected => expected;
    public IReadOnlyCollection<double> Rates => rates;

    /// <summary>Latency ticks (Stopwatch) of every exchange begun inside the window, sorted.</summary>
    public long[] Latencies()
    {
        var all = latencyLists.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return all;
    }

    /// <summary>How late (Stopwatch ticks) each poll inside the window woke after its due time, sorted: this
    /// process's own scheduling delay, which the latencies include.</summary>
    public long[] Lags()
    {
        var all = lagLists.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return all;
    }

    /// <summary>Runs every slot until <see cref="Stop"/>; the figures count what starts between the two window marks.</summary>
    public Task Run()
    {
        long rampStart = Stopwatch.GetTimestamp();
        var watchdog = new Thread(Watch) { IsBackground = true, Name = "net-10k watchdog" };
        watchdog.Start();
        return Task.WhenAll(Enumerable.Range(0, slots).Select(i => Task.Run(() => Slot(i, rampStart))));
    }

    /// <summary>Twice a second: every connection whose answer is over 5 s late is closed. One timer for all of them.</summary>
    void Watch()
    {
        while (!stopping)
        {
            Thread.Sleep(500);
            long now = Stopwatch.GetTimestamp();
            foreach (var c in open.Keys)
                if (c.Late(now))
                    c.TimeOut();
        }
    }

    public void OpenWindow(long start, long end)
    {
        Volatile.Write(ref windowEnd, end);
        Volatile.Write(ref windowStart, start);
    }

    public void Stop() => stopping = true;

    bool InWindow(long t) => t >= Volatile.Read(ref windowStart) && t < Volatile.Read(ref windowEnd);

    static void Count(ConcurrentDictionary<string, long> counts, string key) => counts.AddOrUpdate(key, 1, (_, n) => n + 1);

    async Task Slot(int slot, long rampStart)
    {
        // Two connections per slot at the ramp's rate.
        long due = rampStart + (long)(2 * slot / connectionsPerSecond * Stopwatch.Frequency);
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
        if (wait > TimeSpan.Zero)
            await Task.Delay(wait);
        AsyncWireConnection? host = null, guest = null;
        try
        {
            host = await Open(sources[slot % sources.Length]);
            if (host is null)
                return;
            guest = await Open(sources[(slot + 1) % sources.Length]);
            if (guest is null)
                return;
            // One list per connection: the two seats run at the same time.
            List<long> hostLatencies = new(listCapacity), guestLatencies = new(listCapacity);
            latencyLists.Add(hostLatencies);
            latencyLists.Add(guestLatencies);
            bool first = true;
            Seated? previous = null;
            while (!stopping)
            {
                var made = await Timed(host, new MatchWireRequest { type = "create" }, hostLatencies);
                if (made.status != "ok")
                {
                    Count(errors, "create:" + made.status);
                    await Task.Delay(1000);
                    // The guest has nothing to send meanwhile: it polls its last match, so the server's idle limit
                    // does not close it.
                    if (previous is not null)
                    {
                        var kept = await Timed(guest, new MatchWireRequest { type = "poll", matchId = previous.MatchId, token = previous.Token }, guestLatencies);
                        if (kept.status != "ok")
                            Count(expected, "waiting guest poll:" + kept.status);
                    }
                    continue;
                }
                var hostSeat = new Seated(made.matchId, made.token, made.seat);
                Interlocked.Increment(ref created);
                var sat = await Timed(guest, new MatchWireRequest { type = "join", joinCode = made.joinCode }, guestLatencies);
                if (sat.status != "ok")
                {
                    Count(errors, "join:" + sat.status);
                    continue;
                }
                var guestSeat = new Seated(sat.matchId, sat.token, sat.seat);
                previous = guestSeat;
                if (first)
                {
                    Interlocked.Increment(ref joined);
                    first = false;
                }
                var pair = new Pair();
                var other = Seat(slot, guest, guestSeat, guestLatencies, pair);
                bool done, guestFailed = false;
                try
                {
                    done = await Seat(slot, host, hostSeat, hostLatencies, pair);
                }
                finally
                {
                    // The guest stops with the host: at the end of the match, or when the host's connection failed.
                    pair.Failed = true;
                    try
                    {
                        await other;
                    }
                    catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or TimeoutException or ObjectDisposedException or InvalidDataException or JsonException)
                    {
                        Count(errors, Describe(e));
                        guestFailed = true;
                    }
                }
                if (!done || guestFailed)
                    return;
                Interlocked.Increment(ref finished);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or TimeoutException or ObjectDisposedException or InvalidDataException or JsonException)
        {
            Count(errors, Describe(e));
        }
        finally
        {
            if (host != null)
            {
                Interlocked.Decrement(ref held);
                open.TryRemove(host, out _);
                host.Dispose();
            }
            if (guest != null)
            {
                Interlocked.Decrement(ref held);
                open.TryRemove(guest, out _);
                guest.Dispose();
            }
        }
    }

    async Task<AsyncWireConnection?> Open(IPAddress from)
    {
        try
        {
            var c = await AsyncWireConnection.Open(from, server);
            open.TryAdd(c, 0);
            Interlocked.Increment(ref held);
            return c;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            Count(errors, "connect:" + (e is SocketException s ? s.SocketErrorCode.ToString() : "timeout"));
            return null;
        }
    }

    static string Describe(Exception e) => e switch
    {
        SocketException s => "socket:" + s.SocketErrorCode,
        TimeoutException => "timeout",
        ObjectDisposedException => "closed",
        EndOfStreamException => "closed by server",
        _ => "bad answer: " + e.Message,
    };

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    async ValueTask<WireAnswer> Timed(AsyncWireConnection connection, MatchWireRequest request, List<long> latencies)
    {
        long before = Stopwatch.GetTimestamp();
        var answer = await connection.Exchange(request);
        if (InWindow(before))
            latencies.Add(Stopwatch.GetTimestamp() - before);
        return answer;
    }

    /// <summary>One seat of one match until it is finished (true) or the load stops (false). Exceptions end the slot.</summary>
    async Task<bool> Seat(int slot, AsyncWireConnection connection, Seated seated, List<long> latencies, Pair pair)
    {
        int seat = seated.Seat;
        var poll = new MatchWireRequest { type = "poll", matchId = seated.MatchId, token = seated.Token };
        long command = 0;
        int turn = 0;
        long period = (long)(PollPeriod.TotalSeconds * Stopwatch.Frequency);
        // A start spread over one period, the same for a slot and seat every run.
        long due = Stopwatch.GetTimestamp() + new Random(slot * 2 + seat).NextInt64(period);
        long firstTick = -1, firstTime = 0, lastTick = 0, lastTime = 0;
        var lags = new List<long>(listCapacity);
        lagLists.Add(lags);
        try
        {
            while (!stopping && !pair.Failed)
            {
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait);
                long now = Stopwatch.GetTimestamp();
                // Only a poll that waited for its time says how late this process wakes; one already late waited on the server.
                if (wait > TimeSpan.Zero && InWindow(now))
                    lags.Add(Math.Max(0, now - due));
                due += period;
                if (due < now)
                    due = now; // late: no burst to catch up
                if (stopping || pair.Failed)
                    return false;

                var answer = await Timed(connection, poll, latencies);
                long at = Stopwatch.GetTimestamp();
                if (answer.status != "ok")
                {
                    Count(errors, "poll:" + answer.status);
                    continue;
                }
                var s = answer;
                poll.afterEvent = s.LastEvent;
                if (s.Phase == MatchPhase.Finished)
                    return true;
                if (seat == 0 && InWindow(at))
                {
                    if (firstTick < 0)
                    {
                        firstTick = s.Tick;
                        firstTime = at;
                    }
                    lastTick = s.Tick;
                    lastTime = at;
                }
                if (s.Player != seat || s.Phase is not (MatchPhase.Aiming or MatchPhase.BallInHand))
                    continue;

                var move = s.Phase == MatchPhase.BallInHand ? Place(s, slot, turn) : Shot(s, slot, turn);
                if (move is null)
                    continue;
                var played = await Timed(connection, new MatchWireRequest
                {
                    type = "command", matchId = seated.MatchId, token = seated.Token, commandNumber = ++command, command = move.Value,
                }, latencies);
                if (played.status == "ok")
                {
                    if (move.Value.Kind == MatchCommandKind.Shoot)
                    {
                        turn++;
                        Interlocked.Increment(ref shots);
                    }
                }
                else if (played.status == "rejected" && played.commandResult == MatchCommandResult.InvalidPhase)
                    Count(expected, "rejected:InvalidPhase");
                else
                    Count(errors, "command:" + played.status + (played.status == "rejected" ? ":" + played.commandResult : ""));
            }
            return false;
        }
        catch
        {
            pair.Failed = true;
            throw;
        }
        finally
        {
            if (firstTick >= 0 && Stopwatch.GetElapsedTime(firstTime, lastTime) >= MinimumRateSpan)
                rates.Add((lastTick - firstTick) / Stopwatch.GetElapsedTime(firstTime, lastTime).TotalSeconds);
        }
    }

    /// <summary>What a create or join handed out.</summary>
    sealed record Seated(string MatchId, string Token, int Seat);

    /// <summary>The two seats of one match: when one connection fails, the other stops polling.</summary>
    sealed class Pair
    {
        public volatile bool Failed;
    }

    /// <summary>A shot at one of the object balls still in play, which one and how far off centre and how hard varying by
    /// match and turn.</summary>
    static MatchCommand? Shot(WireAnswer s, int slot, int turn)
    {
        var balls = s.Balls.ToArray();
        var cue = balls.FirstOrDefault(b => b.Number == 0);
        var targets = balls.Where(b => b.Number != 0 && b.InPlay).ToArray();
        if (!cue.InPlay || targets.Length == 0)
            return null;
        var target = targets[(slot * 7 + turn * 3) % targets.Length];
        var line = target.Position - cue.Position;
        if (line.LengthSquared() < 1e-6f)
            return null;
        float angle = MathF.Atan2(line.Y, line.X) + ((slot * 37 + turn * 11) % 21 - 10) * 0.004f;
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float power = 0.45f + (slot + turn) % 6 * 0.1f;
        return new MatchCommand(MatchCommandKind.Shoot, direction, Vector2.Zero, Vector2.Zero, power, 0f);
    }

    /// <summary>The cue ball in hand on the first spot of a grid that keeps clear of every object ball.</summary>
    static MatchCommand? Place(WireAnswer s, int slot, int turn)
    {
        // 1.1 diameters squared: a little more room than the server asks for.
        const float Clearance = 0.00395f;
        int offset = (slot + turn) % 7;
        for (int i = 0; i < 19 * 9; i++)
        {
            int k = (i + offset) % (19 * 9);
            var spot = new Vector2(-0.9f + k % 19 * 0.1f, -0.4f + k / 19 * 0.1f);
            bool free = true;
            foreach (var b in s.Balls)
                if (b.Number != 0 && b.InPlay && Vector2.DistanceSquared(b.Position, spot) < Clearance)
                {
                    free = false;
                    break;
                }
            if (free)
                return new MatchCommand(MatchCommandKind.PlaceCue, Vector2.Zero, Vector2.Zero, spot, 0f, 0f);
        }
        return null;
    }
}

/// <summary>
/// The fields of an answer the load acts on, read straight from the frame's bytes: status, ids, seat, command result
/// and the snapshot's tick, last event, phase, player and balls. Reused from answer to answer; a string is made only
/// when it differs from the one held, so a steady poll allocates nothing here.
/// </summary>
sealed class WireAnswer
{
    readonly MatchBallState[] balls = new MatchBallState[32];
    int ballCount;

    public string status { get; private set; } = "";
    public string matchId { get; private set; } = "";
    public string joinCode { get; private set; } = "";
    public string token { get; private set; } = "";
    public int seat { get; private set; } = -1;
    public MatchCommandResult commandResult { get; private set; }
    public long Tick { get; private set; }
    public long LastEvent { get; private set; }
    public MatchPhase Phase { get; private set; }
    public int Player { get; private set; }
    public ReadOnlySpan<MatchBallState> Balls => balls.AsSpan(0, ballCount);

    /// <exception cref="InvalidDataException">Not an answer of this protocol version.</exception>
    /// <exception cref="JsonException">Not JSON.</exception>
    public void Read(ReadOnlySpan<byte> frame)
    {
        var reader = new Utf8JsonReader(frame);
        int version = -1;
        status = "";
        seat = -1;
        commandResult = default;
        ballCount = 0;
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new InvalidDataException("Unsupported server response");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("version"u8))
            {
                reader.Read();
                version = reader.GetInt32();
            }
            else if (reader.ValueTextEquals("status"u8))
                status = Text(ref reader, status);
            else if (reader.ValueTextEquals("matchId"u8))
                matchId = Text(ref reader, matchId);
            else if (reader.ValueTextEquals("joinCode"u8))
                joinCode = Text(ref reader, joinCode);
            else if (reader.ValueTextEquals("token"u8))
                token = Text(ref reader, token);
            else if (reader.ValueTextEquals("seat"u8))
            {
                reader.Read();
                seat = reader.GetInt32();
            }
            else if (reader.ValueTextEquals("commandResult"u8))
            {
                reader.Read();
                commandResult = (MatchCommandResult)reader.GetInt32();
            }
            else if (reader.ValueTextEquals("snapshot"u8))
            {
                reader.Read();
                ReadSnapshot(ref reader);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        if (version != MatchWireProtocol.Version)
            throw new InvalidDataException("Unsupported server response");
    }

    void ReadSnapshot(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new InvalidDataException("Unsupported server response");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("Tick"u8))
            {
                reader.Read();
                Tick = reader.GetInt64();
            }
            else if (reader.ValueTextEquals("LastEvent"u8))
            {
                reader.Read();
                LastEvent = reader.GetInt64();
            }
            else if (reader.ValueTextEquals("Phase"u8))
            {
                reader.Read();
                Phase = (MatchPhase)reader.GetInt32();
            }
            else if (reader.ValueTextEquals("Player"u8))
            {
                reader.Read();
                Player = reader.GetInt32();
            }
            else if (reader.ValueTextEquals("Balls"u8))
            {
                reader.Read();
                while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
                {
                    var ball = ReadBall(ref reader);
                    if (ballCount < balls.Length)
                        balls[ballCount++] = ball;
                }
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
    }

    static MatchBallState ReadBall(ref Utf8JsonReader reader)
    {
        int number = -1;
        Vector2 position = default;
        bool inPlay = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("Number"u8))
            {
                reader.Read();
                number = reader.GetInt32();
            }
            else if (reader.ValueTextEquals("Position"u8))
            {
                reader.Read();
                float x = 0, y = 0;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    bool isX = reader.ValueTextEquals("x"u8);
                    reader.Read();
                    if (isX)
                        x = reader.GetSingle();
                    else
                        y = reader.GetSingle();
                }
                position = new Vector2(x, y);
            }
            else if (reader.ValueTextEquals("InPlay"u8))
            {
                reader.Read();
                inPlay = reader.GetBoolean();
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        return new MatchBallState(number, position, Vector2.Zero, 0f, inPlay);
    }

    static string Text(ref Utf8JsonReader reader, string held)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.String)
            throw new InvalidDataException("Unsupported server response");
        return reader.ValueTextEquals(held) ? held : reader.GetString() ?? "";
    }
}
