using System.Numerics;
using Orbisdale.Engine;

namespace Orbisdale.Game;

// Pointer gestures on the table. The whole window is the table view until the HUD claims its parts of it.
public sealed partial class OrbisdaleGame
{
    Vector2 previousPointer, pointerStart;
    bool orbitAdjusted;

    Rect PlayPixels => new(0, 0, Engine.Services.Screen.Width, Engine.Services.Screen.Height);

    partial void HandlePointer()
    {
        if (!Input.MousePresent)
            return;
        HandleTablePointer(Input.MousePosition, Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0));
    }

    void HandleTablePointer(Vector2 screen, bool pressed, bool held, bool released)
    {
        if (UiPaused)
        {
            draggingAim = pointerTracking = false;
            return;
        }
        bool inside = PlayPixels.Contains(screen);

        float wheel = Input.MouseScrollDelta.Y;
        if (inside && MathF.Abs(wheel) > 0.01f && UiCanAct
            && !(Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)))
        {
            power = Math.Clamp(power + wheel * 0.0008f, 0.01f, 1f);
            previewTimer = 0f;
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
            if ((held || released) && inside && TryScreenPoint(screen, out var point))
            {
                placementPreview = point;
                placementPreviewActive = true;
                placementPreviewValid = simulation.IsFree(point, rules.Break);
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
                        orbitYaw = width < height ? 0f : 90f;
                    }
                    orbitYaw += delta.X / width * 110f;
                    orbitPitch = Math.Clamp(orbitPitch - delta.Y / height * 55f, 15f, 78f);
                }
                else
                {
                    float s = precisionAim || Shift ? 0.1f : 1f;
                    UiAim(s * delta.X / width * 160f);
                }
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
