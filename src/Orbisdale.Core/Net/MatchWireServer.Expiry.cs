using System.Net;
using Orbisdale.Match;

namespace Orbisdale.Net;

public sealed partial class MatchWireServer
{
    /// <summary>How often the runner walks every room for lifetimes that ran out; a removal is that much late at most.</summary>
    static readonly TimeSpan SweepInterval = TimeSpan.FromMilliseconds(250);

    // Runner thread only: live matches per creating address, the rooms to remove in this pass, the matches that came
    // to an end in the last steps, and when the rooms were last walked (a timestamp of options.Time).
    readonly Dictionary<IPAddress, int> matchesPerAddress = new();
    readonly List<(Room Room, string Reason)> ending = new();
    readonly List<MatchSession> justEnded = new();
    long? sweptAt;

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
    /// unjoined lifetime, and matches neither seat has asked anything of for the idle lifetime. Runner thread, once a
    /// pass: the end of a match is noted in the pass it happens, the rooms are walked once per sweep interval.
    /// </summary>
    void RemoveEndedMatches()
    {
        var time = options.Time;
        host.TakeEnded(justEnded);
        if (justEnded.Count > 0)
        {
            long at = time.GetTimestamp();
            foreach (var session in justEnded)
                if (rooms.TryGetValue(session.Id, out var over) && over.Ended is null)
                    over.Ended = at;
            justEnded.Clear();
        }
        if (rooms.Count == 0)
            return;
        long now = time.GetTimestamp();
        if (sweptAt is { } last && time.GetElapsedTime(last, now) < SweepInterval)
            return;
        sweptAt = now;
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
