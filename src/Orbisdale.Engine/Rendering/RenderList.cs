using System.Numerics;
using System.Runtime.InteropServices;

namespace Orbisdale.Engine.Rendering;

/// <summary>A renderer a camera draws, with the depth it was sorted by.</summary>
public readonly record struct DrawItem(Renderer Renderer, float Distance);

/// <summary>What one camera draws: the visible renderers inside its view, opaque ones front to back and then
/// transparent ones (lines, renderers without a material, transparent materials) back to front.</summary>
public sealed class RenderList
{
    readonly List<DrawItem> opaque = new(), transparent = new();

    public Matrix4x4 ViewProjection { get; private set; }
    public Vector3 CameraPosition { get; private set; }
    public ReadOnlySpan<DrawItem> Opaque => CollectionsMarshal.AsSpan(opaque);
    public ReadOnlySpan<DrawItem> Transparent => CollectionsMarshal.AsSpan(transparent);

    /// <summary>Fills the list for <paramref name="cam"/> drawing into a viewport of <paramref name="aspect"/>.</summary>
    public void Collect(Scene scene, Camera cam, float aspect)
    {
        var view = cam.WorldToCameraMatrix;
        var viewProj = view * cam.Projection(aspect);
        var camPos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        ViewProjection = viewProj;
        CameraPosition = camPos;
        var frustum = new Frustum(viewProj);
        opaque.Clear();
        transparent.Clear();
        foreach (var r in scene.AllRenderers)
        {
            if (!r.IsVisible) continue;
            var bounds = r.Bounds;
            if (!frustum.Intersects(bounds)) continue;
            var mat = r.Material;
            if (r is LineRenderer || mat == null || mat.Transparent)
            {
                transparent.Add(new DrawItem(r, Vector3.Dot(bounds.Center - camPos, fwd)));
                continue;
            }
            // distance to the nearest point of the box: big surfaces the camera stands over count as near
            var nearest = Vector3.Clamp(camPos, bounds.Min, bounds.Max);
            opaque.Add(new DrawItem(r, Vector3.Dot(nearest - camPos, fwd)));
        }
        // front to back, so hidden surfaces fail the depth test before they are shaded
        opaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
    }

    /// <summary>The scene's active cameras in the order they draw (ascending depth).</summary>
    public static void ActiveCameras(Scene scene, List<Camera> into)
    {
        into.Clear();
        foreach (var c in scene.AllCameras) if (c.IsActive) into.Add(c);
        into.Sort((a, b) => a.Depth.CompareTo(b.Depth));
    }

    /// <summary>The two directional lights a frame uses: first the one that casts the shadow map (the scene's sun, else the
    /// first active directional light with shadows, else the first active light), then the next active light.</summary>
    public static (Light? First, Light? Second) Lights(Scene scene)
    {
        Light? sun = scene.Lighting.Sun is { IsActive: true } s ? s : null;
        Light? first = null, second = null;
        foreach (var l in scene.AllLights)
        {
            if (!l.IsActive || l.Type != LightType.Directional) continue;
            if (sun == null && l.Shadows != LightShadows.None) sun = l;
        }
        first = sun;
        foreach (var l in scene.AllLights)
        {
            if (!l.IsActive || l == first) continue;
            if (first == null) first = l;
            else if (second == null) second = l;
        }
        return (first, second);
    }
}
