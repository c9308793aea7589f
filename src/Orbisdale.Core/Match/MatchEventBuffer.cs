/*
 * Numbers events and keeps them in a fixed ring, so old entries give way while the numbering runs
 * on without gaps. Emit writes; EventsSince copies and removes nothing, so several readers can
 * each keep their own last seen number.
 */
using System.Numerics;

namespace Orbisdale.Match;

/// <summary>The numbered event log of a session: numbers from 1, only the newest <see cref="MaxEvents"/> kept.</summary>
internal sealed class MatchEventBuffer
{
    public const int MaxEvents = 128;

    // Ring of the newest events; start is the oldest.
    readonly MatchEvent[] ring = new MatchEvent[MaxEvents];
    int start;
    int count;

    /// <summary>Number of the newest event; 0 before any.</summary>
    public long LastNumber { get; private set; }

    public int Count => count;

    public MatchEvent Emit(long tick, MatchEventKind kind, int player, int ball = -1, int pocket = -1,
        Vector2 direction = default, Vector2 tip = default, float power = 0f, Vector2 cuePosition = default,
        float elevation = 0f)
    {
        LastNumber++;
        var e = new MatchEvent(LastNumber, tick, kind, player, ball, pocket, direction, tip, cuePosition, power, elevation);
        if (count < MaxEvents)
        {
            ring[(start + count) % MaxEvents] = e;
            count++;
        }
        else
        {
            // With the ring full, the oldest slot takes the new event and start moves to the next
            // oldest.
            ring[start] = e;
            start = (start + 1) % MaxEvents;
        }
        return e;
    }

    public bool EventsSince(long lastSeen, List<MatchEvent> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Clear();
        if (lastSeen < 0 || lastSeen > LastNumber)
            return false;
        if (count == 0)
            return true;
        long oldest = ring[start].Number;
        // After 130 events the ring holds 3 to 130: a reader at 2 gets all 128, a reader at 1 has
        // lost event 2.
        if (lastSeen < oldest - 1)
            return false;
        for (int i = 0; i < count; i++)
        {
            var e = ring[(start + i) % MaxEvents];
            if (e.Number > lastSeen)
                output.Add(e);
        }
        return true;
    }
}
