using System.Text.Json.Serialization;

namespace Orbisdale.Tools;

/// <summary>What a tournament of the computer's levels found: one row per pairing and one per level, each per discipline.</summary>
public sealed record TournamentTable(
    DateTime FinishedUtc,
    int RacksPerPairing,
    IReadOnlyList<TournamentPairing> Pairings,
    IReadOnlyList<TournamentLevel> Levels,
    IReadOnlyList<TournamentCappedRack> CappedRacks)
{
    /// <summary>Wall-clock seconds the run took.</summary>
    public double ElapsedSeconds { get; init; }

    /// <summary>Threads the racks were played on.</summary>
    public int Threads { get; init; }
}

/// <summary>Two levels over <see cref="Racks"/> racks, each breaking half of them. A and B are level names.</summary>
public sealed record TournamentPairing(
    string Discipline,
    string LevelA,
    string LevelB,
    int Racks,
    int WinsA,
    int WinsB,
    int Draws,
    double WinRateA,
    double WinRateALow,
    double WinRateAHigh)
{
    /// <summary>Shots of both levels per rack.</summary>
    public double ShotsPerRack { get; init; }

    /// <summary>Seconds the balls rolled per rack, both levels' shots (and Rotation's break).</summary>
    public double RollingSecondsPerRack { get; init; }
}

/// <summary>One level's play over every rack it took part in, per shot and per rack.</summary>
public sealed record TournamentLevel(
    string Discipline,
    string Level,
    int Racks,
    int Shots,
    double PotRate,
    double FoulRate,
    double ShotsPerRack,
    double RollingSecondsPerRack);

/// <summary>A rack ended by the session's own clocks rather than by play.</summary>
public sealed record TournamentCappedRack(string Discipline, string LevelA, string LevelB, int Seed, int Shots);

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(TournamentTable))]
internal sealed partial class TournamentJson : JsonSerializerContext;
