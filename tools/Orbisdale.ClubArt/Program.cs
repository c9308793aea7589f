using System.Diagnostics;
using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>Generates the club's packaged art: <c>dotnet run -c Release --project tools/Orbisdale.ClubArt -- assets</c>
/// writes Club/Models, Club/Textures and Club/Shaders under the given folder; <c>--quick</c> makes small textures and a
/// rough bake (for tests). The same arguments give the same bytes.</summary>
public static class Program
{
    /// <summary>Every UV map is laid out for this size, so quick and full runs write the same models.</summary>
    public const int AtlasLayoutSize = 1024;
    public const int Gutter = 4;

    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        var rest = args.Where(a => a != "--quick").ToArray();
        if (rest.Length > 1 || rest.Any(a => a.StartsWith("-", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine("usage: Orbisdale.ClubArt [--quick] [assets folder]");
            return 2;
        }
        Generate(rest.Length == 1 ? rest[0] : "assets", quick, Console.Out);
        return 0;
    }

    public static void Generate(string root, bool quick, TextWriter log)
    {
        var clock = Stopwatch.StartNew();
        string models = Path.Combine(root, "Club", "Models"), textures = Path.Combine(root, "Club", "Textures");
        Directory.CreateDirectory(models);
        Directory.CreateDirectory(textures);
        log.WriteLine($"Club art into {Path.GetFullPath(root)}{(quick ? " (quick)" : "")}");

        var table = ClubTable.Build();
        var room = ClubRoom.Build();
        var cue = ClubCue.Build();
        var ball = ClubBall.Build();
        ObjAtlas.Pack(table, AtlasLayoutSize, Gutter);
        ObjAtlas.Pack(room, AtlasLayoutSize, Gutter);
        foreach (var m in new[] { table, room, cue, ball })
        {
            ObjWriter.Write(models, m);
            log.WriteLine($"  model {m.Name,-10} {m.TriangleCount,6} triangles, {m.Charts.Count,4} charts");
        }

        log.WriteLine("Ball textures");
        BallTextures.WriteAll(textures, quick);
        WriteShaders(Path.Combine(root, "Club", "Shaders"), log);

        // each model's map is lit with the other model standing in the light too
        Bake("ClubTable_Lighting", table, ToBake(table, receiver: true).Concat(ToBake(room, receiver: false)).ToList(), Lights, quick ? 128 : 1024, quick, textures, log);
        Bake("ClubRoom_Lighting", room, ToBake(room, receiver: true).Concat(ToBake(table, receiver: false)).ToList(), Lights, quick ? 64 : 1024, quick, textures, log);
        log.WriteLine($"Done in {clock.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>The lamp over the table, a warm panel just below its diffuser, and the dim wall lights.</summary>
    public static IReadOnlyList<BakeLight> Lights =>
        new[]
        {
            new BakeLight(ClubRoom.LampCentre - new Vector3(0, 0.004f, 0), new Vector3(ClubRoom.LampHalf.X, 0f, ClubRoom.LampHalf.Y),
                new Vector3(1f, 0.86f, 0.66f), 2.6f),
        }.Concat(ClubRoom.Sconces.Select(s => new BakeLight(s.At, new Vector3(0.055f, 0.07f, 0.055f), new Vector3(1f, 0.72f, 0.45f), 0.35f))).ToArray();

    /// <summary>The bake's triangles of a model. Glowing surfaces sit round their lights: they take no part (their
    /// texels are painted afterwards).</summary>
    static List<BakeTriangle> ToBake(ModelBuilder model, bool receiver)
    {
        var list = new List<BakeTriangle>(model.TriangleCount);
        foreach (var chart in model.Charts)
            foreach (var t in chart.Triangles)
            {
                if (t.Material.Glow != null) continue;
                BakeVertex V(ModelVertex v) => new(v.Position, Vector3.Normalize(v.Normal), chart.Uv(v.Local));
                list.Add(new BakeTriangle(V(t.A), V(t.B), V(t.C), t.Albedo, receiver));
            }
        return list;
    }

    static void Bake(string name, ModelBuilder model, List<BakeTriangle> scene, IReadOnlyList<BakeLight> lights, int size, bool quick,
        string folder, TextWriter log)
    {
        var settings = quick
            ? new BakeSettings(size, AoSamples: 4, LightSamples: 4, BounceSamples: 2, AoDistance: 0.6f, SkyAmbient: Ambient, Seed: 20261225u)
            : new BakeSettings(size, AoSamples: 48, LightSamples: 48, BounceSamples: 32, AoDistance: 0.6f, SkyAmbient: Ambient, Seed: 20261225u);
        log.WriteLine($"Baking {name}: {size}x{size}, {scene.Count(t => t.Receiver)} receivers of {scene.Count} triangles");
        var clock = Stopwatch.StartNew();
        int shown = -1;
        var texels = LightBaker.Bake(scene, lights, settings, p =>
        {
            int tenth = (int)(p * 10);
            if (tenth != shown) { shown = tenth; log.WriteLine($"  {name} {tenth * 10,3}%"); }
        });
        PaintGrain(model, texels, size);
        PaintGlow(model, texels, size);
        var rgba = new byte[size * size * 4];
        for (int i = 0; i < texels.Length; i++)
        {
            rgba[4 * i] = Srgb.Encode(texels[i].X);
            rgba[4 * i + 1] = Srgb.Encode(texels[i].Y);
            rgba[4 * i + 2] = Srgb.Encode(texels[i].Z);
            rgba[4 * i + 3] = 255;
        }
        Png.Write(Path.Combine(folder, name + ".png"), size, size, rgba);
        log.WriteLine($"  {name}.png written ({clock.Elapsed.TotalSeconds:0.0} s)");
    }

    static readonly Vector3 Ambient = new(0.05f, 0.048f, 0.042f);

    /// <summary>Glowing surfaces (the lamp's diffuser, the night window) show their own colour, into their gutter too.</summary>
    static void PaintGlow(ModelBuilder model, Vector3[] texels, int size)
    {
        float grow = Gutter * (float)size / AtlasLayoutSize;
        foreach (var chart in model.Charts)
            foreach (var t in chart.Triangles)
            {
                if (t.Material.Glow is not Vector3 glow) continue;
                Vector2 T(ModelVertex v) { var uv = chart.Uv(v.Local); return new Vector2(uv.X * size, (1f - uv.Y) * size); }
                Vector2 a = T(t.A), b = T(t.B), c = T(t.C);
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)) - grow)), x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)) + grow));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - grow)), y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + grow));
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                        if (DistanceToTriangle(new Vector2(x + 0.5f, y + 0.5f), a, b, c) <= grow)
                            texels[y * size + x] = glow;
            }
    }

    /// <summary>Draws the wood grain over the baked wood: each texel of a wood chart (and its gutter) is scaled by the
    /// grain's colour at its point of the chart, relative to the grain's mean, so the map keeps its light. A texel is
    /// claimed once, by the first triangle covering it, else by the first that reaches it with its gutter.</summary>
    static void PaintGrain(ModelBuilder model, Vector3[] texels, int size)
    {
        float grow = Gutter * (float)size / AtlasLayoutSize;
        var claimed = new bool[texels.Length];
        var factor = new Vector3[texels.Length];
        foreach (bool gutterPass in new[] { false, true })
            foreach (var chart in model.Charts)
                foreach (var t in chart.Triangles)
                {
                    if (!t.Material.Grain) continue;
                    Vector2 T(ModelVertex v) { var uv = chart.Uv(v.Local); return new Vector2(uv.X * size, (1f - uv.Y) * size); }
                    Vector2 a = T(t.A), b = T(t.B), c = T(t.C);
                    float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
                    if (MathF.Abs(d) < 1e-9f) continue;
                    int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)) - grow)), x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)) + grow));
                    int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - grow)), y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + grow));
                    for (int y = y0; y <= y1; y++)
                        for (int x = x0; x <= x1; x++)
                        {
                            int i = y * size + x;
                            if (claimed[i]) continue;
                            var p = new Vector2(x + 0.5f, y + 0.5f);
                            float dist = DistanceToTriangle(p, a, b, c);
                            if (gutterPass ? dist >= grow : dist > 0f) continue;
                            float wa = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / d;
                            float wb = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / d;
                            var local = t.A.Local * wa + t.B.Local * wb + t.C.Local * (1 - wa - wb);
                            claimed[i] = true;
                            factor[i] = WoodGrain(chart.GrainAlongY ? new Vector2(local.Y, local.X) : local);
                        }
                }
        for (int i = 0; i < texels.Length; i++)
            if (claimed[i]) texels[i] *= factor[i];
    }

    static readonly Vector3 GrainLight = new(0.29f, 0.15f, 0.067f), GrainDark = new(0.065f, 0.03f, 0.017f);
    static readonly Vector3 GrainMean = GrainLight + (GrainDark - GrainLight) * 0.455f;

    /// <summary>The walnut grain at a point of a surface (metres, along and across the grain), relative to its mean:
    /// slow waves along the board, finer figure across it.</summary>
    static Vector3 WoodGrain(Vector2 p)
    {
        float a = p.X / 1.3f * MathF.PI, c = p.Y / 0.5f * MathF.PI;
        float b = 0.8f * MathF.Sin(2 * a) + 0.16f * MathF.Sin(6 * a);
        float e = Math.Clamp(0.1f * MathF.Sin(2 * b + 57f * c) + 0.45f * (0.5f * MathF.Sin(b + 19f * c) + 0.5f) + 0.23f, 0f, 1f);
        var colour = GrainLight + (GrainDark - GrainLight) * e;
        return colour / GrainMean;
    }

    static float DistanceToTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float Side(Vector2 u, Vector2 v) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
        float s0 = Side(a, b), s1 = Side(b, c), s2 = Side(c, a);
        if ((s0 >= 0 && s1 >= 0 && s2 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0)) return 0f;
        static float Segment(Vector2 p, Vector2 u, Vector2 v)
        {
            var e = v - u;
            float t = Math.Clamp(Vector2.Dot(p - u, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
            return Vector2.Distance(p, u + e * t);
        }
        return MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
    }

    static void WriteShaders(string folder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        log.WriteLine("Shaders");
        BakedShader.Write(folder);
    }
}
