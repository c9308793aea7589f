using Orbisdale.Match;

namespace Orbisdale.Net;

#pragma warning disable IDE1006 // wire fields keep their lower camel wire names

/// <summary>One request frame. Every key is written, in this order; unused strings stay "".</summary>
// Setters, not init: the generated reader would otherwise zero the defaults of keys a peer leaves out.
public sealed record MatchWireRequest
{
    public int version { get; set; } = MatchWireProtocol.Version;
    public string type { get; set; } = "";
    public string matchId { get; set; } = "";
    public string joinCode { get; set; } = "";
    public string token { get; set; } = "";
    public long commandNumber { get; set; }
    public long afterEvent { get; set; }
    public MatchCommand command { get; set; }
}

/// <summary>Protocol constants shared by both ends.</summary>
public static class MatchWireProtocol
{
    /// <summary>The version every message carries; the same number as the session's protocol version.</summary>
    public const int Version = MatchSession.ProtocolVersion;
}
