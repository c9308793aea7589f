using System.Numerics;

namespace Orbisdale.Physics;

/// <summary>
/// One pool table: its balls, six pockets and the facts of the current shot.
/// Single precision throughout; the order of operations is part of the result,
/// because every copy of the table (sessions, planner, previews, server) must agree bit for bit.
/// </summary>
public sealed partial class PoolSimulation
{
    public const float Radius = 0.028575f;
    public const float HalfLength = 1.12f;
    public const float HalfWidth = 0.56f;
    public const float MinimumShotSpeed = 0.2f;
    public const float MaximumShotSpeed = 4.2f;

    // Ball diameter and the lines the ball centre meets the cushions on.
    internal const float Diameter = 0.05715f;
    internal const float CushionX = 1.091425f;
    internal const float CushionY = 0.531425f;
    // Cue-ball placement bounds: cushion lines less one diameter.
    internal const float FreeX = 1.06285f;
    internal const float FreeY = 0.50285f;
    // 1.05 × diameter²: the clearance a placed ball keeps from object balls.
    internal const float FreeClearanceSquared = 0.0034294284f;
    internal const float RackSpacing = Diameter * 1.0075f;
    internal const float RackApexX = 0.54f;
    internal const float RowStep = 0.8660254f;
    // 4.2 - 0.2 in single precision.
    internal const float ShotSpeedRange = MaximumShotSpeed - MinimumShotSpeed;

    static readonly Vector2[] PocketPoints =
    {
        new(-HalfLength, -HalfWidth),
        new(0f, -HalfWidth),
        new(HalfLength, -HalfWidth),
        new(-HalfLength, HalfWidth),
        new(0f, HalfWidth),
        new(HalfLength, HalfWidth),
    };

    static readonly int[] Rows5 = { 1, 2, 1, 1 };
    static readonly int[] Rows7 = { 1, 2, 1, 2, 1 };
    static readonly int[] Rows9 = { 1, 2, 3, 2, 1 };
    static readonly int[] Numbers5 = { 1, 2, 3, 8, 4 };
    static readonly int[] Numbers7 = { 1, 2, 8, 3, 4, 5, 6 };
    static readonly int[] Numbers9 = { 1, 2, 3, 4, 8, 5, 6, 7, 9 };

    readonly List<PocketedBall> pocketed = new();
    readonly Dictionary<int, Vector2> bankPositions = new();
    readonly Dictionary<int, int> lastObjectSource = new();
    readonly Dictionary<int, Vector2> lastObjectContact = new();
    readonly HashSet<int> directCueContacts = new();
    readonly List<ImpactEvent> impactEvents = new(8);
    float stillTime;

    public PoolSimulation()
    {
        FirstContact = -1;
    }

    /// <summary>All balls; index 0 is the cue ball after a rack. Callers write ball fields directly.</summary>
    public List<Ball> Balls { get; } = new(16);

    /// <summary>The six pocket centres, indexed 0 to 5.</summary>
    public IReadOnlyList<Vector2> Pockets => PocketPoints;

    public int FirstContact { get; private set; }
    public bool RailAfterContact { get; private set; }
    public bool CueRailBeforeContact { get; private set; }
    public bool CueTouchedFarRail { get; private set; }
    public IReadOnlyList<PocketedBall> Pocketed => pocketed;
    public IReadOnlyDictionary<int, Vector2> BankPositions => bankPositions;
    public IReadOnlyDictionary<int, int> LastObjectSource => lastObjectSource;
    public IReadOnlyDictionary<int, Vector2> LastObjectContact => lastObjectContact;
    public IReadOnlySet<int> DirectCueContacts => directCueContacts;

    /// <summary>Impacts of the most recent <see cref="Step"/> only.</summary>
    public IReadOnlyList<ImpactEvent> ImpactEvents => impactEvents;

    public Ball Cue => Balls[0];

    public bool Moving
    {
        get
        {
            var balls = Balls;
            for (int i = 0; i < balls.Count; i++)
            {
                var b = balls[i];
                if (!b.InPlay)
                    continue;
                float vx = b.Velocity.X, vy = b.Velocity.Y;
                if (vx * vx + vy * vy > 4e-6f
                    || MathF.Abs(b.VerticalVelocity) > 0.02f
                    || b.Height > 0.001f
                    || MathF.Abs(b.TopSpin) > 0.03f)
                    return true;
            }
            return false;
        }
    }

    public bool Settled => !Moving && stillTime >= 0.2f;

    public void Rack(int objectBallCount)
    {
        int[] rows, numbers;
        switch (objectBallCount)
        {
            case 5: rows = Rows5; numbers = Numbers5; break;
            case 7: rows = Rows7; numbers = Numbers7; break;
            case 9: rows = Rows9; numbers = Numbers9; break;
            default:
                throw new ArgumentOutOfRangeException(nameof(objectBallCount), objectBallCount,
                    "A rack holds 5, 7 or 9 object balls.");
        }

        Balls.Clear();
        Balls.Add(new Ball { Number = 0, Position = new Vector2(-0.56f, 0f) });
        int next = 0;
        float x = RackApexX;
        for (int i = 0; i < rows.Length; i++)
        {
            int c = rows[i];
            // Rows close up as a triangle pattern; a row with as many balls as the one before
            // sits straight behind it and needs a whole spacing, or its balls would overlap.
            if (i > 0)
                x = c == rows[i - 1] ? x + RackSpacing : i * RackSpacing * RowStep + RackApexX;
            for (int j = 0; j < c; j++)
            {
                float y = (j + (c - 1) * -0.5f) * RackSpacing;
                Balls.Add(new Ball { Number = numbers[next++], Position = new Vector2(x, y) });
            }
        }
        ResetShot();
    }

    public void ResetShot()
    {
        FirstContact = -1;
        RailAfterContact = false;
        CueRailBeforeContact = false;
        CueTouchedFarRail = false;
        pocketed.Clear();
        bankPositions.Clear();
        lastObjectSource.Clear();
        lastObjectContact.Clear();
        directCueContacts.Clear();
        stillTime = 0f;
    }

    /// <summary>Whether the cue ball may be placed at <paramref name="point"/>; <paramref name="breakPosition"/> limits it to the kitchen.</summary>
    public bool IsFree(Vector2 point, bool breakPosition)
    {
        if (!(MathF.Abs(point.X) <= FreeX) || !(MathF.Abs(point.Y) <= FreeY))
            return false;
        if (breakPosition && !(point.X <= -0.56f))
            return false;
        var balls = Balls;
        for (int i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            if (b.Number == 0 || !b.InPlay)
                continue;
            float dx = b.Position.X - point.X, dy = b.Position.Y - point.Y;
            if (dx * dx + dy * dy < FreeClearanceSquared)
                return false;
        }
        return true;
    }

    /// <summary>A new table with copies of the balls and no shot facts.</summary>
    public PoolSimulation Copy()
    {
        var copy = new PoolSimulation();
        var balls = Balls;
        for (int i = 0; i < balls.Count; i++)
            copy.Balls.Add(balls[i].Clone());
        return copy;
    }

    public static float ShotSpeed(float power)
    {
        float p = Math.Clamp(power, 0f, 1f);
        float t = Math.Clamp(MathF.Pow(p, 1.25f), 0f, 1f);
        return t * ShotSpeedRange + MinimumShotSpeed;
    }

    public static float PowerForShotSpeed(float speed)
    {
        float b = Math.Clamp((speed - MinimumShotSpeed) / ShotSpeedRange, 0f, 1f);
        return MathF.Pow(b, 0.8f);
    }

    public sealed class Ball
    {
        public int Number;
        public Vector2 Position;
        public Vector2 Velocity;
        public float SideSpin;
        public float TopSpin;
        public Vector2 SpinDirection;
        public float Height;
        public float VerticalVelocity;
        public bool InPlay = true;

        public Ball Clone() => (Ball)MemberwiseClone();

        /// <summary>Takes every field of <paramref name="other"/>, so a ball object can be reused.</summary>
        public void CopyFrom(Ball other)
        {
            Number = other.Number;
            Position = other.Position;
            Velocity = other.Velocity;
            SideSpin = other.SideSpin;
            TopSpin = other.TopSpin;
            SpinDirection = other.SpinDirection;
            Height = other.Height;
            VerticalVelocity = other.VerticalVelocity;
            InPlay = other.InPlay;
        }
    }

    public readonly record struct PocketedBall(int Number, int Pocket);

    public enum ImpactKind
    {
        Ball = 0,
        Cushion = 1,
        Pocket = 2,
    }

    public readonly record struct ImpactEvent(ImpactKind Kind, float Speed, Vector2 Position);
}
