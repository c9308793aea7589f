using System.Numerics;
using Orbisdale.Physics;
using static Orbisdale.ClubArt.ClubMaterials;

namespace Orbisdale.ClubArt;

/// <summary>The walnut tournament table. The cloth top is y = 0 (a ball's centre rides at y = Radius), the long axis
/// runs along x. Its playing geometry is the physics': cushion noses on the lines the ball centres turn at (half length
/// and half width, at the height of a ball's centre) and pocket holes of the capture radius round the pocket centres.</summary>
public static class ClubTable
{
    public const float L = PoolSimulation.HalfLength, W = PoolSimulation.HalfWidth;
    /// <summary>The pocket capture radius: sqrt(0.003364).</summary>
    public static readonly float PocketRadius = MathF.Sqrt(0.003364f);
    /// <summary>How far the cloth runs under the cushion's undercut, behind the nose line.</summary>
    public const float ClothUnder = 0.012f;
    /// <summary>Cushion depth from nose to the rail.</summary>
    public const float CushionDepth = 0.05f;
    public const float RailTop = 0.045f;
    public const float RailWidth = 0.11f;
    public const float OuterX = L + CushionDepth + RailWidth, OuterZ = W + CushionDepth + RailWidth;
    public const float PocketWallBottom = -0.075f;
    public const float FloorY = -0.74f;
    public const float Underside = -0.188f;

    /// <summary>Cushion cross-section, (depth behind the nose line, height), from the cloth to the rail: undercut, the
    /// nose at the height of a ball's centre, a rounded bevel, the sloping top.</summary>
    public static readonly Vector2[] CushionProfile =
    {
        new(ClothUnder, 0f), new(0.0045f, 0.012f), new(0.0010f, 0.022f), new(0f, PoolSimulation.Radius),
        new(0.0012f, 0.0328f), new(0.0040f, 0.0364f), new(0.0090f, 0.0392f), new(0.0200f, 0.0418f), new(CushionDepth, RailTop),
    };

    public static ModelBuilder Build()
    {
        var model = new ModelBuilder("ClubTable");
        var pockets = new PoolSimulation().Pockets.ToArray();
        Cloth(model);
        Cushions(model);
        Rails(model);
        foreach (var p in pockets) Pocket(model, p);
        Sights(model);
        OuterEdge(model);
        Legs(model);
        return model;
    }

    static float Beta => MathF.Atan2(ClothUnder, MathF.Sqrt(PocketRadius * PocketRadius - ClothUnder * ClothUnder));

    /// <summary>The cloth: the bed's rectangle out to the cushions' undercut, with the six pocket holes cut from it.</summary>
    static void Cloth(ModelBuilder model)
    {
        float r = PocketRadius, e = ClothUnder, a = MathF.Sqrt(r * r - e * e), b = Beta;
        float X = L + e, Z = W + e, h = MathF.PI / 2;
        var poly = new List<Vector2>();
        Shapes.Append(poly, new[] { new Vector2(-L + a, -Z), new Vector2(-a, -Z) });
        Shapes.Append(poly, Shapes.Arc(new Vector2(0, -W), r, MathF.PI + b, -(MathF.PI + 2 * b)));
        Shapes.Append(poly, new[] { new Vector2(L - a, -Z) });
        Shapes.Append(poly, Shapes.Arc(new Vector2(L, -W), r, MathF.PI + b, -(h + 2 * b)));
        Shapes.Append(poly, new[] { new Vector2(X, W - a) });
        Shapes.Append(poly, Shapes.Arc(new Vector2(L, W), r, -h + b, -(h + 2 * b)));
        Shapes.Append(poly, new[] { new Vector2(a, Z) });
        Shapes.Append(poly, Shapes.Arc(new Vector2(0, W), r, b, -(MathF.PI + 2 * b)));
        Shapes.Append(poly, new[] { new Vector2(-L + a, Z) });
        Shapes.Append(poly, Shapes.Arc(new Vector2(-L, W), r, b, -(h + 2 * b)));
        Shapes.Append(poly, new[] { new Vector2(-X, -W + a) });
        Shapes.Append(poly, Shapes.Arc(new Vector2(-L, -W), r, h + b, -(h + 2 * b)));
        if (Vector2.DistanceSquared(poly[0], poly[^1]) < 1e-12f) poly.RemoveAt(poly.Count - 1);
        Shapes.FlatPolygon(model, "Cloth", Felt, poly, 0f);
    }

    /// <summary>The six cushions. Each runs along its nose line between two pockets and ends where the pocket's
    /// capture circle cuts it: every profile point stops at its own distance from the pocket centre (the jaw).</summary>
    static void Cushions(ModelBuilder model)
    {
        float r = PocketRadius;
        float Jaw(float d) => MathF.Sqrt(MathF.Max(0f, r * r - d * d));
        foreach (float side in new[] { -1f, 1f })
        {
            // long cushions: along x, outward ±z; from the corner pocket to the side pocket and on
            CushionRun(model, "Long cushion", along: Vector3.UnitX, outward: new Vector3(0, 0, side), lineOffset: W,
                start: d => -L + Jaw(d), end: d => -Jaw(d), startPocket: -L, endPocket: 0f);
            CushionRun(model, "Long cushion", Vector3.UnitX, new Vector3(0, 0, side), W,
                d => Jaw(d), d => L - Jaw(d), 0f, L);
            // end cushions: along z, outward ±x
            CushionRun(model, "End cushion", Vector3.UnitZ, new Vector3(side, 0, 0), L,
                d => -W + Jaw(d), d => W - Jaw(d), -W, W);
        }
    }

    static void CushionRun(ModelBuilder model, string name, Vector3 along, Vector3 outward, float lineOffset,
        Func<float, float> start, Func<float, float> end, float startPocket, float endPocket)
    {
        var profile = CushionProfile;
        var chart = model.NewChart(name);
        var normals = Shapes.ProfileNormals(profile, leftOutward: true, creaseDegrees: 40f);
        Vector3 At(float s, Vector2 p) => along * s + outward * (lineOffset + p.X) + Vector3.UnitY * p.Y;
        float arc = 0f;
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var p0 = profile[i]; var p1 = profile[i + 1];
            float seg = Vector2.Distance(p0, p1);
            var (n0, n1) = normals[i];
            // the profile's normal has x along the depth (away from the table) and y up
            Vector3 W0 = Vector3.Normalize(outward * n0.X + Vector3.UnitY * n0.Y), W1 = Vector3.Normalize(outward * n1.X + Vector3.UnitY * n1.Y);
            var a = new ModelVertex(At(start(p0.X), p0), W0, new Vector2(start(p0.X), arc));
            var b = new ModelVertex(At(end(p0.X), p0), W0, new Vector2(end(p0.X), arc));
            var c = new ModelVertex(At(end(p1.X), p1), W1, new Vector2(end(p1.X), arc + seg));
            var d = new ModelVertex(At(start(p1.X), p1), W1, new Vector2(start(p1.X), arc + seg));
            ModelBuilder.Quad(chart, Cushion, a, b, c, d);
            arc += seg;
        }
        // the jaw faces: the cross-section closed at the back, set on the capture circle, facing the pocket
        var section = new List<Vector2>(profile) { new(CushionDepth, 0f) };
        foreach (var (fn, pocket) in new[] { (start, startPocket), (end, endPocket) })
        {
            var cap = model.NewChart(name + " jaw");
            var centre = along * pocket + outward * lineOffset;
            ModelVertex V(Vector2 p)
            {
                var pos = At(fn(p.X), p);
                var n = centre - pos; n.Y = 0;
                return new ModelVertex(pos, Vector3.Normalize(n), p);
            }
            var tris = Shapes.Triangulate(section);
            foreach (var (ia, ib, ic) in tris) ModelBuilder.Triangle(cap, Cushion, V(section[ia]), V(section[ib]), V(section[ic]));
        }
    }

    /// <summary>Four rail tops, split on the diagonals through the corner pockets, with the pocket circles cut out.</summary>
    static void Rails(ModelBuilder model)
    {
        float r = PocketRadius, D = CushionDepth, c = MathF.Sqrt(r * r - D * D);
        float g = MathF.Atan2(D, c); // where a circle meets the rail's inner line, from the line's own direction
        float q = MathF.PI / 4;
        // long rail, +z side
        var longRail = new List<Vector2>();
        Shapes.Append(longRail, new[] { new Vector2(L + r * MathF.Cos(q), W + r * MathF.Sin(q)), new Vector2(OuterX, OuterZ), new Vector2(-OuterX, OuterZ) });
        Shapes.Append(longRail, Shapes.Arc(new Vector2(-L, W), r, 3 * q, g - 3 * q));
        Shapes.Append(longRail, Shapes.Arc(new Vector2(0, W), r, MathF.PI - g, -(MathF.PI - 2 * g)));
        Shapes.Append(longRail, Shapes.Arc(new Vector2(L, W), r, MathF.PI - g, q - (MathF.PI - g)));
        Close(longRail);
        // end rail, +x side
        var endRail = new List<Vector2>();
        Shapes.Append(endRail, Shapes.Arc(new Vector2(L, W), r, q, -(q + (MathF.PI / 2 - g))));
        Shapes.Append(endRail, Shapes.Arc(new Vector2(L, -W), r, MathF.PI / 2 - g, -(MathF.PI / 2 - g) - q));
        Shapes.Append(endRail, new[] { new Vector2(OuterX, -OuterZ), new Vector2(OuterX, OuterZ) });
        Close(endRail);
        Shapes.FlatPolygon(model, "Long rail", Walnut, longRail, RailTop);
        Shapes.FlatPolygon(model, "Long rail", Walnut, longRail.Select(p => new Vector2(p.X, -p.Y)).Reverse().ToList(), RailTop);
        // the end rails' boards run along z
        Shapes.FlatPolygon(model, "End rail", Walnut, endRail, RailTop).GrainAlongY = true;
        Shapes.FlatPolygon(model, "End rail", Walnut, endRail.Select(p => new Vector2(-p.X, p.Y)).Reverse().ToList(), RailTop).GrainAlongY = true;
    }

    static void Close(List<Vector2> poly)
    {
        if (Vector2.DistanceSquared(poly[0], poly[^1]) < 1e-12f) poly.RemoveAt(poly.Count - 1);
    }

    /// <summary>Whether a point of a pocket's circle lies under the rail top (else under cloth or a cushion).</summary>
    static bool UnderRail(Vector2 p)
    {
        float ox = MathF.Abs(p.X) - L, oz = MathF.Abs(p.Y) - W;
        return ox >= CushionDepth - 1e-5f || oz >= CushionDepth - 1e-5f || (ox > 1e-5f && oz > 1e-5f);
    }

    /// <summary>The pocket: a leather-lined drop down the capture circle, from the cloth's cut (or the rail top behind
    /// the cushions) to a dark cup.</summary>
    static void Pocket(ModelBuilder model, Vector2 centre)
    {
        float r = PocketRadius;
        var angles = new List<float>();
        const int sides = 48;
        for (int k = 0; k <= sides; k++) angles.Add(MathF.Tau * k / sides);
        // exact angles where the wall's top changes from the cloth to the rail
        float D = CushionDepth, c = MathF.Sqrt(r * r - D * D);
        foreach (var p in new[] { new Vector2(D, c), new Vector2(D, -c), new Vector2(-D, c), new Vector2(-D, -c), new Vector2(c, D), new Vector2(-c, D), new Vector2(c, -D), new Vector2(-c, -D),
                     new Vector2(r, 0), new Vector2(-r, 0), new Vector2(0, r), new Vector2(0, -r) })
        {
            float a = MathF.Atan2(p.Y, p.X);
            if (a < 0) a += MathF.Tau;
            angles.Add(a);
        }
        angles = angles.Distinct().OrderBy(a => a).ToList();
        var wall = model.NewChart("Pocket liner");
        var cup = model.NewChart("Pocket cup");
        Vector2 Ring(float a) => centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            float a0 = angles[i], a1 = angles[i + 1];
            if (a1 - a0 < 1e-5f) continue;
            float top = UnderRail(Ring((a0 + a1) / 2)) ? RailTop : 0f;
            var p0 = Ring(a0); var p1 = Ring(a1);
            Vector3 In(float a) => -new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            ModelVertex V(Vector2 p, float y, float a) => new(new Vector3(p.X, y, p.Y), In(a), new Vector2(a * r, -y));
            ModelBuilder.Quad(wall, Leather, V(p0, top, a0), V(p1, top, a1), V(p1, PocketWallBottom, a1), V(p0, PocketWallBottom, a0));
        }
        // the cup: a half sphere below the wall, facing in
        const int rings = 6, around = 32;
        for (int j = 0; j < rings; j++)
        {
            float t0 = MathF.PI / 2 * j / rings, t1 = MathF.PI / 2 * (j + 1) / rings;
            for (int k = 0; k < around; k++)
            {
                float a0 = MathF.Tau * k / around, a1 = MathF.Tau * (k + 1) / around;
                ModelVertex V(float t, float a)
                {
                    var dir = new Vector3(MathF.Cos(t) * MathF.Cos(a), -MathF.Sin(t), MathF.Cos(t) * MathF.Sin(a));
                    var pos = new Vector3(centre.X, PocketWallBottom, centre.Y) + r * dir;
                    return new ModelVertex(pos, -dir, new Vector2(pos.X, pos.Z));
                }
                if (j == rings - 1) ModelBuilder.Triangle(cup, PocketDepth, V(t0, a0), V(t0, a1), V(t1, a0));
                else ModelBuilder.Quad(cup, PocketDepth, V(t0, a0), V(t0, a1), V(t1, a1), V(t1, a0));
            }
        }
    }

    /// <summary>Ivory diamonds inlaid in the rails: six along each long rail, three on each end rail.</summary>
    static void Sights(ModelBuilder model)
    {
        float mid = CushionDepth + RailWidth / 2;
        foreach (float side in new[] { -1f, 1f })
        {
            foreach (int k in new[] { -3, -2, -1, 1, 2, 3 })
                Diamond(model, new Vector2(k * L / 4, side * (W + mid)), alongX: true);
            foreach (int k in new[] { -1, 0, 1 })
                Diamond(model, new Vector2(side * (L + mid), k * W / 2), alongX: false);
        }
    }

    static void Diamond(ModelBuilder model, Vector2 at, bool alongX)
    {
        const float longHalf = 0.011f, shortHalf = 0.0055f, raise = 0.0007f;
        var ax = alongX ? new Vector2(longHalf, 0) : new Vector2(0, longHalf);
        var az = alongX ? new Vector2(0, shortHalf) : new Vector2(shortHalf, 0);
        var pts = new[] { at + ax, at + az, at - ax, at - az };
        var chart = model.NewChart("Sight");
        float y = RailTop + raise;
        ModelVertex Top(Vector2 p) => new(new Vector3(p.X, y, p.Y), Vector3.UnitY, p);
        ModelBuilder.Quad(chart, Ivory, Top(pts[0]), Top(pts[1]), Top(pts[2]), Top(pts[3]));
        for (int i = 0; i < 4; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % 4];
            var e = q - p;
            var n2 = Vector2.Normalize(new Vector2(e.Y, -e.X));
            if (Vector2.Dot(n2, (p + q) / 2 - at) < 0) n2 = -n2;
            var n = new Vector3(n2.X, 0, n2.Y);
            float s0 = 0.03f + i * 0.03f;
            ModelBuilder.Quad(chart, Ivory,
                new ModelVertex(new Vector3(p.X, y, p.Y), n, new Vector2(s0, 0.04f)), new ModelVertex(new Vector3(q.X, y, q.Y), n, new Vector2(s0 + e.Length(), 0.04f)),
                new ModelVertex(new Vector3(q.X, RailTop, q.Y), n, new Vector2(s0 + e.Length(), 0.04f + raise)), new ModelVertex(new Vector3(p.X, RailTop, p.Y), n, new Vector2(s0, 0.04f + raise)));
        }
    }

    /// <summary>The rail's rounded outer edge, the apron with its brass line and bead, and the underside, swept round
    /// the table with mitred corners. Profile: (offset outward from the rail's outer edge, height), top to bottom.</summary>
    static void OuterEdge(ModelBuilder model)
    {
        var profile = new Vector2[]
        {
            new(0f, RailTop), new(0.0055f, 0.0437f), new(0.0098f, 0.0398f), new(0.012f, 0.034f), new(0.012f, -0.004f),
            new(0.007f, -0.0085f), new(0.007f, -0.0125f), new(0.011f, -0.017f), new(0.011f, -0.104f),
            new(0.0125f, -0.1045f), new(0.0125f, -0.1105f), new(0.011f, -0.111f),
            new(0.011f, -0.166f), new(0.017f, -0.171f), new(0.017f, -0.181f), new(0.008f, -0.188f), new(-0.06f, Underside),
        };
        var materials = new ModelMaterial[profile.Length - 1];
        for (int i = 0; i < materials.Length; i++) materials[i] = Walnut;
        materials[9] = Brass;
        var normals = Shapes.ProfileNormals(profile, leftOutward: true, creaseDegrees: 50f);
        // the four sides: along, outward, half length of the side, offset of its outer line
        var sides = new[]
        {
            (Along: Vector3.UnitX, Out: Vector3.UnitZ, Half: OuterX, Line: OuterZ),
            (Along: -Vector3.UnitX, Out: -Vector3.UnitZ, Half: OuterX, Line: OuterZ),
            (Along: -Vector3.UnitZ, Out: Vector3.UnitX, Half: OuterZ, Line: OuterX),
            (Along: Vector3.UnitZ, Out: -Vector3.UnitX, Half: OuterZ, Line: OuterX),
        };
        foreach (var s in sides)
        {
            var chart = model.NewChart("Apron");
            float arc = 0f;
            for (int i = 0; i + 1 < profile.Length; i++)
            {
                var p0 = profile[i]; var p1 = profile[i + 1];
                float seg = Vector2.Distance(p0, p1);
                var (n0, n1) = normals[i];
                Vector3 P(Vector2 p, float sign) => s.Along * sign * (s.Half + p.X) + s.Out * (s.Line + p.X) + Vector3.UnitY * p.Y;
                Vector3 Nn(Vector2 n) => Vector3.Normalize(s.Out * n.X + Vector3.UnitY * n.Y);
                var a = new ModelVertex(P(p0, -1), Nn(n0), new Vector2(-(s.Half + p0.X), arc));
                var b = new ModelVertex(P(p0, 1), Nn(n0), new Vector2(s.Half + p0.X, arc));
                var c = new ModelVertex(P(p1, 1), Nn(n1), new Vector2(s.Half + p1.X, arc + seg));
                var d = new ModelVertex(P(p1, -1), Nn(n1), new Vector2(-(s.Half + p1.X), arc + seg));
                ModelBuilder.Quad(chart, materials[i], a, b, c, d);
                arc += seg;
            }
        }
        float ux = OuterX - 0.06f, uz = OuterZ - 0.06f;
        // seen only from below the rails: a coarse layout is plenty
        var under = model.NewChart("Underside");
        ModelVertex U(float x, float z) => new(new Vector3(x, Underside, z), -Vector3.UnitY, new Vector2(x, z) * 0.25f);
        ModelBuilder.Quad(under, Walnut, U(-ux, -uz), U(ux, -uz), U(ux, uz), U(-ux, uz));
    }

    /// <summary>Four turned walnut legs from the underside to the floor.</summary>
    static void Legs(ModelBuilder model)
    {
        var profile = new Vector2[]
        {
            new(0.072f, Underside), new(0.072f, -0.29f), new(0.058f, -0.31f), new(0.064f, -0.33f), new(0.05f, -0.37f),
            new(0.042f, -0.46f), new(0.04f, -0.56f), new(0.048f, -0.62f), new(0.062f, -0.655f), new(0.062f, -0.70f),
            new(0.072f, -0.715f), new(0.072f, FloorY),
        };
        var mats = Enumerable.Repeat(Walnut, profile.Length - 1).ToArray();
        mats[2] = Brass;
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1f, 1f })
                Shapes.Lathe(model, "Leg", new Vector3(x * 1.0f, 0f, z * 0.5f), profile, mats, 20);
    }
}
