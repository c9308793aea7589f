using System.Numerics;
using Orbisdale.ClubArt;

namespace Orbisdale.Tests.Presentation;

public class LightBakerTests
{
    static readonly Vector3 White = new(0.8f);

    /// <summary>A rectangle from corner along edges eu (texcoord u) and ev (texcoord v), over the given UV rectangle,
    /// facing ev x eu.</summary>
    static IEnumerable<BakeTriangle> Quad(Vector3 corner, Vector3 eu, Vector3 ev, Vector3 albedo, bool receiver,
        Vector2 uv0 = default, Vector2? uv1 = null)
    {
        Vector2 hi = uv1 ?? Vector2.One;
        Vector3 n = Vector3.Normalize(Vector3.Cross(ev, eu));
        BakeVertex V(float s, float t) => new(corner + s * eu + t * ev, n, new Vector2(uv0.X + s * (hi.X - uv0.X), uv0.Y + t * (hi.Y - uv0.Y)));
        yield return new BakeTriangle(V(0, 0), V(1, 0), V(1, 1), albedo, receiver);
        yield return new BakeTriangle(V(0, 0), V(1, 1), V(0, 1), albedo, receiver);
    }

    /// <summary>A closed box with outward faces that only casts shadows.</summary>
    static IEnumerable<BakeTriangle> Box(Vector3 min, Vector3 max, Vector3 albedo)
    {
        Vector3 d = max - min;
        Vector3 x = new(d.X, 0, 0), y = new(0, d.Y, 0), z = new(0, 0, d.Z);
        return Quad(min, z, x, albedo, false)                 // bottom, facing -y
            .Concat(Quad(min + y, x, z, albedo, false))       // top
            .Concat(Quad(min, x, y, albedo, false))           // -z
            .Concat(Quad(min + z, y, x, albedo, false))       // +z
            .Concat(Quad(min, y, z, albedo, false))           // -x
            .Concat(Quad(min + x, z, y, albedo, false));      // +x
    }

    /// <summary>A 4 m floor receiver (u along +x, v along +z) centred on the origin.</summary>
    static IEnumerable<BakeTriangle> Floor(Vector3 albedo) =>
        Quad(new Vector3(-2, 0, -2), new Vector3(4, 0, 0), new Vector3(0, 0, 4), albedo, true);

    /// <summary>The texel of the Floor map over world (x, z): row 0 is v = 1.</summary>
    static int FloorTexel(float x, float z, int size)
    {
        int col = (int)((x + 2f) / 4f * size), row = (int)((1f - (z + 2f) / 4f) * size);
        return row * size + col;
    }

    /// <summary>A table-like box on four legs standing on the floor.</summary>
    static List<BakeTriangle> BoxOnLegs()
    {
        var scene = Floor(White).ToList();
        scene.AddRange(Box(new Vector3(-0.5f, 0.4f, -0.5f), new Vector3(0.5f, 0.6f, 0.5f), White));
        foreach (float lx in new[] { -0.5f, 0.44f })
            foreach (float lz in new[] { -0.5f, 0.44f })
                scene.AddRange(Box(new Vector3(lx, 0, lz), new Vector3(lx + 0.06f, 0.4f, lz + 0.06f), White));
        return scene;
    }

    static readonly BakeLight OverheadLamp = new(new Vector3(0, 2.2f, 0), new Vector3(0.2f, 0, 0.2f), Vector3.One, 5f);

    static float Luma(Vector3 c) => c.X + c.Y + c.Z;

    [Theory]
    [InlineData(true, false, 0.1f)]   // the lamp's shadow
    [InlineData(false, true, 0.8f)]   // ambient occlusion alone: the soft contact shadow
    [InlineData(true, true, 0.5f)]
    public void Floor_under_the_box_is_darker_than_open_floor(bool lamp, bool sky, float most)
    {
        const int size = 32;
        var settings = new BakeSettings(size, sky ? 32 : 0, 8, 4, 2f, sky ? new Vector3(0.3f) : Vector3.Zero, 7);
        var map = LightBaker.Bake(BoxOnLegs(), lamp ? [OverheadLamp] : [], settings);

        float under = Luma(map[FloorTexel(0.05f, 0.05f, size)]);
        float open = Luma(map[FloorTexel(1.3f, 0.05f, size)]);
        Assert.True(open > 0.05f, $"open floor {open}");
        Assert.True(under < most * open, $"under {under}, open {open}");
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]   // a tile lying face up under the lamp
    [InlineData(-1f, 0f, 0f)]  // a wall tile beside the lamp, facing it
    public void A_surface_facing_the_lamp_is_brighter_than_one_facing_away(float nx, float ny, float nz)
    {
        Vector3 normal = new(nx, ny, nz);
        Vector3 centre = new Vector3(1.2f, 0.6f, 0f);
        Basis(normal, out Vector3 eu, out Vector3 ev);

        float Bright(Vector3 n, Vector3 u, Vector3 v)
        {
            var scene = Floor(White).Select(t => t with { Receiver = false }).ToList();
            scene.AddRange(Quad(centre - 0.1f * (u + v), 0.2f * u, 0.2f * v, White, true));
            Assert.True(Vector3.Dot(Vector3.Cross(v, u), n) > 0.99f);
            var map = LightBaker.Bake(scene, [OverheadLamp], new BakeSettings(8, 8, 8, 8, 0.5f, new Vector3(0.05f), 3));
            return Luma(map[4 * 8 + 4]);
        }

        float toward = Bright(normal, ev, eu);
        float away = Bright(-normal, eu, ev);
        Assert.True(toward > 1.5f * away, $"toward {toward}, away {away}");
    }

    static void Basis(Vector3 n, out Vector3 u, out Vector3 v)
    {
        u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        v = Vector3.Normalize(Vector3.Cross(n, u));
        u = Vector3.Cross(v, n);
    }

    [Fact]
    public void The_map_is_the_same_on_every_run_and_any_number_of_threads()
    {
        var settings = new BakeSettings(24, 12, 6, 6, 0.8f, new Vector3(0.2f, 0.22f, 0.25f), 11);
        var scene = BoxOnLegs();
        var first = LightBaker.Bake(scene, [OverheadLamp], settings);
        Assert.True(first.Distinct().Count() > 50, "the fixture should give a varied map");
        foreach (int threads in new[] { -1, 1, 3 })
        {
            var again = LightBaker.Bake(scene, [OverheadLamp], settings, null, threads);
            Assert.Equal(first, again);
        }
        var reseeded = LightBaker.Bake(scene, [OverheadLamp], settings with { Seed = 12 });
        Assert.NotEqual(first, reseeded);
    }

    [Theory]
    [InlineData(0.01f, true)]   // a small panel: cosine at both ends, inverse square
    [InlineData(0f, false)]     // a point: cosine at the receiver only
    public void Direct_light_falls_off_with_distance(float half, bool panel)
    {
        const int size = 64;
        const float height = 1f, albedo = 0.5f;
        // A 4 m strip running away from the lamp, x from -0.5 to 3.5; no sky, no bounce.
        var scene = Quad(new Vector3(-0.5f, 0, -0.5f), new Vector3(4, 0, 0), new Vector3(0, 0, 1), new Vector3(albedo), true).ToList();
        var lamp = new BakeLight(new Vector3(0, height, 0), new Vector3(half, 0, half), Vector3.One, 1f);
        var map = LightBaker.Bake(scene, [lamp], new BakeSettings(size, 0, 4, 0, 1f, Vector3.Zero, 1));

        int row = size / 2;
        float z = -0.5f + (1f - (row + 0.5f) / size) * 1f;
        float previous = float.MaxValue;
        foreach (float x in new[] { 0f, 0.5f, 1f, 2f, 3f })
        {
            int col = (int)((x + 0.5f) / 4f * size);
            float xc = -0.5f + (col + 0.5f) / size * 4f;
            float d2 = xc * xc + z * z + height * height;
            float cosine = height / MathF.Sqrt(d2);
            float expected = albedo * (panel ? cosine * cosine : cosine) / d2;
            float got = map[row * size + col].X;
            Assert.InRange(got, expected * 0.97f, expected * 1.03f);
            Assert.True(got < previous);
            previous = got;
        }
    }

    [Fact]
    public void An_open_tilted_plane_far_from_the_origin_shows_no_self_shadowing()
    {
        const int size = 24;
        const float albedo = 0.6f;
        var sky = new Vector3(0.25f);
        Vector3 corner = new(5.3f, 1.7f, -4.1f), eu = new(1.3f, 0.41f, 0.2f), ev = new(-0.15f, 0.37f, -1.1f);
        var scene = Quad(corner, eu, ev, new Vector3(albedo), true).ToList();
        Vector3 n = Vector3.Normalize(Vector3.Cross(ev, eu));
        var lamp = new BakeLight(corner + 0.5f * (eu + ev) + 1.5f * n, Vector3.Zero, Vector3.One, 2f);
        var map = LightBaker.Bake(scene, [lamp], new BakeSettings(size, 16, 1, 0, 3f, sky, 9));

        for (int row = 1; row < size - 1; row++)
        {
            for (int col = 1; col < size - 1; col++)
            {
                Vector3 p = corner + (col + 0.5f) / size * eu + (1f - (row + 0.5f) / size) * ev;
                Vector3 toLamp = lamp.Position - p;
                float d2 = toLamp.LengthSquared();
                float expected = albedo * (2f * Vector3.Dot(n, toLamp) / MathF.Sqrt(d2) / d2 + sky.X);
                float got = map[row * size + col].X;
                Assert.True(MathF.Abs(got - expected) <= 2e-3f * expected, $"texel {col}, {row}: {got}, expected {expected}");
            }
        }
    }

    [Theory]
    [InlineData(0.9f, 0.1f, 0.1f, 0)]
    [InlineData(0.1f, 0.1f, 0.9f, 2)]
    public void A_white_floor_beside_a_coloured_wall_takes_its_colour_from_the_bounce(float r, float g, float b, int channel)
    {
        const int size = 32;
        var scene = Floor(White).ToList();
        // The wall at x = 1 faces the lamp, which hangs between it and the floor's middle.
        scene.AddRange(Quad(new Vector3(1f, 0, -2), new Vector3(0, 2, 0), new Vector3(0, 0, 4), new Vector3(r, g, b), false));
        var lamp = new BakeLight(new Vector3(0.3f, 1.5f, 0), new Vector3(0.1f, 0, 0.1f), Vector3.One, 3f);
        var settings = new BakeSettings(size, 8, 8, 64, 0.5f, new Vector3(0.05f), 5);

        static float[] Channels(Vector3 c) => [c.X, c.Y, c.Z];
        float[] lit = Channels(LightBaker.Bake(scene, [lamp], settings)[FloorTexel(0.85f, 0.05f, size)]);
        float[] plain = Channels(LightBaker.Bake(scene, [lamp], settings with { BounceSamples = 0 })[FloorTexel(0.85f, 0.05f, size)]);

        Assert.Equal(plain[0], plain[1]);
        Assert.Equal(plain[1], plain[2]);
        for (int other = 0; other < 3; other++)
        {
            if (other != channel)
                Assert.True(lit[channel] > 1.1f * lit[other], $"channel {channel}: {lit[channel]} vs {lit[other]}");
        }
        Assert.True(lit[channel] > plain[channel]);
    }

    [Fact]
    public void A_small_bright_patch_seen_by_few_bounce_rays_leaves_no_specks()
    {
        const int size = 32;
        // A 20 cm card right beside the lamp, facing it: very bright, and a small target for the floor's bounce rays.
        // A grey wall at x = 1 gives the floor an even bounce to compare with.
        var scene = Floor(White).ToList();
        scene.AddRange(Quad(new Vector3(1f, 0, -2), new Vector3(0, 2, 0), new Vector3(0, 0, 4), new Vector3(0.5f), false));
        scene.AddRange(Quad(new Vector3(0.22f, 1.8f, -0.1f), new Vector3(0, 0.2f, 0), new Vector3(0, 0, 0.2f), Vector3.One, false));
        var lamp = new BakeLight(new Vector3(0, 1.9f, 0), new Vector3(0.2f, 0, 0.2f), Vector3.One, 2f);
        var settings = new BakeSettings(size, 0, 4, 8, 1f, Vector3.Zero, 4);
        var lit = LightBaker.Bake(scene, [lamp], settings);
        var plain = LightBaker.Bake(scene, [lamp], settings with { BounceSamples = 0 });

        var bounce = new List<float>();
        for (int row = 4; row < size - 4; row++)
            for (int col = 4; col < 23; col++)
                bounce.Add(Luma(lit[row * size + col] - plain[row * size + col]));
        bounce.Sort();
        float median = bounce[bounce.Count / 2], top = bounce[^1];
        Assert.True(median > 0f, "the wall should light the floor");
        Assert.True(top < 6f * median, $"brightest bounce {top}, median {median}");
    }

    [Fact]
    public void Row_zero_is_the_top_of_the_texture_where_v_is_one()
    {
        const int size = 16;
        // The lamp hangs over the floor's +x, +z corner: u = 1, v = 1, so the top right of the image.
        var lamp = new BakeLight(new Vector3(1.7f, 0.6f, 1.7f), new Vector3(0.05f, 0, 0.05f), Vector3.One, 1f);
        var map = LightBaker.Bake(Floor(White).ToList(), [lamp], new BakeSettings(size, 0, 4, 0, 1f, Vector3.Zero, 2));
        int brightest = Array.IndexOf(map, map.MaxBy(Luma));
        Assert.True(brightest / size < 2 && brightest % size >= size - 2, $"brightest texel at row {brightest / size}, column {brightest % size}");
    }

    [Fact]
    public void Chart_edges_are_covered_and_the_gutter_is_dilated()
    {
        const int size = 32;
        var sky = new Vector3(0.5f);
        var settings = new BakeSettings(size, 0, 0, 0, 1f, sky, 1);
        // A chart u, v in [0.25, 0.75] and a sliver 0.3 texels high that passes between two rows of texel centres.
        var scene = Quad(new Vector3(0, 0, 0), Vector3.UnitX, Vector3.UnitZ, Vector3.One, true, new Vector2(0.25f), new Vector2(0.75f)).ToList();
        float top = 1f - 30.6f / size, bottom = 1f - 30.9f / size;
        scene.AddRange(Quad(new Vector3(0, 0, 2), Vector3.UnitX, Vector3.UnitZ, Vector3.One, true, new Vector2(0.25f, bottom), new Vector2(0.75f, top)));

        var map = LightBaker.Bake(scene, [], settings);
        Assert.Equal(sky, map[30 * size + 16]);       // the sliver's row
        Assert.Equal(sky, map[16 * size + 16]);       // inside the chart
        Assert.Equal(sky, map[16 * size + 5]);        // three texels left of the chart: dilated
        Assert.Equal(sky, map[5 * size + 16]);        // three texels above it
        Assert.Equal(new Vector3(0.02f), map[0]);     // far from every chart: dark neutral
    }
}
