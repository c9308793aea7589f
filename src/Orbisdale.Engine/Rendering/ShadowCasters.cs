using System.Numerics;
using System.Runtime.InteropServices;

namespace Orbisdale.Engine.Rendering;

/// <summary>One mesh the shadow map draws, with the mesh's version and its object's world matrix at the time.</summary>
public readonly record struct ShadowCaster(Mesh Mesh, int Version, Matrix4x4 Model);

/// <summary>A rectangle of shadow-map texels (x, y from the bottom left); empty when its width or height is 0.</summary>
public readonly record struct TexelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public TexelRect Union(TexelRect other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        int x0 = Math.Min(X, other.X), y0 = Math.Min(Y, other.Y);
        int x1 = Math.Max(X + Width, other.X + other.Width), y1 = Math.Max(Y + Height, other.Y + other.Height);
        return new TexelRect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>The meshes a shadow map draws, split in two: the still ones, drawn once into a kept map (again only when one of
/// them changes or the light's matrix does), and the movers, drawn each time they move into a map of their own. A renderer
/// marked <see cref="Renderer.Dynamic"/> is a mover from the start; any other becomes one the first time it moves.</summary>
public sealed class ShadowCasters
{
    List<ShadowCaster> stillNow = new(), stillDrawn = new(), movers = new(), moversDrawn = new();
    readonly Dictionary<Renderer, ShadowCaster> seen = new();
    readonly HashSet<Renderer> moved = new();
    readonly List<Renderer> present = new();
    Matrix4x4 drawnViewProjection;
    int drawnSize;
    bool valid;
    TexelRect moverRect;

    /// <summary>The still casters of the kept map.</summary>
    public ReadOnlySpan<ShadowCaster> Drawn => CollectionsMarshal.AsSpan(stillDrawn);
    /// <summary>The movers of this frame, drawn into the movers' map.</summary>
    public ReadOnlySpan<ShadowCaster> Movers => CollectionsMarshal.AsSpan(movers);

    /// <summary>After <see cref="Update"/>: the kept map of still casters must be drawn again.</summary>
    public bool StillChanged { get; private set; }
    /// <summary>After <see cref="Update"/>: the movers' map must be made again.</summary>
    public bool MoversChanged { get; private set; }
    /// <summary>After <see cref="Update"/>: the texels of the movers' map the movers covered last time (to be cleared; the
    /// whole map when the still map changed).</summary>
    public TexelRect RestoreRect { get; private set; }
    public TexelRect MoverRect => moverRect;
    /// <summary>How often the kept map of still casters was drawn.</summary>
    public int StillDraws { get; private set; }

    /// <summary>Collects the shadow-casting meshes inside the light's view for a map of <paramref name="size"/> texels.
    /// True when the map sampled by the lit pass changes (see <see cref="StillChanged"/> and <see cref="MoversChanged"/>).</summary>
    public bool Update(Scene scene, Matrix4x4 lightViewProjection, int size = 2048)
    {
        var frustum = new Frustum(lightViewProjection);
        stillNow.Clear();
        movers.Clear();
        present.Clear();
        var rect = default(TexelRect);
        foreach (var r in scene.AllRenderers)
        {
            if (!r.IsVisible || !r.CastShadows || r is not MeshRenderer mr) continue;
            var mesh = mr.Mesh;
            if (mesh == null) continue;
            var bounds = r.Bounds;
            if (!frustum.Intersects(bounds)) continue;
            var caster = new ShadowCaster(mesh, mesh.Version, r.Transform.LocalToWorldMatrix);
            if (seen.TryGetValue(r, out var before) && before != caster) moved.Add(r);
            seen[r] = caster;
            present.Add(r);
            if (r.Dynamic || moved.Contains(r))
            {
                movers.Add(caster);
                rect = rect.Union(Footprint(bounds, lightViewProjection, size));
            }
            else stillNow.Add(caster);
        }
        if (seen.Count > present.Count * 2 + 16) Forget();

        bool sameLight = valid && lightViewProjection == drawnViewProjection && size == drawnSize;
        // an empty still map is the same under any light matrix: a fit that follows the movers or the view leaves it alone
        bool emptyStill = valid && size == drawnSize && stillNow.Count == 0 && stillDrawn.Count == 0;
        StillChanged = (!sameLight && !emptyStill) || !CollectionsMarshal.AsSpan(stillNow).SequenceEqual(CollectionsMarshal.AsSpan(stillDrawn));
        MoversChanged = StillChanged || !sameLight || !CollectionsMarshal.AsSpan(movers).SequenceEqual(CollectionsMarshal.AsSpan(moversDrawn));
        RestoreRect = StillChanged ? new TexelRect(0, 0, size, size) : moverRect;
        if (StillChanged)
        {
            (stillDrawn, stillNow) = (stillNow, stillDrawn);
            StillDraws++;
        }
        if (MoversChanged)
        {
            moversDrawn.Clear();
            moversDrawn.AddRange(movers);
            moverRect = rect;
        }
        drawnViewProjection = lightViewProjection;
        drawnSize = size;
        valid = true;
        return StillChanged || MoversChanged;
    }

    void Forget()
    {
        var keep = new HashSet<Renderer>(present);
        foreach (var r in seen.Keys.Where(r => !keep.Contains(r)).ToList()) { seen.Remove(r); moved.Remove(r); }
    }

    /// <summary>The texels <paramref name="bounds"/> covers in the map, with a margin for the filter's reach.</summary>
    public static TexelRect Footprint(Bounds bounds, Matrix4x4 lightViewProjection, int size)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in bounds.Corners())
        {
            var p = Vector4.Transform(new Vector4(c, 1), lightViewProjection);
            float x = (p.X / p.W * 0.5f + 0.5f) * size, y = (p.Y / p.W * 0.5f + 0.5f) * size;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y); x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
        }
        int ix0 = Math.Clamp((int)MathF.Floor(x0) - 3, 0, size), iy0 = Math.Clamp((int)MathF.Floor(y0) - 3, 0, size);
        int ix1 = Math.Clamp((int)MathF.Ceiling(x1) + 3, 0, size), iy1 = Math.Clamp((int)MathF.Ceiling(y1) + 3, 0, size);
        return new TexelRect(ix0, iy0, ix1 - ix0, iy1 - iy0);
    }

    /// <summary>Forgets the maps (their targets were made anew).</summary>
    public void Invalidate() => valid = false;
}
