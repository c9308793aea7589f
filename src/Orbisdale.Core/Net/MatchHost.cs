using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Orbisdale.Match;

namespace Orbisdale.Net;

/// <summary>
/// The matches a server hosts, stepped in order of creation. Touched by one thread only; <see cref="Count"/> and
/// <see cref="WorkersInUse"/> may be read from any. When stepping every match on the calling thread grows too long
/// for the pass, <see cref="StepAll"/> shares the matches out to a small fixed pool of step workers.
/// </summary>
public sealed class MatchHost : IDisposable
{
    public const int ObjectBalls = 7;

    /// <summary>Step workers a host gets by default: a core is left to the caller, and a few are plenty.</summary>
    public static int DefaultStepWorkers => Math.Clamp(Environment.ProcessorCount - 1, 0, 8);

    readonly Dictionary<string, MatchSession> sessions = new(StringComparer.Ordinal);
    readonly List<MatchSession> order = new();
    // Matches over (finished or faulted) since the last TakeEnded, in no particular order.
    readonly List<MatchSession> ended = new();
    volatile int count;

    // The pool: fixed size, started on the first spread pass. poolLock is held for a whole spread pass and by Dispose.
    readonly int poolSize;
    readonly object poolLock = new();
    readonly List<MatchSession>[] endedBy;
    StepWorker[]? workers;
    bool disposed;
    bool spreading;
    volatile bool stopping;
    volatile int workersInUse;
    // Stopwatch ticks the last pass's stepping took: on the caller alone, or summed over every thread of a spread pass.
    long lastWork;

    // The pass being spread, for workers to pick up when they wake; the last one stays here, its chunks all taken.
    volatile SpreadPass? current;
    readonly ManualResetEventSlim passDone = new(false);

    public MatchHost() : this(DefaultStepWorkers)
    {
    }

    /// <param name="stepWorkers">Threads besides the caller that may step matches; 0 steps every match on the caller.</param>
    public MatchHost(int stepWorkers)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(stepWorkers);
        poolSize = stepWorkers;
        endedBy = new List<MatchSession>[stepWorkers + 1];
        for (int i = 0; i < endedBy.Length; i++)
            endedBy[i] = new List<MatchSession>();
    }

    public int Count => count;

    /// <summary>The size of the step worker pool.</summary>
    public int StepWorkers => poolSize;

    /// <summary>Step workers the last <see cref="StepAll"/> used besides the calling thread; 0 when it stepped alone.</summary>
    public int WorkersInUse => workersInUse;

    /// <summary>A pass that took longer than this on the calling thread alone is spread next time; a spread pass whose
    /// work adds up to less than half of it is stepped alone next time. Set it, and <see cref="ShareOfWork"/>, on the
    /// stepping thread or before the first step.</summary>
    public TimeSpan SpreadAbove { get; set; } = TimeSpan.FromMilliseconds(4);

    /// <summary>The work one thread of a spread pass is meant to take: the last pass's work divided by it is the number
    /// of workers that join in (zero: the whole pool).</summary>
    public TimeSpan ShareOfWork { get; set; } = TimeSpan.FromMilliseconds(1.5);

    /// <summary>Makes a seven-ball match with a 60 s turn.</summary>
    public MatchSession Create(string id, int breaker)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (sessions.ContainsKey(id))
            throw new InvalidOperationException("Match already exists");
        var session = new MatchSession(id, breaker, ObjectBalls, MatchSession.TurnDuration);
        sessions.Add(id, session);
        order.Add(session);
        count = order.Count;
        return session;
    }

    public bool TryGet(string id, out MatchSession session)
    {
        ArgumentNullException.ThrowIfNull(id);
        return sessions.TryGetValue(id, out session!);
    }

    public bool Remove(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (!sessions.Remove(id, out var session))
            return false;
        order.Remove(session);
        if (ended.Count > 0)
            ended.Remove(session);
        count = order.Count;
        return true;
    }

    /// <summary>Moves the matches that came to an end (finished or faulted) in steps since the last call into
    /// <paramref name="into"/>; each match is handed over once.</summary>
    internal void TakeEnded(List<MatchSession> into)
    {
        if (ended.Count == 0)
            return;
        into.AddRange(ended);
        ended.Clear();
    }

    /// <summary>
    /// Steps every match once and returns when all are stepped. A match whose step fails is faulted and skipped from
    /// then on; <paramref name="onFault"/> hears of it once, and its own failures are ignored. In a spread pass each
    /// match is still stepped by exactly one thread, so the results are those of stepping them one after another;
    /// <paramref name="onFault"/> may then be called on a step worker, at the same time as for another match: it must be
    /// thread-safe and must not dispose the host.
    /// </summary>
    public void StepAll(Action<string, Exception>? onFault)
    {
        int n = order.Count;
        int helpers = HelpersFor(n);
        if (helpers > 0)
        {
            lock (poolLock)
            {
                if (!disposed)
                {
                    Spread(n, helpers, onFault);
                    return;
                }
            }
        }

        long start = Stopwatch.GetTimestamp();
        StepRange(0, n, onFault, StepOne, ended);
        lastWork = Stopwatch.GetTimestamp() - start;
        workersInUse = 0;
    }

    /// <summary>How one match is stepped; tests replace it to make a step fail. A spread pass calls it on several threads.</summary>
    internal Action<MatchSession> StepOne { get; set; } = static s => s.Step();

    /// <summary>Stops the step workers; later passes step every match on the caller.</summary>
    public void Dispose()
    {
        StepWorker[]? started;
        lock (poolLock)
        {
            if (disposed)
                return;
            disposed = true;
            // Called back from inside a spread pass on its own thread: the workers stop when the pass is over.
            if (spreading)
                return;
            started = StopWorkers();
        }
        if (started is not null)
            foreach (var w in started)
                w.Thread.Join(1000);
    }

    StepWorker[]? StopWorkers()
    {
        stopping = true;
        if (workers is { } started)
            foreach (var w in started)
                w.Wake.Release();
        return workers;
    }

    /// <summary>Internal for tests: the worker threads once started, else none.</summary>
    internal IReadOnlyList<Thread> WorkerThreads => workers is { } w ? Array.ConvertAll(w, x => x.Thread) : [];

    /// <summary>Workers for this pass, from the work of the last one: none while it stays light.</summary>
    int HelpersFor(int n)
    {
        if (poolSize == 0 || n < 2 || disposed)
            return 0;
        long above = (long)(SpreadAbove.TotalSeconds * Stopwatch.Frequency);
        if (workersInUse == 0 ? lastWork <= above && above > 0 : lastWork < above / 2)
            return 0;
        long share = (long)(ShareOfWork.TotalSeconds * Stopwatch.Frequency);
        long wanted = share > 0 ? lastWork / share : poolSize;
        return (int)Math.Clamp(wanted, 1, Math.Min(poolSize, n - 1));
    }

    void Spread(int n, int helpers, Action<string, Exception>? onFault)
    {
        var pool = workers ??= StartWorkers();
        // Several chunks per thread, claimed in turn: a thread that drew quiet tables takes more of them, and a worker
        // that wakes late finds its share taken by the others.
        int chunk = Math.Max(1, n / ((helpers + 1) * 4));
        var pass = new SpreadPass(n, chunk, (n + chunk - 1) / chunk, onFault, StepOne);
        passDone.Reset();
        spreading = true;
        current = pass;
        for (int i = 0; i < helpers; i++)
            pool[i].Wake.Release();

        Participate(pass, 0);
        // Only chunks a worker is still stepping are waited for, not workers that never got to the pass.
        passDone.Wait();

        // Every slot: a worker woken late for an earlier pass may have joined this one.
        for (int slot = 0; slot < endedBy.Length; slot++)
        {
            var list = endedBy[slot];
            if (list.Count == 0)
                continue;
            ended.AddRange(list);
            list.Clear();
        }
        lastWork = Interlocked.Read(ref pass.Work);
        workersInUse = helpers;
        spreading = false;
        if (disposed)
            StopWorkers();
        if (pass.Error is { } error)
            ExceptionDispatchInfo.Throw(error);
    }

    StepWorker[] StartWorkers()
    {
        var pool = new StepWorker[poolSize];
        for (int i = 0; i < pool.Length; i++)
        {
            var w = new StepWorker(i + 1);
            w.Thread = new Thread(() => WorkerLoop(w))
            {
                IsBackground = true,
                Name = "Orbisdale match stepper " + (i + 1),
            };
            pool[i] = w;
            w.Thread.Start();
        }
        return pool;
    }

    void WorkerLoop(StepWorker w)
    {
        while (true)
        {
            w.Wake.Wait();
            if (stopping)
                return;
            if (current is { } pass)
                Participate(pass, w.Slot);
        }
    }

    /// <summary>Claims chunks of the pass until none is left and steps each in list order; whoever finishes the last
    /// chunk lets the caller go on.</summary>
    void Participate(SpreadPass pass, int slot)
    {
        var list = endedBy[slot];
        while (true)
        {
            int index = Interlocked.Increment(ref pass.NextChunk) - 1;
            if (index >= pass.Chunks)
                return;
            long start = Stopwatch.GetTimestamp();
            int from = index * pass.ChunkSize;
            try
            {
                StepRange(from, Math.Min(from + pass.ChunkSize, pass.Count), pass.Fault, pass.Step, list);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref pass.Error, e, null);
            }
            finally
            {
                Interlocked.Add(ref pass.Work, Stopwatch.GetTimestamp() - start);
                if (Interlocked.Increment(ref pass.Done) == pass.Chunks)
                    passDone.Set();
            }
        }
    }

    void StepRange(int from, int to, Action<string, Exception>? onFault, Action<MatchSession> step, List<MatchSession> endedHere)
    {
        for (int i = from; i < to; i++)
        {
            var session = order[i];
            if (session.Faulted)
                continue;
            bool wasOver = IsOver(session.Phase);
            try
            {
                step(session);
            }
            catch (Exception e)
            {
                session.Fault();
                try
                {
                    onFault?.Invoke(session.Id, e);
                }
                catch
                {
                    // The fault is already recorded on the match; a failing logger changes nothing.
                }
            }
            if (!wasOver && IsOver(session.Phase))
                endedHere.Add(session);
        }
    }

    static bool IsOver(MatchPhase phase) => phase is MatchPhase.Finished or MatchPhase.Faulted;

    /// <summary>One spread pass: its matches in chunks, the chunks claimed and done, and the work they took.</summary>
    sealed class SpreadPass(int count, int chunkSize, int chunks, Action<string, Exception>? fault, Action<MatchSession> step)
    {
        public readonly int Count = count;
        public readonly int ChunkSize = chunkSize;
        public readonly int Chunks = chunks;
        public readonly Action<string, Exception>? Fault = fault;
        public readonly Action<MatchSession> Step = step;
        public int NextChunk;
        public int Done;
        public long Work;
        public Exception? Error;
    }

    sealed class StepWorker(int slot)
    {
        public int Slot { get; } = slot;
        public SemaphoreSlim Wake { get; } = new(0);
        public Thread Thread { get; set; } = null!;
    }
}
