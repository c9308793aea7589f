/*
 * Holds the generated textures, meshes and reflection cube of BilliardsArt to formulas and counts
 * worked out separately here. Texture tests recompute single pixels and compare them through Near.
 * Mesh tests check vertex and index counts, then use cross products to prove that the winding
 * faces the viewer. The cube test compares stored texels with RoomColour, and RoomColour in turn
 * with its own terms. Nothing is drawn, so no window or host is needed.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;
using Orbisdale.Game;
using Orbisdale.Presentation;

namespace Orbisdale.Tests.Presentation;

public class ProceduralArtTests
{
    /// <summary>
    /// The default tolerance is finer than an 8-bit colour step (about 0.0039), so values rounded
    /// to bytes would generally miss it. NaN fails too, because its comparison is false.
    /// </summary>
    static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0)]
    [InlineData(17, 3)]
    [InlineData(255, 200)]
    [InlineData(128, 64)]
    public void Wood_grain_follows_its_wave_formula(int x, int y)
    {
        var light = new Color(0.29f, 0.15f, 0.067f);
        var dark = new Color(0.065f, 0.03f, 0.017f);
        var grain = BilliardsArt.Grain(256, light, dark);
        // Across 256 pixels a and c run from 0 to π, and their multipliers 2, 6, 138 and 42 are
        // even, so each sine completes whole cycles and the texture tiles without a seam.
        double a = y / 256.0 * Math.PI, b = 0.8 * Math.Sin(2 * a) + 0.16 * Math.Sin(6 * a), c = x / 256.0 * Math.PI;
        // At (0, 0) every sine is zero, so e = 0.45 × 0.5 + 0.23 = 0.455 and red is 0.29 − 0.225 ×
        // 0.455 ≈ 0.188.
        double e = Math.Clamp(0.1 * Math.Sin(2 * b + 138 * c) + 0.45 * (0.5 * Math.Sin(b + 42 * c) + 0.5) + 0.23, 0, 1);
        var p = grain.GetPixel(x, y);
        Near((float)(0.29 + (0.065 - 0.29) * e), p.R);
        Near((float)(0.15 + (0.03 - 0.15) * e), p.G);
        Near((float)(0.067 + (0.017 - 0.067) * e), p.B);
        Assert.Equal("Seamless wood grain", grain.Name);
        Assert.Equal(TextureWrapMode.Repeat, grain.WrapMode);
        Assert.True(grain.MipMaps);
    }

    /// <summary>
    /// The brighter base applies where x + y is divisible by four: (1, 3) sums to 4, while (5, 9)
    /// sums to 14 and stays at 0.82 even though its difference is −4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.885f)]
    [InlineData(1, 3, 0.885f)]
    [InlineData(1, 0, 0.82f)]
    [InlineData(5, 9, 0.82f)]
    public void Cloth_weave_brightens_every_fourth_diagonal(int x, int y, float baseGrey)
    {
        var weave = BilliardsArt.Weave(128);
        float v = baseGrey + 0.025f * MathF.Sin(7.31f * y + 1.37f * x);
        var p = weave.GetPixel(x, y);
        Near(v, p.R); Near(v, p.G); Near(v, p.B);
        Assert.Equal(TextureFormat.RGB24, weave.Format);
        Assert.Equal("Fine cloth weave", weave.Name);
    }

    [Fact]
    public void Normal_map_is_linear_unit_length_and_switched_on()
    {
        var material = BilliardsArt.Surface("Test", Color.White, 0f, 0.5f);
        var map = BilliardsArt.AddNormal(material, 128, 0.24f);
        Assert.Same(map, material.NormalMap);
        Assert.True(material.NormalMapEnabled);
        Near(0.35f, material.NormalStrength);
        // The texels are directions, not colours; an sRGB conversion on sampling would bend them.
        Assert.True(map.Linear);
        foreach (var (x, y) in new[] { (0, 0), (9, 40), (127, 127) })
        {
            var p = map.GetPixel(x, y);
            var n = new Vector3(p.R * 2 - 1, p.G * 2 - 1, p.B * 2 - 1);
            // X and Y hold the waves unscaled, so Z has to supply the rest of the unit length:
            // with both at 0.24 it is √(1 − 0.1152) ≈ 0.94.
            Near(1f, n.Length(), 1e-3f);
            Near(0.24f * MathF.Sin(7.31f * y + 1.37f * x), n.X, 1e-4f);
            Near(0.24f * MathF.Sin(5.71f * x - 1.17f * y), n.Y, 1e-4f);
        }
    }

    [Fact]
    public void Ball_sphere_has_the_ring_and_column_counts_and_outward_faces()
    {
        var mesh = BilliardsArt.Sphere(40, 24);
        // 25 rings of 41 vertices, since the seam column and both poles are repeated for their own
        // texture coordinates. The indices are 40 × 24 cells × 6, including the collapsed
        // triangles at the poles.
        Assert.Equal(1025, mesh.VertexCount);
        Assert.Equal(5760, mesh.Triangles.Length);
        Assert.Equal(1025, mesh.Tangents.Length);
        Near(0.5f, mesh.Bounds.Extents.X, 1e-4f);
        // vertex index i × 41 + k: ring 12 is the equator, column 10 a quarter turn
        Assert.Equal(new Vector2(10 / 40f, 12 / 24f), mesh.UV[12 * 41 + 10]);
        var v = mesh.Vertices[12 * 41 + 10];
        Near(0f, v.X, 1e-5f); Near(0f, v.Y, 1e-5f); Near(0.5f, v.Z, 1e-5f);
        AssertOutward(mesh, Vector3.Zero);
    }

    [Fact]
    public void Pocket_collar_ring_and_cue_sections_face_outwards()
    {
        var ring = BilliardsArt.Ring(0.066f, 0.078f, 48);
        // 49 pairs for 48 segments; vertices 0 and 96 start the first and last pair at the same
        // place.
        Assert.Equal(98, ring.VertexCount);
        Assert.Equal(288, ring.Triangles.Length);
        Assert.True(Vector3.Distance(ring.Vertices[0], ring.Vertices[96]) < 1e-6f, "the seam is duplicated");
        for (int t = 0; t < ring.Triangles.Length; t += 3)
        {
            var a = ring.Vertices[ring.Triangles[t]]; var b = ring.Vertices[ring.Triangles[t + 1]]; var c = ring.Vertices[ring.Triangles[t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, "collar triangles face up");
        }

        var section = BilliardsArt.CueSectionMesh("Maple shaft", -0.3f, 0.94f, 0.69f, 0.43f);
        Assert.Equal(42, section.VertexCount);
        Assert.Equal(120, section.Triangles.Length);
        // Shows how the arguments pair up: the radius 0.69 belongs to the end at −0.3, leaving
        // 0.43 for the end at 0.94.
        Assert.Equal(new Vector3(0.69f, -0.3f, 0f), section.Vertices[0]);
        Assert.Equal(new Vector2(1f, 1f), section.UV[41]);
        for (int t = 0; t < section.Triangles.Length; t += 3)
        {
            var a = section.Vertices[section.Triangles[t]]; var b = section.Vertices[section.Triangles[t + 1]]; var c = section.Vertices[section.Triangles[t + 2]];
            var centre = (a + b + c) / 3f;
            // The height is dropped from the centre because the tube's axis is Y, so only the
            // direction away from that axis counts.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), new Vector3(centre.X, 0, centre.Z)) > 0, "tube triangles face out");
        }
    }

    /// <summary>
    /// Works for convex shapes around the given centre: a triangle's normal must point the same way
    /// as the line from the centre to its middle.
    /// </summary>
    static void AssertOutward(Mesh mesh, Vector3 centre)
    {
        var tris = mesh.Triangles; var v = mesh.Vertices;
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = v[tris[t]]; var b = v[tris[t + 1]]; var c = v[tris[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f) continue; // the pole fans have one collapsed edge
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > 0, $"triangle {t / 3} faces inward");
        }
    }

    [Theory]
    [InlineData(0, 1f, 0f, 0f)]   // +X looking along (1, −v, −u) at the face centre
    [InlineData(2, 0f, 1f, 0f)]   // +Y, straight up at the softbox
    [InlineData(3, 0f, -1f, 0f)]
    [InlineData(5, 0f, 0f, -1f)]
    public void Reflection_room_is_bright_overhead_and_dim_below(int face, float dx, float dy, float dz)
    {
        var cube = BilliardsArt.ReflectionRoom();
        Assert.Equal(64, cube.Size);
        Assert.Equal(TextureFormat.RGBAHalf, cube.Format);
        // the four centre texels straddle the exact centre direction; average them against the formula's value there
        Color sum = default;
        // With 64 texels a side, none lies exactly on the centre. Only red and alpha are averaged,
        // as the other channels are not compared.
        foreach (var (x, y) in new[] { (31, 31), (32, 31), (31, 32), (32, 32) }) sum = new Color(sum.R + cube.GetPixel((CubemapFace)face, x, y).R / 4, sum.G, sum.B, sum.A + cube.GetPixel((CubemapFace)face, x, y).A / 4);
        var expected = BilliardsArt.RoomColour(new Vector3(dx, dy, dz));
        Near(expected.R, sum.R, 0.02f);
        Near(expected.A, sum.A, 0.02f);
        // colour = base + up × sky + k × softbox; alpha = 1 + k
        float up = Math.Clamp(0.5f * dy + 0.5f, 0, 1);
        // Taking the softbox strength back out of alpha ties the two together without repeating
        // the softbox formula.
        float k = expected.A - 1f;
        Near(0.09f + up * 0.11f + k * 2.8f, expected.R);
        Near(0.04f + up * 0.19f + k * 1.7f, expected.B);
    }

    [Fact]
    public void Reflection_room_straight_up_matches_the_worked_value()
    {
        // up: s(|dz|) = 0 → a = 0.22; s(dy) = 1 → b = 0.72; k = 0.78 × 0.72 = 0.5616
        var c = BilliardsArt.RoomColour(Vector3.UnitY);
        Near(1.5616f, c.A);
        // Comes to about 1.77; values above 1 are why the cube needs a half-float format.
        Near(0.09f + 0.11f + 0.5616f * 2.8f, c.R);
        Near(0.065f + 0.165f + 0.5616f * 2.4f, c.G);
    }
}
