namespace Orbisdale.Match;

/// <summary>One played or timed-out Rotation turn, as the playtest log keeps it.</summary>
public sealed class RotationShotRecord
{
    /// <summary>False for a shot-clock timeout.</summary>
    public bool WasShot { get; set; } = true;
    public int Shooter { get; set; }
    public int TargetBefore { get; set; }
    public int[] ScoreBefore { get; set; } = new int[2];
    public int[] ScoreAfter { get; set; } = new int[2];
    /// <summary>Numbers in order of dropping, the cue ball (0) included.</summary>
    public int[] Potted { get; set; } = [];
    public int[] Counted { get; set; } = [];
    public int[] Respotted { get; set; } = [];
    public string? FoulType { get; set; }
    public float DecisionSeconds { get; set; }
    public float ClockBefore { get; set; }
    public float ClockAfter { get; set; }
    public MatchCommand Command { get; set; }
    public MatchBallState[] StateBefore { get; set; } = [];
    public MatchBallState[] StateAfter { get; set; } = [];
    public string[] Combos { get; set; } = [];
}
