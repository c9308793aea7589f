namespace Orbisdale.Match;

/// <summary>An authoritative match referee driven by numbered commands and fixed ticks of 0.01 s.</summary>
public interface ILocalMatchSession
{
    /// <summary>Ticks stepped so far.</summary>
    long TickNumber { get; }

    /// <summary>Offers a command; anything but Accepted changes nothing and leaves the number unused.</summary>
    MatchCommandResult Apply(int seat, long commandNumber, MatchCommand command);

    /// <summary>Advances the match by one tick.</summary>
    void Step();

    /// <summary>A new snapshot of the whole state, owned by the caller.</summary>
    MatchSnapshot Snapshot();

    /// <summary>
    /// Fills <paramref name="output"/> with the buffered events newer than <paramref name="lastSeen"/>.
    /// False when <paramref name="lastSeen"/> is out of range or events were lost; the reader then resyncs from a snapshot.
    /// </summary>
    bool EventsSince(long lastSeen, List<MatchEvent> output);
}
