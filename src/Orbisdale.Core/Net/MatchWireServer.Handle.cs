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

        switch (request.type)
        {
            case "create":
                return Create(from);
            case "join":
                return Join(request.joinCode);
        }

        if (string.IsNullOrEmpty(request.matchId) || !rooms.TryGetValue(request.matchId, out var room))
            return Fail("not_found", "Match not found");

        int seat = SeatOf(request.token, room.TokenBytes[0], room.TokenBytes[1], room.Joined);
        if (seat < 0)
            return Fail("unauthorized", "Invalid seat token");
        room.LastRequest = options.Time.GetTimestamp();
        return AnswerSeat(request, room.Match, seat, room.Tokens[seat], seat == 0 && !room.Joined ? room.JoinCode : "");
    }

    /// <summary>The seat a presented token names: 0, 1 once the second seat is taken, or −1 for none.</summary>
    internal static int SeatOf(string presented, ReadOnlySpan<byte> token0, ReadOnlySpan<byte> token1, bool joined) =>
        TokenMatches(presented, token0) ? 0
        : joined && TokenMatches(presented, token1) ? 1
        : -1;

    /// <summary>
    /// Answers "resume", "command" and "poll" of a seat whose token was checked, and any other word "bad_request".
    /// <paramref name="shownJoinCode"/> is the join code while seat 0 waits for its opponent, "" otherwise: the
    /// creator's resumes and polls repeat it, which is how it learns its opponent has arrived.
    /// </summary>
    internal static MatchWireResponse AnswerSeat(MatchWireRequest request, MatchSession match, int seat, string token, string shownJoinCode)
    {
        switch (request.type)
        {
            case "resume":
                return new MatchWireResponse
                {
                    status = "ok", matchId = match.Id, joinCode = shownJoinCode, seat = seat, token = token, snapshot = match.Snapshot(),
                };
            case "command":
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
                bool complete = match.EventsSince(request.afterEvent, events);
                return new MatchWireResponse
                {
                    status = "ok",
                    matchId = match.Id,
                    joinCode = shownJoinCode,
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
    static bool TokenMatches(string presented, ReadOnlySpan<byte> expected)
    {
        // Tokens are 32 ASCII digits; anything of another length cannot match, and saying so early leaks nothing.
        if (presented.Length != TokenLength)
            return false;
        Span<byte> bytes = stackalloc byte[TokenLength * 3];
        int n = Encoding.UTF8.GetBytes(presented, bytes);
        return CryptographicOperations.FixedTimeEquals(bytes[..n], expected);
    }
}
