using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>The ten digits as stroked centre lines: polylines (arcs sampled finely) in a glyph box 0.6 wide and 1 high,
/// y up, drawn with round ends at <see cref="StrokeWidth"/>. 6 and 9 carry a bar underneath so a turned ball cannot
/// mistake one for the other.</summary>
public static class Digits
{
    public const float BoxWidth = 0.6f, BoxHeight = 1f;
    public const float StrokeWidth = 0.15f;

    static readonly Vector2[][][] Strokes = Enumerable.Range(0, 10).Select(Build).ToArray();

    /// <summary>The polylines of digit <paramref name="d"/> (0..9).</summary>
    public static IReadOnlyList<Vector2[]> Of(int d) => Strokes[d];

    static Vector2[][] Build(int d) => d switch
    {
        0 => new[] { Arc(0.3f, 0.5f, 0.215f, 0.41f, 0, 360) },
        1 => new[] { Line((0.12f, 0.74f), (0.33f, 0.925f), (0.33f, 0.075f)), Line((0.13f, 0.075f), (0.52f, 0.075f)) },
        2 => new[] { Join(Arc(0.3f, 0.69f, 0.22f, 0.235f, 165, -40), Line((0.085f, 0.075f), (0.525f, 0.075f))) },
        3 => new[] { Join(Arc(0.3f, 0.715f, 0.2f, 0.21f, 155, -90), Arc(0.3f, 0.29f, 0.225f, 0.215f, 90, -155)) },
        4 => new[] { Line((0.43f, 0.075f), (0.43f, 0.925f), (0.075f, 0.33f), (0.525f, 0.33f)) },
        5 => new[] { Join(Line((0.5f, 0.925f), (0.15f, 0.925f), (0.12f, 0.55f)), Arc(0.29f, 0.32f, 0.235f, 0.245f, 125, -145)) },
        6 => Six(),
        7 => new[] { Line((0.075f, 0.925f), (0.525f, 0.925f), (0.2f, 0.075f)) },
        8 => new[] { Arc(0.3f, 0.725f, 0.18f, 0.2f, 0, 360), Arc(0.3f, 0.29f, 0.215f, 0.215f, 0, 360) },
        9 => Nine(),
        _ => throw new ArgumentOutOfRangeException(nameof(d)),
    };

    static Vector2[][] Six() => new[]
    {
        Arc(0.3f, 0.3f, 0.215f, 0.225f, 0, 360),
        Arc(0.3f, 0.3f, 0.215f, 0.6f, 70, 180),
        Line((0.12f, -0.1f), (0.48f, -0.1f)),
    };

    /// <summary>The 6 turned half a turn about the box centre, its bar put back underneath.</summary>
    static Vector2[][] Nine()
    {
        var six = Six();
        var turned = six.Take(2).Select(s => s.Select(p => new Vector2(BoxWidth - p.X, BoxHeight - p.Y)).ToArray());
        return turned.Append(six[2]).ToArray();
    }

    static Vector2[] Line(params (float X, float Y)[] points) => points.Select(p => new Vector2(p.X, p.Y)).ToArray();

    static Vector2[] Join(Vector2[] a, Vector2[] b) => a.Concat(b).ToArray();

    /// <summary>An elliptical arc from <paramref name="from"/> to <paramref name="to"/> degrees (either way round), at most
    /// 6 degrees a step.</summary>
    static Vector2[] Arc(float cx, float cy, float rx, float ry, float from, float to)
    {
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(to - from) / 6f));
        var points = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (from + (to - from) * i / steps) * MathF.PI / 180f;
            points[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return points;
    }

    /// <summary>The segments of a number's digits laid out side by side, centred on the origin, scaled so a digit is
    /// <paramref name="height"/> high.</summary>
    public static Segment[] Layout(int number, float height)
    {
        var digits = number.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => c - '0').ToArray();
        const float gap = 0.06f;
        float total = digits.Length * BoxWidth + (digits.Length - 1) * gap;
        var list = new List<Segment>();
        for (int k = 0; k < digits.Length; k++)
        {
            var origin = new Vector2(-total / 2 + k * (BoxWidth + gap), -BoxHeight / 2);
            foreach (var line in Of(digits[k]))
                for (int i = 0; i + 1 < line.Length; i++)
                    list.Add(new Segment((origin + line[i]) * height, (origin + line[i + 1]) * height));
        }
        return list.ToArray();
    }

    /// <summary>Whether <paramref name="p"/> lies within <paramref name="halfWidth"/> of any of the segments.</summary>
    public static bool Covers(ReadOnlySpan<Segment> segments, Vector2 p, float halfWidth)
    {
        float r2 = halfWidth * halfWidth;
        foreach (var s in segments)
        {
            var ab = s.B - s.A;
            var ap = p - s.A;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f) : 0f;
            if ((ap - ab * t).LengthSquared() <= r2) return true;
        }
        return false;
    }
}

public readonly record struct Segment(Vector2 A, Vector2 B);
