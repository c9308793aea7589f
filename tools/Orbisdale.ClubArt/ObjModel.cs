using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>One material of a model: the MTL colour, the albedo the light bake uses, and how it shines.</summary>
public sealed record ModelMaterial(string Name, Vector3 Diffuse, float Shininess, Vector3 Specular)
{
    /// <summary>Linear albedo for the bake (the diffuse colour unless given).</summary>
    public Vector3 Albedo { get; init; } = Diffuse;

    /// <summary>The MTL material the surface is written under (itself unless set): the bake keeps every surface's own
    /// albedo, the file needs only a few materials.</summary>
    public ModelMaterial? Group { get; init; }

    public ModelMaterial Export => Group ?? this;

    /// <summary>Wood: the baked map gets a grain drawn over it, along the chart's local x (or y, see
    /// <see cref="Chart.GrainAlongY"/>).</summary>
    public bool Grain { get; init; }

    /// <summary>Glowing surfaces (the lamp's diffuser) are painted with this colour after the bake instead of lit.</summary>
    public Vector3? Glow { get; init; }
}

/// <summary>A corner of a triangle: world position, normal, and a chart coordinate in metres.</summary>
public readonly record struct ModelVertex(Vector3 Position, Vector3 Normal, Vector2 Local);

public readonly record struct ModelTriangle(ModelVertex A, ModelVertex B, ModelVertex C, ModelMaterial Material, Vector3 Albedo);

/// <summary>One piece of surface with its own flat layout (metres); the atlas packer gives it a place in the UV map.</summary>
public sealed class Chart
{
    public readonly List<ModelTriangle> Triangles = new();
    public string Name { get; }
    public Chart(string name) => Name = name;

    /// <summary>Set by the packer: the chart's place in the map (left edge as a texture u, top edge as a texel row),
    /// its texels per metre, and whether its local axes are swapped to lie along the rows.</summary>
    public Vector2 Offset { get; internal set; }
    public bool Swapped { get; internal set; }
    public Vector2 LocalMin { get; private set; }
    public Vector2 LocalSize { get; private set; }

    internal void MeasureLocal()
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var t in Triangles)
            foreach (var v in new[] { t.A, t.B, t.C })
            {
                min = Vector2.Min(min, v.Local); max = Vector2.Max(max, v.Local);
            }
        if (Triangles.Count == 0) { min = Vector2.Zero; max = Vector2.Zero; }
        LocalMin = min; LocalSize = max - min;
    }

    /// <summary>Wood grain runs along the local y instead of x (turned legs, laid out round their axis).</summary>
    public bool GrainAlongY { get; set; }

    /// <summary>The chart's local coordinates are the texture coordinates themselves (the cue and the ball).</summary>
    public bool Direct { get; set; }

    internal float TopRow { get; set; }
    internal float Density { get; set; }
    internal int AtlasSize { get; set; }

    /// <summary>The texture coordinate of a chart point: u to the right, v = 1 at the top row of the map.</summary>
    public Vector2 Uv(Vector2 local)
    {
        if (Direct) return local;
        var l = local - LocalMin;
        if (Swapped) l = new Vector2(l.Y, l.X);
        float px = Offset.X * AtlasSize + l.X * Density;
        float py = TopRow + l.Y * Density;
        return new Vector2(px / AtlasSize, 1f - py / AtlasSize);
    }
}

/// <summary>A model under construction: charts of triangles. Triangles are turned so that their winding agrees with
/// the given normal (cross(b - a, c - a) points the normal's way, the engine's outward winding).</summary>
public sealed class ModelBuilder
{
    public string Name { get; }
    public readonly List<Chart> Charts = new();
    public ModelBuilder(string name) => Name = name;

    public Chart NewChart(string name)
    {
        var c = new Chart(name);
        Charts.Add(c);
        return c;
    }

    public static void Triangle(Chart chart, ModelMaterial material, ModelVertex a, ModelVertex b, ModelVertex c, Vector3? albedo = null)
    {
        var n = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
        if (n.LengthSquared() < 1e-16f) return;
        var want = a.Normal + b.Normal + c.Normal;
        if (Vector3.Dot(n, want) < 0f) (b, c) = (c, b);
        chart.Triangles.Add(new ModelTriangle(a, b, c, material, albedo ?? material.Albedo));
    }

    public static void Quad(Chart chart, ModelMaterial material, ModelVertex a, ModelVertex b, ModelVertex c, ModelVertex d, Vector3? albedo = null)
    {
        Triangle(chart, material, a, b, c, albedo);
        Triangle(chart, material, a, c, d, albedo);
    }

    /// <summary>A flat quad with its own chart, laid out in its plane.</summary>
    public Chart FlatQuad(string name, ModelMaterial material, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var chart = NewChart(name);
        var (u, w) = PlaneAxes(normal);
        ModelVertex V(Vector3 p) => new(p, normal, new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, w)));
        Quad(chart, material, V(a), V(b), V(c), V(d));
        return chart;
    }

    /// <summary>A box: six flat faces, each its own chart; faces listed in <paramref name="skip"/> (by normal) are left out.</summary>
    public void Box(string name, ModelMaterial material, Vector3 centre, Vector3 size, params Vector3[] skip)
    {
        var h = size * 0.5f;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            if (skip.Any(s => Vector3.Dot(s, n) > 0.9f)) continue;
            var (u, w) = PlaneAxes(n);
            var c = centre + n * h;
            var hu = u * Vector3.Dot(Vector3.Abs(u), h);
            var hw = w * Vector3.Dot(Vector3.Abs(w), h);
            FlatQuad(name, material, c - hu - hw, c + hu - hw, c + hu + hw, c - hu + hw, n);
        }
    }

    public static (Vector3 U, Vector3 W) PlaneAxes(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        var helper = MathF.Abs(n.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(helper, n));
        var w = Vector3.Cross(n, u);
        return (u, w);
    }

    public int TriangleCount => Charts.Sum(c => c.Triangles.Count);

    public IEnumerable<ModelTriangle> AllTriangles => Charts.SelectMany(c => c.Triangles);
}
