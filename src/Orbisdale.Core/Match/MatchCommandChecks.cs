using System.Numerics;
using Orbisdale.Physics;

namespace Orbisdale.Match;

/// <summary>The command checks both sessions run before they apply anything.</summary>
internal static class MatchCommandChecks
{
    public const float MinimumPower = 0.01f;
    public const float MaximumPower = 1f;
    public const float MaximumElevation = 55f;
    const float MaximumTipSquared = 0.6724f;

    public static bool Finite(float value) => float.IsFinite(value);

    public static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public static bool ValidDirection(Vector2 d)
    {
        if (!Finite(d))
            return false;
        float s = d.X * d.X + d.Y * d.Y;
        return s >= 0.98f && s <= 1.02f;
    }

    public static bool ValidTip(Vector2 t)
    {
        if (!Finite(t))
            return false;
        return t.X * t.X + t.Y * t.Y <= MaximumTipSquared;
    }

    public static bool ValidPower(float p) => Finite(p) && p >= MinimumPower && p <= MaximumPower;

    public static bool ValidElevation(float e) => Finite(e) && e >= 0f && e <= MaximumElevation;

    /// <summary>
    /// Runs every check in order and returns the first failure, or Accepted when the command may be applied.
    /// Seat, then number, then turn and phase, then the kind's own values.
    /// </summary>
    public static MatchCommandResult Check(int seat, long commandNumber, in MatchCommand command,
        long[] lastCommand, int player, MatchPhase phase, PoolSimulation simulation, bool kitchenOnly)
    {
        if (seat != 0 && seat != 1)
            return MatchCommandResult.InvalidSeat;
        if (commandNumber < 0)
            return MatchCommandResult.Stale;
        if (commandNumber == lastCommand[seat])
            return MatchCommandResult.Duplicate;
        if (commandNumber < lastCommand[seat])
            return MatchCommandResult.Stale;
        if (phase != MatchPhase.Aiming && phase != MatchPhase.BallInHand)
            return MatchCommandResult.InvalidPhase;
        if (seat != player)
            return MatchCommandResult.InvalidPhase;

        switch (command.Kind)
        {
            case MatchCommandKind.PlaceCue:
                if (phase != MatchPhase.BallInHand)
                    return MatchCommandResult.InvalidPhase;
                if (!Finite(command.CuePosition) || !simulation.IsFree(command.CuePosition, kitchenOnly))
                    return MatchCommandResult.InvalidValue;
                return MatchCommandResult.Accepted;
            case MatchCommandKind.Shoot:
                if (phase != MatchPhase.Aiming)
                    return MatchCommandResult.InvalidPhase;
                if (!ValidDirection(command.Direction) || !ValidTip(command.Tip)
                    || !ValidPower(command.Power) || !ValidElevation(command.Elevation))
                    return MatchCommandResult.InvalidValue;
                return MatchCommandResult.Accepted;
            case MatchCommandKind.Aim:
                // An aim while the cue ball waits in hand is a bad value, not a bad phase.
                if (phase != MatchPhase.Aiming)
                    return MatchCommandResult.InvalidValue;
                if (!ValidDirection(command.Direction) || !ValidTip(command.Tip))
                    return MatchCommandResult.InvalidValue;
                return MatchCommandResult.Accepted;
            default:
                return MatchCommandResult.InvalidValue;
        }
    }

    /// <summary>The ball states of a table in list order.</summary>
    internal static MatchBallState[] BallStates(PoolSimulation simulation) => MatchBallState.Of(simulation);

    /// <summary>
    /// The respot grid: rows of 11 spots 2.1 radii apart, the first on the rack's apex line, later rows towards the head.
    /// Returns false when none of the first <paramref name="tries"/> spots is free.
    /// </summary>
    public static bool TryFindRespot(PoolSimulation simulation, int tries, out Vector2 spot)
    {
        const float Spacing = 0.0600075f;
        PoolSimulation.Ball? cue = null;
        foreach (var b in simulation.Balls)
        {
            if (b.Number == 0)
            {
                cue = b;
                break;
            }
        }
        for (int i = 0; i < tries; i++)
        {
            int r = i / 11, c = i % 11;
            var candidate = new Vector2(0.54f - r * PoolSimulation.Radius * 2.1f, (c - 5) * PoolSimulation.Radius * 2.1f);
            if (cue != null && cue.InPlay)
            {
                float dx = cue.Position.X - candidate.X, dy = cue.Position.Y - candidate.Y;
                if (MathF.Sqrt(dx * dx + dy * dy) < Spacing)
                    continue;
            }
            if (simulation.IsFree(candidate, false))
            {
                spot = candidate;
                return true;
            }
        }
        spot = default;
        return false;
    }
}
