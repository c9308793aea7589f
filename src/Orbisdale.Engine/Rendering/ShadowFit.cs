using System.Numerics;

namespace Orbisdale.Engine.Rendering;

/// <summary>The light camera of a shadow map: its view-projection and the width of one texel in world units.</summary>
public readonly record struct ShadowProjection(Matrix4x4 ViewProjection, float TexelWorld);

/// <summary>Fits a directional light's orthographic shadow camera around what casts shadows and what the main camera sees.</summary>
public static class ShadowFit
{
    /// <summary>The projection of a square map of <paramref name="size"/> texels: across the light, the casters' box cut to
    /// the main camera's view up to the scene's shadow distance; along it, the whole casters' box. False when nothing casts
    /// a shadow or the two do not overlap.</summary>
    public static bool TryFit(Scene scene, Light light, Camera main, int size, out ShadowProjection fit)
    {
        fit = default;
        // the casters' box and the main camera's view up to the shadow distance, both in light space
        var rot = MathUtil.LookRotation(light.Direction, MathF.Abs(light.Direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot), out var toLight);
        bool any = false;
        Vector3 cMin = new(float.MaxValue), cMax = new(float.MinValue);
        foreach (var r in scene.AllRenderers)
        {
            if (!r.IsVisible || !r.CastShadows || r is LineRenderer) continue;
            var b = r.Bounds;
            foreach (var corner in b.Corners())
            {
                var p = Vector3.Transform(corner, toLight);
                cMin = Vector3.Min(cMin, p); cMax = Vector3.Max(cMax, p);
            }
            any = true;
        }
        if (!any) return false;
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
        fit = new ShadowProjection(lightView * proj, texel);
        return true;
    }
}
