using System.Numerics;
using Orbisdale.Physics;

namespace Orbisdale.Game;

/// <summary>
/// Finds where a cue of full length fits behind the cue ball without touching a ball or the table frame.
/// World coordinates: table x is world x, table y is world z, the cloth is at height 0.
/// </summary>
public static class CueClearance
{
    public const float Length = 1.45f;
    public const float Envelope = 0.016f;
    public const float Backstroke = 0.12f;

    const float R = PoolSimulation.Radius;
    const float RadiusSquared = 0.0008165306f;
    const float BallClearanceSquared = 0.0019869304f;

    static readonly (Vector3 Center, Vector3 Size)[] Frame =
    {
        (new Vector3(1.205f, -0.12f, 0f), new Vector3(0.21f, 0.346f, 1.48f)),
        (new Vector3(-1.205f, -0.12f, 0f), new Vector3(0.21f, 0.346f, 1.48f)),
        (new Vector3(0f, -0.12f, 0.64f), new Vector3(2.62f, 0.346f, 0.2f)),
        (new Vector3(0f, -0.12f, -0.64f), new Vector3(2.62f, 0.346f, 0.2f)),
    };

    /// <summary>A tip offset shortened to the largest one, 0.82, when it is longer.</summary>
    internal static Vector2 LimitSpin(Vector2 v)
    {
        float squared = v.X * v.X + v.Y * v.Y;
        if (squared <= 0.6724f)
            return v;
        float length = MathF.Sqrt(squared);
        return new Vector2(v.X / length * 0.82f, v.Y / length * 0.82f);
    }

    /// <summary>Where the cue tip touches the cue ball: behind the centre against the aim, offset by the spin.</summary>
    public static Vector3 Contact(Vector2 position, Vector2 aim, Vector2 spin)
    {
        var c = LimitSpin(spin) * (R * 0.7f);
        float d = MathF.Sqrt(MathF.Max(0f, RadiusSquared - (c.X * c.X + c.Y * c.Y)));
        return new Vector3(position.X + aim.Y * c.X - aim.X * d, R + c.Y, position.Y - aim.X * c.X - aim.Y * d);
    }

    /// <summary>Unit direction from the butt towards the tip, dipping by the elevation in degrees.</summary>
    public static Vector3 Direction(Vector2 aim, float elevation)
    {
        float e = elevation * (MathF.PI / 180f);
        return new Vector3(aim.X * MathF.Cos(e), -MathF.Sin(e), aim.Y * MathF.Cos(e));
    }

    public static bool Clear(PoolSimulation sim, Vector2 aim, Vector2 spin, float elevation) =>
        ClearLength(sim, aim, spin, elevation, Length + Backstroke);

    /// <summary>The lowest elevation from <paramref name="requested"/> up, in steps of 0.5 to 55, that clears.</summary>
    public static bool Solve(PoolSimulation sim, Vector2 aim, Vector2 spin, float requested, out float elevation)
    {
        for (int i = 0; ; i++)
        {
            float e = requested + 0.5f * i;
            if (e > 55.001f)
                break;
            if (ClearLength(sim, aim, spin, e, Length + Backstroke))
            {
                elevation = e;
                return true;
            }
        }
        elevation = requested;
        return false;
    }

    /// <summary>The longest cue from <paramref name="desired"/> down in steps of 0.04 that fits; 0 when none does.</summary>
    public static float VisibleLength(PoolSimulation sim, Vector2 aim, Vector2 spin, float elevation, float desired)
    {
        for (int i = 0; ; i++)
        {
            float l = desired - 0.04f * i;
            if (l < 0.08f - 1e-6f)
                return 0f;
            if (ClearLength(sim, aim, spin, elevation, l))
                return l;
        }
    }

    static bool ClearLength(PoolSimulation sim, Vector2 aim, Vector2 spin, float elevation, float length)
    {
        var a = Contact(sim.Cue.Position, aim, spin);
        float e = elevation * (MathF.PI / 180f);
        float cos = MathF.Cos(e);
        var b = new Vector3(a.X - aim.X * cos * length, a.Y + MathF.Sin(e) * length, a.Z - aim.Y * cos * length);
        if (MathF.Min(a.Y, b.Y) < 0.006f)
            return false;

        var ab = b - a;
        float abSquared = ab.LengthSquared();
        foreach (var ball in sim.Balls)
        {
            if (ball.Number == 0 || !ball.InPlay)
                continue;
            var p = new Vector3(ball.Position.X, ball.Height + R, ball.Position.Y);
            float t = abSquared > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / abSquared, 0f, 1f) : 0f;
            if (Vector3.DistanceSquared(p, a + ab * t) < BallClearanceSquared)
                return false;
        }
        foreach (var (center, size) in Frame)
            if (Box(a, b, center, size))
                return false;
        return true;
    }

    static bool Box(Vector3 a, Vector3 b, Vector3 center, Vector3 size)
    {
        var half = (size + new Vector3(2f * Envelope)) * 0.5f;
        var min = center - half;
        var max = center + half;
        if (a.X >= min.X && a.X <= max.X && a.Y >= min.Y && a.Y <= max.Y && a.Z >= min.Z && a.Z <= max.Z)
            return true;
        float l = Vector3.Distance(a, b);
        if (l <= 0.0001f)
            return false;
        var dir = (b - a) / l;
        return RayBox(a, dir, min, max, out float hit) && l >= hit;
    }

    /// <summary>Slab test: the entry distance of a ray into an axis-aligned box.</summary>
    static bool RayBox(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, out float entry)
    {
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            float d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    entry = 0f;
                    return false;
                }
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far || far < 0f)
            {
                entry = 0f;
                return false;
            }
        }
        entry = MathF.Max(near, 0f);
        return true;
    }
}
