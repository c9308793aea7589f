using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>Small geometry helpers: arcs, polygon triangulation, profile normals, turned (lathe) solids.</summary>
public static class Shapes
{
    /// <summary>Points of a circular arc in the x–z plane from angle <paramref name="from"/> by <paramref name="sweep"/>
    /// (radians; negative turns clockwise seen with x right and z up), both ends included.</summary>
    public static List<Vector2> Arc(Vector2 centre, float radius, float from, float sweep, float maxStep = MathF.PI / 32)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / maxStep));
        var points = new List<Vector2>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            float a = from + sweep * i / n;
            points.Add(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return points;
    }

    /// <summary>Appends points, skipping one that repeats the last.</summary>
    public static void Append(List<Vector2> polygon, IEnumerable<Vector2> points)
    {
        foreach (var p in points)
            if (polygon.Count == 0 || Vector2.DistanceSquared(polygon[^1], p) > 1e-12f)
                polygon.Add(p);
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Ear-clipping triangulation of a simple polygon; returns index triples, counter-clockwise.</summary>
    public static List<(int A, int B, int C)> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        var idx = Enumerable.Range(0, polygon.Count).ToList();
        double area = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i]; var q = polygon[(i + 1) % polygon.Count];
            area += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        if (area < 0) idx.Reverse();
        var result = new List<(int, int, int)>();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 100000)
        {
            bool clipped = false;
            // the ear with the best shaped triangle first keeps long thin slivers away
            int best = -1; float bestScore = -1f;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = polygon[ia], b = polygon[ib], c = polygon[ic];
                float cr = Cross(a, b, c);
                if (cr <= 1e-12f) continue;
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    var p = polygon[j];
                    if (Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0) { inside = true; break; }
                }
                if (inside) continue;
                float l = (b - a).LengthSquared() + (c - b).LengthSquared() + (a - c).LengthSquared();
                float score = cr / l;
                if (score > bestScore) { bestScore = score; best = i; }
            }
            if (best >= 0)
            {
                int ia = idx[(best + idx.Count - 1) % idx.Count], ib = idx[best], ic = idx[(best + 1) % idx.Count];
                result.Add((ia, ib, ic));
                idx.RemoveAt(best);
                clipped = true;
            }
            if (!clipped) throw new InvalidOperationException("Polygon could not be triangulated.");
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    /// <summary>A flat horizontal polygon (x–z points) at height <paramref name="y"/> facing up (or down), one chart.</summary>
    public static Chart FlatPolygon(ModelBuilder model, string name, ModelMaterial material, IReadOnlyList<Vector2> polygon, float y, bool up = true)
    {
        var chart = model.NewChart(name);
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        ModelVertex V(Vector2 p) => new(new Vector3(p.X, y, p.Y), n, p);
        foreach (var (a, b, c) in Triangulate(polygon))
            ModelBuilder.Triangle(chart, material, V(polygon[a]), V(polygon[b]), V(polygon[c]));
        return chart;
    }

    /// <summary>Per-point normals of a 2D profile (outward to the left of the walking direction when
    /// <paramref name="leftOutward"/>), smoothed across joints gentler than <paramref name="creaseDegrees"/>:
    /// for segment i, the normals at its start and end.</summary>
    public static (Vector2 Start, Vector2 End)[] ProfileNormals(IReadOnlyList<Vector2> profile, bool leftOutward, float creaseDegrees = 50f)
    {
        int n = profile.Count - 1;
        var seg = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var t = Vector2.Normalize(profile[i + 1] - profile[i]);
            seg[i] = leftOutward ? new Vector2(-t.Y, t.X) : new Vector2(t.Y, -t.X);
        }
        float cosCrease = MathF.Cos(creaseDegrees * MathF.PI / 180f);
        var result = new (Vector2, Vector2)[n];
        for (int i = 0; i < n; i++)
        {
            var s = seg[i]; var e = seg[i];
            if (i > 0 && Vector2.Dot(seg[i - 1], seg[i]) > cosCrease) s = Vector2.Normalize(seg[i - 1] + seg[i]);
            if (i < n - 1 && Vector2.Dot(seg[i + 1], seg[i]) > cosCrease) e = Vector2.Normalize(seg[i + 1] + seg[i]);
            result[i] = (s, e);
        }
        return result;
    }

    /// <summary>A turned solid about the vertical axis through <paramref name="centre"/>: profile points (radius, y)
    /// from top to bottom, <paramref name="sides"/> facets, each profile band its own material. With
    /// <paramref name="directUv"/> the texture coordinate is (turn fraction, height fraction) instead of a chart layout.</summary>
    public static void Lathe(ModelBuilder model, string name, Vector3 centre, IReadOnlyList<Vector2> profile, IReadOnlyList<ModelMaterial> bandMaterials,
        int sides, bool directUv = false, bool smoothAround = true)
    {
        var chart = model.NewChart(name);
        chart.Direct = directUv;
        chart.GrainAlongY = true;
        // walking from top to bottom with the radius as x, the outside is to the left of the path
        var normals = ProfileNormals(profile, leftOutward: true);
        float yMin = profile.Min(p => p.Y), yMax = profile.Max(p => p.Y);
        float arc = 0f;
        var arcAt = new float[profile.Count];
        for (int i = 1; i < profile.Count; i++) { arc += Vector2.Distance(profile[i], profile[i - 1]); arcAt[i] = arc; }
        float rMax = profile.Max(p => p.X);
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            var p0 = profile[i]; var p1 = profile[i + 1];
            var (n0, n1) = normals[i];
            for (int k = 0; k < sides; k++)
            {
                float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides;
                ModelVertex V(Vector2 p, Vector2 pn, float a, float arcPos, float turn)
                {
                    float am = smoothAround ? a : (a0 + a1) / 2;
                    var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    var ndir = new Vector3(MathF.Cos(am), 0f, MathF.Sin(am));
                    var pos = centre + new Vector3(dir.X * p.X, p.Y, dir.Z * p.X);
                    var nrm = Vector3.Normalize(new Vector3(ndir.X * pn.X, pn.Y, ndir.Z * pn.X));
                    var local = directUv ? new Vector2(turn, (p.Y - yMin) / (yMax - yMin)) : new Vector2(turn * MathF.Tau * rMax, -arcPos);
                    return new ModelVertex(pos, nrm, local);
                }
                float t0 = k / (float)sides, t1 = (k + 1) / (float)sides;
                var va = V(p0, n0, a0, arcAt[i], t0); var vb = V(p0, n0, a1, arcAt[i], t1);
                var vc = V(p1, n1, a1, arcAt[i + 1], t1); var vd = V(p1, n1, a0, arcAt[i + 1], t0);
                var mat = bandMaterials[Math.Min(i, bandMaterials.Count - 1)];
                if (p0.X < 1e-6f) ModelBuilder.Triangle(chart, mat, va, vc, vd);
                else if (p1.X < 1e-6f) ModelBuilder.Triangle(chart, mat, va, vb, vc);
                else ModelBuilder.Quad(chart, mat, va, vb, vc, vd);
            }
        }
    }
}
