using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Physics;

namespace Orbisdale.Game;

// The three views with smoothing. The shot camera, the end-of-rack view and the HUD's play area
// arrive with the full camera; until then every view frames the whole window.
public sealed partial class OrbisdaleGame
{
    float orbitYaw = 90f;
    float orbitPitch = 68f;
    float aimPitch = 35f;

    public int UiCameraMode => (int)cameraMode;

    public void UiToggleView() => UiSetCamera(((int)cameraMode + 1) % 3);

    public void UiSetCamera(int mode)
    {
        cameraMode = (ViewMode)Math.Clamp(mode, 0, 2);
        overview = cameraMode != ViewMode.Aim;
        draggingAim = pointerTracking = false;
        previewTimer = 0f;
    }

    void UpdateCamera(bool jump)
    {
        var t = gameCamera.Transform;
        float aspect = Math.Max(0.2f, gameCamera.Aspect);
        float halfV = MathF.Tan(gameCamera.FieldOfView * 0.5f * MathF.PI / 180f);

        Vector3 target, position;
        if (cameraMode == ViewMode.Aim && simulation.Balls.Count > 0 && simulation.Cue.InPlay)
        {
            target = World(simulation.Cue.Position, PoolSimulation.Radius) + new Vector3(aim.X, 0f, aim.Y) * 0.55f;
            float pitch = aimPitch * MathF.PI / 180f;
            var back = new Vector3(-aim.X * MathF.Cos(pitch), MathF.Sin(pitch), -aim.Y * MathF.Cos(pitch));
            position = World(simulation.Cue.Position, PoolSimulation.Radius) + back * 0.9f;
        }
        else
        {
            // Keep the whole table (with its frame) in view for this window's shape.
            const float halfLength = 1.32f, halfWidth = 0.76f;
            bool orbit = cameraMode == ViewMode.Orbit;
            float pitch = (orbit ? orbitPitch : 89.5f) * MathF.PI / 180f;
            float yaw = (orbit ? orbitYaw : 90f) * MathF.PI / 180f;
            float across = aspect >= 1f ? halfLength : halfWidth;
            float along = aspect >= 1f ? halfWidth : halfLength;
            float distance = MathF.Max(along / halfV, across / (halfV * aspect)) * (orbit ? 1.25f : 1.04f);
            target = Vector3.Zero;
            var dir = new Vector3(MathF.Cos(pitch) * MathF.Cos(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Sin(yaw));
            position = target + dir * distance;
            if (!orbit && aspect < 1f)
                position = new Vector3(0f, distance, 0.001f);
        }

        float dt = Time.UnscaledDeltaTime;
        if (jump || !cameraPoseReady || dt <= 0f)
        {
            t.Position = position;
            cameraVelocity = Vector3.Zero;
            cameraPoseReady = true;
        }
        else
        {
            t.Position = MathUtil.SmoothDamp(t.Position, position, ref cameraVelocity, 0.18f, 50f, dt);
        }
        var forward = target - t.Position;
        var up = MathF.Abs(Vector3.Normalize(forward).Y) > 0.99f
            ? (aspect >= 1f ? new Vector3(0f, 0f, 1f) : new Vector3(-1f, 0f, 0f))
            : Vector3.UnitY;
        t.Rotation = MathUtil.LookRotation(forward, up);
    }
}
