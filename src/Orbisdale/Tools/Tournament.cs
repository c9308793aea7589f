/*
 * Plays the computer's levels against each other and sums the outcomes into one table. Run lays
 * out one flat list of jobs, by discipline, pairing and rack, and plays them in parallel, each
 * result going to the slot with its job's index. The calling thread then walks those slots to
 * build the pairing rows, the level rows and the list of capped racks. Because summing starts only
 * after the last rack, the tallies need no locks and do not depend on the order in which threads
 * finish.
 */
using Orbisdale.Bot;

namespace Orbisdale.Tools;

/// <summary>
/// Every pairing of the three levels over a number of racks, on all cores. Rack i of a pairing breaks with
/// seat i mod 2, so each level breaks half; its seed comes from the discipline, the pairing and i alone, so a
/// run repeats exactly whatever the number of threads.
/// </summary>
public static class Tournament
{
    /// <summary>
    /// A pairing's index goes into the seeds of its racks, so reordering the entries changes the
    /// results. A sits in seat 0 and B in seat 1.
    /// </summary>
    public static readonly (BotDifficulty A, BotDifficulty B)[] Pairings =
    {
        (BotDifficulty.Beginner, BotDifficulty.Regular),
        (BotDifficulty.Beginner, BotDifficulty.Strong),
        (BotDifficulty.Regular, BotDifficulty.Strong),
    };

    /// <summary>
    /// The last arm takes in every value but the first two, so a further level needs an arm of its
    /// own.
    /// </summary>
    public static string LevelName(BotDifficulty level) => level switch
    {
        BotDifficulty.Beginner => "Beginner",
        BotDifficulty.Regular => "Regular",
        _ => "Strong",
    };

    public static string DisciplineName(bool rotation) => rotation ? "rotation" : "classic";

    /// <summary>The seed of one rack: discipline, pairing and rack number, mixed.</summary>
    public static int Seed(bool rotation, int pairing, int rack) =>
        (rotation ? 1_000_000_000 : 0) + pairing * 100_000_000 + rack + 1;

    /// <summary>Plays the racks; <paramref name="progress"/> hears (done, total) after each rack, from any thread.</summary>
    public static TournamentTable Run(int racks, IReadOnlyList<bool> disciplines, Action<int, int>? progress = null,
        int threads = 0)
    {
        // The averages below divide by racks, so zero must not get through.
        ArgumentOutOfRangeException.ThrowIfLessThan(racks, 1);
        var jobs = new List<(bool Rotation, int Pairing, int Rack)>();
        // Each discipline should be listed once: the summing below picks jobs by this flag and
        // divides by racks.
        foreach (bool rotation in disciplines)
            for (int p = 0; p < Pairings.Length; p++)
                for (int r = 0; r < racks; r++)
                    jobs.Add((rotation, p, r));

        var results = new TournamentRackResult[jobs.Count];
        int done = 0;
        // Zero or a negative count means one thread per processor.
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount };
        Parallel.For(0, jobs.Count, options, j =>
        {
            var (rotation, p, r) = jobs[j];
            var (a, b) = Pairings[p];
            // Rack 5 of pairing 2 in rotation gets breaker 1 and seed 1,200,000,006.
            results[j] = TournamentRack.Play(rotation, a, b, r % 2, Seed(rotation, p, r));
            // The increment hands out each count once, but callbacks from different threads may
            // arrive out of order.
            progress?.Invoke(Interlocked.Increment(ref done), jobs.Count);
        });

        var pairings = new List<TournamentPairing>();
        var capped = new List<TournamentCappedRack>();
        var levels = new List<TournamentLevel>();
        foreach (bool rotation in disciplines)
        {
            string discipline = DisciplineName(rotation);
            var perLevel = new Dictionary<BotDifficulty, (int Racks, TournamentSeatTally Sum)>();
            for (int p = 0; p < Pairings.Length; p++)
            {
                var (a, b) = Pairings[p];
                int winsA = 0, winsB = 0, draws = 0, shots = 0;
                // Counted in ticks, a hundred to the second, hence the division by 100.0 further
                // down.
                long rolling = 0;
                for (int j = 0; j < jobs.Count; j++)
                {
                    if (jobs[j].Rotation != rotation || jobs[j].Pairing != p)
                        continue;
                    var result = results[j];
                    if (result.Winner == 0) winsA++;
                    else if (result.Winner == 1) winsB++;
                    else draws++;
                    shots += result.Shots;
                    rolling += result.RollingTicks;
                    if (result.Capped)
                        capped.Add(new TournamentCappedRack(discipline, LevelName(a), LevelName(b),
                            Seed(rotation, p, jobs[j].Rack), result.Shots));
                    // Each level appears in two pairings, so with 200 racks its tally covers 400.
                    Add(perLevel, a, result.Seat0);
                    Add(perLevel, b, result.Seat1);
                }
                // Draws stay in the trials, so they lower A's win rate just as losses do.
                var (low, high) = Wilson(winsA, racks);
                pairings.Add(new TournamentPairing(discipline, LevelName(a), LevelName(b), racks, winsA, winsB, draws,
                    (double)winsA / racks, low, high)
                {
                    ShotsPerRack = (double)shots / racks,
                    RollingSecondsPerRack = rolling / 100.0 / racks,
                });
            }
            // Going through the enum gives the rows a fixed order, whatever order the dictionary
            // has.
            foreach (var level in Enum.GetValues<BotDifficulty>())
            {
                if (!perLevel.TryGetValue(level, out var t))
                    continue;
                var s = t.Sum;
                levels.Add(new TournamentLevel(discipline, LevelName(level), t.Racks, s.Shots,
                    s.Shots == 0 ? 0 : (double)s.Pots / s.Shots, s.Shots == 0 ? 0 : (double)s.Fouls / s.Shots,
                    (double)s.Shots / t.Racks, s.RollingTicks / 100.0 / t.Racks));
            }
        }
        return new TournamentTable(DateTime.UtcNow, racks, pairings, levels, capped);
    }

    static void Add(Dictionary<BotDifficulty, (int Racks, TournamentSeatTally Sum)> perLevel, BotDifficulty level,
        TournamentSeatTally seat)
    {
        // A level not seen yet comes out as all zeros, which is the right start for a sum.
        perLevel.TryGetValue(level, out var t);
        t.Racks++;
        t.Sum.Shots += seat.Shots;
        t.Sum.Pots += seat.Pots;
        t.Sum.Fouls += seat.Fouls;
        t.Sum.RollingTicks += seat.RollingTicks;
        // The tuple is a copy, so the sums are lost unless stored back.
        perLevel[level] = t;
    }

    /// <summary>The Wilson score interval at 95 % of <paramref name="successes"/> in <paramref name="trials"/>.</summary>
    public static (double Low, double High) Wilson(int successes, int trials)
    {
        if (trials <= 0)
            return (0, 1);
        const double z = 1.959963984540054;
        double n = trials, p = successes / n, z2 = z * z;
        // The centre is pulled towards one half, so even 0 wins in 200 gives a useful range, 0 to
        // about 0.019; 100 in 200 gives about 0.431 to 0.569.
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = z / (1 + z2 / n) * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n));
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }
}
