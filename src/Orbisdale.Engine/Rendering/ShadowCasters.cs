using System.Numerics;
using System.Runtime.InteropServices;

namespace Orbisdale.Engine.Rendering;

/// <summary>One mesh the shadow map draws, with the mesh's version and its object's world matrix at the time.</summary>
public readonly record struct ShadowCaster(Mesh Mesh, int Version, Matrix4x4 Model);

/// <summary>The meshes a shadow map draws, and whether the map already holds their picture.</summary>
public sealed class ShadowCasters
{
    List<ShadowCaster> current = new(), drawn = new();
    Matrix4x4 drawnViewProjection;
    bool valid;

    /// <summary>The casters of the last map drawn.</summary>
    public ReadOnlySpan<ShadowCaster> Drawn => CollectionsMarshal.AsSpan(drawn);

    /// <summary>Collects the shadow-casting meshes inside the light's view. True when the map must be drawn again (with
    /// <see cref="Drawn"/>); false when they, their meshes and the light's matrix are those the map was last drawn with.</summary>
    public bool Update(Scene scene, Matrix4x4 lightViewProjection)
    {
        var frustum = new Frustum(lightViewProjection);
        current.Clear();
        foreach (var r in scene.AllRenderers)
        {
            if (!r.IsVisible || !r.CastShadows || r is not MeshRenderer mr) continue;
            var mesh = mr.Mesh;
            if (mesh == null || !frustum.Intersects(r.Bounds)) continue;
            current.Add(new ShadowCaster(mesh, mesh.Version, r.Transform.LocalToWorldMatrix));
        }
        if (valid && lightViewProjection == drawnViewProjection && CollectionsMarshal.AsSpan(current).SequenceEqual(CollectionsMarshal.AsSpan(drawn)))
            return false;
        (drawn, current) = (current, drawn);
        drawnViewProjection = lightViewProjection;
        valid = true;
        return true;
    }

    /// <summary>Forgets the last map (its target was made anew).</summary>
    public void Invalidate() => valid = false;
}
