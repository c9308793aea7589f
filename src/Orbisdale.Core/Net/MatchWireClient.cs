using System.Buffers;
using System.Net.Sockets;
using System.Text.Json;
using Orbisdale.Match;

namespace Orbisdale.Net;

/// <summary>
/// Synchronous client of the match server: one connection, one request at a time. Remembers the match, seat
/// and token handed out by the last successful create, join or resume, and numbers its commands.
/// </summary>
public sealed class MatchWireClient : IDisposable
{
    public const int TimeoutMilliseconds = 5000;
    /// <summary>What an answer in another version of the protocol, or one that does not parse, fails with.</summary>
    internal const string UnsupportedResponse = "Unsupported server response";

    readonly TcpClient tcp;
    // The connection's stream, or the TLS session over it.
    readonly Stream stream;
    readonly BufferedStream reader;
    readonly ArrayBufferWriter<byte> output = new(1024);
    readonly Utf8JsonWriter json;

    /// <summary>A connection in the clear.</summary>
    public MatchWireClient(string host, int port) : this(host, port, TimeoutMilliseconds)
    {
    }

    /// <summary>A TLS connection checked as <paramref name="tls"/> says; in the clear when it is null.</summary>
    /// <exception cref="MatchWireTlsException">The server's certificate was refused, or the handshake failed.</exception>
    public MatchWireClient(string host, int port, MatchWireTls? tls) : this(host, port, TimeoutMilliseconds, null, tls)
    {
    }

    internal MatchWireClient(string host, int port, int timeoutMilliseconds, MatchWireTls? tls = null)
        : this(host, port, timeoutMilliseconds, null, tls)
    {
    }

    /// <summary>With <paramref name="connectCancel"/>, the connect too gives up after the time-out, or when the token is cancelled.
    /// The TLS handshake, if any, is bounded by the receive time-out of each of its reads.</summary>
    internal MatchWireClient(string host, int port, int timeoutMilliseconds, CancellationToken? connectCancel, MatchWireTls? tls = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        tcp = new TcpClient();
        try
        {
            if (connectCancel is { } cancel)
                ConnectWithin(host, port, timeoutMilliseconds, cancel);
            else
                tcp.Connect(host, port);
            tcp.NoDelay = true;
            tcp.SendTimeout = timeoutMilliseconds;
            tcp.ReceiveTimeout = timeoutMilliseconds;
            stream = tls is null ? tcp.GetStream() : tls.Authenticate(tcp.GetStream(), host);
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
        Encrypted = tls is not null;
        reader = new BufferedStream(stream, 8192);
        json = new Utf8JsonWriter(output);
    }

    /// <summary>Whether the connection speaks TLS.</summary>
    public bool Encrypted { get; }

    /// <summary>The connection's socket, for closing it from another thread.</summary>
    internal Socket Socket => tcp.Client;

    public string? MatchId { get; private set; }
    public string? Token { get; private set; }
    public int Seat { get; private set; } = -1;
    /// <summary>The number of the last command submitted; the next one carries this plus 1.</summary>
    public long NextCommandNumber { get; private set; }

    public MatchWireResponse CreateMatch() => Remember(Send(new MatchWireRequest { type = "create" }));

    public MatchWireResponse JoinMatch(string joinCode) =>
        Remember(Send(new MatchWireRequest { type = "join", joinCode = joinCode ?? "" }));

    /// <summary>Takes a seat back with its token; numbering goes on after <paramref name="lastCommandNumber"/>.</summary>
    public MatchWireResponse Resume(string matchId, string token, long lastCommandNumber)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lastCommandNumber);
        var response = Remember(Send(new MatchWireRequest { type = "resume", matchId = matchId ?? "", token = token ?? "" }));
        if (response.status == "ok")
            NextCommandNumber = lastCommandNumber;
        return response;
    }

    /// <summary>Sends a command under the next number; the number is used up even when the server refuses it.</summary>
    public MatchWireResponse Submit(MatchCommand command)
    {
        RequireSeat();
        NextCommandNumber++;
        return Send(new MatchWireRequest
        {
            type = "command", matchId = MatchId!, token = Token!, commandNumber = NextCommandNumber, command = command,
        });
    }

    public MatchWireResponse Poll(long afterEvent)
    {
        RequireSeat();
        return Send(new MatchWireRequest { type = "poll", matchId = MatchId!, token = Token!, afterEvent = afterEvent });
    }

    /// <summary>One exchange. Refusals of the server come back as answers; only transport faults throw.</summary>
    /// <exception cref="EndOfStreamException">"Server disconnected".</exception>
    /// <exception cref="InvalidDataException">"Unsupported server response", or "Frame too large".</exception>
    public MatchWireResponse Send(MatchWireRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        MatchWireJson.SerializeInto(output, json, request);
        MatchWireCodec.WriteFrame(stream, output, MatchWireCodec.MaxRequestBytes);
        var frame = MatchWireCodec.ReadFrame(reader, MatchWireCodec.MaxResponseBytes)
                    ?? throw new EndOfStreamException("Server disconnected");
        MatchWireResponse? response;
        try
        {
            response = MatchWireJson.ParseResponse(frame);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new InvalidDataException(UnsupportedResponse, e);
        }
        if (response is null || response.version != MatchWireProtocol.Version)
            throw new InvalidDataException(UnsupportedResponse);
        return response;
    }

    public void Dispose()
    {
        reader.Dispose();
        stream.Dispose();
        tcp.Dispose();
        json.Dispose();
    }

    void ConnectWithin(string host, int port, int timeoutMilliseconds, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeoutMilliseconds);
        try
        {
            tcp.ConnectAsync(host, port, limit.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            throw new SocketException((int)SocketError.TimedOut);
        }
    }

    MatchWireResponse Remember(MatchWireResponse response)
    {
        if (response.status == "ok")
        {
            MatchId = response.matchId;
            Token = response.token;
            NextCommandNumber = 0;
            Seat = response.seat;
        }
        return response;
    }

    void RequireSeat()
    {
        if (Seat < 0)
            throw new InvalidOperationException("Join a match first");
    }
}
