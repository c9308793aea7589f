/*
 * Recomputes the bot's shot choices by brute force, as a yardstick for a planner that has to give
 * the same answer. TryPlan takes the plan of BotShotPlanner and replaces it with the best valued
 * candidate after Evaluate has simulated each one at several speeds. TryPlanRotation does the like
 * for one required ball, and TryPlaceRotationCue calls it from every free grid spot. PlayOut runs
 * the simulated shots of both. Pocket scoring and rotation speeds still come from BotShotPlanner,
 * so a comparison covers the search and the valuation, not those two helpers.
 */
using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Bot;

/// <summary>
/// The look-ahead planners written the slow and obvious way: a fresh copy of the table for every shot, every
/// shot played to rest, every candidate, pocket and spot in plain order. The planner must agree with it exactly.
/// </summary>
internal static class ReferencePlanner
{
    static readonly float[] Strong = { 1.05f, 1.45f, 1.9f, 2.45f, 3.1f };
    static readonly float[] Regular = { 1.45f, 2.2f, 3.0f };

    /// <summary>
    /// Changes the table it is given, so callers pass a copy. After 1100 steps of 0.01 a table that
    /// is still moving is judged as it stands.
    /// </summary>
    static void PlayOut(PoolSimulation copy, Vector2 direction, float speed)
    {
        copy.Shoot(direction, speed, Vector2.Zero, 0f);
        for (int n = 0; n < 1100 && !copy.Settled; n++)
            copy.Step(0.01f);
    }

    /// <summary>
    /// Returns false only when BotShotPlanner.TryPlan does; from then on the search can only
    /// replace that plan. Beginners and the break keep it unsimulated.
    /// </summary>
    public static bool TryPlan(PoolSimulation sim, CompetitiveRules rules, BotDifficulty level, out BotShotPlan plan)
    {
        if (!BotShotPlanner.TryPlan(sim, rules, out plan))
            return false;
        if (level == BotDifficulty.Beginner || rules.Break)
            return true;
        var candidates = new List<BotShotPlan>();
        foreach (var b in sim.Balls.Where(b => b.InPlay && b.Number != 0 && rules.Eligible(b.Number, sim)))
        {
            for (int i = 0; i < 6; i++)
            {
                if (BotShotPlanner.TryScorePocket(sim, sim.Cue.Position, b, i, 10f, out var aim, out float score, out bool clear) && clear)
                    candidates.Add(new BotShotPlan(b.Number, i, PoolSimulation.Normalize(aim), score, 0f));
            }
        }
        // Lower scores come first, with ball and pocket settling ties. The order decides the
        // result, because only the head of the list is played out and equal values keep the
        // earlier entry.
        candidates = candidates.OrderBy(c => c.Score).ThenBy(c => c.Ball).ThenBy(c => c.Pocket).ToList();
        var speeds = level == BotDifficulty.Strong ? Strong : Regular;
        float best = float.NegativeInfinity;
        BotShotPlan? kept = null;
        // Strong simulates at most 7 × 5 = 35 shots, Regular at most 3 × 3 = 9.
        foreach (var c in candidates.Take(level == BotDifficulty.Strong ? 7 : 3))
        {
            foreach (float s in speeds)
            {
                float v = Evaluate(sim, rules, c, s);
                // The strict comparison keeps the first of equal values, which for one candidate
                // is the lowest speed.
                if (v > best)
                {
                    best = v;
                    kept = c with { Strength = s };
                }
            }
        }
        // When no value exceeds -100, as when every candidate loses the cue ball for -500, the
        // plan from BotShotPlanner stands.
        if (kept != null && best > -100f)
            plan = kept.Value;
        return true;
    }

    /// <summary>
    /// Worked value: score 1 at strength 2.2 starts at 12 - 2 - 0.77 = 9.23. Dropping the chosen
    /// ball in the chosen pocket adds 80 + 22 + 8 and gives 119.23; a miss that reaches a rail
    /// loses 24 and gives -14.77.
    /// </summary>
    static float Evaluate(PoolSimulation sim, CompetitiveRules rules, BotShotPlan c, float strength)
    {
        var copy = sim.Copy();
        PlayOut(copy, c.Direction, strength);
        float v = 12f - 2f * c.Score - 0.35f * strength;
        // Eligibility is asked of sim, the table before the shot, since balls pocketed in the copy
        // would change the answer.
        if (copy.FirstContact == -1)
            v += -250f;
        else if (copy.FirstContact != c.Ball)
            v += rules.Eligible(copy.FirstContact, sim) ? -18f : -250f;
        if (!copy.Cue.InPlay)
            v += -500f;
        bool counted = false;
        foreach (var p in copy.Pocketed.Where(p => p.Number != 0))
        {
            // An early 8 does not set counted, so a shot that drops nothing else also pays the
            // miss penalty below.
            if (p.Number == 8 && !rules.Eligible(8, sim))
            {
                v += -400f;
                continue;
            }
            counted = true;
            v += 80f;
            if (p.Number == c.Ball)
            {
                v += 22f;
                if (p.Pocket == c.Pocket)
                    v += 8f;
            }
        }
        if (!counted)
        {
            v += -24f;
            // A shot without contact has already paid 250 above and is not charged for the missing
            // rail too.
            if (copy.FirstContact != -1 && !copy.RailAfterContact)
                v += -200f;
        }
        return v;
    }

    public static bool TryPlanRotation(PoolSimulation sim, int target, BotDifficulty level, out BotShotPlan plan)
    {
        plan = default;
        var ball = sim.Balls.FirstOrDefault(b => b.Number == target && b.InPlay);
        if (ball == null || !sim.Cue.InPlay)
            return false;
        float best = float.NegativeInfinity;
        bool any = false;
        for (int i = 0; i < 6; i++)
        {
            // The clear flag is discarded, so blocked pockets stay in the running and only the
            // simulation marks them down.
            if (!BotShotPlanner.TryScorePocket(sim, sim.Cue.Position, ball, i, 8f, out var aim, out float cost, out _))
                continue;
            any = true;
            float speed = BotShotPlanner.RotationSpeed(cost);
            float value = -cost;
            if (level != BotDifficulty.Beginner)
            {
                var copy = sim.Copy();
                PlayOut(copy, PoolSimulation.Normalize(aim), speed);
                if (copy.FirstContact != target)
                    value -= 100f;
                if (!copy.Cue.InPlay)
                    value -= 80f;
                if (!copy.RailAfterContact && copy.Pocketed.Count == 0)
                    value -= 60f;
                foreach (var p in copy.Pocketed)
                {
                    if (p.Number == target)
                        value += 50f;
                }
            }
            // The plan carries the plain cost, not the simulated value, and TryPlaceRotationCue
            // ranks spots by that cost. Ties keep the lower pocket index.
            if (value > best)
            {
                plan = new BotShotPlan(target, i, PoolSimulation.Normalize(aim), cost, speed);
                best = value;
            }
        }
        if (any)
            return true;
        // With no pocket to score, the shot goes straight at the ball, with pocket -1 and a fixed
        // cost of 20. Centres closer than 0.01 give no usable direction, hence the refusal.
        var v = ball.Position - sim.Cue.Position;
        if (v.LengthSquared() < 1e-4f)
            return false;
        plan = new BotShotPlan(target, -1, PoolSimulation.Normalize(v), 20f, 1.8f);
        return true;
    }

    public static bool TryPlaceRotationCue(PoolSimulation sim, int target, bool kitchen, BotDifficulty level, out Vector2 placement)
    {
        placement = Vector2.Zero;
        var cue = sim.Cue;
        // The search moves the cue ball of sim itself, so its position and state are saved here
        // and put back after the loops.
        var (position, inPlay) = (cue.Position, cue.InPlay);
        float best = float.NegativeInfinity;
        bool found = false;
        for (int i = -8; i <= 8; i++)
        {
            for (int j = -4; j <= 4; j++)
            {
                var spot = new Vector2(i * 0.12f, j * 0.12f);
                if (!sim.IsFree(spot, kitchen))
                    continue;
                cue.Position = spot;
                cue.InPlay = true;
                if (!TryPlanRotation(sim, target, level, out var plan))
                    continue;
                // The centre pull is small: the outermost spot (0.96, 0.48) loses only 0.1152, so
                // it mainly decides between spots of nearly equal cost.
                float value = (spot.X * spot.X + spot.Y * spot.Y) * -0.1f - plan.Score;
                if (value > best)
                {
                    placement = spot;
                    found = true;
                    best = value;
                }
            }
        }
        cue.Position = position;
        cue.InPlay = inPlay;
        return found;
    }
}
