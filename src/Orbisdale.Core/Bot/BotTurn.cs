using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Bot;

/// <summary>The stroke the computer plays for a plan: the direction and speed after its level's errors.</summary>
public readonly record struct BotStroke(Vector2 Direction, float Speed, float Power);

/// <summary>
/// The computer's turn without a scene: which planner entry it asks, where it puts the cue ball in hand, and
/// how a plan becomes a stroke with the level's aim and speed errors. The game's turn and the tournament both
/// play through here, so they choose and strike alike.
/// </summary>
public static class BotTurn
{
    /// <summary>Seconds of each phase of a visible turn: choosing, placing (ball in hand only), aiming, stroke.</summary>
    public const float ChooseSeconds = 0.45f;
    public const float PlaceSeconds = 0.8f;
    public const float AimSeconds = 1.05f;
    public const float StrokeSeconds = 0.55f;

    /// <summary>Largest aim error (radians) and largest relative speed error of a level.</summary>
    public static (float Aim, float Speed) Errors(BotDifficulty level) => level switch
    {
        BotDifficulty.Beginner => (0.046f, 0.13f),
        BotDifficulty.Regular => (0.011f, 0.04f),
        _ => (0.0015f, 0.006f),
    };

    /// <summary>A uniform value in [-m, m], both ends included.</summary>
    public static float Uniform(Random random, float m) => (float)((random.NextDouble() * 2.0 - 1.0) * m);

    /// <summary>The cue-ball speed a plan asks for, before the level's error: 3.8 on the break.</summary>
    public static float PlannedSpeed(bool onBreak, BotShotPlan plan) =>
        onBreak ? 3.8f
        : plan.Strength > 0f ? plan.Strength
        : Math.Clamp(plan.Score * 1.25f, 1.3f, 3.2f);

    /// <summary>
    /// The plan turned by an aim error (halved on the break) and its speed scaled by a speed error, within
    /// 0.55 to 4.2 m/s; the aim error is drawn first.
    /// </summary>
    public static BotStroke Stroke(BotShotPlan plan, BotDifficulty level, bool onBreak, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var (aimError, speedError) = Errors(level);
        float e = Uniform(random, onBreak ? aimError * 0.5f : aimError);
        var d = plan.Direction;
        float cos = MathF.Cos(e), sin = MathF.Sin(e);
        var direction = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        float speed = Math.Clamp(PlannedSpeed(onBreak, plan) * (1f + Uniform(random, speedError)), 0.55f, 4.2f);
        return new BotStroke(direction, speed, PoolSimulation.PowerForShotSpeed(speed));
    }

    /// <summary>The level's plan: on <paramref name="target"/> in Rotation, under the rules in Classic.</summary>
    public static bool TryPlan(PoolSimulation simulation, CompetitiveRules rules, bool rotation, int target,
        BotDifficulty level, out BotShotPlan plan) =>
        rotation
            ? BotShotPlanner.TryPlanRotation(simulation, target, level, out plan)
            : BotShotPlanner.TryPlan(simulation, rules, level, out plan);

    /// <summary>
    /// Where the cue ball in hand goes. Rotation searches at the beginner's level whatever the computer's
    /// level: the spot is chosen by geometry alone.
    /// </summary>
    public static bool TryPlace(PoolSimulation simulation, CompetitiveRules rules, bool rotation, int target,
        bool kitchen, out Vector2 placement) =>
        rotation
            ? BotShotPlanner.TryPlaceRotationCue(simulation, target, kitchen, BotDifficulty.Beginner, out placement)
            : BotShotPlanner.TryPlaceCue(simulation, rules, out placement);
}
