using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Orbisdale.Match;
using Orbisdale.Net;

namespace Orbisdale.Testing;

// Linked into both the Core tests (server in process) and the game tests (the real executable), so keep it to
// the base library, xunit and the public wire API.

/// <summary>
/// Hostile traffic against a match server on loopback: junk lines, invalid UTF-8, over-long, cut-off and deeply
/// nested frames, wrongly typed fields, mutated valid requests, byte-at-a-time writers, connections held open and
/// connections beyond the limit. Every frame that is a frame must get a known status word and keep its connection;
/// every framing fault must close only its own connection. Throws on the first wrong answer.
/// </summary>
public static class HostileWireTraffic
{
    /// <summary>Status words a hostile peer may be answered with; "server_error" is a fault of the server.</summary>
    public static readonly string[] ExpectedStatuses =
        ["ok", "rejected", "version", "capacity", "not_found", "full", "unauthorized", "bad_request", "bad_json"];

    /// <summary>What a run sent, for the test's message.</summary>
    public sealed record Summary(int Frames, int Answers, int Closures, int Connections);

    sealed class Tally
    {
        public int Frames, Answers, Closures, Connections;
        public Summary ToSummary() => new(Frames, Answers, Closures, Connections);
    }

    /// <summary>
    /// Runs the whole corpus, then checks a normal create, join, command and poll. Uses at most a few matches of
    /// the server's capacity. <paramref name="maxConnections"/> is the server's limit, whose edge is probed.
    /// </summary>
    public static Summary Run(int port, int seed, int maxConnections = MatchWireServer.MaxConnections)
    {
        var random = new Random(seed);
        var tally = new Tally();
        using var host = new MatchWireClient("127.0.0.1", port);
        var created = host.CreateMatch();
        Assert.Equal("ok", created.status);
        using var guest = new MatchWireClient("127.0.0.1", port);
        Assert.Equal("ok", guest.JoinMatch(created.joinCode).status);
        var ids = new Ids(created.matchId, created.joinCode, created.token, guest.Token!);

        JunkLines(port, random, ids, tally, rounds: 25);
        AnsweredFrames(port, InvalidUtf8(ids), tally);
        AnsweredFrames(port, WrongTypes(ids), tally);
        DeepNesting(port, tally);
        Mutations(port, random, ids, tally, count: 400);
        FramingFaults(port, tally);
        ByteAtATime(port, ids, tally, writers: 4);
        HoldAndLimit(port, ids, tally, maxConnections, alreadyOpen: 2);

        // The two seats of the corpus' match are still served.
        Assert.Equal("ok", host.Poll(0).status);
        Assert.Equal("ok", guest.Poll(0).status);
        AssertServesAMatch(port);
        return tally.ToSummary();
    }

    /// <summary>A fresh pair of clients creates, joins, aims and polls.</summary>
    public static void AssertServesAMatch(int port)
    {
        using var a = new MatchWireClient("127.0.0.1", port);
        var created = a.CreateMatch();
        Assert.Equal(("ok", 0), (created.status, created.seat));
        using var b = new MatchWireClient("127.0.0.1", port);
        Assert.Equal(("ok", 1), (b.JoinMatch(created.joinCode).status, b.Seat));
        var aim = a.Submit(new MatchCommand(MatchCommandKind.Aim, new Vector2(0.6f, 0.8f), default, default, 0f, 0f));
        Assert.Equal(("ok", MatchCommandResult.Accepted), (aim.status, aim.commandResult));
        var poll = b.Poll(0);
        Assert.Equal("ok", poll.status);
        Assert.False(poll.eventGap);
        Assert.Contains(poll.events, e => e.Kind == MatchEventKind.AimUpdated);
    }

    sealed record Ids(string MatchId, string JoinCode, string Token0, string Token1);

    static string Request(string type, string matchId = "", string joinCode = "", string token = "", long commandNumber = 0,
        long afterEvent = 0, MatchCommand command = default) =>
        MatchWireJson.Serialize(new MatchWireRequest
        {
            type = type, matchId = matchId, joinCode = joinCode, token = token,
            commandNumber = commandNumber, afterEvent = afterEvent, command = command,
        });

    static string[] ValidRequests(Ids ids) =>
    [
        Request("join", joinCode: ids.JoinCode),
        Request("resume", ids.MatchId, token: ids.Token1),
        Request("poll", ids.MatchId, token: ids.Token0, afterEvent: 3),
        Request("poll", ids.MatchId, token: ids.Token1, afterEvent: -1),
        Request("command", ids.MatchId, token: ids.Token0, commandNumber: 7,
            command: new MatchCommand(MatchCommandKind.Aim, new Vector2(0f, 1f), new Vector2(0.1f, 0f), default, 0f, 0f)),
        Request("command", ids.MatchId, token: ids.Token1, commandNumber: 9,
            command: new MatchCommand(MatchCommandKind.PlaceCue, default, default, new Vector2(-0.5f, 0.1f), 0f, 0f)),
    ];

    /// <summary>Lines of JSON pieces and random bytes, every line shorter than the limit, sent in one write.</summary>
    static void JunkLines(int port, Random random, Ids ids, Tally tally, int rounds)
    {
        var pieces = new[]
        {
            "{", "}", "[", "]", "\"", ":", ",", "\n", "\r", " ", "\\u0000", "\\ud800", "null", "true", "-1", "1e999",
            "9223372036854775808", "\"type\"", "\"create\"", "\"join\"", "\"poll\"", "\"command\"", "\"resume\"",
            "\"version\"", "2", "\"matchId\"", "\"" + ids.MatchId + "\"", "\"token\"", "\"" + ids.Token0 + "\"",
            "\"joinCode\"", "\"" + ids.JoinCode + "\"", "{\"Kind\":1}", "\"afterEvent\"", "\"commandNumber\"",
        };
        for (int round = 0; round < rounds; round++)
        {
            var bytes = new List<byte>();
            int parts = random.Next(1, 80);
            for (int i = 0; i < parts; i++)
            {
                if (random.Next(5) == 0)
                {
                    var junk = new byte[random.Next(1, 40)];
                    random.NextBytes(junk);
                    bytes.AddRange(junk);
                }
                else
                {
                    bytes.AddRange(Encoding.UTF8.GetBytes(pieces[random.Next(pieces.Length)]));
                }
            }
            bytes.Add(10);
            ExpectAnswers(port, bytes.ToArray(), tally);
        }
    }

    static IEnumerable<byte[]> InvalidUtf8(Ids ids)
    {
        byte[] Framed(string before, byte[] bad, string after) =>
            [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];
        var badSequences = new byte[][]
        {
            [0xFF], [0xFE, 0xFF], [0xC0, 0x80], [0xE0, 0x80, 0xAF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80],
            [0xE2, 0x82], [0x80, 0x80, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0x00],
        };
        foreach (var bad in badSequences)
        {
            yield return Framed("{\"version\":2,\"type\":\"", bad, "\"}");
            yield return Framed("{\"version\":2,\"type\":\"poll\",\"matchId\":\"" + ids.MatchId + "\",\"token\":\"", bad, "\"}");
            yield return Framed("{\"version\":2,\"type\":\"join\",\"joinCode\":\"" + ids.JoinCode, bad, "\"}");
            yield return Framed("", bad, "{\"version\":2,\"type\":\"create\"}");
            yield return Framed("{\"version\":2,", bad, ":1}");
        }
        yield return [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"version\":2,\"type\":\"poll\"}")];
        yield return Encoding.UTF8.GetBytes("{\"type\":\"p\\u006fll\",\"matchId\":\"\\ud800\\udfff\\ud800\"}");
        yield return Encoding.UTF8.GetBytes("{\"type\":\"poll\",\"matchId\":\"" + ids.MatchId + "\u0301\",\"token\":\"" + ids.Token0 + "\"}");
        yield return Encoding.UTF8.GetBytes("{\"type\":\"poll\",\"matchId\":\"" + ids.MatchId.ToUpperInvariant() + "\"}");
    }

    static IEnumerable<byte[]> WrongTypes(Ids ids)
    {
        string seat0 = "\"matchId\":\"" + ids.MatchId + "\",\"token\":\"" + ids.Token0 + "\"";
        string[] frames =
        [
            "{\"version\":\"2\",\"type\":\"poll\"}", "{\"version\":2.5}", "{\"version\":1e3}", "{\"version\":-2147483649}",
            "{\"version\":null}", "{\"version\":true}", "{\"version\":[2]}", "{\"version\":{}}",
            "{\"type\":5}", "{\"type\":[\"create\"]}", "{\"type\":{\"create\":1}}", "{\"type\":null}", "{\"type\":true}",
            "{\"matchId\":7,\"type\":\"poll\"}", "{\"matchId\":null,\"type\":\"poll\"}", "{\"token\":[],\"type\":\"poll\"}",
            "{\"joinCode\":{},\"type\":\"join\"}", "{\"type\":\"join\",\"joinCode\":null}",
            "{\"type\":\"poll\"," + seat0 + ",\"afterEvent\":\"1\"}",
            "{\"type\":\"poll\"," + seat0 + ",\"afterEvent\":1e400}",
            "{\"type\":\"poll\"," + seat0 + ",\"afterEvent\":9223372036854775808}",
            "{\"type\":\"poll\"," + seat0 + ",\"afterEvent\":-9223372036854775809}",
            "{\"type\":\"poll\"," + seat0 + ",\"afterEvent\":-9223372036854775808}",
            "{\"type\":\"poll\"," + seat0 + ",\"afterEvent\":9223372036854775807}",
            "{\"type\":\"poll\"," + seat0 + ",\"afterEvent\":0.5}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":\"x\"}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":9223372036854775807,\"command\":{\"Kind\":1}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":-1,\"command\":{\"Kind\":1}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":100,\"command\":null}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":101,\"command\":7}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":102,\"command\":[1,2]}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":103,\"command\":{\"Kind\":\"Shoot\"}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":104,\"command\":{\"Kind\":99}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":105,\"command\":{\"Kind\":-1}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":115,\"command\":{\"Kind\":3}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":106,\"command\":{\"Kind\":0,\"Direction\":[1,0]}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":107,\"command\":{\"Kind\":0,\"Direction\":{\"x\":\"1\",\"y\":0}}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":108,\"command\":{\"Kind\":0,\"Direction\":{\"x\":1e39,\"y\":0}}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":109,\"command\":{\"Kind\":0,\"Direction\":{\"y\":1}}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":110,\"command\":{\"Kind\":1,\"Direction\":{\"x\":1,\"y\":0},\"Power\":1e39}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":111,\"command\":{\"Kind\":1,\"Direction\":{\"x\":1,\"y\":0},\"Power\":-1e-45}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":112,\"command\":{\"Kind\":1,\"Direction\":{\"x\":1e-30,\"y\":1e-30},\"Power\":0.5}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":113,\"command\":{\"Kind\":2,\"CuePosition\":{\"x\":1e30,\"y\":-1e30}}}",
            "{\"type\":\"command\"," + seat0 + ",\"commandNumber\":114,\"command\":{\"Kind\":0,\"Tip\":{\"x\":5,\"y\":-5},\"Elevation\":1e38}}",
            "{\"type\":\"create\",\"type\":\"poll\"}", "{\"version\":2,\"version\":3,\"type\":\"poll\"}",
            "{\"type\":\"poll\",\"matchId\":\"" + ids.MatchId + "\",\"token\":\"" + ids.Token0 + "\",\"token\":\"x\"}",
            "[]", "[{\"type\":\"create\"}]", "\"create\"", "123", "null", "true", "{}", "{\"\":\"\"}", " \t ", "\r",
            "{\"type\":\"poll\"} trailing", "{\"type\":\"poll\"}{\"type\":\"poll\"}", "{\"type\":\"poll\",}", "{'type':'poll'}",
            "{\"type\":\"poll\" /* comment */}", "{\"a\":" + new string('9', 3000) + "}", "{\"type\":\"" + new string('x', 4000) + "\"}",
            "{\"type\":\"resume\",\"matchId\":\"" + ids.MatchId + "\",\"token\":\"" + ids.Token0[..31] + "\"}",
            "{\"type\":\"resume\",\"matchId\":\"" + ids.MatchId + "\",\"token\":\"\"}",
        ];
        return frames.Select(Encoding.UTF8.GetBytes);
    }

    /// <summary>Nesting deeper than the JSON reader allows is "bad_json"; shallower nesting under unknown keys is ignored.</summary>
    static void DeepNesting(int port, Tally tally)
    {
        using var c = Connect(port, tally);
        foreach (int depth in new[] { 17, 64, 1000, 2040 })
        {
            foreach (var (open, close) in new[] { ("[", "]"), ("{\"a\":", "}") })
            {
                string nested = string.Concat(Enumerable.Repeat(open, depth)) + "1" + string.Concat(Enumerable.Repeat(close, depth));
                foreach (var frame in new[] { nested, "{\"type\":\"poll\",\"x\":" + nested + "}", "{\"command\":" + nested + "}" })
                {
                    if (Encoding.UTF8.GetByteCount(frame) > MatchWireCodec.MaxRequestBytes)
                        continue;
                    Assert.Equal("bad_json", c.Exchange(frame).status);
                    tally.Frames++;
                    tally.Answers++;
                }
            }
        }
        // Inside the depth limit an unknown key holds anything; the request is read without it.
        Assert.Equal("not_found", c.Exchange("{\"version\":2,\"type\":\"poll\",\"x\":[[[[[[{\"y\":[1]}]]]]]]}").status);
    }

    /// <summary>Valid requests with bytes deleted, inserted, flipped, duplicated or cut, one frame each.</summary>
    static void Mutations(int port, Random random, Ids ids, Tally tally, int count)
    {
        var templates = ValidRequests(ids).Select(Encoding.UTF8.GetBytes).ToArray();
        const int batch = 40;
        for (int done = 0; done < count; done += batch)
        {
            var bytes = new List<byte>();
            for (int i = 0; i < batch; i++)
            {
                var frame = Mutate(templates[random.Next(templates.Length)], random);
                // One frame per mutant: no line feed inside, and no frame past the limit.
                for (int k = 0; k < frame.Count; k++)
                    if (frame[k] == 10)
                        frame[k] = 32;
                if (frame.Count > MatchWireCodec.MaxRequestBytes)
                    frame.RemoveRange(MatchWireCodec.MaxRequestBytes, frame.Count - MatchWireCodec.MaxRequestBytes);
                bytes.AddRange(frame);
                bytes.Add(10);
            }
            ExpectAnswers(port, bytes.ToArray(), tally);
        }
    }

    static List<byte> Mutate(byte[] template, Random random)
    {
        var frame = new List<byte>(template);
        int edits = random.Next(1, 6);
        for (int e = 0; e < edits && frame.Count > 0; e++)
        {
            int at = random.Next(frame.Count);
            switch (random.Next(7))
            {
                case 0: frame.RemoveAt(at); break;
                case 1: frame.Insert(at, (byte)random.Next(256)); break;
                case 2: frame[at] ^= (byte)(1 << random.Next(8)); break;
                case 3: frame[at] = (byte)"{}[]\":,0-e.\\ntu"[random.Next(15)]; break;
                case 4:
                {
                    int length = Math.Min(random.Next(1, 64), frame.Count - at);
                    frame.InsertRange(at, frame.GetRange(at, length));
                    break;
                }
                case 5: frame.RemoveRange(at, frame.Count - at); break;
                default:
                {
                    // A digit run replaced by a huge or negative number.
                    var digits = new[] { "99999999999999999999", "-1", "1e308", "-0", "2147483648", "0.0000001" };
                    frame.InsertRange(at, Encoding.ASCII.GetBytes(digits[random.Next(digits.Length)]));
                    break;
                }
            }
        }
        return frame;
    }

    /// <summary>Over-long and cut-off frames close their own connection, without an answer.</summary>
    static void FramingFaults(int port, Tally tally)
    {
        int limit = MatchWireCodec.MaxRequestBytes;
        using (var c = Connect(port, tally))
        {
            // Exactly the limit before the line feed is still a frame.
            string json = "{\"type\":\"poll\"}";
            Assert.Equal("not_found", c.Exchange(json + new string(' ', limit - json.Length)).status);
            tally.Frames++;
            tally.Answers++;
        }
        foreach (var overlong in new[] { new string(' ', limit + 1), "{\"type\":\"" + new string('x', limit) + "\"}\n",
                     new string('[', 200_000) })
        {
            using var c = Connect(port, tally);
            c.TrySend(Encoding.UTF8.GetBytes(overlong));
            Assert.True(c.ClosedByServer(), "an over-long frame left its connection open");
            tally.Closures++;
        }
        // A valid frame, then one over the limit: the first is answered, then the connection closes.
        using (var c = Connect(port, tally))
        {
            c.TrySend(Encoding.UTF8.GetBytes("{\"type\":\"poll\"}\n" + new string('a', limit + 10)));
            var first = c.ReadLine();
            Assert.NotNull(first);
            Assert.Equal("not_found", MatchWireJson.ParseResponse(first!)!.status);
            Assert.True(c.ClosedByServer());
            tally.Closures++;
        }
        foreach (var cut in new[] { "{", "{\"type\":\"create\"", "{\"type\":\"create\"}\r", "\xE2\x82" })
        {
            using var c = Connect(port, tally);
            c.TrySend(Encoding.Latin1.GetBytes(cut));
            c.ShutdownSend(); // the frame ends with the stream: cut off
            Assert.True(c.ClosedByServer(), "a cut-off frame was answered or left open");
            tally.Closures++;
        }
    }

    /// <summary>Writers that send every byte on its own still get their answers.</summary>
    static void ByteAtATime(int port, Ids ids, Tally tally, int writers)
    {
        var frames = new[]
        {
            Request("poll", ids.MatchId, token: ids.Token0),
            Request("resume", ids.MatchId, token: ids.Token1),
            "{\"version\":2,\"type\":\"poll\",\"matchId\":\"\u00e9\u4e2d\ud83c\udfb1\"}",
            "not json at all",
        };
        var tasks = Enumerable.Range(0, writers).Select(w => Task.Run(() =>
        {
            using var c = Connect(port, tally);
            foreach (var frame in frames)
            {
                foreach (byte b in Encoding.UTF8.GetBytes(frame + "\n"))
                    c.Send([b]);
                var line = c.ReadLine();
                Assert.NotNull(line);
                AssertExpected(line!);
                Interlocked.Increment(ref tally.Frames);
                Interlocked.Increment(ref tally.Answers);
            }
        })).ToArray();
        Assert.True(Task.WaitAll(tasks, 20000), "a byte-at-a-time writer was not answered");
    }

    /// <summary>
    /// Connections held silent or inside a frame do not stop others being served; the connection past the limit is
    /// told "capacity" and closed at once; closing one makes room again. The connections come from loopback addresses
    /// of their own, a few each, so that only the server's limit, not the one per address, is reached.
    /// </summary>
    static void HoldAndLimit(int port, Ids ids, Tally tally, int maxConnections, int alreadyOpen)
    {
        var open = new List<RawConnection>();
        int opened = 0;
        RawConnection Spread() => Connect(port, tally, new IPAddress([127, 0, 1, (byte)(1 + opened++ / 4)]));
        try
        {
            for (int i = 0; i < 24; i++)
            {
                var c = Spread();
                open.Add(c);
                if (i % 2 == 1)
                    c.Send(Encoding.UTF8.GetBytes("{\"type\":\"poll\",\"matchId\":\"" + ids.MatchId));
            }
            using (var client = new MatchWireClient("127.0.0.1", port))
                Assert.Equal("ok", client.Resume(ids.MatchId, ids.Token0, 0).status);

            // Fill to the limit. Connections of earlier steps may still be on their way out: a refused one is retried.
            int refusals = 0;
            while (open.Count + alreadyOpen < maxConnections)
            {
                var c = Spread();
                if (c.TryExchange("{\"type\":\"poll\"}", out var answer) && answer!.status != "capacity")
                {
                    Assert.Equal("not_found", answer.status);
                    open.Add(c);
                    continue;
                }
                c.Dispose();
                Assert.True(++refusals < 250, $"refused below the limit, at {open.Count + alreadyOpen} connections");
                Thread.Sleep(20);
            }
            for (int i = 0; i < 3; i++)
            {
                using var extra = Connect(port, tally, new IPAddress([127, 0, 2, (byte)(1 + i)]));
                Assert.True(extra.TryExchange("{\"type\":\"poll\"}", out var refusal), "a connection beyond the limit was not told why");
                Assert.Equal(("capacity", "Server is full", -1), (refusal!.status, refusal.message, refusal.seat));
                Assert.True(extra.ClosedByServer(), "a connection beyond the limit was kept");
                tally.Closures++;
            }

            open[0].Dispose();
            open.RemoveAt(0);
            bool served = false;
            for (int attempt = 0; attempt < 250 && !served; attempt++)
            {
                var c = Spread();
                served = c.TryExchange("{\"type\":\"poll\"}", out var answer) && answer!.status != "capacity";
                if (served)
                    open.Add(c);
                else
                {
                    c.Dispose();
                    Thread.Sleep(20);
                }
            }
            Assert.True(served, "no room after a connection closed");
        }
        finally
        {
            foreach (var c in open)
                c.Dispose();
        }
    }

    static RawConnection Connect(int port, Tally tally, IPAddress? from = null)
    {
        Interlocked.Increment(ref tally.Connections);
        return new RawConnection(port, 5000, from);
    }

    static void AnsweredFrames(int port, IEnumerable<byte[]> frames, Tally tally)
    {
        var bytes = new List<byte>();
        foreach (var frame in frames)
        {
            Assert.DoesNotContain((byte)10, frame);
            bytes.AddRange(frame);
            bytes.Add(10);
        }
        ExpectAnswers(port, bytes.ToArray(), tally);
    }

    /// <summary>Sends the lines in one write on a new connection; every line is answered in turn, and the connection stays open.</summary>
    static void ExpectAnswers(int port, byte[] bytes, Tally tally)
    {
        int lines = bytes.Count(b => b == 10);
        using var c = Connect(port, tally);
        c.Send(bytes);
        for (int i = 0; i < lines; i++)
        {
            var line = c.ReadLine();
            Assert.True(line is not null, $"no answer to frame {i + 1} of {lines}");
            AssertExpected(line!);
        }
        tally.Frames += lines;
        tally.Answers += lines;
        Assert.True(c.TryExchange("", out var after), "the connection closed after answered frames");
        Assert.Equal("version", after!.status);
    }

    static void AssertExpected(string line)
    {
        var answer = MatchWireJson.ParseResponse(line);
        Assert.NotNull(answer);
        Assert.Equal(2, answer!.version);
        Assert.True(ExpectedStatuses.Contains(answer.status), "unexpected answer: " + line[..Math.Min(line.Length, 300)]);
        if (answer.status is not ("ok" or "rejected"))
            Assert.Equal(-1, answer.seat);
    }
}

/// <summary>A plain socket speaking raw bytes, for frames no client would send.</summary>
public sealed class RawConnection : IDisposable
{
    readonly TcpClient tcp;
    readonly NetworkStream stream;

    /// <param name="from">A loopback address to connect from (127.0.0.1 when null): servers count connections per address.</param>
    public RawConnection(int port, int timeoutMilliseconds = 5000, IPAddress? from = null)
    {
        tcp = from is null ? new TcpClient() : new TcpClient(new IPEndPoint(from, 0));
        tcp.Connect(IPAddress.Loopback, port);
        tcp.NoDelay = true;
        tcp.ReceiveTimeout = timeoutMilliseconds;
        tcp.SendTimeout = timeoutMilliseconds;
        stream = tcp.GetStream();
    }

    public void Send(byte[] bytes)
    {
        stream.Write(bytes);
        stream.Flush();
    }

    public void Send(string text) => Send(Encoding.UTF8.GetBytes(text));

    /// <summary>Sends what the server takes before it closes the connection; false when it closed first.</summary>
    public bool TrySend(byte[] bytes)
    {
        try
        {
            Send(bytes);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Ends the sending side: the server sees the end of the stream.</summary>
    public void ShutdownSend() => tcp.Client.Shutdown(SocketShutdown.Send);

    /// <summary>The next answer line, or null when the server closed the connection.</summary>
    public string? ReadLine() => MatchWireCodec.ReadFrame(stream, MatchWireCodec.MaxResponseBytes);

    public MatchWireResponse Exchange(string line)
    {
        Send(line + "\n");
        var text = ReadLine();
        Assert.NotNull(text);
        return MatchWireJson.ParseResponse(text!)!;
    }

    /// <summary>One request and its answer; false when the server closed (or reset) the connection instead.</summary>
    public bool TryExchange(string line, out MatchWireResponse? answer)
    {
        answer = null;
        try
        {
            Send(line + "\n");
            var text = ReadLine();
            if (text is null)
                return false;
            answer = MatchWireJson.ParseResponse(text);
            return answer is not null;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted })
        {
            return false;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>True when the server closes the connection (clean end or reset) before the read time-out.</summary>
    public bool ClosedByServer()
    {
        try
        {
            var buffer = new byte[1];
            while (true)
            {
                int n = stream.Read(buffer, 0, 1);
                if (n == 0)
                    return true;
            }
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            return true;
        }
        catch (IOException)
        {
            return false; // timed out: still open
        }
    }

    public void Dispose() => tcp.Dispose();
}
