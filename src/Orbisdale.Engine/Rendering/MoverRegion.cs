using System.Numerics;

namespace Orbisdale.Engine.Rendering;

/// <summary>Where on screen the moving part of a picture lies. Renderers marked <see cref="Renderer.Dynamic"/>, those that
/// have moved (<see cref="Renderer.Moved"/>) and line renderers are the movers; everything else is the still scene. While
/// the still scene's signature (<see cref="PictureSignature.Of(Scene, int, int, bool)"/> without movers) stays the same,
/// a new picture differs from the
/// last one only inside the movers' screen boxes of both pictures, each stretched along the sun over the surfaces its
/// shadow can fall on.</summary>
public static class MoverRegion
{
    public static bool IsMover(Renderer r) => r.Dynamic || r.Moved || r is LineRenderer;

    /// <summary>Marks each visible renderer whose world matrix changed since the last call as <see cref="Renderer.Moved"/>:
    /// a part that moves with a ball or a cue without being marked dynamic (a model placed under it) is a mover from its
    /// first move on, instead of changing the still scene every frame.</summary>
    public static void Track(Scene scene)
    {
        foreach (var r in scene.AllRenderers)
        {
            if (r.Dynamic || r.Moved || r is LineRenderer || !r.IsVisible) continue;
            var m = r.Transform.LocalToWorldMatrix;
            if (r.Tracked && m != r.TrackedMatrix) r.Moved = true;
            r.TrackedMatrix = m;
            r.Tracked = true;
        }
    }

    /// <summary>The pixels of a <paramref name="width"/> × <paramref name="height"/> viewport (bottom-left origin) that the
    /// visible movers and their shadows cover, with a margin of two pixels; empty when there are none, the whole viewport
    /// when one reaches behind the camera. <paramref name="sun"/> is the shadow-casting light's direction (null without
    /// shadows); shadows are followed down to <paramref name="floorY"/>.</summary>
    public static Rect Of(Scene scene, Matrix4x4 viewProjection, int width, int height, Vector3? sun, float floorY)
    {
        var all = default(Rect);
        foreach (var r in scene.AllRenderers)
        {
            if (!r.IsVisible || !IsMover(r)) continue;
            all = Union(all, Of(r, viewProjection, width, height, sun, floorY));
        }
        return all;
    }

    /// <summary>Each visible mover's own screen box (as <see cref="Of(Scene, Matrix4x4, int, int, Vector3?, float)"/>), added to
    /// <paramref name="into"/>.</summary>
    public static void Each(Scene scene, Matrix4x4 viewProjection, int width, int height, Vector3? sun, float floorY, List<Rect> into)
    {
        foreach (var r in scene.AllRenderers)
        {
            if (!r.IsVisible || !IsMover(r)) continue;
            var box = Of(r, viewProjection, width, height, sun, floorY);
            if (box.Width > 0 && box.Height > 0) into.Add(box);
        }
    }

    /// <summary>Merges boxes that overlap or lie within <paramref name="gap"/> pixels of each other until none do, then the
    /// closest pairs until at most <paramref name="most"/> are left: fewer passes over the scene for a little more area.</summary>
    public static void Merge(List<Rect> boxes, int most, float gap = 8)
    {
        while (boxes.Count > 1)
        {
            int bi = -1, bj = -1;
            float best = float.MaxValue;
            bool near = false;
            for (int i = 0; i < boxes.Count && !near; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    Rect a = boxes[i], b = boxes[j];
                    if (a.X - gap <= b.XMax && b.X - gap <= a.XMax && a.Y - gap <= b.YMax && b.Y - gap <= a.YMax)
                    {
                        (bi, bj, near) = (i, j, true);
                        break;
                    }
                    // the area a merge adds
                    var u = Union(a, b);
                    float grown = u.Width * u.Height - a.Width * a.Height - b.Width * b.Height;
                    if (grown < best) (best, bi, bj) = (grown, i, j);
                }
            if (!near && boxes.Count <= most) return;
            boxes[bi] = Union(boxes[bi], boxes[bj]);
            boxes.RemoveAt(bj);
        }
    }

    static Rect Of(Renderer r, Matrix4x4 viewProjection, int width, int height, Vector3? sun, float floorY)
    {
        Span<Vector3> points = stackalloc Vector3[16];
        int n = 0;
        foreach (var c in r.Bounds.Corners()) points[n++] = c;
        if (sun is { } d && d.Y < -1e-4f && r.CastShadows)
            for (int i = 0; i < 8; i++)
            {
                float t = (points[i].Y - floorY) / -d.Y;
                points[n++] = points[i] + d * MathF.Max(t, 0f);
            }
        return ScreenBox(points[..n], viewProjection, width, height);
    }

    /// <summary>The pixels of a <paramref name="width"/> × <paramref name="height"/> viewport that <paramref name="bounds"/>
    /// can cover, with a margin of two pixels: empty when it lies beside the viewport, the whole viewport when it reaches
    /// behind the camera.</summary>
    public static Rect ScreenBox(Bounds bounds, Matrix4x4 viewProjection, int width, int height)
    {
        Span<Vector3> points = stackalloc Vector3[8];
        int n = 0;
        foreach (var c in bounds.Corners()) points[n++] = c;
        return ScreenBox(points, viewProjection, width, height);
    }

    static Rect ScreenBox(ReadOnlySpan<Vector3> points, Matrix4x4 viewProjection, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            var c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            if (c.W <= 1e-5f) return new Rect(0, 0, width, height);
            float x = (c.X / c.W * 0.5f + 0.5f) * width, y = (c.Y / c.W * 0.5f + 0.5f) * height;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y); x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
        }
        if (x0 > x1) return default;
        x0 = MathF.Max(0, MathF.Floor(x0) - 2); y0 = MathF.Max(0, MathF.Floor(y0) - 2);
        x1 = MathF.Min(width, MathF.Ceiling(x1) + 2); y1 = MathF.Min(height, MathF.Ceiling(y1) + 2);
        return x1 <= x0 || y1 <= y0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Whether two rectangles share any area.</summary>
    public static bool Overlap(Rect a, Rect b) =>
        a.Width > 0 && a.Height > 0 && b.Width > 0 && b.Height > 0 && a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The smallest rectangle holding both (an empty one adds nothing).</summary>
    public static Rect Union(Rect a, Rect b)
    {
        if (a.Width <= 0 || a.Height <= 0) return b;
        if (b.Width <= 0 || b.Height <= 0) return a;
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }
}
