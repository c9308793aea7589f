using System.Numerics;

namespace Orbisdale.Match;

/// <summary>A command from one seat. Fields a kind does not use are ignored.</summary>
public readonly record struct MatchCommand(
    MatchCommandKind Kind,
    Vector2 Direction,
    Vector2 Tip,
    Vector2 CuePosition,
    float Power,
    float Elevation);

/// <summary>One numbered event of a session. Unset fields: Ball and Pocket -1, vectors and floats zero.</summary>
public readonly record struct MatchEvent(
    long Number,
    long Tick,
    MatchEventKind Kind,
    int Player,
    int Ball,
    int Pocket,
    Vector2 Direction,
    Vector2 Tip,
    Vector2 CuePosition,
    float Power,
    float Elevation);

/// <summary>One ball as a snapshot carries it; spin is not carried.</summary>
public readonly record struct MatchBallState(
    int Number,
    Vector2 Position,
    Vector2 Velocity,
    float Height,
    bool InPlay)
{
    /// <summary>The states of a table's balls, in list order.</summary>
    public static MatchBallState[] Of(Orbisdale.Physics.PoolSimulation simulation)
    {
        var balls = simulation.Balls;
        var states = new MatchBallState[balls.Count];
        for (int i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            states[i] = new MatchBallState(b.Number, b.Position, b.Velocity, b.Height, b.InPlay);
        }
        return states;
    }
}

/// <summary>The whole state of a session at one moment. Every call builds a new one; arrays are copies.</summary>
public sealed class MatchSnapshot
{
    public string MatchId { get; set; } = "";
    public int ProtocolVersion { get; set; }
    public int PhysicsVersion { get; set; }
    public long Tick { get; set; }
    public long LastEvent { get; set; }
    public MatchPhase Phase { get; set; }
    public int Player { get; set; }
    public Vector2 AimDirection { get; set; }
    public Vector2 AimTip { get; set; }
    public float TurnSeconds { get; set; }
    public int[] Points { get; set; } = new int[2];
    public int[] Pots { get; set; } = new int[2];
    public bool Break { get; set; }
    public int Winner { get; set; } = -1;
    public bool Draw { get; set; }
    public string Message { get; set; } = "";
    public int LastAward { get; set; }
    public int LastPots { get; set; }
    public int LastPocket { get; set; } = -1;
    public int LastScoringBall { get; set; } = -1;
    public MatchBallState[] Balls { get; set; } = [];
    // Rotation only; a Classic snapshot leaves these unset.
    public string? RulesetId { get; set; }
    public int TargetBall { get; set; }
    public float[]? PlayerSeconds { get; set; }
    public float ShotSeconds { get; set; }
    public int Starter { get; set; }
    public string? WinReason { get; set; }
    public string? FoulType { get; set; }
    public int[]? LastCounted { get; set; }
    public int[]? LastRespotted { get; set; }
}
