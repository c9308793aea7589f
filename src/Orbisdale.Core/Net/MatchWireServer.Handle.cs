/*
 * Turns one wire request into one response against the match tables the runner thread owns. The
 * runner's Answer calls Handle, which sends create and join to their own methods; other requests
 * must name a live match and present a seat token before they reach its session. Nothing here
 * locks, because rooms, joinCodes and host are touched between steps on that one thread. Expected
 * failures come back as Fail responses, while an exception becomes "server_error" in Answer.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Orbisdale.Match;

namespace Orbisdale.Net;

public sealed partial class MatchWireServer
{
    /// <summary>
    /// Must equal the length of NewId's "N" format, 32 hex digits, or no token would match.
    /// </summary>
    const int TokenLength = 32;

    /// <summary>Answers one request that came from no connection; runner thread only, between steps.</summary>
    internal MatchWireResponse Handle(MatchWireRequest? request) => Handle(request, null);

    /// <summary>Answers one request sent from <paramref name="from"/>; runner thread only, between steps.</summary>
    internal MatchWireResponse Handle(MatchWireRequest? request, IPAddress? from)
    {
        if (request is null || request.version != MatchWireProtocol.Version)
            return Fail("version", "Unsupported protocol version");

        // These two come before the lookup because their callers hold no match id or seat token
        // yet.
        switch (request.type)
        {
            case "create":
                return Create(from);
            case "join":
                return Join(request.joinCode);
        }

        if (string.IsNullOrEmpty(request.matchId) || !rooms.TryGetValue(request.matchId, out var room))
            return Fail("not_found", "Match not found");

        // The token alone decides the seat. Seat 1's token counts only after Join has handed it
        // out.
        int seat;
        if (TokenMatches(request.token, room.TokenBytes[0]))
            seat = 0;
        else if (!room.Joined)
            return Fail("unauthorized", "Invalid seat token");
        else if (TokenMatches(request.token, room.TokenBytes[1]))
            seat = 1;
        else
            return Fail("unauthorized", "Invalid seat token");

        // Reached only with a valid token, so requests that fail the check cannot postpone idle
        // removal.
        room.LastRequest = options.Time.GetTimestamp();
        var match = room.Match;
        switch (request.type)
        {
            case "resume":
                return new MatchWireResponse
                {
                    status = "ok", matchId = match.Id, joinCode = seat == 0 && !room.Joined ? room.JoinCode : "", seat = seat,
                    token = room.Tokens[seat], snapshot = match.Snapshot(),
                };
            case "command":
                // A refused command still gets a snapshot, so the client can see the state it was
                // judged against.
                var result = match.Apply(seat, request.commandNumber, request.command);
                return new MatchWireResponse
                {
                    status = result == MatchCommandResult.Accepted ? "ok" : "rejected",
                    commandResult = result,
                    matchId = match.Id,
                    seat = seat,
                    snapshot = match.Snapshot(),
                };
            case "poll":
                var events = new List<MatchEvent>();
                // A false return means the list is incomplete and is sent as eventGap; the
                // snapshot carries the current state.
                bool complete = match.EventsSince(request.afterEvent, events);
                return new MatchWireResponse
                {
                    status = "ok",
                    matchId = match.Id,
                    // The creator's polls repeat the join code while the second seat is free: that is how it learns
                    // its opponent has arrived.
                    joinCode = seat == 0 && !room.Joined ? room.JoinCode : "",
                    seat = seat,
                    snapshot = match.Snapshot(),
                    events = events.ToArray(),
                    eventGap = !complete,
                };
            default:
                return Fail("bad_request", "Unknown request type");
        }
    }

    MatchWireResponse Create(IPAddress? from)
    {
        if (host.Count >= options.MaxMatches)
            return Fail("capacity", "Server is full");
        // A null address skips this limit. With the default of 4, a fifth create is refused until
        // RemoveMatch lowers the count.
        if (from is not null && MatchesCreatedBy(from) >= options.MaxMatchesPerAddress)
            return Fail("capacity", "Server is full");
        string id = NewId();
        var room = new Room();
        room.Match = host.Create(id, 0);
        room.JoinCode = NewId();
        // One timestamp starts both the unjoined and the idle lifetime.
        room.Created = room.LastRequest = options.Time.GetTimestamp();
        // RemoveMatch undoes these two entries and the creator count, so an addition here needs
        // its counterpart there.
        rooms.Add(id, room);
        joinCodes.Add(room.JoinCode, room);
        CountCreator(room, from);
        ObserveMatch(removed: null);
        return new MatchWireResponse
        {
            status = "ok",
            matchId = id,
            joinCode = room.JoinCode,
            seat = 0,
            token = room.Tokens[0],
            snapshot = room.Match.Snapshot(),
        };
    }

    MatchWireResponse Join(string joinCode)
    {
        if (string.IsNullOrEmpty(joinCode) || !joinCodes.TryGetValue(joinCode, out var room))
            return Fail("not_found", "Match not found");
        // The code stays registered after a join, so a second use gets "full", not "not_found".
        if (room.Joined)
            return Fail("full", "Both seats are occupied");
        // Enables seat 1's token, ends the unjoined lifetime and stops resume and poll from
        // repeating the join code.
        room.Joined = true;
        room.LastRequest = options.Time.GetTimestamp();
        return new MatchWireResponse
        {
            status = "ok", matchId = room.Match.Id, seat = 1, token = room.Tokens[1], snapshot = room.Match.Snapshot(),
        };
    }

    /// <summary>Both seat tokens of a match, for tests; runner thread only.</summary>
    internal string[]? RoomTokens(string matchId) => rooms.TryGetValue(matchId, out var room) ? [.. room.Tokens] : null;

    /// <summary>Constant-time comparison of a presented token with a seat's.</summary>
    static bool TokenMatches(string presented, byte[] expected)
    {
        // Tokens are 32 ASCII digits; anything of another length cannot match, and saying so early leaks nothing.
        if (presented.Length != TokenLength)
            return false;
        // A UTF-16 char takes at most 3 UTF-8 bytes, so 32 chars fit in 96.
        Span<byte> bytes = stackalloc byte[TokenLength * 3];
        int n = Encoding.UTF8.GetBytes(presented, bytes);
        // Non-ASCII input encodes to more than 32 bytes, and unequal lengths compare as false.
        return CryptographicOperations.FixedTimeEquals(bytes[..n], expected);
    }
}
