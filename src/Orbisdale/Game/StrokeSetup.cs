using System.Numerics;

namespace Orbisdale.Game;

/// <summary>The stroke being set up: where the cue points, how hard, where the tip meets the ball, the cue's tilt and the pull.</summary>
internal struct StrokeSetup
{
    public Vector2 Aim;
    public float Power;
    public Vector2 Tip;
    public float Elevation;
    public bool Charging;
    /// <summary>The power before the pull began, given back when the pull is cancelled.</summary>
    public float PowerBefore;

    /// <summary>Straight along +x at the default power, no spin, the cue level, nothing pulled.</summary>
    public static StrokeSetup Default => new()
    {
        Aim = Vector2.UnitX,
        Power = OrbisdaleGame.DefaultAimPower,
        PowerBefore = OrbisdaleGame.DefaultAimPower,
    };

    public void Reset() => this = Default;
}
