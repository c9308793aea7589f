using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Bot;

/// <summary>
/// Chooses the computer opponent's shot and where it puts the cue ball in hand. Deterministic: the same table
/// gives the same plan. Every entry point leaves the given table as it found it; look-ahead shots run on a
/// scratch table, and placement searches put the cue ball back even when something fails.
/// </summary>
public static partial class BotShotPlanner
{
    // 1.125 × diameter²: how close an obstacle's centre may come to a path.
    const float PathClearanceSquared = 0.0036743877f;
    const float SkipAimSquared = 1e-4f;
    const int PocketCount = 6;
    const float ClassicBlockedPenalty = 10f;
    const float RotationBlockedPenalty = 8f;

    // Look-ahead values are sums of a handful of terms below 1000; their rounding stays far inside this margin,
    // so a shot whose best possible value is this much below the one to beat can be dropped unplayed.
    const double BoundMargin = 0.01;

    /// <summary>Whether the segment from start to end passes no object ball other than <paramref name="target"/>.</summary>
    internal static bool ClearPath(PoolSimulation simulation, Vector2 start, Vector2 end, int target)
    {
        float sx = end.X - start.X, sy = end.Y - start.Y;
        float length = sx * sx + sy * sy;
        if (length < SkipAimSquared)
            return false;
        var balls = simulation.Balls;
        for (int i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            if (!b.InPlay || b.Number == 0 || b.Number == target)
                continue;
            float bx = b.Position.X - start.X, by = b.Position.Y - start.Y;
            float t = (sx * bx + sy * by) / length;
            if (!(t > 0.01f && t < 0.99f))
                continue;
            float cx = start.X + sx * t, cy = start.Y + sy * t;
            float dx = b.Position.X - cx, dy = b.Position.Y - cy;
            if (dx * dx + dy * dy < PathClearanceSquared)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Ghost-ball geometry of one ball and pocket: the aim vector from the cue ball to the contact point and the
    /// cost |aim| + half the object ball's travel. False when the cue ball already sits on the ghost point.
    /// </summary>
    static bool Aim(Vector2 cue, Vector2 ball, Vector2 pocket, out Vector2 ghost, out Vector2 aim, out float cost)
    {
        Vector2 d = PoolSimulation.Normalize(new Vector2(pocket.X - ball.X, pocket.Y - ball.Y));
        float ox = d.X * -PoolSimulation.Radius, oy = d.Y * -PoolSimulation.Radius;
        ghost = new Vector2(ball.X + 2f * ox, ball.Y + 2f * oy);
        aim = new Vector2(ghost.X - cue.X, ghost.Y - cue.Y);
        float aimSquared = aim.X * aim.X + aim.Y * aim.Y;
        if (aimSquared < SkipAimSquared)
        {
            cost = 0f;
            return false;
        }
        float tx = ball.X - pocket.X, ty = ball.Y - pocket.Y;
        cost = MathF.Sqrt(aimSquared) + MathF.Sqrt(tx * tx + ty * ty) * 0.5f;
        return true;
    }

    /// <summary>
    /// Score of one ball into one pocket: the ghost-ball cost plus <paramref name="blockedPenalty"/> for each
    /// blocked path (cue ball to ghost point, ball to pocket). False when the cue ball sits on the ghost point.
    /// </summary>
    internal static bool TryScorePocket(PoolSimulation simulation, Vector2 cue, PoolSimulation.Ball ball, int pocket,
        float blockedPenalty, out Vector2 aim, out float score, out bool clear)
    {
        Vector2 p = simulation.Pockets[pocket];
        if (!Aim(cue, ball.Position, p, out var ghost, out aim, out score))
        {
            clear = false;
            return false;
        }
        bool cueClear = ClearPath(simulation, cue, ghost, ball.Number);
        bool ballClear = ClearPath(simulation, ball.Position, p, ball.Number);
        if (!cueClear)
            score += blockedPenalty;
        if (!ballClear)
            score += blockedPenalty;
        clear = cueClear && ballClear;
        return true;
    }

    static float Length(Vector2 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);

    /// <summary>The best ghost-ball plan, speed left to the caller; false when no eligible ball can be aimed at.</summary>
    public static bool TryPlan(PoolSimulation simulation, CompetitiveRules rules, out BotShotPlan plan)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        ArgumentNullException.ThrowIfNull(rules);
        return TryPlanGeometric(simulation, rules, null, out plan);
    }

    /// <summary>
    /// The geometric plan; when <paramref name="candidates"/> is given it also collects every pair whose both
    /// paths are clear, in table order, for the look-ahead.
    /// </summary>
    static bool TryPlanGeometric(PoolSimulation simulation, CompetitiveRules rules, List<BotShotPlan>? candidates,
        out BotShotPlan plan)
    {
        plan = default;
        float best = float.MaxValue;
        bool found = false;
        var balls = simulation.Balls;
        Vector2 cue = simulation.Cue.Position;

        for (int n = 0; n < balls.Count; n++)
        {
            var b = balls[n];
            if (!b.InPlay || b.Number == 0 || !rules.Eligible(b.Number, simulation))
                continue;
            for (int i = 0; i < PocketCount; i++)
            {
                if (!TryScorePocket(simulation, cue, b, i, ClassicBlockedPenalty, out var aim, out float total,
                        out bool clear))
                    continue;
                found = true;
                var direction = PoolSimulation.Normalize(aim);
                if (total < best)
                {
                    plan = new BotShotPlan(b.Number, i, direction, total, 0f);
                    best = total;
                }
                // Both paths clear: the total is the bare cost.
                if (candidates != null && clear)
                    candidates.Add(new BotShotPlan(b.Number, i, direction, total, 0f));
            }
        }
        if (found)
            return true;

        return TryPlainHit(simulation, rules, out plan);
    }

    /// <summary>
    /// A straight hit on the nearest eligible ball with no pocket in mind, for when no pair can be aimed:
    /// distance + 20, and 10 more when the path is blocked.
    /// </summary>
    internal static bool TryPlainHit(PoolSimulation simulation, CompetitiveRules rules, out BotShotPlan plan)
    {
        plan = default;
        float best = float.MaxValue;
        bool found = false;
        var balls = simulation.Balls;
        Vector2 cue = simulation.Cue.Position;
        for (int n = 0; n < balls.Count; n++)
        {
            var b = balls[n];
            if (!b.InPlay || b.Number == 0 || !rules.Eligible(b.Number, simulation))
                continue;
            var v = new Vector2(b.Position.X - cue.X, b.Position.Y - cue.Y);
            if (v.X * v.X + v.Y * v.Y < SkipAimSquared)
                continue;
            float total = Length(v) + 20f;
            if (!ClearPath(simulation, cue, b.Position, b.Number))
                total += 10f;
            if (total < best)
            {
                plan = new BotShotPlan(b.Number, -1, PoolSimulation.Normalize(v), total, 0f);
                best = total;
                found = true;
            }
        }
        return found;
    }

    /// <summary>A spot for the cue ball in hand in Classic; false when no spot gives a plan.</summary>
    public static bool TryPlaceCue(PoolSimulation simulation, CompetitiveRules rules, out Vector2 placement)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        ArgumentNullException.ThrowIfNull(rules);
        placement = Vector2.Zero;
        var cue = simulation.Cue;
        Vector2 position = cue.Position;
        bool inPlay = cue.InPlay;
        try
        {
            return SearchRings(simulation, rules, 7, 7, 3, ref placement)
                || SearchRings(simulation, rules, 9, 9, 4, ref placement);
        }
        finally
        {
            cue.Position = position;
            cue.InPlay = inPlay;
        }
    }

    /// <summary>
    /// Rings of a 0.11 grid around the centre, innermost first; stops at the first spot that aims at a pocket
    /// with a cost below 2.4.
    /// </summary>
    static bool SearchRings(PoolSimulation simulation, CompetitiveRules rules, int rings, int maxJ, int maxK,
        ref Vector2 placement)
    {
        var cue = simulation.Cue;
        float best = float.MaxValue;
        bool found = false;
        for (int r = 0; r <= rings; r++)
        {
            for (int j = -r; j <= r; j++)
            {
                if (Math.Abs(j) > maxJ)
                    continue;
                for (int k = -r; k <= r; k++)
                {
                    if (Math.Abs(k) > maxK || Math.Max(Math.Abs(j), Math.Abs(k)) != r)
                        continue;
                    var spot = new Vector2(j * 0.11f, k * 0.11f);
                    if (!simulation.IsFree(spot, false))
                        continue;
                    cue.Position = spot;
                    cue.InPlay = true;
                    if (!TryPlanGeometric(simulation, rules, null, out var plan))
                        continue;
                    float value = Length(spot) * 0.12f + plan.Score;
                    if (!(value < best))
                        continue;
                    placement = spot;
                    found = true;
                    if (plan.Pocket != -1 && plan.Score < 2.4f)
                        return true;
                    best = value;
                }
            }
        }
        return found;
    }
}
