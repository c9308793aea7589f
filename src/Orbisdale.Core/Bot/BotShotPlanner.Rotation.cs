using System.Numerics;
using Orbisdale.Physics;

namespace Orbisdale.Bot;

public static partial class BotShotPlanner
{
    /// <summary>
    /// A plan on ball <paramref name="target"/> with its speed: the cheapest pocket at
    /// <see cref="BotDifficulty.Beginner"/>, the best played-out pocket above it, or, when that pot loses the cue
    /// ball, the best played-out shot that keeps it. False when the target or the cue ball is off the table, or
    /// no aim can be formed. The placement search ranks its spots by the pockets alone.
    /// </summary>
    public static bool TryPlanRotation(PoolSimulation simulation, int target, BotDifficulty difficulty,
        out BotShotPlan plan)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        if (difficulty == BotDifficulty.Beginner)
            return TryPlanRotation(simulation, target, false, null, out plan);
        var scratch = LookAheadTable.Rent();
        try
        {
            return TryPlanRotation(simulation, target, true, scratch, out plan, keepCue: true);
        }
        finally
        {
            LookAheadTable.Return(scratch);
        }
    }

    static PoolSimulation.Ball? FindInPlay(PoolSimulation simulation, int number)
    {
        var balls = simulation.Balls;
        for (int i = 0; i < balls.Count; i++)
        {
            if (balls[i].Number == number && balls[i].InPlay)
                return balls[i];
        }
        return null;
    }

    /// <summary>Stroke speed of a Rotation shot from its cost: cost × 0.65 + 1.1 within [1.2, 3.2].</summary>
    internal static float RotationSpeed(float cost)
    {
        float speed = cost * 0.65f + 1.1f;
        if (speed < 1.2f)
            return 1.2f;
        return speed > 3.2f ? 3.2f : speed;
    }

    static bool TryPlanRotation(PoolSimulation simulation, int target, bool lookAhead, LookAheadTable? scratch,
        out BotShotPlan plan, bool keepCue = false)
    {
        plan = default;
        var ball = FindInPlay(simulation, target);
        if (ball == null || !simulation.Cue.InPlay)
            return false;
        Vector2 cue = simulation.Cue.Position;
        Vector2 b = ball.Position;

        Span<float> costs = stackalloc float[PocketCount];
        Span<Vector2> aims = stackalloc Vector2[PocketCount];
        Span<int> order = stackalloc int[PocketCount];
        int count = 0;
        for (int i = 0; i < PocketCount; i++)
        {
            if (!TryScorePocket(simulation, cue, ball, i, RotationBlockedPenalty, out aims[i], out costs[i], out _))
                continue;
            // Cheapest first, ties in pocket order: the likeliest winner is played first and bounds the rest.
            int at = count++;
            while (at > 0 && costs[order[at - 1]] > costs[i])
            {
                order[at] = order[at - 1];
                at--;
            }
            order[at] = i;
        }

        if (count == 0)
        {
            var v = new Vector2(b.X - cue.X, b.Y - cue.Y);
            if (v.X * v.X + v.Y * v.Y < SkipAimSquared)
                return false;
            plan = new BotShotPlan(target, -1, PoolSimulation.Normalize(v), 20f, 1.8f);
            return true;
        }

        // The highest value wins, the lower pocket index among equals, as a pass in pocket order would give.
        float best = float.NegativeInfinity;
        int chosen = -1;
        bool chosenLosesCue = false;
        for (int o = 0; o < count; o++)
        {
            int i = order[o];
            float cost = costs[i];
            float speed = RotationSpeed(cost);
            Vector2 direction = PoolSimulation.Normalize(aims[i]);
            float value = -cost;
            bool losesCue = false;
            if (lookAhead)
            {
                if (-(double)cost + 50.0 < best - BoundMargin)
                    continue;
                value = PlayRotation(simulation, scratch!, target, direction, speed, value, best, out losesCue);
            }
            if (value > best || (value == best && i < chosen))
            {
                best = value;
                chosen = i;
                chosenLosesCue = losesCue;
                plan = new BotShotPlan(target, i, direction, cost, speed);
            }
        }
        if (keepCue && chosenLosesCue)
            KeepCueBall(simulation, scratch!, target, costs, aims, order[..count], ref plan);
        return true;
    }

    // Softer strokes tried when the planned pot would lose the cue ball.
    static readonly float[] KeepSpeeds = { 1.2f, 1.8f, 2.6f };

    /// <summary>
    /// The best pot has the cue ball follow the target down, or drop on its way. Plays out every pocket line at
    /// its own and at softer speeds, then the plain hit on the target and a kick at it off each cushion, and takes
    /// the best of those that keep the cue ball on the table: a ball in hand for the opponent is worse than any
    /// of them. The plan stays when every one of them scratches too.
    /// </summary>
    static void KeepCueBall(PoolSimulation simulation, LookAheadTable scratch, int target, ReadOnlySpan<float> costs,
        ReadOnlySpan<Vector2> aims, ReadOnlySpan<int> pockets, ref BotShotPlan plan)
    {
        float best = float.NegativeInfinity;
        BotShotPlan kept = default;
        // Pocket order, then speed order: the first of equal values wins.
        for (int i = 0; i < PocketCount; i++)
        {
            if (!pockets.Contains(i))
                continue;
            float cost = costs[i];
            Vector2 direction = PoolSimulation.Normalize(aims[i]);
            for (int s = -1; s < KeepSpeeds.Length; s++)
            {
                float speed = s < 0 ? RotationSpeed(cost) : KeepSpeeds[s];
                Keep(simulation, scratch, target, new BotShotPlan(target, i, direction, cost, speed), ref best, ref kept);
            }
        }

        // The plain hit, then kicks: aimed at the target's image across each cushion line.
        var b = FindInPlay(simulation, target)!.Position;
        Vector2 cue = simulation.Cue.Position;
        const float railX = PoolSimulation.HalfLength - PoolSimulation.Radius;
        const float railY = PoolSimulation.HalfWidth - PoolSimulation.Radius;
        Span<Vector2> aimsAt = stackalloc Vector2[5];
        aimsAt[0] = b;
        aimsAt[1] = new Vector2(2f * railX - b.X, b.Y);
        aimsAt[2] = new Vector2(-2f * railX - b.X, b.Y);
        aimsAt[3] = new Vector2(b.X, 2f * railY - b.Y);
        aimsAt[4] = new Vector2(b.X, -2f * railY - b.Y);
        for (int k = 0; k < aimsAt.Length; k++)
        {
            var v = new Vector2(aimsAt[k].X - cue.X, aimsAt[k].Y - cue.Y);
            if (v.X * v.X + v.Y * v.Y < SkipAimSquared)
                continue;
            Vector2 direction = PoolSimulation.Normalize(v);
            for (int s = 0; s < KeepSpeeds.Length; s++)
                Keep(simulation, scratch, target, new BotShotPlan(target, -1, direction, 20f, KeepSpeeds[s]), ref best, ref kept);
        }
        if (best > float.NegativeInfinity)
            plan = kept;
    }

    /// <summary>Plays one shot out; it becomes <paramref name="kept"/> when it keeps the cue ball and beats <paramref name="best"/>.</summary>
    static void Keep(PoolSimulation simulation, LookAheadTable scratch, int target, in BotShotPlan shot, ref float best,
        ref BotShotPlan kept)
    {
        float value = PlayRotation(simulation, scratch, target, shot.Direction, shot.Strength, -shot.Score,
            float.NegativeInfinity, out bool losesCue);
        if (!losesCue && value > best)
        {
            best = value;
            kept = shot;
        }
    }

    /// <summary>
    /// The look-ahead value of one Rotation shot, starting from -cost; negative infinity when it stops early
    /// because it can no longer reach <paramref name="mustBeat"/>.
    /// </summary>
    static float PlayRotation(PoolSimulation simulation, LookAheadTable scratch, int target, Vector2 direction,
        float speed, float value, float mustBeat, out bool losesCue)
    {
        losesCue = false;
        var table = scratch.Load(simulation);
        table.Shoot(direction, speed, Vector2.Zero, 0f);
        bool bounded = mustBeat > float.NegativeInfinity;
        int pockets = 0, contact = -1;
        bool targetOpen = true;
        for (int n = 0; n < LookAheadTable.MaxSteps && !table.Settled; n++)
        {
            table.Step(LookAheadTable.StepSeconds);
            if (!bounded || (table.Pocketed.Count == pockets && table.FirstContact == contact))
                continue;
            pockets = table.Pocketed.Count;
            contact = table.FirstContact;
            // Only the first contact and the cue ball can still cost; only the target can still earn.
            double most = value;
            if (contact != -1 && contact != target)
                most -= 100;
            if (!table.Cue.InPlay)
                most -= 80;
            if (targetOpen)
                most += 50;
            if (most < mustBeat - BoundMargin)
                return float.NegativeInfinity;
        }
        losesCue = !table.Cue.InPlay;

        if (table.FirstContact != target)
            value -= 100f;
        if (!table.Cue.InPlay)
            value -= 80f;
        if (!table.RailAfterContact && table.Pocketed.Count == 0)
            value -= 60f;
        var pocketed = table.Pocketed;
        for (int i = 0; i < pocketed.Count; i++)
        {
            if (pocketed[i].Number == target)
                value += 50f;
        }
        return value;
    }

    /// <summary>
    /// A cue-ball spot for ball in hand in Rotation, within the kitchen when <paramref name="kitchen"/> is true;
    /// false when no spot gives a plan. Every spot of the 0.12 grid counts: the best value wins, the first in
    /// grid order among equals.
    /// </summary>
    public static bool TryPlaceRotationCue(PoolSimulation simulation, int target, bool kitchen,
        BotDifficulty difficulty, out Vector2 placement)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        placement = Vector2.Zero;
        var cue = simulation.Cue;
        Vector2 position = cue.Position;
        bool inPlay = cue.InPlay;
        var scratch = LookAheadTable.Rent();
        try
        {
            return SearchRotationSpots(simulation, target, kitchen, difficulty != BotDifficulty.Beginner, scratch,
                ref placement);
        }
        finally
        {
            cue.Position = position;
            cue.InPlay = inPlay;
            LookAheadTable.Return(scratch);
        }
    }

    static bool SearchRotationSpots(PoolSimulation simulation, int target, bool kitchen, bool lookAhead,
        LookAheadTable scratch, ref Vector2 placement)
    {
        var cue = simulation.Cue;
        var ball = FindInPlay(simulation, target);
        if (ball == null)
            return false;

        // A spot's value is -0.1 |spot|² less its plan's cost, and that cost is one of its pockets' costs
        // (or 20 for a plain hit): the cheapest pocket bounds the spot from above. Spots are played out from
        // the highest bound down, and the search ends once no bound can beat the best value found.
        var spots = scratch.Spots;
        spots.Clear();
        int index = 0;
        for (int i = -8; i <= 8; i++)
        {
            for (int j = -4; j <= 4; j++, index++)
            {
                var spot = new Vector2(i * 0.12f, j * 0.12f);
                if (!simulation.IsFree(spot, kitchen))
                    continue;
                cue.Position = spot;
                cue.InPlay = true;
                float cheapest = float.MaxValue;
                for (int p = 0; p < PocketCount; p++)
                {
                    if (TryScorePocket(simulation, spot, ball, p, RotationBlockedPenalty, out _, out float cost, out _)
                        && cost < cheapest)
                        cheapest = cost;
                }
                if (cheapest == float.MaxValue)
                {
                    var v = new Vector2(ball.Position.X - spot.X, ball.Position.Y - spot.Y);
                    if (v.X * v.X + v.Y * v.Y < SkipAimSquared)
                        continue;
                    cheapest = 20f;
                }
                float bound = (spot.X * spot.X + spot.Y * spot.Y) * -0.1f - cheapest;
                int at = spots.Count;
                spots.Add(default);
                while (at > 0 && spots[at - 1].Bound < bound)
                {
                    spots[at] = spots[at - 1];
                    at--;
                }
                spots[at] = (index, spot, bound);
            }
        }

        float best = float.NegativeInfinity;
        int bestIndex = -1;
        for (int s = 0; s < spots.Count; s++)
        {
            var (at, spot, bound) = spots[s];
            if (bound < best || (bound == best && at > bestIndex))
                break;
            cue.Position = spot;
            cue.InPlay = true;
            if (!TryPlanRotation(simulation, target, lookAhead, scratch, out var plan))
                continue;
            float value = (spot.X * spot.X + spot.Y * spot.Y) * -0.1f - plan.Score;
            if (value > best || (value == best && at < bestIndex))
            {
                best = value;
                bestIndex = at;
                placement = spot;
            }
        }
        return bestIndex >= 0;
    }
}
