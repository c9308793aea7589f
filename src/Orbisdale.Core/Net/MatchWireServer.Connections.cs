using System.Buffers;
using System.Net.Sockets;
using System.Text.Json;

namespace Orbisdale.Net;

public sealed partial class MatchWireServer
{
    /// <summary>One accepted socket: buffered reads under the idle and frame limits, direct writes.</summary>
    internal sealed class Connection
    {
        public Connection(Socket socket, MatchWireServerTimings timings)
        {
            Socket = socket;
            Network = new NetworkStream(socket, ownsSocket: true);
            Reader = new FrameDeadlineStream(socket, Network, timings.IdleMilliseconds, timings.FrameMilliseconds);
            Json = new Utf8JsonWriter(Output);
        }

        // Reused for every answer of this connection.
        public ArrayBufferWriter<byte> Output { get; } = new(4096);
        public Utf8JsonWriter Json { get; }

        public Socket Socket { get; }
        public NetworkStream Network { get; }
        public FrameDeadlineStream Reader { get; }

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

    void ClientLoop(Connection connection)
    {
        try
        {
            while (IsRunning)
            {
                var frame = MatchWireCodec.ReadFrame(connection.Reader, MatchWireCodec.MaxRequestBytes);
                if (frame is null)
                    break;
                if (!MatchWireJson.TryParseRequest(frame, out var request))
                {
                    Reply(connection, Fail("bad_json", "Invalid JSON"));
                    continue;
                }

                var pending = new Pending(request);
                requests.Enqueue(pending);
                if (!pending.Done.Wait(timings.RequestWaitMilliseconds, stopping.Token))
                    break;
                Reply(connection, pending.Response!);
                pending.Done.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException
                                       or InvalidDataException or OperationCanceledException)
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
        MatchWireCodec.WriteFrame(connection.Network, connection.Output, MatchWireCodec.MaxResponseBytes);
    }

    void Drop(Connection connection)
    {
        connection.Close();
        lock (clientLock)
            clients.Remove(connection);
    }
}
