using System.Numerics;

namespace Orbisdale.Engine.Rendering;

public enum CameraClearFlags { SolidColor = 0, Depth = 1, Nothing = 2 }

/// <summary>A camera looking along its object's +z with +y up and +x to the right of the picture. Screen points are pixels
/// from the bottom left of the screen; viewport points are 0..1 across the camera's own rectangle.</summary>
public sealed class Camera : Component
{
    Rect rect = new(0, 0, 1, 1);

    public bool Enabled { get; set; } = true;
    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Half the visible height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Cameras draw in ascending depth order.</summary>
    public float Depth { get; set; }
    public bool AllowHdr { get; set; } = true;
    public bool AllowMsaa { get; set; } = true;
    /// <summary>Whether the scene's colour grade applies to this camera.</summary>
    public bool PostProcessing { get; set; }

    /// <summary>A screen covers this camera's view: the last picture stays on screen and the view is not drawn again
    /// until it is uncovered (see <see cref="Hosting.FrameChanges"/>).</summary>
    public bool Covered { get; set; }

    /// <summary>The viewport rectangle as fractions of the screen (x, y from the bottom left, width, height), clamped to 0..1.</summary>
    public Rect Rect
    {
        get => rect;
        set
        {
            float x0 = Math.Clamp(value.X, 0, 1), y0 = Math.Clamp(value.Y, 0, 1);
            float x1 = Math.Clamp(value.X + value.Width, 0, 1), y1 = Math.Clamp(value.Y + value.Height, 0, 1);
            rect = Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        }
    }

    public bool IsActive => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The first active camera tagged "MainCamera" in the running scene, or null.</summary>
    public static Camera? Main => MainOf(Scene.Active);

    public static Camera? MainOf(Scene scene)
    {
        foreach (var c in scene.Cameras) if (c.IsActive && c.GameObject.Tag == "MainCamera") return c;
        return null;
    }

    /// <summary>Screen size in pixels used by this camera (the host's screen).</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var h = GameObject.Scene.Host;
            return h == null ? new Vector2(1280, 720) : new Vector2(h.Screen.Width, h.Screen.Height);
        }
    }

    /// <summary>The viewport in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = ScreenSize;
            return new Rect(rect.X * s.X, rect.Y * s.Y, rect.Width * s.X, rect.Height * s.Y);
        }
    }

    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height > 0 ? p.Width / p.Height : 1f;
        }
    }

    /// <summary>World to camera space (OpenGL convention: the camera looks along −z).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>Camera space to clip space (OpenGL convention, depth −1..1), for this camera's aspect.</summary>
    public Matrix4x4 ProjectionMatrix => Projection(Aspect);

    public Matrix4x4 Projection(float aspect)
    {
        float n = MathF.Max(1e-5f, NearClipPlane), f = MathF.Max(n * 1.0001f, FarClipPlane);
        aspect = aspect > 0 && float.IsFinite(aspect) ? aspect : 1f;
        if (Orthographic)
        {
            float h = MathF.Max(1e-5f, OrthographicSize), w = h * aspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float t = 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>x, y: 0..1 across the viewport; z: distance in front of the camera along its forward axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = WorldToCameraMatrix;
        var c = Vector4.Transform(new Vector4(world, 1), view * ProjectionMatrix);
        float depth = -Vector3.Transform(world, view).Z;
        if (MathF.Abs(c.W) < 1e-12f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3(c.X / c.W * 0.5f + 0.5f, c.Y / c.W * 0.5f + 0.5f, depth);
    }

    /// <summary>x, y: pixels from the bottom left of the screen; z: distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var p = PixelRect;
        return new Vector3(p.X + v.X * p.Width, p.Y + v.Y * p.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var p = PixelRect;
        return new Vector3(p.Width > 0 ? (s.X - p.X) / p.Width : 0, p.Height > 0 ? (s.Y - p.Y) / p.Height : 0, s.Z);
    }

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        var rot = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var pos = Transform.Position;
        float near = MathF.Max(1e-5f, NearClipPlane);
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            return new Ray(pos + right * (nx * w) + up * (ny * h) + fwd * near, fwd);
        }
        float t = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3(nx * t * Aspect, ny * t, 1);
        var dir = right * local.X + up * local.Y + fwd;
        return new Ray(pos + dir * near, Vector3.Normalize(dir));
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The world point at a screen pixel and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var fwd = Transform.Forward;
        float along = Vector3.Dot(ray.Direction, fwd);
        float startDepth = Vector3.Dot(ray.Origin - Transform.Position, fwd);
        return ray.Origin + ray.Direction * ((screen.Z - startDepth) / MathF.Max(1e-6f, along));
    }
}
