/*
 * Turns the chosen view, the state of the shot and the player's zoom into a pose for gameCamera.
 * UpdateMobileCamera picks one of four framings, works out a target position, rotation and size,
 * and hands them to ApplyCameraPose, which snaps or eases towards them. EnsureActionFraming and
 * EnsureCueVisible then correct the pose actually reached, so they must run after it. A shot in
 * progress overrides the finished-rack view, which in turn overrides the chosen mode.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Physics;

using static Orbisdale.Presentation.ScenePieces;

namespace Orbisdale.Game;

// The views of the table (from above, at the table, behind the cue ball), the action and the finished-rack cameras.
internal sealed partial class OrbisdaleGame
{
    /// <summary>
    /// Tangent of half the 50 degree field of view set in UpdateMobileCamera; the two must change
    /// together or the orbit view stops fitting the table.
    /// </summary>
    const float Tan25 = 0.46630767f;

    ViewMode cameraMode = ViewMode.Top;
    Vector3 cameraVelocity;
    /// <summary>
    /// Seconds the action view lingers after a shot; refilled to 2.1 on each update while the shot
    /// runs.
    /// </summary>
    float actionCameraHold;
    bool cameraPoseReady;
    bool overview;

    /// <summary>
    /// The zoom factors scale view size or camera distance, so smaller means closer.
    /// </summary>
    float topZoom = 1f;
    float orbitYaw = 90f;
    float orbitPitch = 68f;
    float orbitZoom = 1f;
    float aimPitch = 35f;
    float aimZoom = 1f;
    /// <summary>
    /// Eased follower of orbitZoom; the orbit view is built from this value, so a zoom step glides.
    /// </summary>
    float orbitZoomShown = 1f;
    float orbitZoomVelocity;
    float cameraSizeVelocity;
    /// <summary>
    /// The previous update's choices, kept so that a change of framing cuts instead of gliding.
    /// </summary>
    bool actionCameraWasActive;
    bool cinematicCameraWasActive;

    public int UiCameraMode => (int)cameraMode;
    public bool UiActionCamera => shotActive || actionCameraHold > 0f;

    public string UiCameraName => cameraMode switch
    {
        ViewMode.Top => "Сверху",
        ViewMode.Orbit => "У стола",
        _ => "Прицел",
    };

    public string UiCameraPresentationName => UiActionCamera ? "Стол" : rules.Finished ? "Кино" : UiCameraName;

    public void UiSetCamera(int mode)
    {
        // The aim view is unavailable while the cue ball is being placed, so the range ends at the
        // orbit view.
        int largest = UiPlacing ? (int)ViewMode.Orbit : (int)ViewMode.Aim;
        cameraMode = (ViewMode)Math.Clamp(mode, 0, largest);
        // Drops any drag or pinch in progress, so that it does not carry over into the new view.
        pointerTracking = false;
        multiTouch = false;
        tableTouchId = -1;
        overview = mode != (int)ViewMode.Aim;
        UpdateMobileCamera(true);
    }

    public void UiToggleView() => UiSetCamera(((int)cameraMode + 1) % (UiPlacing ? 2 : 3));

    public void UiZoomCamera(float ratio)
    {
        // A zero, negative or non-finite ratio would spoil the stored zoom for good, since each
        // call builds on the last value.
        if (!float.IsFinite(ratio) || ratio <= 0f)
            return;
        switch (cameraMode)
        {
            // A ratio above 1 moves closer: from 1, a ratio of 1.25 gives 0.8.
            case ViewMode.Top: topZoom = Math.Clamp(topZoom / ratio, 0.55f, 1.15f); break;
            case ViewMode.Orbit: orbitZoom = Math.Clamp(orbitZoom / ratio, 0.3f, 1.55f); break;
            default: aimZoom = Math.Clamp(aimZoom / ratio, 0.5f, 2.4f); break;
        }
    }

    void UpdateCamera(bool immediate) => UpdateMobileCamera(immediate);

    bool Portrait => Engine.Services.Screen.Height > Engine.Services.Screen.Width;

    void UpdateMobileCamera(bool immediate)
    {
        // Placement can begin while the aim view is on; this falls back to the top view and ends
        // the lingering action view at once.
        if (UiPlacing && cameraMode == ViewMode.Aim)
        {
            cameraMode = ViewMode.Top;
            actionCameraHold = 0f;
        }

        var play = PlayPixels;
        float sw = Math.Max(1, Engine.Services.Screen.Width), sh = Math.Max(1, Engine.Services.Screen.Height);
        // The camera takes its rectangle as fractions of the screen; the floor of 1 on both sizes
        // avoids dividing by zero.
        gameCamera.Rect = new Rect(play.X / sw, play.Y / sh, play.Width / sw, play.Height / sh);
        // Behind a screen that covers the table its last picture stays (balls rolling behind the pause menu are still drawn).
        gameCamera.Covered = mobileHud is { IsModal: true } && !shotActive;

        bool action;
        if (shotActive)
        {
            actionCameraHold = 2.1f;
            action = true;
        }
        else
        {
            actionCameraHold = MathF.Max(0f, actionCameraHold - Time.DeltaTime);
            action = actionCameraHold > 0f;
        }
        bool cinematic = !action && rules.Finished;
        // A switch into or out of the action or finished-rack view is a cut, because easing
        // between such different poses would sweep across the scene.
        bool jump = immediate || action != actionCameraWasActive || cinematic != cinematicCameraWasActive;
        actionCameraWasActive = action;
        cinematicCameraWasActive = cinematic;

        bool orthographic = action || (cameraMode == ViewMode.Top && !cinematic);
        float yaw, pitch;
        if (orthographic)
        {
            // Yaw 0 puts the table's long x axis upright for a portrait screen; yaw 90 lays it
            // across a landscape one.
            yaw = Portrait ? 0f : 90f;
            pitch = 90f;
        }
        else if (cinematic)
        {
            // Sways between 29 and 41 degrees, about 29 seconds per cycle, in unscaled time so
            // that it goes on while the game is frozen.
            yaw = 35f + 6f * MathF.Sin(0.22f * Time.UnscaledTime);
            pitch = 28f;
        }
        else if (cameraMode == ViewMode.Orbit)
        {
            yaw = orbitAdjusted ? orbitYaw : Portrait ? 0f : 90f;
            pitch = orbitPitch;
        }
        else
        {
            // The table's 2D y is the world's z, so the angle of the aim serves directly as the
            // yaw.
            yaw = MathF.Atan2(stroke.Aim.Y, stroke.Aim.X) * (180f / MathF.PI);
            pitch = aimPitch;
        }

        float yr = yaw * (MathF.PI / 180f), pr = pitch * (MathF.PI / 180f);
        var forward = new Vector3(MathF.Cos(yr) * MathF.Cos(pr), -MathF.Sin(pr), MathF.Sin(yr) * MathF.Cos(pr));
        // Looking straight down, the world's up axis is parallel to the view and cannot fix the
        // roll, so the yaw direction becomes the top of the picture.
        var up = orthographic ? new Vector3(MathF.Cos(yr), 0f, MathF.Sin(yr)) : Vector3.UnitY;
        var rotation = MathUtil.LookRotation(forward, up);

        gameCamera.NearClipPlane = 0.015f;
        gameCamera.FieldOfView = 50f;
        gameCamera.Orthographic = orthographic;
        float aspect = play.Width / MathF.Max(1f, play.Height);

        if (orthographic)
        {
            float a = Portrait ? 1.31f : 0.75f, b = Portrait ? 0.75f : 1.31f;
            // Half the height that shows both half extents: in landscape at aspect 1.6, max(0.75,
            // 1.31 / 1.6) is about 0.82.
            float h = MathF.Max(a, b / aspect);
            float size = action ? h * 1.075f : h * topZoom * 1.045f;
            ApplyCameraPose(-5f * forward, rotation, size, jump);
            if (action)
                EnsureActionFraming(aspect);
            return;
        }

        Vector3 focus;
        float d;
        if (cinematic)
        {
            focus = Vector3.Zero;
            d = CameraFraming.RequiredDistance(rotation, focus, 50f, aspect, 1.12f);
        }
        else if (cameraMode == ViewMode.Orbit)
        {
            if (jump)
            {
                orbitZoomShown = orbitZoom;
                orbitZoomVelocity = 0f;
            }
            else
            {
                orbitZoomShown = MathUtil.SmoothDamp(orbitZoomShown, orbitZoom, ref orbitZoomVelocity, 0.22f, 4f, Time.UnscaledDeltaTime);
            }
            // Zooming in shifts the focus from the table centre towards the cue ball: 0 at zoom 1,
            // 0.41 at 0.65 and 0.82 at 0.3.
            float k = Math.Clamp(Math.Clamp((orbitZoomShown - 1f) / -0.7f, 0f, 1f) * 0.82f, 0f, 1f);
            var cue = CueBallOrCentre();
            focus = k * new Vector3(cue.X, PoolSimulation.Radius, cue.Y);
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var upAxis = Vector3.Transform(Vector3.UnitY, rotation);
            float largest = 0f;
            foreach (float x in stackalloc[] { -1.31f, 1.31f })
                foreach (float z in stackalloc[] { -0.75f, 0.75f })
                {
                    var p = new Vector3(x, 0.08f, z) - focus;
                    float depth = Vector3.Dot(forward, p);
                    // A corner is in view when its offset is at most (d + depth) * Tan25; solved
                    // for d, the largest result over the four corners fits the whole table at zoom
                    // 1.
                    largest = MathF.Max(largest, MathF.Abs(Vector3.Dot(upAxis, p)) / Tan25 - depth);
                    largest = MathF.Max(largest, MathF.Abs(Vector3.Dot(right, p)) / (aspect * Tan25) - depth);
                }
            d = MathF.Max(0f, orbitZoomShown * largest);
        }
        else
        {
            float r = (aimZoom - 1f) / 1.4f;
            // Looks further ahead of the cue ball as the view widens: 0.3 up to zoom 1, 0.425 at
            // 1.7 and 0.55 from 2.4.
            float lead = r < 0f ? 0.3f : r > 1f ? 0.55f : 0.3f + 0.25f * r;
            var cue = CueBallOrCentre();
            focus = new Vector3(cue.X + stroke.Aim.X * lead, PoolSimulation.Radius, cue.Y + stroke.Aim.Y * lead);
            float u = (aimPitch - 8f) / 70f;
            // A steeper view stands further back: 1.05 at 8 degrees, about 1.59 at 35 and 2.45
            // from 78.
            float g = u < 0f ? 1.05f : u > 1f ? 2.45f : 1.05f + 1.4f * u;
            d = aimZoom * g;
        }

        var position = focus - forward * d;
        // Keeps the camera at least 0.2 high; the rotation is then rebuilt, since a raised camera
        // would otherwise look past the focus.
        position.Y = MathF.Max(focus.Y + MathF.Sin(pr) * d, 0.2f);
        rotation = MathUtil.LookRotation(focus - position, Vector3.UnitY);
        ApplyCameraPose(position, rotation, 0f, jump);
        if (!cinematic)
            EnsureCueVisible(aspect);
    }

    Vector2 CueBallOrCentre() => simulation.Balls.Count > 0 ? simulation.Cue.Position : Vector2.Zero;

    /// <summary>
    /// Reads gameCamera.Orthographic, so the projection must be set first; orthoSize is ignored in
    /// perspective. The first call snaps whatever is asked, as there is no earlier pose to ease
    /// from.
    /// </summary>
    void ApplyCameraPose(Vector3 position, Quaternion rotation, float orthoSize, bool immediate)
    {
        var t = gameCamera.Transform;
        if (immediate || !cameraPoseReady)
        {
            t.Position = position;
            t.Rotation = rotation;
            if (gameCamera.Orthographic)
                gameCamera.OrthographicSize = orthoSize;
            cameraVelocity = Vector3.Zero;
            cameraSizeVelocity = 0f;
            cameraPoseReady = true;
            return;
        }
        // Real time: the camera keeps moving while a screen has frozen the game (a resize behind the home screen, say).
        float dt = Time.UnscaledDeltaTime;
        t.Position = MathUtil.SmoothDamp(t.Position, position, ref cameraVelocity, 0.58f, 4f, dt);
        // The exponential makes the turn independent of frame rate: about 4% of the remaining
        // angle at 60 frames a second.
        t.Rotation = Quaternion.Slerp(t.Rotation, rotation, 1f - MathF.Exp(-2.4f * dt));
        if (gameCamera.Orthographic)
            gameCamera.OrthographicSize = MathUtil.SmoothDamp(gameCamera.OrthographicSize, orthoSize, ref cameraSizeVelocity, 0.52f, 4f, dt);
    }

    /// <summary>
    /// Widens the size at once if the eased pose would cut off a table corner, for instance after
    /// the play area changes shape; it never narrows it.
    /// </summary>
    void EnsureActionFraming(float aspect)
    {
        var t = gameCamera.Transform;
        var c = t.Position;
        var right = t.Right;
        var up = t.Up;
        float largest = 0f;
        foreach (float x in stackalloc[] { -1.3f, 1.3f })
            foreach (float z in stackalloc[] { -0.74f, 0.74f })
            {
                var p = new Vector3(x, 0.04f, z) - c;
                largest = MathF.Max(largest, MathF.Abs(Vector3.Dot(up, p)));
                largest = MathF.Max(largest, MathF.Abs(Vector3.Dot(right, p)) / aspect);
            }
        gameCamera.OrthographicSize = MathF.Max(gameCamera.OrthographicSize, 1.08f * largest);
    }

    void EnsureCueVisible(float aspect)
    {
        if (simulation.Balls.Count == 0 || !simulation.Cue.InPlay)
            return;
        var focus = World(simulation.Cue.Position, PoolSimulation.Radius);
        var v = gameCamera.WorldToViewportPoint(focus);
        // Leaves the pose alone while the ball is in front of the camera and inside an 8% margin
        // at each edge.
        if (v.Z > 0f && v.X > 0.08f && v.X < 0.92f && v.Y > 0.08f && v.Y < 0.92f)
            return;
        var t = gameCamera.Transform;
        var forward = t.Forward;
        float d = 0.82f * CameraFraming.RequiredDistance(t.Rotation, focus, gameCamera.FieldOfView, aspect, 1.08f);
        // Moves the camera without turning it, which puts the ball mid-view; the velocity is
        // cleared so that easing does not resume with the old motion.
        t.Position = focus - forward * d;
        cameraVelocity = Vector3.Zero;
    }
}
