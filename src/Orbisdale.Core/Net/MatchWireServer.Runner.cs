using System.Diagnostics;
using System.Net.Sockets;

namespace Orbisdale.Net;

public sealed partial class MatchWireServer
{
    const int MaxStepsPerPass = 5;
    const int BacklogPeriods = 20;

    /// <summary>Steps taken by the runner since start.</summary>
    internal long StepsTaken => Interlocked.Read(ref stepsTaken);

    long stepsTaken;

    void Run(TcpListener l)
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

                while (l.Pending())
                    Accept(l.AcceptSocket());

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
                if (steps == MaxStepsPerPass && clock.ElapsedTicks - due > BacklogPeriods * period)
                    due = clock.ElapsedTicks + period;

                Thread.Sleep(1);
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

    /// <summary>Replaces the handler; tests make it fail.</summary>
    internal Func<MatchWireRequest?, MatchWireResponse>? HandleOverride { get; set; }

    internal void Enqueue(Pending pending) => requests.Enqueue(pending);

    void Answer(Pending pending)
    {
        MatchWireResponse response;
        try
        {
            response = (HandleOverride ?? Handle)(pending.Request);
        }
        catch (Exception e)
        {
            response = Fail("server_error", e.GetType().Name);
        }
        pending.Complete(response);
    }

    void Accept(Socket socket)
    {
        try
        {
            socket.NoDelay = true;
            socket.SendTimeout = timings.IdleMilliseconds;
            socket.ReceiveTimeout = timings.IdleMilliseconds;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return;
        }

        Connection connection;
        lock (clientLock)
        {
            if (clients.Count >= MaxConnections || !IsRunning)
            {
                socket.Dispose();
                return;
            }
            connection = new Connection(socket, timings);
            clients.Add(connection);
        }

        try
        {
            // A thread of its own: workers block in reads for up to the idle limit and must not starve the pool.
            var worker = new Thread(() => ClientLoop(connection), 256 * 1024)
            {
                IsBackground = true,
                Name = "Orbisdale match connection",
            };
            worker.Start();
        }
        catch (Exception e)
        {
            log(CoreLogLevel.Exception, e.ToString(), e);
            Drop(connection);
        }
    }
}
