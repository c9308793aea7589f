using System.Numerics;

namespace Orbisdale.Engine.Rendering;

/// <summary>Triangle mesh data; setting the vertices or triangles recomputes the bounds. Front faces wind so that cross(b - a, c - a) points out of the surface.
/// Texture coordinates have v = 0 at the bottom of a texture.</summary>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector4[] tangents = Array.Empty<Vector4>();
    Vector2[] uv = Array.Empty<Vector2>();
    Color[] colors = Array.Empty<Color>();
    int[] triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }
    /// <summary>Changes on every edit, so a renderer knows to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>The box around the vertices; setting it makes <see cref="Radius"/> its half diagonal.</summary>
    public Bounds Bounds { get => bounds; set { bounds = value; Radius = value.Extents.Length(); } }
    /// <summary>How far the farthest vertex lies from the centre of <see cref="Bounds"/>: a turned round mesh keeps a box
    /// this tight, where the turned box grows.</summary>
    public float Radius { get; private set; }
    Bounds bounds;

    /// <summary>
    /// Keeps the caller's array without copying, so writing to its elements changes the mesh but
    /// neither Bounds nor Version. Without triangles the bounds wait until Triangles is set.
    /// </summary>
    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); if (triangles.Length > 0) RecalculateBounds(); Version++; } }
    public Vector3[] Normals { get => normals; set { normals = value ?? Array.Empty<Vector3>(); Version++; } }
    public Vector4[] Tangents { get => tangents; set { tangents = value ?? Array.Empty<Vector4>(); Version++; } }
    public Vector2[] UV { get => uv; set { uv = value ?? Array.Empty<Vector2>(); Version++; } }
    public Color[] Colors { get => colors; set { colors = value ?? Array.Empty<Color>(); Version++; } }

    /// <summary>Vertex indices, three per triangle; every index must address a vertex.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("Triangle indices must come in threes.", nameof(value));
            // Checked before anything is stored, so a rejected array leaves the mesh as it was.
            // The cast turns -1 into 4294967295, so one comparison catches negative indices too.
            foreach (var i in value)
                if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), i, "Triangle index outside the vertex array.");
            triangles = value;
            RecalculateBounds(); // as cameras cull by bounds, keep them true without being asked
            Version++;
        }
    }

    public int VertexCount => vertices.Length;

    public void Clear()
    {
        vertices = Array.Empty<Vector3>(); normals = Array.Empty<Vector3>(); tangents = Array.Empty<Vector4>();
        uv = Array.Empty<Vector2>(); colors = Array.Empty<Color>(); triangles = Array.Empty<int>();
        Bounds = default;
        Version++;
    }

    /// <summary>
    /// For use after editing array elements in place; moved vertices also need RecalculateBounds.
    /// </summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0]; var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
        var c = bounds.Center;
        float r2 = 0;
        foreach (var v in vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, c));
        Radius = MathF.Sqrt(r2);
    }

    /// <summary>Smooth normals: area-weighted face normals summed per vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // Left unnormalised on purpose: its length is twice the triangle's area (legs 2 and 1
            // give length 2), which supplies the weighting.
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        // Unused vertices, or ones whose face normals cancel, have no direction to normalise and
        // get +Y.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Tangents along +u with handedness in w, from positions, normals and texture coordinates.</summary>
    public void RecalculateTangents()
    {
        int count = vertices.Length;
        if (uv.Length != count || normals.Length != count) { Tangents = Array.Empty<Vector4>(); return; }
        var tan = new Vector3[count];
        var bit = new Vector3[count];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var e1 = vertices[b] - vertices[a]; var e2 = vertices[c] - vertices[a];
            var d1 = uv[b] - uv[a]; var d2 = uv[c] - uv[a];
            // Solves e1 = d1.X·T + d1.Y·B and e2 = d2.X·T + d2.Y·B for T and B. With d1 = (2, 0)
            // and d2 = (0, 1), det is 2, so T = e1 / 2 and B = e2.
            float det = d1.X * d2.Y - d2.X * d1.Y;
            // Texture coordinates that span no area give no direction and would divide by zero.
            if (MathF.Abs(det) < 1e-12f) continue;
            float r = 1f / det;
            var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
            var tdir = (e2 * d1.X - e1 * d2.X) * r;
            tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
            bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
        }
        var result = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            var nn = normals[i];
            // Removes the part along the normal, which must have unit length for this to work.
            var tt = tan[i] - nn * Vector3.Dot(nn, tan[i]);
            if (tt.LengthSquared() < 1e-20f)
            {
                // No usable tangent, so take any perpendicular; a normal close to ±Y is crossed
                // with X, since crossing with Y would give almost zero.
                tt = Vector3.Cross(nn, MathF.Abs(nn.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
            }
            tt = Vector3.Normalize(tt);
            // Mirrored texture coordinates give -1: normal +Z and tangent +X cross to +Y, so a
            // summed bitangent of -Y is negative.
            float w = Vector3.Dot(Vector3.Cross(nn, tt), bit[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(tt, w);
        }
        Tangents = result;
    }

    public override string ToString() => "Mesh \"" + Name + "\"";
}
