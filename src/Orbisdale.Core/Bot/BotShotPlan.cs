using System.Numerics;

namespace Orbisdale.Bot;

/// <summary>
/// A chosen shot: the object ball to hit first, the pocket in mind (-1 for a plain hit), the unit aim of the
/// cue ball, the geometric cost (lower is better) and the cue-ball speed in m/s (0 leaves it to the caller).
/// </summary>
public readonly record struct BotShotPlan(int Ball, int Pocket, Vector2 Direction, float Score, float Strength);
