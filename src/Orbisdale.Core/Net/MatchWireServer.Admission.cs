using System.Buffers;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text.Json;

namespace Orbisdale.Net;

public sealed partial class MatchWireServer
{
    /// <summary>Connections accepted in one runner pass at most, so a flood of reconnects cannot hold up answers.</summary>
    internal const int MaxAcceptsPerPass = 16;
    /// <summary>Refusals that may be finishing a TLS handshake at once; beyond that a refused connection is closed without a word.</summary>
    const int MaxTlsRefusals = 16;

    static readonly ConnectionRefusal[] RefusalReasons = Enum.GetValues<ConnectionRefusal>();

    /// <summary>What a refused connection is told before it is closed: the answer to whatever it was about to ask.</summary>
    internal static readonly byte[] RefusalFrame = Frame(Fail("capacity", "Server is full"));

    // Under clientLock: open connections per remote address, and the address of each open connection.
    readonly Dictionary<IPAddress, int> openPerAddress = new();
    readonly Dictionary<IServedConnection, IPAddress> connectionAddresses = new(ReferenceEqualityComparer.Instance);
    // Refusals since the last log line, by reason; counted from any thread.
    readonly int[] refusalsSinceLog = new int[RefusalReasons.Length];
    long refusalWindowStart = -1;
    int tlsRefusals;

    /// <summary>The address a connection is counted under: IPv4-mapped IPv6 addresses as their IPv4 address.</summary>
    internal static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>Open connections from <paramref name="address"/>.</summary>
    internal int ConnectionsFrom(IPAddress address)
    {
        lock (clientLock)
            return openPerAddress.GetValueOrDefault(Normalize(address));
    }

    /// <summary>The remote address of an open connection; null once it has been dropped.</summary>
    IPAddress? AddressOf(IServedConnection connection)
    {
        lock (clientLock)
            return connectionAddresses.GetValueOrDefault(connection);
    }

    /// <summary>Why a connection from <paramref name="address"/> may not open now; null when it may. Under clientLock.</summary>
    ConnectionRefusal? Admission(IPAddress address)
    {
        if (clients.Count >= options.MaxConnections)
            return ConnectionRefusal.ServerFull;
        if (openPerAddress.GetValueOrDefault(address) >= options.MaxConnectionsPerAddress)
            return ConnectionRefusal.AddressFull;
        return null;
    }

    /// <summary>Counts an admitted connection under its address. Under clientLock.</summary>
    void Admit(IServedConnection connection, IPAddress address)
    {
        clients.Add(connection);
        connectionAddresses.Add(connection, address);
        openPerAddress[address] = openPerAddress.GetValueOrDefault(address) + 1;
    }

    /// <summary>Forgets a connection and frees its address's place; false when it was already gone. Under clientLock.</summary>
    bool Release(IServedConnection connection)
    {
        if (!clients.Remove(connection))
            return false;
        if (connectionAddresses.Remove(connection, out var address))
        {
            int left = openPerAddress.GetValueOrDefault(address) - 1;
            if (left > 0)
                openPerAddress[address] = left;
            else
                openPerAddress.Remove(address);
        }
        return true;
    }

    /// <summary>
    /// Tells a refused socket of the thread front end the server is full and closes it, without ever waiting on the
    /// peer: the frame goes out in one non-blocking send (it fits any socket buffer). Over TLS the handshake it needs is
    /// handed off.
    /// </summary>
    void Refuse(Socket socket, ConnectionRefusal reason)
    {
        CountRefusal(reason);
        if (Encrypted)
        {
            RefuseOverTls(socket);
            return;
        }
        try
        {
            socket.Blocking = false;
            // A request already sent would turn the close into a reset that may overtake the answer; drop it first.
            Discard(socket);
            socket.Send(RefusalFrame, SocketFlags.None, out _);
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            socket.Dispose();
        }
    }

    static void Discard(Socket socket)
    {
        Span<byte> sink = stackalloc byte[512];
        for (int i = 0; i < 16 && socket.Available > 0; i++)
            if (socket.Receive(sink, SocketFlags.None, out var error) <= 0 || error != SocketError.Success)
                return;
    }

    void RefuseOverTls(Socket socket)
    {
        if (!TryTakeTlsRefusal())
        {
            socket.Dispose();
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                limit.CancelAfter(timings.FrameMilliseconds);
                await using var tls = new SslStream(new NetworkStream(socket, ownsSocket: true), leaveInnerStreamOpen: false);
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                {
                    ServerCertificate = options.Certificate,
                    EnabledSslProtocols = MatchWireTls.Protocols,
                    ClientCertificateRequired = false,
                }, limit.Token).ConfigureAwait(false);
                await tls.WriteAsync(RefusalFrame, limit.Token).ConfigureAwait(false);
                await tls.FlushAsync(limit.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // A peer that cannot finish the handshake in time is simply closed.
            }
            finally
            {
                socket.Dispose();
                ReleaseTlsRefusal();
            }
        });
    }

    /// <summary>Takes one of the places for refusals finishing a TLS handshake; false (and nothing taken) when all are in use.</summary>
    bool TryTakeTlsRefusal()
    {
        if (Interlocked.Increment(ref tlsRefusals) <= MaxTlsRefusals)
            return true;
        Interlocked.Decrement(ref tlsRefusals);
        return false;
    }

    void ReleaseTlsRefusal() => Interlocked.Decrement(ref tlsRefusals);

    /// <summary>Counts a refusal for the log and tells the observer; any thread.</summary>
    internal void CountRefusal(ConnectionRefusal reason)
    {
        Interlocked.Increment(ref refusalsSinceLog[(int)reason]);
        if (options.Observer is { } observer)
        {
            try
            {
                observer.ConnectionRefused(reason);
            }
            catch (Exception e)
            {
                ObserverFailed(e);
            }
        }
    }

    /// <summary>At most once a second, one warning per reason with the refusals since the last one. Runner thread.</summary>
    void LogRefusals()
    {
        var time = options.Time;
        long now = time.GetTimestamp();
        if (refusalWindowStart < 0)
            refusalWindowStart = now;
        var window = time.GetElapsedTime(refusalWindowStart, now);
        if (window < TimeSpan.FromSeconds(1))
            return;
        refusalWindowStart = now;
        foreach (var reason in RefusalReasons)
        {
            int count = Interlocked.Exchange(ref refusalsSinceLog[(int)reason], 0);
            if (count > 0)
                log(CoreLogLevel.Warning, RefusalLine(count, window, reason), null);
        }
    }

    internal static string RefusalLine(int count, TimeSpan window, ConnectionRefusal reason)
    {
        var seconds = Math.Max(1, (long)Math.Round(window.TotalSeconds));
        var why = reason switch
        {
            ConnectionRefusal.ServerFull => "server full",
            ConnectionRefusal.AddressFull => "too many connections from one address",
            _ => "TLS handshake failed",
        };
        return $"Refused {count} connection{(count == 1 ? "" : "s")} in the last {seconds} s: {why}";
    }

    static byte[] Frame(MatchWireResponse response)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using var writer = new Utf8JsonWriter(buffer);
        MatchWireJson.SerializeInto(buffer, writer, response);
        return [.. buffer.WrittenSpan, (byte)'\n'];
    }
}

/// <summary>An open connection as admission counts it, whichever front end carries it; Close ends it from any thread.</summary>
internal interface IServedConnection
{
    void Close();
}
