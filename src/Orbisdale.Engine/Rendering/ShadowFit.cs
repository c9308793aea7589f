using System.Numerics;

namespace Orbisdale.Engine.Rendering;

/// <summary>The light camera of a shadow map: its view-projection and the width of one texel in world units.</summary>
public readonly record struct ShadowProjection(Matrix4x4 ViewProjection, float TexelWorld)
{
    /// <summary>The light-space box the map covers (x, y across the light, z along it) and the light's rotation.</summary>
    public Vector3 Min { get; init; }
    public Vector3 Max { get; init; }
    public Quaternion LightRotation { get; init; }
    public int Size { get; init; }
}

/// <summary>Fits a directional light's orthographic shadow camera around what casts shadows and what the main camera sees.</summary>
public static class ShadowFit
{
    /// <summary>The projection of a square map of <paramref name="size"/> texels: across the light, the casters' box cut to
    /// the main camera's view up to the scene's shadow distance; along it, the whole casters' box. False when nothing casts
    /// a shadow or the two do not overlap.</summary>
    public static bool TryFit(Scene scene, Light light, Camera main, int size, out ShadowProjection fit) =>
        TryFit(scene, light, main, size, null, out fit);

    /// <summary>As <see cref="TryFit(Scene, Light, Camera, int, out ShadowProjection)"/>, but keeps <paramref name="previous"/>
    /// while it still covers what is needed and is not much larger than that, so a moving camera does not make the map of
    /// the still scene be drawn again every frame; a new fit leaves some room around what it needs.</summary>
    public static bool TryFit(Scene scene, Light light, Camera main, int size, ShadowProjection? previous, out ShadowProjection fit)
    {
        fit = default;
        // the casters' box and the main camera's view up to the shadow distance, both in light space
        var rot = MathUtil.LookRotation(light.Direction, MathF.Abs(light.Direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot), out var toLight);
        bool any = false;
        Vector3 cMin = new(float.MaxValue), cMax = new(float.MinValue);
        // across the light the still receivers widen the box too: with only movers casting, a box of the casters alone
        // would follow the balls, and the map's texel size (and so the shadows' softness) with it
        Vector3 rMin = new(float.MaxValue), rMax = new(float.MinValue);
        foreach (var r in scene.AllRenderers)
        {
            if (!r.IsVisible || r is LineRenderer) continue;
            bool receiver = r.ReceiveShadows && !MoverRegion.IsMover(r);
            if (!r.CastShadows && !receiver) continue;
            var b = r.Bounds;
            foreach (var corner in b.Corners())
            {
                var p = Vector3.Transform(corner, toLight);
                if (r.CastShadows) { cMin = Vector3.Min(cMin, p); cMax = Vector3.Max(cMax, p); }
                if (receiver) { rMin = Vector3.Min(rMin, p); rMax = Vector3.Max(rMax, p); }
            }
            any |= r.CastShadows;
        }
        if (!any) return false;
        float depthMin = cMin.Z, depthMax = cMax.Z;
        if (rMin.X <= rMax.X)
        {
            cMin = Vector3.Min(cMin, rMin); cMax = Vector3.Max(cMax, rMax);
            cMin.Z = depthMin; cMax.Z = depthMax;
        }
        Vector3 fMin = new(float.MaxValue), fMax = new(float.MinValue);
        Span<Vector3> view = stackalloc Vector3[8];
        Frustum.Corners(main, MathF.Min(main.FarClipPlane, scene.Lighting.ShadowDistance), view);
        foreach (var corner in view)
        {
            var p = Vector3.Transform(corner, toLight);
            fMin = Vector3.Min(fMin, p); fMax = Vector3.Max(fMax, p);
        }
        var min = new Vector3(MathF.Max(cMin.X, fMin.X), MathF.Max(cMin.Y, fMin.Y), cMin.Z);
        var max = new Vector3(MathF.Min(cMax.X, fMax.X), MathF.Min(cMax.Y, fMax.Y), cMax.Z);
        if (min.X >= max.X || min.Y >= max.Y) return false;
        if (previous is { } kept && kept.Size == size && kept.LightRotation == rot
            && kept.Min.X <= min.X && kept.Min.Y <= min.Y && kept.Max.X >= max.X && kept.Max.Y >= max.Y && kept.Min.Z <= min.Z && kept.Max.Z >= max.Z
            && (kept.Max.X - kept.Min.X) <= 1.6f * MathF.Max(max.X - min.X, max.Y - min.Y) + 0.3f)
        {
            fit = kept;
            return true;
        }
        if (previous != null)
        {
            // room to move: a tenth of the side around what the view needs now, and a little along the light
            var pad = new Vector3(MathF.Max(max.X - min.X, max.Y - min.Y) * 0.1f, MathF.Max(max.X - min.X, max.Y - min.Y) * 0.1f, 0.05f);
            min -= pad; max += pad;
            min.X = MathF.Max(min.X, cMin.X); min.Y = MathF.Max(min.Y, cMin.Y);
            max.X = MathF.Min(max.X, cMax.X); max.Y = MathF.Min(max.Y, cMax.Y);
        }
        // square texels: the larger side decides; the size moves in steps and the centre in whole texels,
        // so shadow edges do not crawl while the camera moves
        float half = MathF.Ceiling((MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f + 0.02f) * 8f) / 8f;
        var centre = (min + max) * 0.5f;
        float texel = half * 2 / size;
        centre.X = MathF.Round(centre.X / texel) * texel;
        centre.Y = MathF.Round(centre.Y / texel) * texel;
        float depth = max.Z - min.Z + 0.2f;

        // looks along +z in light space, from just before the near end of the casters' box
        var eyeLight = new Vector3(centre.X, centre.Y, min.Z - 0.1f);
        var eyeWorld = Vector3.Transform(eyeLight, rot);
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eyeWorld);
        Matrix4x4.Invert(world, out var lightView);
        lightView *= Matrix4x4.CreateScale(1, 1, -1);
        var proj = new Matrix4x4(
            1 / half, 0, 0, 0,
            0, 1 / half, 0, 0,
            0, 0, -2 / depth, 0,
            0, 0, -1, 1);
        fit = new ShadowProjection(lightView * proj, texel)
        {
            Min = new Vector3(centre.X - half, centre.Y - half, min.Z - 0.1f),
            Max = new Vector3(centre.X + half, centre.Y + half, min.Z - 0.1f + depth),
            LightRotation = rot,
            Size = size,
        };
        return true;
    }

    /// <summary>The side of the shadow map for a window of <paramref name="width"/> × <paramref name="height"/> pixels: about
    /// one texel per pixel of the window's longer side and a quarter more, in steps of 256, at least 512 and at most <paramref name="limit"/>.</summary>
    public static int MapSize(int limit, int width, int height)
    {
        int want = (int)MathF.Ceiling(Math.Max(width, height) * 1.25f / 256f) * 256;
        return Math.Clamp(want, 512, Math.Max(512, limit));
    }
}
