using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Orbisdale.Net;

/// <summary>What an operator sets on a match server. The defaults are those of a loopback test server.</summary>
public sealed record MatchWireServerOptions
{
    public static readonly MatchWireServerOptions Default = new();

    /// <summary>Server certificate with its private key. With one, every connection speaks TLS 1.2 or 1.3 and the
    /// server may bind any address; without one it stays in the clear and on loopback.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>Intermediate certificates sent with <see cref="Certificate"/> in every handshake; null for none.</summary>
    public X509Certificate2Collection? CertificateChain { get; init; }

    /// <summary>Matches the server holds at once (finished ones count until they are removed).</summary>
    public int MaxMatches { get; init; } = MatchWireServer.MaxMatches;

    /// <summary>Open connections over all addresses.</summary>
    public int MaxConnections { get; init; } = MatchWireServer.MaxConnections;

    /// <summary>Open connections from one remote address.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 8;

    /// <summary>Live matches (created and not yet removed) that one remote address may have created.</summary>
    public int MaxMatchesPerAddress { get; init; } = 4;

    /// <summary>A finished match is removed this long after it finished.</summary>
    public TimeSpan FinishedLifetime { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A match with no request from either seat for this long is removed.</summary>
    public TimeSpan IdleLifetime { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>A match created and never joined is removed this long after it was created.</summary>
    public TimeSpan UnjoinedLifetime { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>The clock match lifetimes are measured on; tests pass a fake one.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Hears what the server does, for an operator's metrics; null for none.</summary>
    public IMatchServerObserver? Observer { get; init; }

    /// <summary>What carries the connections: Kestrel's pipes, or the older thread per connection.</summary>
    public MatchWireFrontEnd FrontEnd { get; init; } = MatchWireFrontEnd.Pipelines;

    /// <summary>Balancers whose connections begin with a PROXY protocol header (version 1 or 2) naming the player's
    /// address, which then counts for admission and the limits per address; null or empty for none. Needs the pipe
    /// front end.</summary>
    public IReadOnlyList<IPAddress>? ProxyFrom { get; init; }

    /// <summary>Answers every parsed request in place of the server's own matches (a cluster keeps them elsewhere);
    /// null: the runner answers them. Needs the pipe front end.</summary>
    public IMatchWireHandler? Handler { get; init; }
}

/// <summary>Answers requests for matches held outside the server: called on the connection's own task, once per
/// request, possibly for many connections at the same time.</summary>
public interface IMatchWireHandler
{
    /// <param name="request">The parsed request; null for an empty frame.</param>
    /// <param name="from">The remote address of the connection that sent it.</param>
    Task<MatchWireResponse> HandleAsync(MatchWireRequest? request, IPAddress? from, CancellationToken cancel);
}

/// <summary>How a match server carries its connections.</summary>
public enum MatchWireFrontEnd
{
    /// <summary>Kestrel: every connection reads and writes through pipes, with no thread of its own.</summary>
    Pipelines,
    /// <summary>One blocking thread per connection, the runner accepting sockets; kept to compare the two.</summary>
    Threads,
}

/// <summary>Why a connection was closed before it was served.</summary>
public enum ConnectionRefusal
{
    /// <summary>The server already holds its maximum of open connections.</summary>
    ServerFull,
    /// <summary>The remote address already holds its maximum of open connections.</summary>
    AddressFull,
    /// <summary>The TLS handshake failed or did not finish within the frame deadline.</summary>
    Handshake,
}

/// <summary>Events of a running server, called on the server's own threads; an implementation must be quick and
/// thread-safe and must not throw.</summary>
public interface IMatchServerObserver
{
    void ConnectionOpened();
    void ConnectionClosed();
    void ConnectionRefused(ConnectionRefusal reason);
    void MatchCreated();
    void MatchRemoved(string reason);
    void Request(string type, string status, TimeSpan latency);
    void Steps(int count);
    /// <summary>Matches the server holds now, after a create or removal.</summary>
    void LiveMatches(int count);
    /// <summary>How long a runner pass that stepped took: its steps and the answers of that pass.</summary>
    void PassTime(TimeSpan elapsed) { }
    /// <summary>Step workers the last step of that pass used besides the runner; 0 when it stepped alone.</summary>
    void StepWorkers(int count) { }
}
