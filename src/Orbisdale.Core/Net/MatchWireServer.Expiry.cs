using System.Net;
using Orbisdale.Match;

namespace Orbisdale.Net;

public sealed partial class MatchWireServer
{
    // Runner thread only: live matches per creating address, and the rooms to remove in this pass.
    readonly Dictionary<IPAddress, int> matchesPerAddress = new();
    readonly List<(Room Room, string Reason)> ending = new();

    int MatchesCreatedBy(IPAddress address) => matchesPerAddress.GetValueOrDefault(Normalize(address));

    void CountCreator(Room room, IPAddress? from)
    {
        if (from is null)
            return;
        room.Creator = Normalize(from);
        matchesPerAddress[room.Creator] = matchesPerAddress.GetValueOrDefault(room.Creator) + 1;
    }

    /// <summary>
    /// Removes finished matches once they have been over for the finished lifetime, matches nobody joined within the
    /// unjoined lifetime, and matches neither seat has asked anything of for the idle lifetime. Runner thread, once a pass.
    /// </summary>
    void RemoveEndedMatches()
    {
        if (rooms.Count == 0)
            return;
        var time = options.Time;
        long now = time.GetTimestamp();
        foreach (var room in rooms.Values)
        {
            if (room.Ended is null && room.Match.Phase is MatchPhase.Finished or MatchPhase.Faulted)
                room.Ended = now;
            string? reason =
                room.Ended is { } ended && time.GetElapsedTime(ended, now) >= options.FinishedLifetime ? "finished"
                : !room.Joined && time.GetElapsedTime(room.Created, now) >= options.UnjoinedLifetime ? "unjoined"
                : time.GetElapsedTime(room.LastRequest, now) >= options.IdleLifetime ? "idle"
                : null;
            if (reason is not null)
                ending.Add((room, reason));
        }
        foreach (var (room, reason) in ending)
            RemoveMatch(room, reason);
        ending.Clear();
    }

    /// <summary>Forgets a match with its join code and tokens; later requests naming it are "not_found".</summary>
    void RemoveMatch(Room room, string reason)
    {
        string id = room.Match.Id;
        rooms.Remove(id);
        joinCodes.Remove(room.JoinCode);
        host.Remove(id);
        if (room.Creator is { } creator)
        {
            int left = matchesPerAddress.GetValueOrDefault(creator) - 1;
            if (left > 0)
                matchesPerAddress[creator] = left;
            else
                matchesPerAddress.Remove(creator);
        }
        log(CoreLogLevel.Information, "Match " + id + " removed: " + reason, null);
        ObserveMatch(reason);
    }
}
