using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orbisdale.Net;

public sealed partial class MatchWireServer
{
    const int MaxStepsPerPass = 5;
    const int BacklogPeriods = 20;

    /// <summary>Steps taken by the runner since start.</summary>
    internal long StepsTaken => Interlocked.Read(ref stepsTaken);

    long stepsTaken;

    /// <summary>
    /// The runner: answers everything queued, steps every match when a step is due, removes ended matches. Between
    /// passes it sleeps until a request is queued or the next step is due. With the thread front end it also accepts
    /// the waiting sockets (<paramref name="l"/>) and, as that front end always did, polls every millisecond.
    /// </summary>
    void Run(TcpListener? l)
    {
        var clock = Stopwatch.StartNew();
        long period = Stopwatch.Frequency / timings.StepsPerSecond;
        long due = period;
        Action<string, Exception> onFault = (id, e) => log(CoreLogLevel.Error, "Match " + id + ": " + e, null);

        while (IsRunning)
        {
            try
            {
                PassStarted?.Invoke();
                // Stopped while the pass was held: what is queued is answered "stopped", not handled.
                if (!IsRunning)
                    break;

                // A bounded batch: reconnects arriving faster than that wait in the backlog, not in front of answers.
                int accepted = 0;
                while (l is not null && accepted < MaxAcceptsPerPass && l.Pending())
                {
                    Accept(l.AcceptSocket());
                    accepted++;
                }

                // Cleared before the queue is drained: a request queued from here on wakes the next wait.
                requestQueued.Reset();
                long passStart = Stopwatch.GetTimestamp();
                while (requests.TryDequeue(out var pending))
                    Answer(pending);

                int steps = 0;
                while (clock.ElapsedTicks >= due && steps < MaxStepsPerPass)
                {
                    host.StepAll(onFault);
                    due += period;
                    steps++;
                }
                Interlocked.Add(ref stepsTaken, steps);
                ObserveSteps(steps);
                if (steps > 0)
                    ObservePass(Stopwatch.GetElapsedTime(passStart));
                if (steps == MaxStepsPerPass && clock.ElapsedTicks - due > BacklogPeriods * period)
                    due = clock.ElapsedTicks + period;

                RemoveEndedMatches();
                LogRefusals();

                if (l is not null)
                {
                    // With connections still waiting, the next pass starts at once: answers and steps come between batches.
                    if (accepted < MaxAcceptsPerPass)
                        Thread.Sleep(1);
                }
                else
                {
                    WaitForWork(due - clock.ElapsedTicks);
                }
            }
            catch (Exception) when (!IsRunning)
            {
                // The listener was stopped under us by Dispose.
                break;
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            catch (SocketException)
            {
                log(CoreLogLevel.Error, "Match listener failed", null);
            }
            catch (Exception e)
            {
                log(CoreLogLevel.Exception, e.ToString(), e);
                Thread.Sleep(10);
            }
        }

        AnswerStopped();
    }

    /// <summary>Sleeps until a request is queued or <paramref name="ticks"/> (stopwatch ticks, the next step) have passed.</summary>
    void WaitForWork(long ticks)
    {
        if (ticks <= 0 || !requests.IsEmpty)
            return;
        // Rounded up: waking early would only make a pass with nothing to do.
        long milliseconds = (ticks * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency;
        requestQueued.Wait((int)Math.Min(milliseconds, int.MaxValue));
    }

    /// <summary>Replaces the handler; tests make it fail.</summary>
    internal Func<MatchWireRequest?, MatchWireResponse>? HandleOverride { get; set; }

    /// <summary>Queues a request for the runner and wakes it.</summary>
    internal void Enqueue(Pending pending)
    {
        requests.Enqueue(pending);
        if (!requestQueued.IsSet)
            requestQueued.Set();
    }

    void Answer(Pending pending)
    {
        MatchWireResponse response;
        try
        {
            response = HandleOverride is { } handle ? handle(pending.Request) : Handle(pending.Request, pending.From);
        }
        catch (Exception e)
        {
            response = Fail("server_error", e.GetType().Name);
        }
        pending.Complete(response);
        ObserveRequest(pending, response);
    }

    void Accept(Socket socket)
    {
        IPAddress address;
        try
        {
            address = Normalize(((IPEndPoint)socket.RemoteEndPoint!).Address);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidCastException)
        {
            socket.Dispose();
            return;
        }

        Connection? connection = null;
        ConnectionRefusal? refusal;
        lock (clientLock)
        {
            if (!IsRunning)
            {
                socket.Dispose();
                return;
            }
            refusal = Admission(address);
            if (refusal is null)
            {
                connection = new Connection(socket, timings);
                Admit(connection, address);
            }
        }
        if (connection is null)
        {
            // Outside the lock: workers leaving must not wait on a refusal.
            Refuse(socket, refusal!.Value);
            return;
        }
        ObserveConnection(opened: true);

        try
        {
            socket.NoDelay = true;
            socket.SendTimeout = timings.IdleMilliseconds;
            socket.ReceiveTimeout = timings.IdleMilliseconds;
            // A thread of its own: workers block in reads for up to the idle limit and must not starve the pool.
            var worker = new Thread(() => ClientLoop(connection), 256 * 1024)
            {
                IsBackground = true,
                Name = "Orbisdale match connection",
            };
            worker.Start();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Reset by the peer before it was served.
            Drop(connection);
        }
        catch (Exception e)
        {
            log(CoreLogLevel.Exception, e.ToString(), e);
            Drop(connection);
        }
    }
}
