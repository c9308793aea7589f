/*
 * Turns touches or the mouse into aim turns, camera orbit and zoom, power changes and ball-in-hand
 * previews. LateUpdate calls HandlePointer unless a handoff is pending or a replay shows, and one
 * pointer per frame goes on to HandleMobileTablePointer. That method deals with modal screens, cue
 * controls, pinch and wheel before it treats the pointer as a placement or aim drag. The gesture
 * fields carry a press from frame to frame, so a path that ends a gesture has to reset them.
 */
using System.Numerics;
using Orbisdale.Engine;

namespace Orbisdale.Game;

// The pointer on the table: aiming drags, orbiting, pinch and wheel zoom, the wheel's power and ball-in-hand drags.
internal sealed partial class OrbisdaleGame
{
    /// <summary>
    /// Latches once a press has travelled past the drag threshold, so a tap leaves the aim alone.
    /// </summary>
    bool draggingAim;
    /// <summary>
    /// True from a press inside the play area until its release; a press begun outside leaves it
    /// false and its later movement is ignored.
    /// </summary>
    bool pointerTracking;
    const float WheelUnitsPerNotch = 120f;

    IGameHud? mobileHud;
    Vector2 previousPointer, pointerStart;
    bool orbitAdjusted;
    bool multiTouch;
    float pinchDistance;
    /// <summary>
    /// Fingers that began off the play area or on a cue control. They stay barred from the table
    /// until they lift, even after sliding onto it.
    /// </summary>
    readonly HashSet<int> hudTouchIds = new();
    int tableTouchId = -1;

    /// <summary>The HUD the controller asks about its own screen points; none until the HUD is built.</summary>
    internal IGameHud? Hud
    {
        get => mobileHud;
        set => mobileHud = value;
    }

    Rect PlayPixels => mobileHud?.PlayPixels ?? new Rect(0, 0, Engine.Services.Screen.Width, Engine.Services.Screen.Height);
    bool OnCueControl(Vector2 screen) => mobileHud?.IsCueControl(screen) ?? false;
    bool HudModal => mobileHud?.IsModal ?? false;

    void HandlePointer() => HandleMobileTableInput();

    /// <summary>Chooses this frame's table pointer: a touch when any is active, else the mouse as one finger.</summary>
    void HandleMobileTableInput()
    {
        var touches = Input.Touches;
        bool anyActive = false;
        if (Input.TouchSupported)
            foreach (var t in touches)
                if (t.IsDown || t.CameUp)
                    anyActive = true;
        // A finger that came up this frame counts as active, so its release takes the touch path
        // and not the mouse's.
        if (!anyActive)
        {
            if (touches.Count == 0)
                hudTouchIds.Clear();
            if (Input.MousePresent)
                HandleMobileTablePointer(Input.MousePosition, Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0), false);
            return;
        }

        var play = PlayPixels;
        Touch? tracked = null, candidate = null;
        bool anyDown = false;
        foreach (var t in touches)
        {
            if (t.FingerId == 0)
                continue;
            if (t.IsDown)
                anyDown = true;
            if (t.Phase == TouchPhase.Began && (!play.Contains(t.Position) || OnCueControl(t.Position)))
                hudTouchIds.Add(t.FingerId);
            if (hudTouchIds.Contains(t.FingerId))
            {
                if (t.CameUp)
                    hudTouchIds.Remove(t.FingerId);
                continue;
            }
            if (t.FingerId == tableTouchId && (t.IsDown || t.CameUp))
                tracked = t;
            else if (t.IsDown && tableTouchId < 0 && candidate == null && play.Contains(t.Position))
                candidate = t;
        }
        if (!anyDown)
            hudTouchIds.Clear();

        var chosen = tracked ?? candidate;
        if (chosen == null)
        {
            multiTouch = draggingAim = pointerTracking = false;
            tableTouchId = -1;
            return;
        }
        var touch = chosen.Value;
        // A finger adopted midway, such as the one left after a pinch, has no Began phase, so
        // pointerTracking stays false and it does nothing until pressed anew.
        if (touch.FingerId != tableTouchId)
        {
            tableTouchId = touch.FingerId;
            multiTouch = draggingAim = pointerTracking = false;
        }
        HandleMobileTablePointer(touch.Position, touch.Phase == TouchPhase.Began, touch.IsDown, touch.CameUp, true);
        if (!touch.IsDown)
            tableTouchId = -1;
    }

    void HandleMobileTablePointer(Vector2 screen, bool pressed, bool held, bool released, bool touchInput)
    {
        if (UiPaused || HudModal)
        {
            multiTouch = false;
            draggingAim = pointerTracking = false;
            return;
        }
        // Only an untracked pointer is turned away; a drag begun on the table may cross a control
        // and go on.
        if (!pointerTracking && OnCueControl(screen))
            return;

        var play = PlayPixels;
        if (touchInput && Input.TouchSupported)
        {
            int count = 0;
            Vector2 first = default, second = default;
            foreach (var t in Input.Touches)
            {
                if (!t.IsDown || hudTouchIds.Contains(t.FingerId) || !play.Contains(t.Position) || OnCueControl(t.Position))
                    continue;
                if (count == 0) first = t.Position;
                else if (count == 1) second = t.Position;
                count++;
            }
            if (count >= 2)
            {
                float d = Vector2.Distance(first, second);
                // The first pinch frame only records the distance. After that the ratio is the
                // zoom step: 200 to 220 pixels gives 1.1. The 1 pixel floor avoids dividing by
                // almost nothing.
                if (multiTouch && pinchDistance > 1f)
                    UiZoomCamera(d / pinchDistance);
                pinchDistance = d;
                multiTouch = true;
                pointerTracking = false;
                return;
            }
            // The finger left over from a pinch must not swing the aim, so input waits until no
            // counted finger remains.
            if (multiTouch)
            {
                pointerTracking = false;
                if (count == 0)
                    multiTouch = false;
                return;
            }
        }

        bool inside = play.Contains(screen);
        // The power and zoom steps are per wheel unit, 120 to a notch; the input reports notches.
        float wheel = Input.MouseScrollDelta.Y * WheelUnitsPerNotch;
        if (inside && Input.MousePresent && MathF.Abs(wheel) > 0.01f)
        {
            // One notch is 120 × 0.003 = 0.36, clamped to 0.3, a zoom factor of about 1.35; a
            // notch back gives the reciprocal. Without Ctrl a notch moves the power by 0.096.
            if (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl))
                UiZoomCamera(MathF.Exp(Math.Clamp(wheel * 0.003f, -0.3f, 0.3f)));
            else if (UiCanAct)
            {
                stroke.Power = Math.Clamp(stroke.Power + wheel * 0.0008f, 0.01f, 1f);
                InvalidatePreview();
            }
        }

        if (pressed)
        {
            pointerTracking = inside;
            draggingAim = false;
            previousPointer = pointerStart = screen;
            if (!inside)
                return;
        }
        else if (!pointerTracking)
        {
            return;
        }

        if (UiPlacing)
        {
            // Placement has no drag threshold, so a tap moves the ghost too. The release frame
            // updates it once more, then ends the gesture.
            if ((held || released) && inside && TryScreenPoint(screen, out var point))
            {
                // dragged past the cushions (or the kitchen line), the ghost waits at the nearest spot it may take
                placementPreview = ClampPlacement(point);
                placementPreviewActive = true;
                placementPreviewValid = simulation.IsFree(placementPreview, rules.Break);
            }
            if (held && !released)
                return;
            draggingAim = pointerTracking = false;
            return;
        }

        if (held)
        {
            float width = Engine.Services.Screen.Width, height = Engine.Services.Screen.Height;
            bool orbit = cameraMode == ViewMode.Orbit;
            // Orbit counts travel in both directions, aiming only sideways. At 1920 pixels wide an
            // aim drag starts past 11.52 pixels.
            float moved = orbit ? Vector2.Distance(screen, pointerStart) : MathF.Abs(screen.X - pointerStart.X);
            if (moved > 0.006f * (orbit ? height : width))
                draggingAim = true;
            if (draggingAim)
            {
                var delta = screen - previousPointer;
                if (orbit)
                {
                    if (!orbitAdjusted)
                    {
                        orbitAdjusted = true;
                        orbitYaw = Portrait ? 0f : 90f;
                    }
                    orbitYaw += delta.X / width * 110f;
                    orbitPitch = Math.Clamp(orbitPitch - delta.Y / height * 55f, 15f, 78f);
                }
                else
                {
                    // A swipe across the full width hands UiAim 160, or 16 in precision mode or
                    // with Shift.
                    float s = precisionAim || Shift ? 0.1f : 1f;
                    UiAim(s * delta.X / width * 160f);
                }
                // Moves only while dragging, so the first drag step also includes the travel made
                // below the threshold.
                previousPointer = screen;
            }
            if (!released)
                return;
        }
        draggingAim = pointerTracking = false;
    }

    /// <summary>The table point under a pixel: where the camera ray meets the cloth.</summary>
    public bool TryScreenPoint(Vector2 screen, out Vector2 point)
    {
        // The cloth is the plane Y = 0: from height 2 with a direction Y of -0.5, the ray is
        // followed 4 lengths. A ray almost level with the cloth returns false.
        var ray = gameCamera.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Y) < 0.001f)
        {
            point = Vector2.Zero;
            return false;
        }
        var hit = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
        point = new Vector2(hit.X, hit.Z);
        return true;
    }
}
