using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Physics;

using static Orbisdale.Presentation.ScenePieces;

namespace Orbisdale.Game;

// The 3D cue stick and the cue elevation that clears the balls and the frame.
internal sealed partial class OrbisdaleGame
{
    GameObject cueView = null!;
    float effectiveCueElevation;
    bool cueClear = true;

    public bool UiCueBlocked => !cueClear;

    /// <summary>Whether the HUD's first-person cue of the aim view should show.</summary>
    public bool UiAimCueVisible =>
        cameraMode == ViewMode.Aim && !shotActive && !rules.Finished && !rules.BallInHand
        && simulation.Balls.Count > 0 && simulation.Cue.InPlay
        && (ReadyToShoot() || botPhase is BotPhase.Aiming or BotPhase.Stroke);

    /// <summary>Screen point (pixels, with depth) of the cue ball centre, or (0, 0, -1) off the table.</summary>
    public Vector3 UiCueBallScreen =>
        simulation.Balls.Count > 0 && simulation.Cue.InPlay
            ? gameCamera.WorldToScreenPoint(World(simulation.Cue.Position, PoolSimulation.Radius))
            : new Vector3(0f, 0f, -1f);

    bool ResolveCueClearance()
    {
        if (simulation.Balls.Count == 0)
            return false;
        cueClear = CueClearance.Solve(simulation, stroke.Aim, stroke.Tip, stroke.Elevation, out effectiveCueElevation);
        if (!cueClear)
            effectiveCueElevation = stroke.Elevation;
        return true;
    }

    /// <summary>Draws the cue stick along the cleared line, stopping short of the ball and drawn back while charging.</summary>
    void UpdateCuePose()
    {
        if (!ResolveCueClearance())
        {
            cueView.SetActive(false);
            return;
        }
        float v = CueClearance.VisibleLength(simulation, stroke.Aim, stroke.Tip, effectiveCueElevation, 0.64f);
        if (v < 0.08f || cameraMode == ViewMode.Aim)
        {
            cueView.SetActive(false);
            return;
        }
        var dir = CueClearance.Direction(stroke.Aim, effectiveCueElevation);
        var tip = CueClearance.Contact(simulation.Cue.Position, stroke.Aim, stroke.Tip);
        float gap = stroke.Charging ? 0.015f + 0.1f * stroke.Power : 0.015f;
        float half = v * 0.5f;
        var t = cueView.Transform;
        t.Position = tip - dir * (gap + half);
        t.Rotation = FromToRotation(Vector3.UnitY, dir);
        t.LocalScale = new Vector3(0.011f, half, 0.011f);
    }

    static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        if (dot < -0.999999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
