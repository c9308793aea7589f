/*
 * Tests the generator's PNG encoder, colour conversion and ball textures on raw bytes, then its
 * baked-light shader by drawing it in a real window. Decode undoes the PNG format independently of
 * the encoder, and both the round-trip and the ball file tests rely on it. The ball tests go from
 * a direction on the sphere to a texel and compare the colour found there, with expected colours
 * held as linear values until they are encoded. The window tests write shader and map into a
 * temporary asset folder, load them through a host, capture a frame and read pixels back at
 * projected world points. There the assets must be written before they are loaded, and the capture
 * requested before the frame it records.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Orbisdale.ClubArt;
using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.RaylibBackend;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;
using EColor = Orbisdale.Engine.Color;
using EShader = Orbisdale.Engine.Rendering.Shader;

namespace Orbisdale.Tests.Presentation;

/// <summary>The club art generator's PNG writer and ball textures, read back by a decoder of our own (chunks, CRCs,
/// inflate, the five row filters) and by raylib's.</summary>
public class ClubTexturesTests
{
    /// <summary>Decodes an 8-bit RGBA, non-interlaced PNG into rows top first, checking every chunk's CRC.</summary>
    internal static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int width = 0, height = 0, at = 8;
        var idat = new MemoryStream();
        var types = new List<string>();
        while (at < png.Length)
        {
            // A chunk is a four-byte length, a four-byte type, the body and a four-byte CRC. The
            // length counts the body alone, hence the steps of 12 + length: an empty IEND takes 12
            // bytes.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers the type and the body but not the length, so the span starts at the
            // type and is four bytes longer than the body.
            Assert.Equal(Crc32.Of(png.AsSpan(at + 4, length + 4)), crc);
            types.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Eight bits a channel, colour type 6 (RGBA), then the standard compression and
                // filter methods and no interlacing. The unpacking below relies on this, as it
                // assumes four bytes a pixel and rows in plain order.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, body[8..13].ToArray());
            }
            else if (type == "IDAT") idat.Write(body);
            at += 12 + length;
        }
        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);
        Assert.Equal(png.Length, at);

        // The image data is one zlib stream that may be cut across several IDAT chunks, so it is
        // gathered whole and rewound before inflating; without the rewind the reader would start
        // at the end.
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = width * 4;
        // Each row carries one filter byte before its pixels. A 7 by 3 image has a stride of 28
        // and so must inflate to 29 * 3 = 87 bytes.
        Assert.Equal((stride + 1) * height, data.Length);
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = data[y * (stride + 1)];
            Assert.InRange(filter, (byte)0, (byte)4);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left, taken as zero outside the
                // image. They are read from the decoded output, not the filtered data, so rows and
                // bytes must be worked through in order.
                int a = i >= 4 ? rgba[y * stride + i - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                // The Paeth predictor picks the neighbour nearest to a + b - c, ties going to a
                // and then b. With a = 10, b = 20 and c = 5, p is 25 and the distances are 15, 5
                // and 20, so b is chosen.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => 0,
                };
                // Filtering works modulo 256, and the cast to byte wraps the sum to match: 250 +
                // 10 gives 4.
                rgba[y * stride + i] = (byte)(data[y * (stride + 1) + 1 + i] + predicted);
            }
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Makes the same picture each time for a given size and kind, as the noise is seeded from the
    /// size. A kind with no case of its own, such as "diagonal", gets 255 in all four channels
    /// where x equals y and 0 elsewhere, so its alpha varies too.
    /// </summary>
    static byte[] Pattern(int width, int height, string kind)
    {
        var rgba = new byte[width * height * 4];
        var random = new Random(width * 31 + height);
        for (int i = 0; i < rgba.Length; i++)
        {
            int x = i / 4 % width, y = i / 4 / width;
            rgba[i] = kind switch
            {
                "noise" => (byte)random.Next(256),
                "gradient" => (byte)((x * 7 + y * 3 + i % 4 * 50) & 0xFF),
                "flat" => (byte)(i % 4 == 3 ? 255 : 90 + i % 4),
                _ => (byte)(x == y ? 255 : 0),
            };
        }
        return rgba;
    }

    /// <summary>
    /// The sizes include a single pixel, which has no neighbours to predict from, and odd widths
    /// and heights, where a mistake in the stride would show.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "noise")]
    [InlineData(7, 3, "noise")]
    [InlineData(64, 32, "gradient")]
    [InlineData(33, 17, "flat")]
    [InlineData(16, 16, "diagonal")]
    public void Png_round_trips_through_our_decoder_and_raylibs(int width, int height, string kind)
    {
        var rgba = Pattern(width, height, kind);
        var png = Png.Encode(width, height, rgba);
        var (w, h, back) = Decode(png);
        Assert.Equal((width, height), (w, h));
        Assert.Equal(rgba, back);
        // the same bytes every time
        Assert.Equal(png, Png.Encode(width, height, rgba));

        var path = Path.Combine(Path.GetTempPath(), "orbisdale-png-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Png.Write(path, width, height, rgba);
            var tex = RaylibAssetDecoder.Instance.DecodeImage(path)!;
            Assert.NotNull(tex);
            Assert.Equal((width, height), (tex.Width, tex.Height));
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    // textures count rows from the bottom
                    var c = tex.GetPixel(x, height - 1 - y);
                    int o = (y * width + x) * 4;
                    // Colours come back as floats from 0 to 1, so they are scaled and rounded to
                    // recover the byte; a plain cast could land one below.
                    Assert.Equal(rgba[o], (byte)MathF.Round(c.R * 255));
                    Assert.Equal(rgba[o + 3], (byte)MathF.Round(c.A * 255));
                }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Crc_and_srgb_match_their_reference_values()
    {
        // 0xCBF43926 is the usual check value for CRC-32, the checksum of the nine ASCII digits.
        Assert.Equal(0xCBF43926u, Crc32.Of("123456789"u8));
        Assert.Equal(0u, Crc32.Of(ReadOnlySpan<byte>.Empty));
        // 0.0031308 is where the sRGB curve leaves its straight part: 12.92 times it is about
        // 0.0404, or 10 of 255. At 0.5 the power part gives about 0.735, or 188. The last two
        // pairs require values out of range to be clamped.
        foreach (var (linear, code) in new[] { (0f, 0), (1f, 255), (0.0031308f, 10), (0.5f, 188), (-1f, 0), (2f, 255) })
            Assert.Equal(code, Srgb.Encode(linear));
        // Decoding and encoding must give back all 256 codes, so a colour taken to linear and back
        // does not drift.
        for (int i = 0; i < 256; i++) Assert.Equal(i, Srgb.Encode(Srgb.Decode((byte)i)));
    }

    [Fact]
    public void Ball_textures_are_the_same_bytes_on_every_run_and_differ_by_ball()
    {
        var first = Path.Combine(Path.GetTempPath(), "orbisdale-balls-" + Guid.NewGuid().ToString("N"));
        var second = first + "-again";
        try
        {
            BallTextures.WriteAll(first, quick: true);
            BallTextures.WriteAll(second, quick: true);
            var names = Directory.GetFiles(first).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray();
            // The whole list is compared, so an extra file fails as surely as a missing one.
            Assert.Equal(Enumerable.Range(0, 16).Select(n => $"Ball_{n:00}.png"), names);
            var seen = new HashSet<string>();
            foreach (var name in names)
            {
                var a = File.ReadAllBytes(Path.Combine(first, name!));
                Assert.Equal(a, File.ReadAllBytes(Path.Combine(second, name!)));
                var (w, h, _) = Decode(a);
                Assert.Equal((BallTextures.QuickWidth, BallTextures.QuickHeight), (w, h));
                // Byte arrays compare by reference in a set, so their hex text stands in for them
                // and makes equal contents collide.
                Assert.True(seen.Add(Convert.ToHexString(a)), name + " is a copy of another ball");
            }
        }
        finally
        {
            ClubAssetFolder.Delete(first);
            ClubAssetFolder.Delete(second);
        }
    }

    /// <summary>The texel of a unit direction in the model file's frame, by the mapping the texture documents.</summary>
    static (int X, int Y) TexelOf(Vector3 d, int width, int height)
    {
        // Longitude runs from +x towards -z. The direction (0, 0, -1) gives a quarter turn, u =
        // 0.25, and v = 0.5, which in a 256 by 128 texture is texel (64, 64).
        float u = MathF.Atan2(-d.Z, d.X) / (2 * MathF.PI);
        // Atan2 answers from minus half a turn to half a turn; (0, 0, 1) gives -0.25, which
        // becomes 0.75.
        if (u < 0) u += 1;
        // Rounding can leave a unit vector's y slightly beyond 1, where Acos would return NaN,
        // hence the clamp.
        float v = 1 - MathF.Acos(Math.Clamp(d.Y, -1, 1)) / MathF.PI;
        // Rows count from the top while v counts from the bottom. The limits matter at the far
        // edges: straight down gives v = 0 and row height, one past the last.
        return (Math.Min(width - 1, (int)(u * width)), Math.Min(height - 1, (int)((1 - v) * height)));
    }

    /// <summary>The point <paramref name="angle"/> radians from <paramref name="centre"/> along the sphere, heading
    /// <paramref name="heading"/> radians from "right" (as seen from outside) towards "up" (+y).</summary>
    static Vector3 Away(Vector3 centre, float angle, float heading)
    {
        // Valid for a unit centre on the equator, where this cross product has length one and +y
        // is tangent to the sphere. Elsewhere the angle travelled would be wrong, and at a pole
        // the product is zero.
        var right = Vector3.Cross(Vector3.UnitY, centre);
        var dir = right * MathF.Cos(heading) + Vector3.UnitY * MathF.Sin(heading);
        return Vector3.Normalize(centre * MathF.Cos(angle) + dir * MathF.Sin(angle));
    }

    /// <summary>
    /// The expected colour is linear and is encoded to sRGB before comparing. Two steps out of 255
    /// are allowed in red, green and blue; alpha is not looked at.
    /// </summary>
    static void AssertColour(Vector3 expected, byte[] rgba, int width, (int X, int Y) at, string what)
    {
        int o = (at.Y * width + at.X) * 4;
        var got = (rgba[o], rgba[o + 1], rgba[o + 2]);
        var want = (Srgb.Encode(expected.X), Srgb.Encode(expected.Y), Srgb.Encode(expected.Z));
        Assert.True(Math.Abs(got.Item1 - want.Item1) <= 2 && Math.Abs(got.Item2 - want.Item2) <= 2 && Math.Abs(got.Item3 - want.Item3) <= 2,
            $"{what} at {at}: {got}, expected {want}");
    }

    /// <summary>
    /// Numbers 1 and 8 stand for the solids and 9 and 15 for the stripes, whose poles are ivory
    /// instead of coloured.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(15)]
    public void Numbered_balls_carry_round_ivory_circles_with_ink_on_both_sides(int number)
    {
        const int w = BallTextures.FullWidth, h = BallTextures.FullHeight;
        var rgba = BallTextures.Render(number, w, h);
        var colour = BallTextures.Colour(number);
        float r = BallTextures.CircleRadius;
        foreach (var u in BallTextures.NumberU)
        {
            var centre = BallTextures.SurfaceDirection(u, 0.5f);
            // A precondition as well as a check, because Away measures true angles only from a
            // centre with y = 0.
            Assert.True(MathF.Abs(centre.Y) < 1e-5f, "the circles sit on the equator");
            for (int k = 0; k < 8; k++)
            {
                float heading = k * MathF.PI / 4;
                // round on the sphere: ivory just inside the edge in every direction, the ball's colour just outside it
                // (on stripes the band reaches beyond the circle all round)
                AssertColour(BallTextures.Ivory, rgba, w, TexelOf(Away(centre, 0.96f * r, heading), w, h), $"inside circle {u} heading {k}");
                // Sampling four per cent of the radius to either side of the edge leaves the
                // blended texels on the edge itself out of the comparison.
                AssertColour(colour, rgba, w, TexelOf(Away(centre, 1.04f * r, heading), w, h), $"outside circle {u} heading {k}");
            }
            // the number: ink inside the circle
            int ink = 0, total = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // The direction through the texel's middle, the inverse of TexelOf, with the
                    // row turned over because v counts from the bottom.
                    var d = BallTextures.SurfaceDirection((x + 0.5f) / w, 1 - (y + 0.5f) / h);
                    // The dot product of unit vectors is the cosine of the angle between them,
                    // which falls as the angle grows, so this skips texels more than 0.8 of the
                    // radius from the centre.
                    if (Vector3.Dot(d, centre) < MathF.Cos(0.8f * r)) continue;
                    total++;
                    int o = (y * w + x) * 4;
                    if (rgba[o] < 40 && rgba[o + 1] < 40 && rgba[o + 2] < 40) ink++;
                }
            // Between a tenth and a half of the texels must be dark, which rules out both a
            // missing number and a blot that fills the circle.
            Assert.InRange(ink, total / 10, total / 2);
        }
        // poles: the colour on solids, ivory on stripes
        foreach (var row in new[] { 0, h - 1 })
            AssertColour(number >= 9 ? BallTextures.Ivory : colour, rgba, w, (w / 3, row), $"pole row {row}");
        // the equator between the circles shows the ball's colour on both kinds
        AssertColour(colour, rgba, w, (0, h / 2), "equator at the seam");
        // Columns 0 and w / 2 are u = 0 and u = 0.5, so neither circle may reach those places.
        AssertColour(colour, rgba, w, (w / 2, h / 2), "equator opposite the seam");
    }

    [Fact]
    public void The_cue_ball_is_ivory_with_two_red_spots()
    {
        const int w = 256, h = 128;
        var rgba = BallTextures.Render(0, w, h);
        int o = 0;
        // Red alone is enough: it is high in ivory and in the red spots alike, whereas dark ink
        // would bring it down.
        for (int i = 0; i < w * h; i++, o += 4)
            Assert.True(rgba[o] >= 200, "no ink on the cue ball");
        foreach (var u in BallTextures.NumberU)
            AssertColour(BallTextures.Spot, rgba, w, TexelOf(BallTextures.SurfaceDirection(u, 0.5f), w, h), "spot centre");
        AssertColour(BallTextures.Ivory, rgba, w, (0, h / 2), "cue ball equator");
        AssertColour(BallTextures.Ivory, rgba, w, (w / 2, 0), "cue ball pole");
    }
}

/// <summary>The baked-light shader as the generator writes it, loaded and drawn for real: a plate with a two-coloured
/// baked map under the key light, with a moving ball and a still one casting shadows on it.</summary>
[Collection("Window")]
public class BakedClubShaderWindowTests
{
    // the shader's sRGB decoding and the plain output encoding
    static float ToLinear(float c) => c * (c * (c * 0.305306011f + 0.682171111f) + 0.012522878f);
    /// <summary>
    /// The exposure can lift a value above 1, so it is clamped before the power. A byte of 200
    /// decodes to about 0.577, becomes 0.663 at an exposure of 1.15 and is encoded as about 0.830.
    /// </summary>
    static float Encoded(float linear) => MathF.Pow(Math.Clamp(linear, 0, 1), 1 / 2.2f);

    [WindowFact]
    public void Baked_map_times_exposure_shows_and_balls_shadow_it()
    {
        var root = Path.Combine(Path.GetTempPath(), "orbisdale-baked-shader-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(root, "assets");
        // The host below takes this folder as its asset root, so the shader and the map have to be
        // on disk under the paths it will load.
        BakedShader.Write(Path.Combine(assets, "Club", "Shaders"));
        // left half warm, right half cool
        var warm = new byte[] { 200, 120, 60 };
        var cool = new byte[] { 60, 120, 200 };
        const int size = 8;
        var map = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            // Columns 0 to 3 are warm and 4 to 7 cool in all rows, so the picture reads the same
            // whichever end its rows are counted from.
            var c = i % size < size / 2 ? warm : cool;
            map[4 * i] = c[0]; map[4 * i + 1] = c[1]; map[4 * i + 2] = c[2]; map[4 * i + 3] = 255;
        }
        Png.Write(Path.Combine(assets, "Club", "Textures", "Plate_Lighting.png"), size, size, map);

        var backend = new Backend(new RaylibWindowOptions { Width = 800, Height = 600, HighDpi = false });
        using (var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = root, LogToFile = false, AssetsPath = assets }))
        {
            var scene = host.Scene;
            var shader = host.Resources.Load<EShader>("Club/Shaders/BakedClub");
            var baked = host.Resources.Load<Texture2D>("Club/Textures/Plate_Lighting");
            Assert.NotNull(shader);
            Assert.NotNull(baked);
            const float exposure = 1.15f;
            var material = new Material(shader!) { Name = "Plate baked diorama" };
            material.SetTexture("_BakedMap", baked);
            material.SetFloat("_Exposure", exposure);

            // the cube's top face has u = x / 2 + 0.5 at this scale: x < 0 shows the warm half
            var plate = Primitives.CreateObject(PrimitiveType.Cube, scene);
            // A thickness of 0.1 about the origin puts the top face at y = 0.05, the height used
            // below for sample points and shadows.
            plate.Transform.LocalScale = new Vector3(2, 0.1f, 1);
            var plateRenderer = plate.GetComponent<MeshRenderer>()!;
            plateRenderer.Material = material;
            // With the plate casting nothing, any shadow found on it comes from the balls.
            plateRenderer.CastShadows = false;

            GameObject Ball(Vector3 at, bool moving)
            {
                var ball = Primitives.CreateObject(PrimitiveType.Sphere, scene);
                ball.Transform.Position = at;
                ball.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
                var r = ball.GetComponent<MeshRenderer>()!;
                r.Material!.Color = new EColor(0.8f, 0.8f, 0.8f);
                // One ball is flagged as moving and the other is not, so the test covers shadows
                // from both kinds of caster.
                r.Dynamic = moving;
                return ball;
            }
            // a tenth above the plate: the plate lies past the far end of the shadow maps' depth range (the casters')
            var mover = Ball(new Vector3(-0.5f, 0.25f, 0), moving: true);
            var still = Ball(new Vector3(0.5f, 0.25f, 0), moving: false);

            // the key light falls steeply towards the camera, so each shadow lies in front of its ball
            var lightDir = Vector3.Normalize(new Vector3(0, -1, 0.8f));
            var sunObject = new GameObject("Key", scene);
            // Aims the light by looking at a point one step along the wanted direction, which
            // keeps it in line with lightDir, the vector ShadowOf uses to predict where shadows
            // fall.
            sunObject.Transform.LookAt(sunObject.Transform.Position + lightDir);
            var sun = sunObject.AddComponent<Light>();
            sun.Shadows = LightShadows.Soft;
            sun.ShadowStrength = 1;
            scene.Lighting.Sun = sun;

            var camObject = new GameObject("Camera", scene);
            camObject.Tag = "MainCamera";
            var cam = camObject.AddComponent<Camera>();
            cam.FieldOfView = 40;
            cam.NearClipPlane = 0.05f;
            cam.BackgroundColor = new EColor(0.05f, 0.05f, 0.05f);
            camObject.Transform.Position = new Vector3(0, 2.2f, 2.4f);
            camObject.Transform.LookAt(Vector3.Zero);

            var shot = GameWindowTests.ScreenshotPath("baked-club-shader");
            // A picture left by an earlier run would otherwise be read as this one's if the
            // capture failed.
            if (File.Exists(shot)) File.Delete(shot);
            host.RunFrames(2, 1.0 / 60);
            // the mover moves a little, as balls do, before the picture is taken
            mover.Transform.Position += new Vector3(0.01f, 0, 0);
            // This frame draws the ball in its new place before the capture is asked for, and the
            // capture then records the frame after it.
            host.RunFrame(1.0 / 60);
            backend.CaptureNextFrame(shot);
            host.RunFrame(1.0 / 60);
            var image = RaylibAssetDecoder.Instance.DecodeImage(shot)!;
            // Projects a world point to the screen and reads that pixel. No row is turned over,
            // since GetPixel counts its rows from the bottom. The point must be in view and not
            // hidden behind a ball.
            EColor At(Vector3 p) { var s = cam.WorldToScreenPoint(p); return image.GetPixel((int)s.X, (int)s.Y); }
            static float Luma(EColor c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
            // Follows the light from the ball's centre down to the plate's top. From y = 0.25 it
            // falls 0.2 and so travels 0.2 * 0.8 = 0.16 in z, which puts the moving ball's shadow
            // at (-0.49, 0.05, 0.16).
            Vector3 ShadowOf(GameObject ball)
            {
                var c = ball.Transform.Position;
                return c + lightDir * ((0.05f - c.Y) / lightDir.Y);
            }

            // away from the balls' shadows, between and beside them: the baked colour decoded, times the exposure, encoded
            // for the screen
            foreach (var (side, colour, name) in new[] { (-1f, warm, "warm"), (1f, cool, "cool") })
                foreach (var (x, z) in new[] { (0.75f, -0.35f), (0.2f, -0.2f), (0.25f, 0.3f), (0.75f, 0.3f) })
                {
                    var open = At(new Vector3(side * x, 0.05f, z));
                    // Works out by hand what the shader should show for each channel: the byte
                    // decoded to linear, times the exposure, encoded again.
                    var want = colour.Select(b => Encoded(ToLinear(b / 255f) * exposure)).ToArray();
                    Assert.True(MathF.Abs(open.R - want[0]) < 0.035f && MathF.Abs(open.G - want[1]) < 0.035f && MathF.Abs(open.B - want[2]) < 0.035f,
                        $"{name} half at ({side * x}, {z}): {open}, expected ({want[0]:0.000}, {want[1]:0.000}, {want[2]:0.000})");
                }
            foreach (var (ball, name, openX) in new[] { (mover, "moving", -0.75f), (still, "still", 0.75f) })
            {
                var shadowed = At(ShadowOf(ball));
                // The open point shares the shadow's z and its half of the plate, so both have the
                // same baked colour and only the shadow can account for the difference.
                var open = At(new Vector3(openX, 0.05f, ShadowOf(ball).Z));
                Assert.True(Luma(shadowed) < 0.5f * Luma(open), $"the {name} ball's shadow {shadowed} against the open plate {open}");
            }
        }
        // Comes after the using block, so the host has been disposed before its asset and data
        // folder goes.
        ClubAssetFolder.Delete(root);
    }

    /// <summary>At an exposure of 1 a baked surface shows exactly what an unlit one with the same sRGB texture shows, with
    /// the club's colour grade and without one: both take the same decoding, grade and tone curve.</summary>
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Baked_and_unlit_surfaces_agree_through_the_grade(bool graded)
    {
        var root = Path.Combine(Path.GetTempPath(), "orbisdale-baked-grade-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(root, "assets");
        BakedShader.Write(Path.Combine(assets, "Club", "Shaders"));
        // a ramp of dark to light, warm to cool, across the map
        const int size = 16;
        var map = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            int x = i % size;
            // Across x from 0 to 15 red climbs from 30 to 240, green from 20 to 170, and blue
            // falls from 240 to 60, all within a byte.
            map[4 * i] = (byte)(30 + 14 * x); map[4 * i + 1] = (byte)(20 + 10 * x); map[4 * i + 2] = (byte)(240 - 12 * x); map[4 * i + 3] = 255;
        }
        Png.Write(Path.Combine(assets, "Club", "Textures", "Ramp_Lighting.png"), size, size, map);

        var backend = new Backend(new RaylibWindowOptions { Width = 800, Height = 600, HighDpi = false });
        using (var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = root, LogToFile = false, AssetsPath = assets }))
        {
            var scene = host.Scene;
            var ramp = host.Resources.Load<Texture2D>("Club/Textures/Ramp_Lighting")!;
            var baked = new Material(host.Resources.Load<EShader>("Club/Shaders/BakedClub")!) { Name = "Ramp baked" };
            baked.SetTexture("_BakedMap", ramp);
            // An exposure of 1 leaves the map's light unchanged, without which the two materials
            // could not be expected to match.
            baked.SetFloat("_Exposure", 1f);
            var unlit = new Material(EShader.Unlit) { Name = "Ramp unlit", MainTexture = ramp };
            // Both strips have the same mesh and scale, so equal x means an equal place on the
            // ramp. At z of -0.3 and 0.3 with a depth of 0.5 they stay 0.1 apart.
            GameObject Strip(float z, Material material)
            {
                var strip = Primitives.CreateObject(PrimitiveType.Cube, scene);
                strip.Transform.LocalScale = new Vector3(2, 0.1f, 0.5f);
                strip.Transform.Position = new Vector3(0, 0, z);
                var r = strip.GetComponent<MeshRenderer>()!;
                r.Material = material;
                r.CastShadows = false;
                return strip;
            }
            Strip(-0.3f, baked);
            Strip(0.3f, unlit);

            var camObject = new GameObject("Camera", scene);
            camObject.Tag = "MainCamera";
            var cam = camObject.AddComponent<Camera>();
            cam.FieldOfView = 40;
            cam.BackgroundColor = new EColor(0.05f, 0.05f, 0.05f);
            cam.PostProcessing = graded;
            // Almost straight overhead. The small z offset keeps the view direction from being
            // exactly vertical, where looking at the origin would leave the camera's roll
            // undefined.
            camObject.Transform.Position = new Vector3(0, 3f, 0.001f);
            camObject.Transform.LookAt(Vector3.Zero);
            if (graded)
            {
                // The volume exists only in the graded case, together with the camera's
                // post-processing, so the other case compares the strips with no grade at all.
                var volume = new GameObject("Diorama colour grade", scene).AddComponent<ColorGradeVolume>();
                volume.Priority = 20;
                volume.Profile = new ColorGradeProfile { ToneMapping = ToneMappingMode.Neutral, PostExposure = 0.12f, Contrast = 4, Saturation = 4 };
            }

            var shot = GameWindowTests.ScreenshotPath("baked-club-grade-" + (graded ? "on" : "off"));
            if (File.Exists(shot)) File.Delete(shot);
            host.RunFrames(2, 1.0 / 60);
            backend.CaptureNextFrame(shot);
            host.RunFrame(1.0 / 60);
            var image = RaylibAssetDecoder.Instance.DecodeImage(shot)!;
            EColor At(Vector3 p) { var s = cam.WorldToScreenPoint(p); return image.GetPixel((int)s.X, (int)s.Y); }
            float spread = 0;
            foreach (var x in new[] { -0.8f, -0.4f, 0f, 0.4f, 0.8f })
            {
                var a = At(new Vector3(x, 0.05f, -0.3f));
                var b = At(new Vector3(x, 0.05f, 0.3f));
                Assert.True(MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f, $"at x {x}: baked {a}, unlit {b}");
                // Keeps the largest difference in red from the strip's first sample, at x = -0.8;
                // the first pass compares that sample with itself and adds nothing.
                spread = MathF.Max(spread, MathF.Abs(a.R - At(new Vector3(-0.8f, 0.05f, -0.3f)).R));
            }
            // the ramp shows: the comparison is not between two blank strips
            Assert.True(spread > 0.3f, $"ramp spread {spread}");
        }
        ClubAssetFolder.Delete(root);
    }
}
