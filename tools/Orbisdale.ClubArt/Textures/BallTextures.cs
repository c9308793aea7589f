using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>The sixteen ball textures, "Ball_00" … "Ball_15": equirectangular maps of the ball's surface.
/// <para>Mapping (the ball mesh follows it through <see cref="SurfaceDirection"/>): texel column x, row y (row 0 the top
/// of the PNG) has the texture coordinate u = (x + 0.5) / width, v = 1 − (y + 0.5) / height, as OBJ files give them
/// (v = 0 at the bottom of the image). In the model file's own frame (right-handed, y up) that point of a sphere of radius
/// r centred on the origin is r × (sin θ cos φ, cos θ, −sin θ sin φ) with polar angle θ = π (1 − v) from +y and azimuth
/// φ = 2π u: the top row is the +y pole, the bottom row the −y pole, and u runs counter-clockwise seen from above,
/// starting and ending (the seam) on +x.</para>
/// <para>Solids 1–8 are their colour all over, stripes 9–15 ivory with a band of colour round the equator, the cue ball
/// ivory with two small red spots. Each numbered ball carries its number twice, in ivory circles centred on the equator at
/// u = 1/4 (−z) and u = 3/4 (+z), upright along the meridian. Every texel is shaded from the point of the sphere it maps,
/// so circles and digits are round on the ball however the map stretches them; texels near an edge are supersampled
/// 4 × 4 and averaged in linear light.</para></summary>
public static class BallTextures
{
    public const int FullWidth = 1024, FullHeight = 512, QuickWidth = 128, QuickHeight = 64;

    /// <summary>Angular radius of the number circles on the sphere, in radians.</summary>
    public const float CircleRadius = 0.42f;
    /// <summary>Latitude of the stripe band's edges, in radians: the band is |latitude| below it.</summary>
    public const float StripeHalfAngle = 0.56f;
    /// <summary>Angular radius of the cue ball's red spots.</summary>
    public const float SpotRadius = 0.07f;
    /// <summary>The texture u of the two number circles (on the equator, v = 1/2).</summary>
    public static readonly float[] NumberU = { 0.25f, 0.75f };

    /// <summary>Linear colours: the ivory white of cue ball, stripes and circles; the digits' ink; the cue ball's spots.</summary>
    public static readonly Vector3 Ivory = new(0.95f, 0.935f, 0.86f);
    public static readonly Vector3 Ink = new(0.014f, 0.013f, 0.012f);
    public static readonly Vector3 Spot = new(0.62f, 0.02f, 0.02f);

    /// <summary>The eight ball colours, linear: 1 yellow, 2 blue, 3 red, 4 purple, 5 orange, 6 green, 7 maroon, 8 black.</summary>
    static readonly Vector3[] Palette =
    {
        new(0.95f, 0.935f, 0.86f),
        new(1f, 0.72f, 0.025f),
        new(0.025f, 0.13f, 0.62f),
        new(0.65f, 0.025f, 0.024f),
        new(0.28f, 0.045f, 0.47f),
        new(0.95f, 0.26f, 0.02f),
        new(0.025f, 0.32f, 0.16f),
        new(0.36f, 0.025f, 0.03f),
        new(0.012f, 0.014f, 0.017f),
    };

    /// <summary>The ball's colour (linear): ball n ≤ 8 palette n, a stripe n the colour of n − 8.</summary>
    public static Vector3 Colour(int number)
    {
        int n = Math.Clamp(number, 0, 15);
        return Palette[n <= 8 ? n : n - 8];
    }

    /// <summary>The unit direction from the ball's centre to the surface point with texture coordinate (u, v), in the
    /// model file's frame (see the class summary).</summary>
    public static Vector3 SurfaceDirection(float u, float v)
    {
        double theta = Math.PI * (1 - v), phi = 2 * Math.PI * u;
        double s = Math.Sin(theta);
        return new Vector3((float)(s * Math.Cos(phi)), (float)Math.Cos(theta), (float)(-s * Math.Sin(phi)));
    }

    /// <summary>Writes Ball_00.png … Ball_15.png into <paramref name="texturesFolder"/>, full size or, with
    /// <paramref name="quick"/>, small.</summary>
    public static void WriteAll(string texturesFolder, bool quick)
    {
        int w = quick ? QuickWidth : FullWidth, h = quick ? QuickHeight : FullHeight;
        Directory.CreateDirectory(texturesFolder);
        for (int n = 0; n < 16; n++)
        {
            var path = Path.Combine(texturesFolder, "Ball_" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".png");
            Png.Write(path, w, h, Render(n, w, h));
            Console.WriteLine($"  ball texture {n,2}/15  {w}x{h}  {Path.GetFileName(path)}");
        }
    }

    /// <summary>The RGBA bytes (sRGB, rows top first) of ball <paramref name="number"/>'s texture.</summary>
    public static byte[] Render(int number, int width, int height)
    {
        if (width < 4 || height < 2) throw new ArgumentOutOfRangeException(nameof(width), "The map needs at least 4 × 2 texels.");
        var ball = new Ball(Math.Clamp(number, 0, 15));
        var rgba = new byte[width * height * 4];
        // every texel is computed on its own and written by index: the result does not depend on the order rows run in
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                var c = ball.Texel(x, y, width, height);
                int o = (y * width + x) * 4;
                rgba[o] = Srgb.Encode(c.X);
                rgba[o + 1] = Srgb.Encode(c.Y);
                rgba[o + 2] = Srgb.Encode(c.Z);
                rgba[o + 3] = 255;
            }
        });
        return rgba;
    }

    sealed class Ball
    {
        const int Samples = 4;
        readonly int number;
        readonly bool stripe;
        readonly Vector3 colour;
        readonly Vector3[] centres;
        readonly Segment[] digits;
        readonly float capRadius;
        readonly float bandSin = MathF.Sin(StripeHalfAngle);
        readonly float halfStroke;

        public Ball(int number)
        {
            this.number = number;
            stripe = number >= 9;
            colour = Colour(number);
            centres = NumberU.Select(u => SurfaceDirection(u, 0.5f)).ToArray();
            capRadius = number == 0 ? SpotRadius : CircleRadius;
            // digits in units of the circle's radius: one digit a little taller than two side by side
            float height = number >= 10 ? 0.95f : 1.15f;
            digits = number == 0 ? Array.Empty<Segment>() : Digits.Layout(number, height);
            halfStroke = Digits.StrokeWidth * 0.5f * height;
        }

        public Vector3 Texel(int x, int y, int width, int height)
        {
            float u = (x + 0.5f) / width, v = 1 - (y + 0.5f) / height;
            var p = SurfaceDirection(u, v);
            // the texel's angular half-diagonal on the sphere
            float dTheta = MathF.PI / height;
            float dPhi = 2 * MathF.PI / width * MathF.Sqrt(MathF.Max(0, 1 - p.Y * p.Y));
            float reach = 2f * 0.5f * MathF.Sqrt(dTheta * dTheta + dPhi * dPhi);
            if (!NearEdge(p, reach)) return Shade(p);
            var sum = Vector3.Zero;
            for (int j = 0; j < Samples; j++)
                for (int i = 0; i < Samples; i++)
                {
                    float su = (x + (i + 0.5f) / Samples) / width;
                    float sv = 1 - (y + (j + 0.5f) / Samples) / height;
                    sum += Shade(SurfaceDirection(su, sv));
                }
            return sum / (Samples * Samples);
        }

        /// <summary>Whether a texel this close to <paramref name="p"/> may cross an edge: inside or near a circle, or near
        /// a band edge.</summary>
        bool NearEdge(Vector3 p, float reach)
        {
            foreach (var c in centres)
                if (Angle(p, c) < capRadius + reach) return true;
            if (stripe && MathF.Abs(MathF.Asin(Math.Clamp(p.Y, -1f, 1f)) - StripeHalfAngle) < reach) return true;
            return false;
        }

        static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));

        Vector3 Shade(Vector3 p)
        {
            foreach (var c in centres)
            {
                float psi = Angle(p, c);
                if (psi > capRadius) continue;
                if (number == 0) return Spot;
                // distances along the sphere from the circle's centre, to the right and up as seen from outside
                var up = Vector3.UnitY;
                var right = Vector3.Cross(up, c);
                var t = p - Vector3.Dot(p, c) * c;
                float len = t.Length();
                var q = len > 1e-7f ? new Vector2(Vector3.Dot(t, right), Vector3.Dot(t, up)) * (psi / len / capRadius) : Vector2.Zero;
                return Digits.Covers(digits, q, halfStroke) ? Ink : Ivory;
            }
            if (stripe) return MathF.Abs(p.Y) < bandSin ? colour : Ivory;
            return colour;
        }
    }
}
