/*
 * Holds the server's answer to one request as flat JSON fields; MatchWireLink branches on status
 * and stores matchId, token and seat only when it is "ok".
 */
using Orbisdale.Match;

namespace Orbisdale.Net;

#pragma warning disable IDE1006 // wire fields keep their lower camel wire names

/// <summary>One answer frame. Fields an answer does not set keep these defaults on the wire.</summary>
public sealed record MatchWireResponse
{
    public int version { get; set; } = MatchWireProtocol.Version;
    public string status { get; set; } = "";
    public string message { get; set; } = "";
    public string matchId { get; set; } = "";
    public string joinCode { get; set; } = "";
    public string token { get; set; } = "";
    public int seat { get; set; } = -1;
    public MatchCommandResult commandResult { get; set; }
    public MatchSnapshot snapshot { get; set; } = MatchWireJson.EmptySnapshot();
    public MatchEvent[] events { get; set; } = [];
    /// <summary>
    /// When true in an "ok" poll answer, MatchWireLink polls on from snapshot.LastEvent, not from
    /// the last entry of events.
    /// </summary>
    public bool eventGap { get; set; }
}
