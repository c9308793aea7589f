using System.Buffers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace Orbisdale.Net;

public sealed partial class MatchWireServer
{
    // Built once from the certificate, at the first handshake.
    SslStreamCertificateContext? certificateContext;

    /// <summary>One accepted socket of the thread front end: buffered reads under the idle and frame limits, direct
    /// writes; over TLS once secured.</summary>
    internal sealed class Connection : IServedConnection
    {
        public Connection(Socket socket, MatchWireServerTimings timings)
        {
            Socket = socket;
            Network = new NetworkStream(socket, ownsSocket: true);
            Reader = new FrameDeadlineStream(socket, Network, timings.IdleMilliseconds, timings.FrameMilliseconds);
            Transport = Reader.Wire;
            Json = new Utf8JsonWriter(Output);
        }

        // Reused for every answer of this connection.
        public ArrayBufferWriter<byte> Output { get; } = new(4096);
        public Utf8JsonWriter Json { get; }

        public Socket Socket { get; }
        public NetworkStream Network { get; }
        public FrameDeadlineStream Reader { get; }
        /// <summary>Where answers are written: the socket's stream, or the TLS session.</summary>
        public Stream Transport { get; private set; }
        /// <summary>The TLS session, owned by the connection's worker; null in the clear.</summary>
        public SslStream? Tls { get; private set; }

        /// <summary>Runs the server side of the handshake; it must end within <paramref name="milliseconds"/>.</summary>
        public void Secure(SslStreamCertificateContext certificate, int milliseconds)
        {
            var ssl = new SslStream(Reader.Wire, leaveInnerStreamOpen: true);
            Reader.Wire.DeadlineIn(milliseconds);
            try
            {
                ssl.AuthenticateAsServer(new SslServerAuthenticationOptions
                {
                    ServerCertificateContext = certificate,
                    EnabledSslProtocols = MatchWireTls.Protocols,
                    ClientCertificateRequired = false,
                    CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
                });
            }
            catch
            {
                ssl.Dispose();
                throw;
            }
            finally
            {
                Reader.Wire.Deadline = long.MaxValue;
            }
            Tls = ssl;
            Reader.Source = ssl;
            Transport = ssl;
        }

        public void Close()
        {
            try
            {
                Socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            Network.Dispose();
        }
    }

    /// <summary>The TLS handshake on the connection's own thread; false (and reported) when it failed or ran out of time.</summary>
    bool Secure(Connection connection)
    {
        var context = LazyInitializer.EnsureInitialized(ref certificateContext,
            () => SslStreamCertificateContext.Create(options.Certificate!, options.CertificateChain, offline: true));
        try
        {
            connection.Secure(context, timings.FrameMilliseconds);
            return true;
        }
        catch (Exception e) when (e is AuthenticationException or IOException or SocketException or ObjectDisposedException
                                       or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // A port scan, a client in the clear, or a peer too slow to finish: closed without a word.
            if (IsRunning)
                CountRefusal(ConnectionRefusal.Handshake);
            return false;
        }
    }

    /// <summary>The thread front end's loop for one connection, on the connection's own thread.</summary>
    void ClientLoop(Connection connection)
    {
        try
        {
            if (Encrypted && !Secure(connection))
                return;
            while (IsRunning)
            {
                var frame = MatchWireCodec.ReadFrame(connection.Reader, MatchWireCodec.MaxRequestBytes);
                if (frame is null)
                    break;
                if (!MatchWireJson.TryParseRequest(frame, out var request))
                {
                    Reply(connection, Fail("bad_json", "Invalid JSON"));
                    ObserveRequest("other", "bad_json", TimeSpan.Zero);
                    continue;
                }

                var pending = new Pending(request, AddressOf(connection));
                Enqueue(pending);
                if (!pending.Done.Wait(timings.RequestWaitMilliseconds, stopping.Token))
                    break;
                Reply(connection, pending.Response!);
                pending.Done.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException
                                       or InvalidDataException or OperationCanceledException or AuthenticationException)
        {
            // Over-long, cut-off or unfinished frame, silence past the idle limit, or the server stopping: close without a word.
        }
        catch (Exception e)
        {
            log(CoreLogLevel.Exception, e.ToString(), e);
        }
        finally
        {
            Drop(connection);
            connection.Tls?.Dispose();
        }
    }

    void Reply(Connection connection, MatchWireResponse response)
    {
        try
        {
            MatchWireJson.SerializeInto(connection.Output, connection.Json, response);
        }
        catch (Exception e) when (e is ArgumentException or JsonException or InvalidOperationException or NotSupportedException)
        {
            // A state that JSON cannot carry (a non-finite number) is a failure of this request, not of the connection.
            MatchWireJson.SerializeInto(connection.Output, connection.Json, Fail("server_error", e.GetType().Name));
        }
        MatchWireCodec.WriteFrame(connection.Transport, connection.Output, MatchWireCodec.MaxResponseBytes);
    }

    void Drop(IServedConnection connection)
    {
        connection.Close();
        bool released;
        lock (clientLock)
            released = Release(connection);
        if (released)
            ObserveConnection(opened: false);
    }
}
