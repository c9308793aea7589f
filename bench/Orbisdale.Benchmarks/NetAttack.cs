/*
 * Checks on one machine how well the match server serves a normal client while many slow
 * connections crowd it. Run starts the server in this process, measures the client alone, starts a
 * second copy of this program that holds the slow sockets, and measures again. The two processes
 * talk through standard streams: closing the child's input ends its work, and its output brings
 * back its counts. Clients bind to different loopback addresses, so the server's limit per address
 * applies to each group separately. The exit code depends on whether the client was served under
 * load, not on its latency.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Net;

namespace Orbisdale.Benchmarks;

/// <summary>
/// <c>net-attack [seconds] [sockets]</c>: a server with its default limits, and a normal client from 127.0.0.4 that
/// polls and aims in its own match and, now and then, opens a fresh connection for one request. First alone, then
/// while 600 slow sockets from 127.0.0.2 and 127.0.0.3 each send a byte every 3 s and connect again the moment they
/// are cut. Prints the normal client's latency percentiles for both phases, and what the attack achieved.
/// </summary>
public static class NetAttack
{
    static readonly IPAddress Normal = IPAddress.Parse("127.0.0.4");
    /// <summary>
    /// The sockets are shared out in turn, so 600 of them make 300 per address.
    /// </summary>
    static readonly IPAddress[] Attackers = [IPAddress.Parse("127.0.0.2"), IPAddress.Parse("127.0.0.3")];

    /// <summary>
    /// Times are in milliseconds and NaN where there was no sample. Fresh times cover served tries
    /// only, so FreshTries minus FreshServed is the number that failed.
    /// </summary>
    public sealed record Phase(string Name, double P50Ms, double P99Ms, double MaxMs, long Requests, double FreshP50Ms,
        double FreshP99Ms, double FreshMaxMs, long FreshTries, long FreshServed);

    const string AttackerMode = "--sockets";

    public static int Run(string[] args)
    {
        // The child process enters here. Port and socket count must stay in the order in which
        // StartAttacker adds them, and the leading "net-attack" has to be gone from args by now.
        if (args.Length > 0 && args[0] == AttackerMode)
            return Attack(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
        var seconds = TimeSpan.FromSeconds(args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10);
        int sockets = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        var observer = new Counts();
        // The refusal lines go to the console once a second; the counts are printed below.
        using var server = new MatchWireServer(new MatchWireServerOptions { Observer = observer });
        // Port 0 lets the system choose a free port, so the real one can be read only after Start.
        server.Start(IPAddress.Loopback, 0);
        int port = server.Port;

        var quiet = Measure("unloaded", port, seconds);
        Print(quiet);

        // The attack runs in a process of its own, as it would on another machine: its sockets and garbage are not ours.
        using var attacker = StartAttacker(port, sockets);
        Thread.Sleep(2000); // the attack settles: both addresses at their limit, the rest reconnecting
        // The counter only grows, so taking its value after the two seconds keeps the refusals of
        // the build-up out of the rate.
        long refusedBefore = observer.Refused;
        var clock = Stopwatch.StartNew();
        var loaded = Measure("under attack", port, seconds);
        double elapsed = clock.Elapsed.TotalSeconds;
        long refused = observer.Refused - refusedBefore;
        // Read before the child is told to stop, while its sockets are still connected.
        long open = observer.Open;
        attacker.StandardInput.Close(); // the end of its input tells it to stop
        // The child gives its tasks up to 10 s to end, so 20 s leaves room for that and for its
        // report before it is killed.
        if (!attacker.WaitForExit(20000))
            attacker.Kill();
        Print(loaded);

        Console.WriteLine(
            $"Attack: {sockets} slow sockets from {string.Join(", ", Attackers.Select(a => a.ToString()))}: " +
            $"{refused / elapsed:0} refusals/s; {attacker.StandardOutput.ReadToEnd().Trim()}; " +
            $"open connections under attack {open} (the attackers hold {2 * server.Options.MaxConnectionsPerAddress} at most, the rest are the normal client's)");
        Console.WriteLine(
            $"Normal client under attack against unloaded: p50 {Ratio(loaded.P50Ms, quiet.P50Ms)}, p99 {Ratio(loaded.P99Ms, quiet.P99Ms)}, " +
            $"fresh-connection p99 {Ratio(loaded.FreshP99Ms, quiet.FreshP99Ms)}");
        // Succeeds only if each fresh connection was answered and the steady client got answers
        // too: 199 of 200 served gives exit code 1. The ratios above are for the reader and don't
        // decide it.
        return loaded.FreshServed == loaded.FreshTries && loaded.Requests > 0 ? 0 : 1;
    }

    /// <summary>
    /// Above 1 means slower under load: 0.6 ms against 0.4 ms prints 1.50x. A phase without samples
    /// gives NaN.
    /// </summary>
    static string Ratio(double loaded, double quiet) => (loaded / quiet).ToString("0.00", CultureInfo.InvariantCulture) + "x";

    static void Print(Phase p) => Console.WriteLine(
        $"Normal client, {p.Name}: {p.Requests} requests on its connections, p50 {p.P50Ms:0.000} ms, p99 {p.P99Ms:0.000} ms, " +
        $"max {p.MaxMs:0.000} ms; fresh connection to first answer: {p.FreshServed}/{p.FreshTries} served, " +
        $"p50 {p.FreshP50Ms:0.000} ms, p99 {p.FreshP99Ms:0.000} ms, max {p.FreshMaxMs:0.000} ms");

    /// <summary>The normal client: a match of its own, polled and aimed in turn; every 50 ms a fresh connection's poll.</summary>
    static Phase Measure(string name, int port, TimeSpan duration)
    {
        // The guest only joins, which gives the match its second player; after that its connection
        // stays open and idle while the host does the measured exchanges.
        using var host = new BoundClient(Normal, port);
        using var guest = new BoundClient(Normal, port);
        var created = host.Exchange(new MatchWireRequest { type = "create" });
        if (created.status != "ok")
            throw new InvalidOperationException("create refused: " + created.status);
        if (guest.Exchange(new MatchWireRequest { type = "join", joinCode = created.joinCode }).status != "ok")
            throw new InvalidOperationException("join refused");

        var latencies = new List<double>();
        var fresh = new List<double>();
        long freshTries = 0;
        long end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        // Zero makes the first pass open a fresh connection at once.
        long nextFresh = 0;
        // The counter sets the rhythm: 0 polls, 1 aims along +x, 2 polls, 3 aims along -x, then
        // over again. It is also the command number, so the numbers sent are 1, 3, 5 and so on,
        // always rising.
        long command = 0, seen = 0;
        var poll = new MatchWireRequest { type = "poll", matchId = created.matchId, token = created.token };
        while (Stopwatch.GetTimestamp() < end)
        {
            long before = Stopwatch.GetTimestamp();
            var answer = command % 2 == 0
                ? host.Exchange(poll with { afterEvent = seen })
                : host.Exchange(new MatchWireRequest
                {
                    type = "command", matchId = created.matchId, token = created.token, commandNumber = command,
                    command = new MatchCommand(MatchCommandKind.Aim, command % 4 == 1 ? Vector2.UnitX : -Vector2.UnitX, default, default, 0f, 0f),
                });
            latencies.Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
            // A rejected command is still a complete, timed answer. Another status means that the
            // match isn't working, so the run stops rather than print figures for it.
            if (answer.status is not ("ok" or "rejected"))
                throw new InvalidOperationException("answer " + answer.status);
            // The next poll asks only for events after this one.
            seen = answer.snapshot.LastEvent;
            command++;

            if (before >= nextFresh)
            {
                // Counted from this pass and not from the last due time, so a slow pass delays
                // later tries instead of causing a burst. Frequency / 20 is 50 ms.
                nextFresh = before + Stopwatch.Frequency / 20;
                freshTries++;
                // Starts before the connection is made, so the figure includes connecting as well
                // as the first answer.
                long start = Stopwatch.GetTimestamp();
                try
                {
                    using var once = new BoundClient(Normal, port);
                    // Another status, a cut connection or a timeout adds no time but has already
                    // been counted as a try, so it shows up as not served.
                    if (once.Exchange(poll).status == "ok")
                        fresh.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                catch (Exception e) when (e is IOException or SocketException)
                {
                }
            }
            Thread.Sleep(1); // a client with a frame to draw, not a spin loop
        }
        // Percentile and the maximum, read from the last item, both need ascending order.
        latencies.Sort();
        fresh.Sort();
        return new Phase(name, Percentile(latencies, 0.5), Percentile(latencies, 0.99), latencies.Count > 0 ? latencies[^1] : double.NaN,
            latencies.Count, Percentile(fresh, 0.5), Percentile(fresh, 0.99), fresh.Count > 0 ? fresh[^1] : double.NaN, freshTries, fresh.Count);
    }

    /// <summary>
    /// Takes the item at p times the count: with 200 samples p99 is item 198, and with one sample
    /// it is item 0.
    /// </summary>
    static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    static Process StartAttacker(int port, int sockets)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        // Runs this same assembly through the dotnet host, so it must exist as a file on disk.
        info.ArgumentList.Add(typeof(NetAttack).Assembly.Location);
        info.ArgumentList.Add("net-attack");
        info.ArgumentList.Add(AttackerMode);
        info.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add(sockets.ToString(CultureInfo.InvariantCulture));
        return Process.Start(info) ?? throw new InvalidOperationException("the attacker did not start");
    }

    /// <summary>The attacking process: runs the slow sockets until its standard input ends, then prints what they did.</summary>
    static int Attack(int port, int sockets)
    {
        using var stop = new CancellationTokenSource();
        long reconnects = 0, failedConnects = 0;
        var clock = Stopwatch.StartNew();
        // The callbacks add to shared counters from many pool threads, hence the interlocked
        // increments.
        var attack = Enumerable.Range(0, sockets)
            .Select(i => Task.Run(() => Slow(port, Attackers[i % Attackers.Length], stop.Token,
                () => Interlocked.Increment(ref reconnects), () => Interlocked.Increment(ref failedConnects))))
            .ToArray();
        // Blocks until the parent closes the pipe, which also happens if the parent dies, so the
        // child isn't left running.
        Console.In.ReadToEnd();
        // Taken before the cancellation, so the shutdown doesn't lower the reconnect rate.
        double elapsed = clock.Elapsed.TotalSeconds;
        stop.Cancel();
        Task.WaitAll(attack, TimeSpan.FromSeconds(10));
        Console.WriteLine($"{Interlocked.Read(ref reconnects) / elapsed:0} reconnects/s, {Interlocked.Read(ref failedConnects)} failed connects");
        return 0;
    }

    /// <summary>One slow socket: a byte every 3 s, connecting again as soon as the server answers or closes.</summary>
    static async Task Slow(int port, IPAddress from, CancellationToken stop, Action reconnected, Action failed)
    {
        // Only opening braces are ever sent, so what the server has received never forms a whole
        // JSON request.
        var one = new byte[] { (byte)'{' };
        var sink = new byte[512];
        while (!stop.IsCancellationRequested)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop);
                // One receive stays pending for the life of the connection. It completes when the
                // server sends something, closes or resets, and that is how the loop notices the
                // cut without waiting out its 3 s.
                var cut = socket.ReceiveAsync(sink, SocketFlags.None, stop).AsTask();
                while (!stop.IsCancellationRequested)
                {
                    await socket.SendAsync(one, SocketFlags.None, stop);
                    // WhenAny doesn't rethrow, so a reset seen by the receive still ends as a
                    // reconnect; only a failing bind, connect or send gets to the SocketException
                    // handler.
                    if (await Task.WhenAny(cut, Task.Delay(3000, stop)) == cut)
                        break;
                }
                reconnected();
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException)
            {
                failed();
                // A short pause keeps a failing connect from turning into a busy loop. It ignores
                // the stop token because a cancellation thrown inside this handler wouldn't be
                // caught by the one above; the loop condition sees the stop instead.
                await Task.Delay(10, CancellationToken.None);
            }
        }
    }

    /// <summary>
    /// The interlocked access lets the server report from its own threads while Run reads. Open
    /// follows the current number of connections, while Refused is a running total.
    /// </summary>
    sealed class Counts : IMatchServerObserver
    {
        long refused, open;
        public long Refused => Interlocked.Read(ref refused);
        public long Open => Interlocked.Read(ref open);
        public void ConnectionOpened() => Interlocked.Increment(ref open);
        public void ConnectionClosed() => Interlocked.Decrement(ref open);
        public void ConnectionRefused(ConnectionRefusal reason) => Interlocked.Increment(ref refused);
        public void MatchCreated() { }
        public void MatchRemoved(string reason) { }
        public void Request(string type, string status, TimeSpan latency) { }
        public void Steps(int count) { }
        public void LiveMatches(int count) { }
    }

    /// <summary>A wire client whose socket is bound to a loopback address of its own before it connects.</summary>
    sealed class BoundClient : IDisposable
    {
        readonly Socket socket;
        readonly NetworkStream stream;
        /// <summary>
        /// Only reading is buffered; requests are written straight to the stream, so no flush is
        /// needed.
        /// </summary>
        readonly BufferedStream reader;

        public BoundClient(IPAddress from, int port)
        {
            // NoDelay turns off Nagle's algorithm, which could hold back small frames and distort
            // the latencies.
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Fixes the source address, by which the server counts this client, and leaves the
                // port to the system.
                socket.Bind(new IPEndPoint(from, 0));
                socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
                // Set once connected, so the 5 s limit applies to the exchanges. A stalled read
                // then surfaces as an IOException instead of hanging the run.
                socket.ReceiveTimeout = socket.SendTimeout = 5000;
            }
            catch
            {
                // When the constructor throws, the caller's using has no object to dispose, so the
                // socket has to be released here.
                socket.Dispose();
                throw;
            }
            stream = new NetworkStream(socket, ownsSocket: true);
            reader = new BufferedStream(stream, 8192);
        }

        /// <summary>
        /// Sends one request and waits for its answer, so a client carries a single exchange at a
        /// time and must not be shared between threads.
        /// </summary>
        public MatchWireResponse Exchange(MatchWireRequest request)
        {
            MatchWireCodec.WriteFrame(stream, MatchWireJson.Serialize(request), MatchWireCodec.MaxRequestBytes);
            // A null frame becomes an EndOfStreamException, which is an IOException: a fresh
            // connection that is cut counts as not served, while on the steady connection it ends
            // the run.
            var line = MatchWireCodec.ReadFrame(reader, MatchWireCodec.MaxResponseBytes) ?? throw new EndOfStreamException("Server disconnected");
            return MatchWireJson.ParseResponse(line) ?? throw new InvalidDataException("no answer");
        }

        public void Dispose()
        {
            // The stream owns the socket, so disposing it closes the connection as well.
            reader.Dispose();
            stream.Dispose();
        }
    }
}
