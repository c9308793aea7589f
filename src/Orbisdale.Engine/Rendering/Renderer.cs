namespace Orbisdale.Engine.Rendering;

/// <summary>Something drawn by cameras. Switched off with <see cref="Enabled"/> (its object stays).</summary>
public abstract class Renderer : Component
{
    Material[] materials = Array.Empty<Material>();

    public bool Enabled { get; set; } = true;
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;
    /// <summary>Moves often (a ball, a cue): its shadow is drawn each frame over the kept map of the still scene instead of
    /// into it. Anything else that moves is treated so from its first move on.</summary>
    public bool Dynamic { get; set; }

    /// <summary>Moved after the window first drew it (see <see cref="MoverRegion.Track"/>): from then on the picture treats it
    /// as a mover, like a <see cref="Dynamic"/> renderer.</summary>
    public bool Moved { get; internal set; }
    internal System.Numerics.Matrix4x4 TrackedMatrix;
    internal bool Tracked;

    /// <summary>The first material; setting it replaces the first slot (or creates it).</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null) { materials = Array.Empty<Material>(); return; }
            if (materials.Length == 0) materials = new[] { value };
            else materials[0] = value;
        }
    }

    /// <summary>The first material (materials are always shared; copy one with <c>new Material(m)</c> to change it alone).</summary>
    public Material? SharedMaterial { get => Material; set => Material = value; }

    /// <summary>The material slots; meshes have one sub-mesh, so the first slot is the one drawn. Set a whole new array to change them.</summary>
    public Material[] Materials { get => (Material[])materials.Clone(); set => materials = value == null ? Array.Empty<Material>() : (Material[])value.Clone(); }
    internal Material[] MaterialSlots => materials;

    /// <summary>Drawn this frame: enabled and active in the hierarchy.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>World-space bounds.</summary>
    public abstract Bounds Bounds { get; }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its first material.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    public Mesh? Mesh => (filter ??= GetComponent<MeshFilter>())?.Mesh;

    public override Bounds Bounds
    {
        get
        {
            var m = Mesh;
            if (m == null) return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            var world = Transform.LocalToWorldMatrix;
            var box = m.Bounds.Transformed(world);
            // the sphere around the vertices, scaled by the longest axis, cuts the corners a turn adds to the box
            float scale = MathF.Sqrt(MathF.Max(MathF.Max(
                world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
                world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23),
                world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
            float r = m.Radius * scale;
            box.Extents = System.Numerics.Vector3.Min(box.Extents, new System.Numerics.Vector3(r));
            return box;
        }
    }
}
