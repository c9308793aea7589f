using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

/// <summary>
/// One shot as it can be played again: the table before it, the stroke exactly as the table took it, and the table
/// once it had come to rest. A replay runs on its own <see cref="PoolSimulation"/>, never on the match's table.
/// </summary>
internal sealed class ReplayShot
{
    public const int MaxSteps = 30000;

    public ReplayShot(PoolSimulation before, Vector2 direction, float speed, Vector2 tip, float elevation)
    {
        Before = before;
        Direction = direction;
        Speed = speed;
        Tip = tip;
        Elevation = elevation;
    }

    /// <summary>A private copy of the table the shot was struck from.</summary>
    public PoolSimulation Before { get; }
    public Vector2 Direction { get; }
    public float Speed { get; }
    public Vector2 Tip { get; }
    public float Elevation { get; }

    /// <summary>The table once the shot had settled (for a logged shot: the table as logged after it).</summary>
    public MatchBallState[]? After { get; set; }

    public int Shooter { get; init; } = -1;
    public string Player { get; init; } = "";
    public int Rack { get; init; }
    public int Number { get; init; }
    public int[] ScoreBefore { get; init; } = [];
    public int[] ScoreAfter { get; init; } = [];
    public bool Foul { get; init; }

    /// <summary>The stroke as kept does not give back the table kept after it.</summary>
    public bool Approximate { get; set; }

    /// <summary>A new table set up as before the shot, with the stroke taken and nothing stepped yet.</summary>
    public PoolSimulation Start()
    {
        var table = Before.Copy();
        table.Shoot(Direction, Speed, Tip, Elevation);
        return table;
    }

    /// <summary>The whole shot on a new table, stepped at 0.01 s until it settles.</summary>
    public PoolSimulation Run()
    {
        var table = Start();
        for (int i = 0; i < MaxSteps && !table.Settled; i++)
            table.Step(0.01f);
        return table;
    }

    /// <summary>
    /// Whether a replayed table ends where <paramref name="kept"/> says, bit for bit: every ball left on the table at
    /// the same position. A ball the replay pocketed may stand anywhere in the kept table (the rules put balls back).
    /// </summary>
    public static bool SameResult(PoolSimulation replayed, IReadOnlyList<MatchBallState> kept)
    {
        if (replayed.Balls.Count != kept.Count)
            return false;
        foreach (var state in kept)
        {
            PoolSimulation.Ball? ball = null;
            foreach (var b in replayed.Balls)
                if (b.Number == state.Number) { ball = b; break; }
            if (ball == null)
                return false;
            if (!ball.InPlay)
                continue;
            if (!state.InPlay || !SameBits(ball.Position.X, state.Position.X) || !SameBits(ball.Position.Y, state.Position.Y))
                return false;
        }
        return true;
    }

    static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b) || (a == 0f && b == 0f);

    /// <summary>A table holding exactly <paramref name="states"/>, in their order.</summary>
    public static PoolSimulation TableOf(IReadOnlyList<MatchBallState> states)
    {
        var table = new PoolSimulation();
        foreach (var s in states)
            table.Balls.Add(new PoolSimulation.Ball
            {
                Number = s.Number,
                Position = s.Position,
                Velocity = s.Velocity,
                Height = s.Height,
                InPlay = s.InPlay,
            });
        return table;
    }
}
