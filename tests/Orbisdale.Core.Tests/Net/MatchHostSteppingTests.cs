/*
 * Checks how a match host steps its matches when a pass is spread over worker threads. The host
 * tests replace StepOne to record threads, count steps or throw, then call StepAll themselves and
 * read the results once it returns, so they rely on a pass being complete by then. Recorders
 * filled from inside a pass are concurrent collections, because several threads may step at once.
 * The last test looks at the workers of a running server, which does its own stepping, so it waits
 * for progress instead of driving it.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Net;

namespace Orbisdale.Core.Tests.Net;

public class MatchHostSteppingTests
{
    /// <summary>A host that spreads every pass over all its workers, however light the pass.</summary>
    static MatchHost Spreading(int workers) =>
        new(workers) { SpreadAbove = TimeSpan.Zero, ShareOfWork = TimeSpan.Zero };

    /// <summary>
    /// Pads to 32 lowercase hex digits: 23 becomes thirty zeros and then 17, so ids differ per
    /// index but have equal length.
    /// </summary>
    static string Id(int i) => i.ToString("x32");

    /// <summary>The shot match <paramref name="i"/> takes whenever it is aiming: angles, powers and tips all differ.</summary>
    static MatchCommand ShotFor(int i, long round)
    {
        // Up to 0.198 radians either side of pi by match, turned 0.37 further each round, so that
        // a match does not repeat its last shot.
        float angle = MathF.PI + (i % 37 - 18) * 0.011f + round * 0.37f;
        var direction = Vector2.Normalize(new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        // For i = 14 the tip is (0.2, 0.1) and the power 0.40; over all matches the power runs
        // from 0.35 to 0.95.
        return new MatchCommand(MatchCommandKind.Shoot, direction, new Vector2((i % 5 - 2) * 0.1f, (i % 3 - 1) * 0.1f),
            default, 0.35f + i % 13 * 0.05f, 0f);
    }

    static string Picture(MatchSession session)
    {
        // Events are asked for from 0 each time, not from the last comparison, so a difference in
        // an earlier event still shows in the text.
        var events = new List<MatchEvent>();
        session.EventsSince(0, events);
        return MatchWireJson.Serialize(new MatchWireResponse { snapshot = session.Snapshot(), events = events.ToArray() });
    }

    [Fact]
    public void SpreadPassesGiveBitForBitTheResultsOfSteppingOneMatchAfterAnother()
    {
        const int matches = 200, passes = 600;
        using var alone = new MatchHost(0);
        using var spread = Spreading(4);
        var stepThreads = new ConcurrentDictionary<int, byte>();
        spread.StepOne = s =>
        {
            stepThreads.TryAdd(Environment.CurrentManagedThreadId, 0);
            s.Step();
        };
        var hosts = new[] { alone, spread };
        // One counter per match serves both hosts: it numbers the command and is the round that
        // turns the shot, so both hosts receive identical input.
        var commandNumbers = new long[matches];
        for (int i = 0; i < matches; i++)
            foreach (var host in hosts)
                host.Create(Id(i), i % 2);

        int shots = 0, compared = 0;
        for (int pass = 1; pass <= passes; pass++)
        {
            foreach (var host in hosts)
                host.StepAll((id, e) => Assert.Fail("match " + id + " faulted: " + e));
            Assert.True(spread.WorkersInUse > 0, "pass " + pass + " was not spread");

            for (int i = 0; i < matches; i++)
            {
                Assert.True(alone.TryGet(Id(i), out var a));
                Assert.True(spread.TryGet(Id(i), out var b));
                // The comparison comes before this pass's shots, while both hosts have taken the
                // same steps and commands. 600 is itself a multiple of 25, so the last pass adds
                // no extra comparison.
                if (pass % 25 == 0 || pass == passes)
                {
                    Assert.Equal(Picture(a), Picture(b));
                    compared++;
                }
                // Aiming tables are shot again on both hosts, so shots stay in flight over the whole run.
                if (a.Phase == MatchPhase.Aiming && (pass + i) % 7 == 0)
                {
                    // The sum with i staggers the shots: match 0 may shoot on passes 7 and 14,
                    // match 1 on 6 and 13. Only the first host's phase is asked; the second must
                    // then give the same result.
                    var shot = ShotFor(i, ++commandNumbers[i]);
                    var result = a.Apply(a.CurrentPlayer, commandNumbers[i], shot);
                    Assert.Equal(result, b.Apply(b.CurrentPlayer, commandNumbers[i], shot));
                    if (result == MatchCommandResult.Accepted)
                        shots++;
                }
            }
        }

        // Guards against an empty proof: tables that hardly move would agree anyway, so more than
        // one accepted shot per match is required on average.
        Assert.True(shots > matches, "too few shots: " + shots);
        // 200 matches times 24 compared passes makes 4800.
        Assert.Equal(matches * (passes / 25), compared);
        Assert.True(alone.TryGet(Id(0), out var first) && first.TickNumber == passes);
        Assert.Equal(4, spread.WorkerThreads.Count);
        Assert.Empty(alone.WorkerThreads);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void EveryMatchIsSteppedOncePerPassAndTheWorkersTakeTheirShare(int workers)
    {
        const int matches = 64, passes = 30;
        using var host = Spreading(workers);
        for (int i = 0; i < matches; i++)
            host.Create(Id(i), 0);
        var steps = new ConcurrentDictionary<string, int>();
        var threads = new ConcurrentDictionary<int, byte>();
        host.StepOne = s =>
        {
            // The thread is entered before the wait below, since that wait ends when two threads
            // have been entered.
            threads.TryAdd(Environment.CurrentManagedThreadId, 0);
            // Until a second thread has come in, the first one waits for it (boundedly): with workers, one must.
            for (int spin = 0; workers > 0 && threads.Count < 2 && spin < 10_000; spin++)
                Thread.Sleep(1);
            steps.AddOrUpdate(s.Id, 1, (_, n) => n + 1);
            s.Step();
        };

        for (int pass = 1; pass <= passes; pass++)
        {
            host.StepAll(null);
            // Nothing is left running behind the caller: each match has had exactly this pass's step.
            Assert.All(Enumerable.Range(0, matches), i => Assert.Equal(pass, steps.GetValueOrDefault(Id(i))));
            // The calling thread is not counted here: with no workers the number is 0 although the
            // caller steps everything.
            Assert.Equal(workers, host.WorkersInUse);
        }

        // Capped at 2 because scheduling decides how many workers beyond the first get a match;
        // with no workers only the caller may appear.
        Assert.Equal(workers == 0 ? 1 : 2, Math.Min(threads.Count, 2));
        Assert.Equal(workers, host.WorkerThreads.Count);
        Assert.All(host.WorkerThreads, t => Assert.True(t.IsBackground && t.Name!.StartsWith("Orbisdale match stepper ")));

        // Disposed, the workers end and the caller steps every match alone.
        var started = host.WorkerThreads;
        host.Dispose();
        Assert.All(started, t => Assert.True(t.Join(5000), t.Name + " outlived its host"));
        host.StepAll(null);
        Assert.Equal(0, host.WorkersInUse);
        Assert.All(Enumerable.Range(0, matches), i => Assert.Equal(passes + 1, steps[Id(i)]));
        host.Dispose(); // twice is harmless
    }

    [Fact]
    public void AFailingStepInASpreadPassFaultsOnlyItsMatchAndIsReportedOnce()
    {
        const int matches = 48, passes = 20;
        int[] doomed = [0, 23, 47]; // the first, one inside and the last of the pass
        var doomedIds = doomed.Select(Id).ToHashSet();
        using var host = Spreading(3);
        for (int i = 0; i < matches; i++)
            host.Create(Id(i), 0);
        host.StepOne = s =>
        {
            // Thrown before Step, so a doomed match never advances and its tick number must still
            // be 0 at the end.
            if (doomedIds.Contains(s.Id))
                throw new InvalidOperationException("table broke: " + s.Id);
            s.Step();
        };
        var faults = new ConcurrentQueue<(string Id, string Message)>();
        for (int pass = 0; pass < passes; pass++)
            host.StepAll((id, e) =>
            {
                faults.Enqueue((id, e.Message));
                throw new InvalidOperationException("the logger broke too"); // ignored
            });

        // Three faults after 20 passes show that a faulted match is not reported again. Both sides
        // are sorted because the threads may report in any order.
        Assert.Equal(doomed.Select(i => (Id(i), "table broke: " + Id(i))).Order(), faults.Order());
        for (int i = 0; i < matches; i++)
        {
            Assert.True(host.TryGet(Id(i), out var s));
            bool broke = doomed.Contains(i);
            Assert.Equal((broke, broke ? MatchPhase.Faulted : MatchPhase.Aiming, broke ? 0L : passes),
                (s.Faulted, s.Phase, s.TickNumber));
        }
        // The matches that came to an end are handed over once each.
        var ended = new List<MatchSession>();
        host.TakeEnded(ended);
        Assert.Equal(doomed.Select(Id).Order(), ended.Select(s => s.Id).Order());
        // Another pass must not hand over the same three matches again, so the list is cleared and
        // has to stay empty.
        host.StepAll(null);
        ended.Clear();
        host.TakeEnded(ended);
        Assert.Empty(ended);
    }

    [Fact]
    public void TheServerStopsItsStepWorkersWhenItIsDisposed()
    {
        var server = NetTestKit.StartServer();
        IReadOnlyList<Thread> workers;
        try
        {
            // Zero thresholds let even two light matches be spread over the workers.
            server.Host.SpreadAbove = TimeSpan.Zero;
            server.Host.ShareOfWork = TimeSpan.Zero;
            using var a = NetTestKit.Client(server);
            using var b = NetTestKit.Client(server);
            Assert.Equal("ok", a.CreateMatch().status);
            Assert.Equal("ok", b.CreateMatch().status);
            if (MatchHost.DefaultStepWorkers > 0)
                Assert.True(NetTestKit.Eventually(() => server.Host.WorkersInUse > 0), "the runner never spread its steps");
            // The runner steps on its own time, so progress is judged from a starting tick: from
            // 40, a tick of 46 or later passes.
            long tick = a.Poll(0).snapshot.Tick;
            Assert.True(NetTestKit.Eventually(() => a.Poll(0).snapshot.Tick > tick + 5), "the spread matches stopped");
            // Kept outside the try block, as the threads can be joined only after the server is
            // disposed.
            workers = server.Host.WorkerThreads;
            Assert.Equal(MatchHost.DefaultStepWorkers, workers.Count);
        }
        finally
        {
            server.Dispose();
        }
        Assert.All(workers, t => Assert.True(t.Join(5000), t.Name + " outlived the server"));
    }
}
