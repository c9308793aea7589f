using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>The surface point a texel bakes: world position, shading and geometric normals, albedo.</summary>
internal struct TexelSurface
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector3 GeometricNormal;
    public Vector3 Albedo;
    /// <summary>World size of one texel on this surface, in metres.</summary>
    public float Footprint;
    public bool Covered;
}

/// <summary>
/// Rasterises receiver triangles into texels by their UVs. Row 0 is the top of the image (v = 1). A texel whose
/// centre lies inside a triangle takes that point; a texel the triangle only overlaps takes the triangle's point
/// nearest its centre, so chart edges are covered. Centres inside win over overlaps; ties go to the earlier triangle.
/// </summary>
internal static class TexelRaster
{
    // A texel square overlaps the triangle when its centre is within half a diagonal of it.
    private const float OverlapReach = 0.7072f;

    public static TexelSurface[] Rasterize(BakeTriangle[] scene, int size)
    {
        var texels = new TexelSurface[size * size];
        var distance = new float[size * size];
        Array.Fill(distance, float.PositiveInfinity);

        foreach (BakeTriangle tri in scene)
        {
            if (!tri.Receiver)
                continue;
            Vector2 a = ToTexel(tri.A.Uv, size), b = ToTexel(tri.B.Uv, size), c = ToTexel(tri.C.Uv, size);
            float area = Cross(b - a, c - a);
            if (!(MathF.Abs(area) > 1e-12f))
                continue;

            Vector3 geometric = Vector3.Cross(tri.B.Position - tri.A.Position, tri.C.Position - tri.A.Position);
            if (!(geometric.LengthSquared() > 0f))
                continue;
            float footprint = MathF.Sqrt(geometric.Length() / MathF.Abs(area));
            geometric = Vector3.Normalize(geometric);

            Vector2 lo = Vector2.Min(a, Vector2.Min(b, c)), hi = Vector2.Max(a, Vector2.Max(b, c));
            int x0 = Math.Max(0, (int)MathF.Floor(lo.X - 1f)), x1 = Math.Min(size - 1, (int)MathF.Ceiling(hi.X + 1f));
            int y0 = Math.Max(0, (int)MathF.Floor(lo.Y - 1f)), y1 = Math.Min(size - 1, (int)MathF.Ceiling(hi.Y + 1f));
            float invArea = 1f / area;

            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    Vector2 p = new(x + 0.5f, y + 0.5f);
                    float wa = Cross(b - p, c - p) * invArea;
                    float wb = Cross(c - p, a - p) * invArea;
                    float wc = 1f - wa - wb;
                    float d = 0f;
                    if (wa < 0f || wb < 0f || wc < 0f)
                        d = Nearest(p, a, b, c, out wa, out wb, out wc);
                    int index = y * size + x;
                    if (d > OverlapReach || !(d < distance[index]))
                        continue;
                    distance[index] = d;
                    texels[index] = Surface(tri, wa, wb, wc, geometric, footprint);
                }
            }
        }
        return texels;
    }

    /// <summary>Texel-space position of a texcoord: x = u * size, y = (1 - v) * size.</summary>
    public static Vector2 ToTexel(Vector2 uv, int size) => new(uv.X * size, (1f - uv.Y) * size);

    private static TexelSurface Surface(in BakeTriangle tri, float wa, float wb, float wc, Vector3 geometric, float footprint)
    {
        Vector3 position = wa * tri.A.Position + wb * tri.B.Position + wc * tri.C.Position;
        Vector3 normal = wa * tri.A.Normal + wb * tri.B.Normal + wc * tri.C.Normal;
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : geometric;
        if (Vector3.Dot(geometric, normal) < 0f)
            geometric = -geometric;
        return new TexelSurface { Position = position, Normal = normal, GeometricNormal = geometric, Albedo = tri.Albedo, Footprint = footprint, Covered = true };
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>Distance from p to the triangle's edges and the barycentrics of the nearest edge point.</summary>
    private static float Nearest(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out float wa, out float wb, out float wc)
    {
        float best = EdgeDistance(p, a, b, out float t);
        wa = 1f - t; wb = t; wc = 0f;
        float d = EdgeDistance(p, b, c, out t);
        if (d < best)
        {
            best = d;
            wa = 0f; wb = 1f - t; wc = t;
        }
        d = EdgeDistance(p, c, a, out t);
        if (d < best)
        {
            best = d;
            wa = t; wb = 0f; wc = 1f - t;
        }
        return best;
    }

    private static float EdgeDistance(Vector2 p, Vector2 from, Vector2 to, out float t)
    {
        Vector2 e = to - from;
        float len2 = e.LengthSquared();
        t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - from, e) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, from + t * e);
    }
}
