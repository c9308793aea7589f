/*
 * Checks the generated club art in two ways: the packaged model and lighting map are measured
 * against the physics' dimensions, and the generator is run twice into temporary folders so its
 * output can be compared byte for byte. The geometry tests read an OBJ into triangles grouped by
 * material, flatten them to the table's plane and ask where a point lies among them. The lighting
 * test goes one step further and turns such a point into a texture coordinate and then a pixel.
 * The packaged assets must already lie beside the test binaries, because they are only read there.
 */
using System.Globalization;
using System.Numerics;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Physics;
using ClubArtGenerator = Orbisdale.ClubArt.Program;

namespace Orbisdale.Tests.Presentation;

/// <summary>The packaged club art as generated: the table's playing geometry is the physics', the baked map lines up
/// with the model's layout, and the generator gives the same bytes every time.</summary>
public class ClubArtGeneratorTests
{
    static string Packaged(params string[] parts) => Path.Combine(new[] { AppContext.BaseDirectory, "assets", "Club" }.Concat(parts).ToArray());

    /// <summary>An OBJ read back into the game's frame (x mirrored, as the game's reader does): triangles by material.</summary>
    sealed class ObjMesh
    {
        /// <summary>
        /// Filled in step with Uvs: entry i of a material's list here and entry i there are the
        /// same face, corner for corner, which is what lets a position be turned into a texture
        /// coordinate.
        /// </summary>
        public readonly Dictionary<string, List<(Vector3 A, Vector3 B, Vector3 C)>> Triangles = new();
        public readonly Dictionary<string, List<(Vector2 A, Vector2 B, Vector2 C)>> Uvs = new();

        public ObjMesh(string path)
        {
            var v = new List<Vector3>(); var vt = new List<Vector2>();
            string material = "";
            float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
            foreach (var line in File.ReadLines(path))
            {
                var t = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (t.Length == 0) continue;
                switch (t[0])
                {
                    case "v": v.Add(new Vector3(-F(t[1]), F(t[2]), F(t[3]))); break;
                    case "vt": vt.Add(new Vector2(F(t[1]), F(t[2]))); break;
                    case "usemtl": material = t[1]; break;
                    case "f":
                        // The keyword and three corners make four tokens, so a face not split into
                        // triangles fails here instead of silently losing its later corners.
                        Assert.Equal(4, t.Length);
                        var c = t.Skip(1).Select(x => x.Split('/')).ToArray();
                        // OBJ indices count from one, so "f 1/1 2/2 3/3" reads entries 0, 1 and 2.
                        // They are looked up in the lists as read so far, so a face must come
                        // after its vertices.
                        int P(int i) => int.Parse(c[i][0], CultureInfo.InvariantCulture) - 1;
                        int T(int i) => int.Parse(c[i][1], CultureInfo.InvariantCulture) - 1;
                        if (!Triangles.ContainsKey(material)) { Triangles[material] = new(); Uvs[material] = new(); }
                        Triangles[material].Add((v[P(0)], v[P(1)], v[P(2)]));
                        Uvs[material].Add((vt[T(0)], vt[T(1)], vt[T(2)]));
                        break;
                }
            }
        }

        /// <summary>
        /// A vertex shared by several triangles comes back once for each of them, which does no
        /// harm to minimum and all-of checks. A material without faces throws, so a renamed
        /// material fails the test.
        /// </summary>
        public IEnumerable<Vector3> Vertices(string material) => Triangles[material].SelectMany(t => new[] { t.A, t.B, t.C });
    }

    /// <summary>
    /// Looks straight down on the table: the result's Y holds the world z, so it pairs with the
    /// half width while X pairs with the half length.
    /// </summary>
    static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// Projects p onto the segment and holds the foot between the ends. For p = (2, 1) and a
    /// segment from (0, 0) to (1, 0), t = 2 is clamped to 1 and the distance is about 1.414, not
    /// the 1 of the endless line.
    /// </summary>
    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        // The floor under the squared length keeps a segment of no length from dividing zero by
        // zero; t is then 0 and the distance is that to a.
        float t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
        return Vector2.Distance(p, a + e * t);
    }

    /// <summary>
    /// Solves for the barycentric weights of p, which add up to one. Dividing by the signed d makes
    /// either winding work. When d is exactly zero, as for an upright face seen from above, the
    /// weights are infinite or NaN, so a comparison fails and the answer is false.
    /// </summary>
    static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out Vector3 weights)
    {
        float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
        float wa = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / d;
        float wb = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / d;
        weights = new Vector3(wa, wb, 1 - wa - wb);
        // The small negative allowance keeps a point on an edge shared by two triangles from being
        // missed by both through rounding.
        return wa >= -1e-5f && wb >= -1e-5f && weights.Z >= -1e-5f;
    }

    static float TriangleDistance(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Inside(p, a, b, c, out _) ? 0f : MathF.Min(SegmentDistance(p, a, b), MathF.Min(SegmentDistance(p, b, c), SegmentDistance(p, c, a)));

    const float Millimetre = 0.001f;
    const string Felt = "Forest_tournament_baize", Cushion = "Baize_covered_rubber_cushion";

    [Fact]
    public void The_table_model_cuts_its_pockets_and_sets_its_cushion_noses_where_the_physics_plays()
    {
        var table = new ObjMesh(Packaged("Models", "ClubTable.obj"));
        // The root of 0.003364 is 0.058, the capture radius against which both the cloth's hole
        // and the cushions' jaws are measured.
        float capture = MathF.Sqrt(0.003364f), L = PoolSimulation.HalfLength, W = PoolSimulation.HalfWidth;
        var cloth = table.Triangles[Felt].Select(t => (A: Flat(t.A), B: Flat(t.B), C: Flat(t.C))).ToList();
        Assert.All(table.Vertices(Felt), p => Assert.Equal(0f, p.Y, 4));

        foreach (var pocket in new PoolSimulation().Pockets)
        {
            // the cloth's hole is the capture circle: no cloth inside it...
            float nearest = cloth.Min(t => TriangleDistance(pocket, t.A, t.B, t.C));
            // Cloth over the pocket's centre would give a distance of 0 and too wide a cut more
            // than 0.059, so one range catches a missing, a small and an oversized hole.
            Assert.InRange(nearest, capture - Millimetre, capture + Millimetre);
            // ...and cloth all round it on the playing side, a millimetre out
            for (int k = 0; k < 72; k++)
            {
                float a = MathF.Tau * k / 72;
                var p = pocket + (capture + Millimetre) * new Vector2(MathF.Cos(a), MathF.Sin(a));
                // The part of the circle beyond the half length or half width is off the playing
                // area, where no cloth is demanded.
                if (MathF.Abs(p.X) > L || MathF.Abs(p.Y) > W) continue;
                Assert.True(cloth.Any(t => Inside(p, t.A, t.B, t.C, out _)), $"no cloth at {p} beside pocket {pocket}");
            }
            // the cushions' jaws stop on the same circle
            var jaw = table.Vertices(Cushion).Min(v => Vector2.Distance(Flat(v), pocket));
            Assert.InRange(jaw, capture - Millimetre, capture + Millimetre);
        }

        // a ball's centre turns at half length / half width less a radius: the nose is on those lines, at the height of
        // the ball's centre, and no part of a cushion reaches into the bed
        var cushion = table.Vertices(Cushion).ToList();
        // One coordinate beyond its line is enough: a point on a long cushion may have any x, and
        // one on an end cushion any z.
        Assert.All(cushion, v => Assert.True(MathF.Abs(v.X) >= L - Millimetre || MathF.Abs(v.Z) >= W - Millimetre, $"cushion point {v} on the bed"));
        foreach (var (name, onLine, along, line, runs) in new (string, Func<Vector3, float>, Func<Vector3, float>, float, float)[]
                 {
                     ("long", v => MathF.Abs(v.Z), v => MathF.Abs(v.X), W, L),
                     ("end", v => MathF.Abs(v.X), v => MathF.Abs(v.Z), L, W),
                 })
        {
            // The absolute values fold opposite cushions into one run. Stopping 0.02 short of the
            // ends leaves out the other pair too, since the check above puts a point with a
            // smaller |x| on the |z| side, and the reverse.
            var run = cushion.Where(v => onLine(v) < line + 0.06f && along(v) < runs - 0.02f).ToList();
            Assert.True(run.Count > 0, name + " cushions missing");
            var nose = run.MinBy(onLine);
            Assert.InRange(onLine(nose), line - Millimetre, line + Millimetre);
            Assert.InRange(nose.Y, PoolSimulation.Radius - Millimetre, PoolSimulation.Radius + Millimetre);
        }
    }

    [Fact]
    public void The_baked_table_map_lights_the_cloth_where_the_model_lays_it_out()
    {
        var table = new ObjMesh(Packaged("Models", "ClubTable.obj"));
        var map = RaylibAssetDecoder.Instance.DecodeImage(Packaged("Textures", "ClubTable_Lighting.png"));
        Assert.NotNull(map);
        // Finds the first level triangle of the material over the point, blends its three texture
        // coordinates by the weights from Inside and reads the map there.
        Engine.Color At(string material, Vector2 point)
        {
            var tris = table.Triangles[material]; var uvs = table.Uvs[material];
            for (int i = 0; i < tris.Count; i++)
                if (Inside(point, Flat(tris[i].A), Flat(tris[i].B), Flat(tris[i].C), out var w) && MathF.Abs(tris[i].A.Y - tris[i].B.Y) < 1e-4f)
                {
                    var uv = uvs[i].A * w.X + uvs[i].B * w.Y + uvs[i].C * w.Z;
                    // the texture's rows count from the bottom, as the texture coordinate's v does
                    return map!.GetPixel((int)(uv.X * map.Width), (int)(uv.Y * map.Height));
                }
            // A point that the material does not cover stops the test, so a shifted layout cannot
            // pass by reading some other surface's pixel.
            throw new InvalidOperationException("no " + material + " at " + point);
        }
        // under the lamp the baize is a bright green; the walnut rail beside it is brown and the pocket's depth dark
        var centre = At(Felt, new Vector2(0.1f, 0.05f));
        Assert.True(centre.G > 0.3f && centre.G > 1.8f * centre.R && centre.G > 1.3f * centre.B, $"cloth {centre}");
        var rail = At("Oiled_American_walnut", new Vector2(0.6f, PoolSimulation.HalfWidth + 0.1f));
        Assert.True(rail.R > rail.G && rail.G > rail.B && rail.R > 0.1f, $"rail {rail}");
        var corner = At(Felt, new Vector2(-1.0f, -0.45f));
        Assert.True(corner.G < centre.G, $"cloth away from the lamp {corner} vs {centre}");
    }

    [Fact]
    public void The_generator_writes_the_same_bytes_every_time()
    {
        var first = Path.Combine(Path.GetTempPath(), "orbisdale-clubart-" + Guid.NewGuid().ToString("N"));
        var second = Path.Combine(Path.GetTempPath(), "orbisdale-clubart-" + Guid.NewGuid().ToString("N"));
        try
        {
            ClubArtGenerator.Generate(first, quick: true, TextWriter.Null);
            ClubArtGenerator.Generate(second, quick: true, TextWriter.Null);
            // Relative paths make the two roots comparable, and the ordinal sort removes any
            // dependence on the order in which the file system lists them or on the machine's
            // culture.
            string[] Files(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).OrderBy(f => f, StringComparer.Ordinal).ToArray();
            var files = Files(first);
            // Equal name lists come first, so the byte comparison below, which walks only the
            // first run's files, also covers the second's.
            Assert.Equal(files, Files(second));
            foreach (var expected in new[] { "ClubTable.obj", "ClubTable.mtl", "ClubRoom.obj", "ClubCue.obj", "ClubBall.obj" })
                Assert.Contains(Path.Combine("Club", "Models", expected), files);
            for (int n = 0; n < 16; n++)
                Assert.Contains(Path.Combine("Club", "Textures", $"Ball_{n:00}.png"), files);
            foreach (var expected in new[] { "Textures/ClubTable_Lighting.png", "Textures/ClubRoom_Lighting.png", "Shaders/BakedClub.vs", "Shaders/BakedClub.fs" })
                Assert.Contains(Path.Combine(new[] { "Club" }.Concat(expected.Split('/')).ToArray()), files);
            foreach (var file in files)
                Assert.True(File.ReadAllBytes(Path.Combine(first, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))), file + " differs between runs");
            // the quick run lays the models out exactly as the packaged full run does
            foreach (var model in new[] { "ClubTable.obj", "ClubRoom.obj", "ClubCue.obj", "ClubBall.obj" })
                Assert.True(File.ReadAllBytes(Path.Combine(first, "Club", "Models", model)).AsSpan().SequenceEqual(File.ReadAllBytes(Packaged("Models", model))), model + " differs from the packaged one");
        }
        finally
        {
            // Each folder has its own try, so a failure on one does not leave the other. A folder
            // that was never created raises DirectoryNotFoundException, which is an IOException,
            // and so does not hide the test's own failure.
            foreach (var d in new[] { first, second })
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}
