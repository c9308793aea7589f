using Orbisdale.Match;

namespace Orbisdale.Net;

#pragma warning disable IDE1006 // wire fields keep their lower camel wire names

/// <summary>One request frame. Every key is written, in this order; unused strings stay "".</summary>
public sealed record MatchWireRequest
{
    public int version { get; init; } = MatchWireProtocol.Version;
    public string type { get; init; } = "";
    public string matchId { get; init; } = "";
    public string joinCode { get; init; } = "";
    public string token { get; init; } = "";
    public long commandNumber { get; init; }
    public long afterEvent { get; init; }
    public MatchCommand command { get; init; }
}

/// <summary>Protocol constants shared by both ends.</summary>
public static class MatchWireProtocol
{
    /// <summary>The version every message carries; the same number as the session's protocol version.</summary>
    public const int Version = MatchSession.ProtocolVersion;
}
