using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;

namespace Orbisdale.Net;

public sealed partial class MatchWireServer
{
    const byte LineFeed = 10;

    // Answers are encoded on the thread that writes them, then copied into the connection's pipe: no connection
    // keeps a buffer of its own between requests.
    [ThreadStatic] static ArrayBufferWriter<byte>? answerBuffer;
    [ThreadStatic] static Utf8JsonWriter? answerJson;

    /// <summary>Runs when a pipe connection has set its deadline and starts to wait for bytes; tests move a fake clock after it.</summary>
    internal Action? AwaitingBytes { get; set; }

    /// <summary>
    /// The frame loop of one admitted connection: frames up to their line feed, each answered before the next is read
    /// (frames sent ahead wait in the pipe and are answered in order). Closed without a word on an over-long frame,
    /// one cut off by the end of the stream, the idle or the frame deadline, or a request the runner leaves unanswered.
    /// </summary>
    async Task ServeAsync(ConnectionContext context)
    {
        if (context.Features.Get<PipeConnection>() is not { } connection)
            return;
        connection.Secured = true;
        try
        {
            if (connection.Refused)
            {
                await context.Transport.Output.WriteAsync(RefusalFrame).ConfigureAwait(false);
                return;
            }
            await FramesAsync(connection, context.Transport).ConfigureAwait(false);
        }
        catch (Exception e) when (IsConnectionEnd(e) || e is InvalidDataException)
        {
        }
        catch (Exception e)
        {
            log(CoreLogLevel.Exception, e.ToString(), e);
        }
    }

    async Task FramesAsync(PipeConnection connection, IDuplexPipe transport)
    {
        var input = transport.Input;
        var output = transport.Output;
        var clock = timings.DeadlineClock;
        long idle = ClockTicks(clock, timings.IdleMilliseconds);
        long frameLimit = ClockTicks(clock, timings.FrameMilliseconds);
        // Ends the wait for an answer: the server stopping, or the connection closed for a deadline. A peer that goes
        // away does not: its request is still the runner's, and the connection counts until it is answered.
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        connection.Ending = ending;
        using var deadline = new ConnectionDeadline(clock, connection.Close);
        // When the bytes of the frame being read began to arrive, on the clock; -1 between frames.
        long frameStarted = -1;

        while (IsRunning)
        {
            long now = clock.GetTimestamp();
            long until = now + idle;
            if (frameStarted >= 0)
            {
                long frameEnd = frameStarted + frameLimit;
                if (frameEnd <= now)
                    return;
                until = Math.Min(until, frameEnd);
            }
            deadline.At(until);
            AwaitingBytes?.Invoke();
            var result = await input.ReadAsync().ConfigureAwait(false);
            deadline.Clear();
            if (deadline.Expired || result.IsCanceled)
                return;
            long received = clock.GetTimestamp();

            var buffer = result.Buffer;
            try
            {
                while (buffer.PositionOf(LineFeed) is { } end)
                {
                    var frame = buffer.Slice(0, end);
                    if (frame.Length > MatchWireCodec.MaxRequestBytes)
                        return;
                    string text = Encoding.UTF8.GetString(frame);
                    buffer = buffer.Slice(buffer.GetPosition(1, end));
                    frameStarted = -1;
                    if (!await AnswerAsync(connection, text, output, deadline, clock, idle, ending.Token).ConfigureAwait(false))
                        return;
                }
                // What is left holds no line feed: all of it belongs to the next frame.
                if (buffer.Length > MatchWireCodec.MaxRequestBytes || result.IsCompleted)
                    return;
                if (!buffer.IsEmpty && frameStarted < 0)
                    frameStarted = received;
            }
            finally
            {
                input.AdvanceTo(buffer.Start, buffer.End);
            }
        }
    }

    /// <summary>Answers one frame: "bad_json" here, anything else through the runner. False when the connection must end.</summary>
    async ValueTask<bool> AnswerAsync(PipeConnection connection, string text, PipeWriter output, ConnectionDeadline deadline,
        TimeProvider clock, long idle, CancellationToken ending)
    {
        if (!MatchWireJson.TryParseRequest(text, out var request))
        {
            bool written = await WriteAsync(connection, output, Fail("bad_json", "Invalid JSON"), deadline, clock, idle).ConfigureAwait(false);
            ObserveRequest("other", "bad_json", TimeSpan.Zero);
            return written;
        }

        var pending = new Pending(request, connection.Address);
        if (options.Handler is { } handler)
            _ = AnswerThroughAsync(handler, pending, ending);
        else
            Enqueue(pending);
        // The runner answers everything it takes; the deadline only ends a connection whose request it never took.
        deadline.At(clock.GetTimestamp() + ClockTicks(clock, timings.RequestWaitMilliseconds));
        MatchWireResponse response;
        try
        {
            response = await pending.Answered.WaitAsync(ending).ConfigureAwait(false);
        }
        finally
        {
            deadline.Clear();
        }
        if (deadline.Expired)
            return false;
        return await WriteAsync(connection, output, response, deadline, clock, idle).ConfigureAwait(false);
    }

    /// <summary>Answers through the server's handler; its failure is a "server_error" answer, as the runner's would be.</summary>
    async Task AnswerThroughAsync(IMatchWireHandler handler, Pending pending, CancellationToken ending)
    {
        MatchWireResponse response;
        try
        {
            response = await handler.HandleAsync(pending.Request, pending.From, ending).ConfigureAwait(false)
                       ?? Fail("server_error", "NullReferenceException");
        }
        catch (Exception e)
        {
            response = ending.IsCancellationRequested ? Fail("stopped", "Server stopped") : Fail("server_error", e.GetType().Name);
        }
        pending.Complete(response);
        ObserveRequest(pending, response);
    }

    /// <summary>
    /// Writes one answer frame within the response limit (a state JSON cannot carry becomes "server_error"); a peer
    /// that takes nothing for the idle limit is closed. False when the connection must end.
    /// </summary>
    static async ValueTask<bool> WriteAsync(PipeConnection connection, PipeWriter output, MatchWireResponse response,
        ConnectionDeadline deadline, TimeProvider clock, long idle)
    {
        var buffer = answerBuffer ??= new ArrayBufferWriter<byte>(4096);
        var json = answerJson ??= new Utf8JsonWriter(buffer);
        try
        {
            MatchWireJson.SerializeInto(buffer, json, response);
        }
        catch (Exception e) when (e is ArgumentException or JsonException or InvalidOperationException or NotSupportedException)
        {
            MatchWireJson.SerializeInto(buffer, json, Fail("server_error", e.GetType().Name));
        }
        buffer.GetSpan(1)[0] = LineFeed;
        buffer.Advance(1);
        if (buffer.WrittenCount > MatchWireCodec.MaxResponseBytes)
            return false;
        output.Write(buffer.WrittenSpan);
        // A large answer is not kept by this thread once it is in the pipe.
        if (buffer.Capacity > 65536)
        {
            answerBuffer = null;
            answerJson = null;
        }

        var flushing = output.FlushAsync();
        if (flushing.IsCompletedSuccessfully)
            return !flushing.Result.IsCompleted;
        connection.Flushing = true;
        deadline.At(clock.GetTimestamp() + idle);
        FlushResult flushed;
        try
        {
            flushed = await flushing.ConfigureAwait(false);
        }
        finally
        {
            deadline.Clear();
            connection.Flushing = false;
        }
        return !deadline.Expired && !flushed.IsCompleted && !flushed.IsCanceled;
    }

    static long ClockTicks(TimeProvider clock, int milliseconds) => milliseconds * clock.TimestampFrequency / 1000;

    /// <summary>
    /// One connection's deadline, on a clock: once it passes, the connection is closed. The timer is moved only when
    /// a deadline comes earlier than the one it is set for; a timer that fires early is set again for the rest.
    /// </summary>
    internal sealed class ConnectionDeadline : IDisposable
    {
        readonly TimeProvider clock;
        readonly Action expire;
        readonly ITimer timer;
        readonly object gate = new();
        long at = long.MaxValue;
        long armedFor = long.MaxValue;
        volatile bool expired;
        bool disposed;

        public ConnectionDeadline(TimeProvider clock, Action expire)
        {
            this.clock = clock;
            this.expire = expire;
            timer = clock.CreateTimer(static state => ((ConnectionDeadline)state!).Check(), this,
                Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }

        /// <summary>Whether the connection was closed for a deadline.</summary>
        public bool Expired => expired;

        /// <summary>Sets the deadline to a timestamp of the clock.</summary>
        public void At(long timestamp)
        {
            bool due = false;
            lock (gate)
            {
                at = timestamp;
                long now = clock.GetTimestamp();
                if (timestamp <= now)
                    due = true;
                else if (armedFor > timestamp || armedFor <= now)
                    Arm(timestamp, now);
            }
            if (due)
                Check();
        }

        public void Clear()
        {
            lock (gate)
                at = long.MaxValue;
        }

        void Arm(long timestamp, long now)
        {
            armedFor = timestamp;
            timer.Change(clock.GetElapsedTime(now, timestamp), Timeout.InfiniteTimeSpan);
        }

        void Check()
        {
            lock (gate)
            {
                if (expired || disposed || at == long.MaxValue)
                {
                    armedFor = long.MaxValue;
                    return;
                }
                long now = clock.GetTimestamp();
                if (now < at)
                {
                    Arm(at, now);
                    return;
                }
                expired = true;
                armedFor = long.MaxValue;
            }
            expire();
        }

        public void Dispose()
        {
            lock (gate)
                disposed = true;
            timer.Dispose();
        }
    }
}
