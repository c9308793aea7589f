/*
 * Picks a Classic shot by playing the most promising geometric shots out in a simulation instead
 * of trusting their cost alone. TryPlan has TryPlanGeometric fill a list of clear shots, sorts it
 * by cost and sends the cheapest through Evaluate at several speeds, keeping the highest value.
 * Evaluate runs one shot on a rented LookAheadTable and scores the result, while ClassicBound
 * tells it when the shot can no longer win. The rented table holds both the candidate list and the
 * simulation, so it must be rented before planning starts and returned only after the last shot.
 */
using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Bot;

public static partial class BotShotPlanner
{
    /// <summary>
    /// Cue-ball speeds in m/s, softest first: with equal values the earlier speed is kept. Together
    /// with the candidate limits they cap the work at 7 × 5 = 35 shots for Strong and 3 × 3 = 9 for
    /// Regular.
    /// </summary>
    static readonly float[] StrongSpeeds = { 1.05f, 1.45f, 1.9f, 2.45f, 3.1f };
    static readonly float[] RegularSpeeds = { 1.45f, 2.2f, 3.0f };
    const int StrongCandidates = 7;
    const int RegularCandidates = 3;
    /// <summary>
    /// A best value at or below this leaves the geometric plan in place. A legal miss, at about
    /// -15, still passes; a lost cue ball or a missing rail contact normally does not.
    /// </summary>
    const float WorthPlaying = -100f;

    /// <summary>
    /// The plan of a level: <see cref="BotDifficulty.Beginner"/> and the break take the geometric plan; the higher
    /// levels play the cheapest clear shots out at several speeds and keep the best outcome. False exactly when
    /// the geometric plan is false.
    /// </summary>
    public static bool TryPlan(PoolSimulation simulation, CompetitiveRules rules, BotDifficulty difficulty,
        out BotShotPlan plan)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        ArgumentNullException.ThrowIfNull(rules);
        // Plans from this path have Strength 0, so the caller must choose the speed.
        if (difficulty == BotDifficulty.Beginner || rules.Break)
            return TryPlanGeometric(simulation, rules, null, out plan);

        var scratch = LookAheadTable.Rent();
        try
        {
            // The list belongs to the rented table and may hold entries from earlier use, hence
            // the Clear.
            var candidates = scratch.Candidates;
            candidates.Clear();
            if (!TryPlanGeometric(simulation, rules, candidates, out plan))
                return false;
            // No pair has both paths clear. The plan already set, a blocked shot or a plain hit,
            // stands with Strength 0.
            if (candidates.Count == 0)
                return true;
            SortCandidates(candidates);

            bool strong = difficulty == BotDifficulty.Strong;
            float[] speeds = strong ? StrongSpeeds : RegularSpeeds;
            int looked = Math.Min(candidates.Count, strong ? StrongCandidates : RegularCandidates);
            // Asked once on the table before the shot, because whether the 8 may be potted depends
            // on that position and not on what falls during the shot.
            bool eightEligible = rules.Eligible(8, simulation);

            float best = float.NegativeInfinity;
            int kept = -1;
            float keptSpeed = 0f;
            for (int c = 0; c < looked; c++)
            {
                var candidate = candidates[c];
                for (int s = 0; s < speeds.Length; s++)
                {
                    // A value at or below the best so far, or not above -100, changes nothing.
                    float mustBeat = MathF.Max(best, WorthPlaying);
                    float v = Evaluate(simulation, rules, scratch, candidate, speeds[s], eightEligible, mustBeat);
                    // Strictly greater, so among equals the cheaper candidate and then the softer
                    // speed wins, and a shot stopped early, at negative infinity, is never kept.
                    if (v > best)
                    {
                        best = v;
                        kept = c;
                        keptSpeed = speeds[s];
                    }
                }
            }
            // A shot can be kept and still be too poor: the bound leaves out the missing-rail and
            // no-contact penalties, so a shot played to the end may come back at about -215.
            if (kept < 0 || !(best > WorthPlaying))
                return true;
            var k = candidates[kept];
            // Score remains the geometric cost; the look-ahead value is not passed on.
            plan = new BotShotPlan(k.Ball, k.Pocket, k.Direction, k.Score, keptSpeed);
            return true;
        }
        finally
        {
            LookAheadTable.Return(scratch);
        }
    }

    /// <summary>
    /// Ascending cost; equal costs by ball number, then pocket, so the order never depends on the sort.
    /// Stable insertion sort: the list is a few dozen entries at most.
    /// </summary>
    static void SortCandidates(List<BotShotPlan> candidates)
    {
        for (int i = 1; i < candidates.Count; i++)
        {
            var item = candidates[i];
            int j = i - 1;
            // Only a strictly later entry is shifted, which keeps the sort stable.
            while (j >= 0 && Before(item, candidates[j]))
            {
                candidates[j + 1] = candidates[j];
                j--;
            }
            candidates[j + 1] = item;
        }
    }

    static bool Before(in BotShotPlan a, in BotShotPlan b)
    {
        if (a.Score != b.Score)
            return a.Score < b.Score;
        if (a.Ball != b.Ball)
            return a.Ball < b.Ball;
        return a.Pocket < b.Pocket;
    }

    /// <summary>The look-ahead value of playing <paramref name="candidate"/> at <paramref name="strength"/>; higher is better.</summary>
    internal static float Evaluate(PoolSimulation simulation, CompetitiveRules rules, BotShotPlan candidate, float strength)
    {
        var scratch = LookAheadTable.Rent();
        try
        {
            // Negative infinity switches the bound off, so the shot is played out and even a
            // hopeless one gets its real value.
            return Evaluate(simulation, rules, scratch, candidate, strength, rules.Eligible(8, simulation),
                float.NegativeInfinity);
        }
        finally
        {
            LookAheadTable.Return(scratch);
        }
    }

    /// <summary>
    /// Plays the candidate out on the scratch table. When even the best outcome still open falls clearly below
    /// <paramref name="mustBeat"/>, the shot stops early and returns negative infinity: it could not have won.
    /// </summary>
    static float Evaluate(PoolSimulation simulation, CompetitiveRules rules, LookAheadTable scratch,
        in BotShotPlan candidate, float strength, bool eightEligible, float mustBeat)
    {
        // The shot runs on the scratch table, while simulation keeps the position before it, which
        // the Eligible calls below need.
        var table = scratch.Load(simulation);
        table.Shoot(candidate.Direction, strength, Vector2.Zero, 0f);
        // Small terms that mainly separate shots with the same outcome. Cost 1.0 at 1.9 m/s starts
        // at 12 - 2 - 0.665 = 9.335, against 110 for the target in its planned pocket.
        float v = 12f - 2f * candidate.Score - 0.35f * strength;

        bool bounded = mustBeat > float.NegativeInfinity;
        if (bounded)
        {
            var watch = new ClassicBound(table, candidate.Ball, eightEligible, v);
            if (watch.Best(table, simulation, rules) < mustBeat - BoundMargin)
                return float.NegativeInfinity;
            int pockets = 0, contact = -1;
            for (int n = 0; n < LookAheadTable.MaxSteps && !table.Settled; n++)
            {
                table.Step(LookAheadTable.StepSeconds);
                // The bound is worked out again only after a step that pocketed something or
                // changed the first contact.
                if (table.Pocketed.Count == pockets && table.FirstContact == contact)
                    continue;
                // Several balls can fall in one step; the running index reports each of them once.
                for (; pockets < table.Pocketed.Count; pockets++)
                    watch.Dropped(table.Pocketed[pockets]);
                contact = table.FirstContact;
                if (watch.Best(table, simulation, rules) < mustBeat - BoundMargin)
                    return float.NegativeInfinity;
            }
        }
        else
        {
            for (int n = 0; n < LookAheadTable.MaxSteps && !table.Settled; n++)
                table.Step(LookAheadTable.StepSeconds);
        }

        int first = table.FirstContact;
        // Hitting nothing, or a ball that is not eligible, costs 250; another eligible ball costs
        // only 18.
        if (first == -1)
            v += -250f;
        else if (first != candidate.Ball)
            v += rules.Eligible(first, simulation) ? -18f : -250f;

        if (!table.Cue.InPlay)
            v += -500f;

        bool counted = false;
        var pocketed = table.Pocketed;
        for (int i = 0; i < pocketed.Count; i++)
        {
            int number = pocketed[i].Number;
            if (number == 0)
                continue;
            // An early 8 is charged but does not count as a pot, so the penalty for potting
            // nothing can come on top.
            if (number == 8 && !eightEligible)
            {
                v += -400f;
                continue;
            }
            counted = true;
            v += 80f;
            // The target earns 80 + 22 = 102, or 110 in the planned pocket; any other counted ball
            // earns 80.
            if (number == candidate.Ball)
            {
                v += 22f;
                if (pocketed[i].Pocket == candidate.Pocket)
                    v += 8f;
            }
        }

        if (!counted)
        {
            v += -24f;
            // The rail penalty needs a contact first: a shot that hit nothing has already been
            // charged 250.
            if (first != -1 && !table.RailAfterContact)
                v += -200f;
        }
        return v;
    }

    /// <summary>The most a Classic look-ahead can still score, from what the shot has settled so far.</summary>
    struct ClassicBound
    {
        readonly int ball;
        readonly bool eightEligible;
        readonly double start;
        double dropped;
        /// <summary>
        /// Balls that can still earn points. An 8 that is not eligible is left out, because its
        /// fall can only cost.
        /// </summary>
        int open;
        bool ballOpen;
        bool counted;

        public ClassicBound(PoolSimulation table, int ball, bool eightEligible, float start)
        {
            this.ball = ball;
            this.eightEligible = eightEligible;
            this.start = start;
            dropped = 0;
            counted = false;
            ballOpen = false;
            open = 0;
            var balls = table.Balls;
            for (int i = 1; i < balls.Count; i++)
            {
                int number = balls[i].Number;
                if (number == 0 || !balls[i].InPlay || (number == 8 && !eightEligible))
                    continue;
                open++;
                if (number == ball)
                    ballOpen = true;
            }
        }

        public void Dropped(PoolSimulation.PocketedBall p)
        {
            if (p.Number == 0)
                return;
            if (p.Number == 8 && !eightEligible)
            {
                dropped -= 400;
                return;
            }
            // A pot moves 80 points from the open balls to the dropped ones, and the target's 30
            // likewise, so potting leaves the bound unchanged; only penalties lower it.
            open--;
            counted = true;
            dropped += 80;
            if (p.Number == ball)
            {
                // At most 30 more: the pocket bonus is counted whichever pocket it took.
                ballOpen = false;
                dropped += 30;
            }
        }

        public readonly double Best(PoolSimulation table, PoolSimulation simulation, CompetitiveRules rules)
        {
            // Must not fall below the value Evaluate would return, or a winning shot could be cut
            // off. With start 9.335 and two balls open, one the target, it is 9.335 + 160 + 30 =
            // 199.335; losing the cue ball makes it -300.665, which ends the shot.
            double best = start + dropped + 80.0 * open + (ballOpen ? 30 : 0);
            int first = table.FirstContact;
            if (first != -1 && first != ball)
                best += rules.Eligible(first, simulation) ? -18 : -250;
            if (!table.Cue.InPlay)
                best -= 500;
            // The charge for potting nothing is certain only when no ball is left that could still
            // count.
            if (!counted && open == 0)
                best -= 24;
            return best;
        }
    }
}
