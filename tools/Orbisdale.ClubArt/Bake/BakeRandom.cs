using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>A small counter-based generator (SplitMix64), seeded per texel so each texel's samples stand alone.</summary>
internal struct BakeRandom
{
    private ulong _state;

    public BakeRandom(uint seed, long index)
    {
        _state = Mix((seed * 0xD1B54A32D192ED03UL) ^ (ulong)index);
    }

    public float NextFloat()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return (Mix(_state) >> 40) * (1f / 16777216f);
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>Stratified sample points and hemisphere directions.</summary>
internal static class BakeSampling
{
    // Additive recurrences on the generalised golden ratios: well spread for any sample count.
    private const double Phi2 = 1.32471795724474602596;
    private const double Phi3 = 1.22074408460575947536;
    private static readonly float R2a = (float)(1.0 / Phi2), R2b = (float)(1.0 / (Phi2 * Phi2));
    private static readonly float R3a = (float)(1.0 / Phi3), R3b = (float)(1.0 / (Phi3 * Phi3)), R3c = (float)(1.0 / (Phi3 * Phi3 * Phi3));

    /// <summary>Sample i of a 2D low-discrepancy set shifted by a random offset (Cranley-Patterson rotation).</summary>
    public static Vector2 Point2(int i, Vector2 shift) => new(Frac(shift.X + i * R2a), Frac(shift.Y + i * R2b));

    public static Vector3 Point3(int i, Vector3 shift) =>
        new(Frac(shift.X + i * R3a), Frac(shift.Y + i * R3b), Frac(shift.Z + i * R3c));

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>A cosine-weighted direction around the unit normal n.</summary>
    public static Vector3 CosineHemisphere(Vector3 n, Vector2 p)
    {
        float r = MathF.Sqrt(p.X);
        float phi = 2f * MathF.PI * p.Y;
        float x = r * MathF.Cos(phi), y = r * MathF.Sin(phi);
        float z = MathF.Sqrt(MathF.Max(0f, 1f - p.X));
        Basis(n, out Vector3 t, out Vector3 b);
        return x * t + y * b + z * n;
    }

    /// <summary>An orthonormal basis around the unit vector n (Duff et al. 2017).</summary>
    public static void Basis(Vector3 n, out Vector3 t, out Vector3 b)
    {
        float sign = MathF.CopySign(1f, n.Z);
        float a = -1f / (sign + n.Z);
        float c = n.X * n.Y * a;
        t = new Vector3(1f + sign * n.X * n.X * a, sign * c, -sign * n.X);
        b = new Vector3(c, sign + n.Y * n.Y * a, -n.Y);
    }
}
