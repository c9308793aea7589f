using Orbisdale.Match;

namespace Orbisdale.Net;

#pragma warning disable IDE1006 // wire fields keep their lower camel wire names

/// <summary>One answer frame. Fields an answer does not set keep these defaults on the wire.</summary>
public sealed record MatchWireResponse
{
    public int version { get; init; } = MatchWireProtocol.Version;
    public string status { get; init; } = "";
    public string message { get; init; } = "";
    public string matchId { get; init; } = "";
    public string joinCode { get; init; } = "";
    public string token { get; init; } = "";
    public int seat { get; init; } = -1;
    public MatchCommandResult commandResult { get; init; }
    public MatchSnapshot snapshot { get; init; } = MatchWireJson.EmptySnapshot();
    public MatchEvent[] events { get; init; } = [];
    public bool eventGap { get; init; }
}
