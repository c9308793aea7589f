using System.Numerics;
using Orbisdale.Match;

namespace Orbisdale.Cluster;

/// <summary>
/// What storage keeps of one match: enough to rebuild its session exactly, since a session is its breaker plus the
/// accepted commands and the step each was applied at. Times are unix milliseconds of the match clock.
/// </summary>
[GenerateSerializer]
public sealed class MatchRecord
{
    [Id(0)] public int Breaker { get; set; }
    [Id(1)] public string JoinCode { get; set; } = "";
    [Id(2)] public string Token0 { get; set; } = "";
    [Id(3)] public string Token1 { get; set; } = "";
    [Id(4)] public bool Joined { get; set; }
    [Id(5)] public long CreatedMs { get; set; }
    [Id(6)] public long LastRequestMs { get; set; }
    [Id(7)] public List<LoggedCommand> Commands { get; set; } = [];
}

/// <summary>An accepted command: the step count it was applied at, its seat and number, and the command in plain fields.</summary>
[GenerateSerializer]
public sealed class LoggedCommand
{
    [Id(0)] public long Step { get; set; }
    [Id(1)] public int Seat { get; set; }
    [Id(2)] public long Number { get; set; }
    [Id(3)] public int Kind { get; set; }
    [Id(4)] public float DirectionX { get; set; }
    [Id(5)] public float DirectionY { get; set; }
    [Id(6)] public float TipX { get; set; }
    [Id(7)] public float TipY { get; set; }
    [Id(8)] public float CueX { get; set; }
    [Id(9)] public float CueY { get; set; }
    [Id(10)] public float Power { get; set; }
    [Id(11)] public float Elevation { get; set; }

    public static LoggedCommand Of(long step, int seat, long number, in MatchCommand c) => new()
    {
        Step = step,
        Seat = seat,
        Number = number,
        Kind = (int)c.Kind,
        DirectionX = c.Direction.X,
        DirectionY = c.Direction.Y,
        TipX = c.Tip.X,
        TipY = c.Tip.Y,
        CueX = c.CuePosition.X,
        CueY = c.CuePosition.Y,
        Power = c.Power,
        Elevation = c.Elevation,
    };

    public MatchCommand ToCommand() => new((MatchCommandKind)Kind, new Vector2(DirectionX, DirectionY), new Vector2(TipX, TipY),
        new Vector2(CueX, CueY), Power, Elevation);
}

/// <summary>The secrets of a new match, made by the gateway that took the create.</summary>
[GenerateSerializer]
public sealed record MatchSeats([property: Id(0)] string Token0, [property: Id(1)] string Token1, [property: Id(2)] string JoinCode);
