namespace Orbisdale.Match;

/// <summary>Where the opponent may place the cue ball after a scratch.</summary>
public enum RotationScratchPenalty
{
    /// <summary>Behind the head string, x at most -0.56.</summary>
    Kitchen = 0,
    FullTable = 1,
}

/// <summary>Which seat starts a Rotation rack; the game applies it before it creates the session.</summary>
public enum RotationStarterPolicy
{
    /// <summary>Racks played so far in this match, modulo 2.</summary>
    Alternate = 0,
    First = 1,
    Second = 2,
    Random = 3,
}

/// <summary>The options of a Rotation match.</summary>
public readonly record struct RotationConfig(
    int PlayerSeconds,
    int ShotSeconds,
    RotationScratchPenalty ScratchPenalty,
    RotationStarterPolicy StarterPolicy)
{
    /// <summary>Ten minutes a seat, no shot clock, kitchen after a scratch, alternating starters.</summary>
    public static RotationConfig Default => new(600, 0, RotationScratchPenalty.Kitchen, RotationStarterPolicy.Alternate);
}
