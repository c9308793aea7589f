/*
 * Tests which past events a session can still hand out through EventsSince, and when it reports
 * that a reader has fallen too far behind. Classic sessions are filled by repeated aims, while
 * rotation is tested before its break has produced any event.
 */
using Orbisdale.Match;
using static Orbisdale.Core.Tests.Match.MatchTestKit;

namespace Orbisdale.Core.Tests.Match;

public class EventBufferTests
{
    /// <summary>A Classic session with 200 events: its TurnStarted and 199 aims.</summary>
    static MatchSession WithTwoHundredEvents()
    {
        var session = NewClassic();
        // Repeating the same aim still adds an event each time, so the numbers run from 1 to 200.
        for (int i = 0; i < 199; i++)
            Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, i, Aim(Right)));
        Assert.Equal(200, session.Snapshot().LastEvent);
        return session;
    }

    [Fact]
    public void FreshSessionOffersItsTurnStarted()
    {
        var session = NewClassic(breaker: 1);
        var events = AllEvents(session);
        var only = Assert.Single(events);
        Assert.Equal(new MatchEvent(1, 0, MatchEventKind.TurnStarted, 1, -1, -1, default, default, default, 0f, 0f), only);
        Assert.Equal(1, session.Snapshot().LastEvent);
    }

    [Theory]
    [InlineData(71, false, 0, 0)]
    [InlineData(72, true, 73, 200)]
    [InlineData(150, true, 151, 200)]
    [InlineData(200, true, 0, 0)]
    [InlineData(201, false, 0, 0)]
    [InlineData(-1, false, 0, 0)]
    public void FullBufferKeepsTheNewest128(long lastSeen, bool expected, long first, long last)
    {
        // Events 73 to 200 are the 128 kept. A reader at 72 next needs 73 and is served; one at 71
        // needs the lost 72 and gets false. At 200 nothing is new, which is still a success, while
        // 201 lies beyond the last event.
        var session = WithTwoHundredEvents();
        // The list starts with a leftover entry, so an empty result proves that the call clears
        // it, even when it returns false.
        var output = new List<MatchEvent> { default };
        Assert.Equal(expected, session.EventsSince(lastSeen, output));
        // A first of 0 marks the cases that expect no events.
        if (first == 0)
        {
            Assert.Empty(output);
            return;
        }
        Assert.Equal(first, output[0].Number);
        Assert.Equal(last, output[^1].Number);
        for (int i = 1; i < output.Count; i++)
            Assert.Equal(output[i - 1].Number + 1, output[i].Number);
    }

    [Fact]
    public void MissingOutputNamesTheParameter()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => NewClassic().EventsSince(0, null!));
        Assert.Equal("output", ex.ParamName);
        var rex = Assert.Throws<ArgumentNullException>(() => NewRotation().EventsSince(0, null!));
        Assert.Equal("output", rex.ParamName);
    }

    [Fact]
    public void RotationHasNoEventBeforeTheBreakSettles()
    {
        var session = NewRotation();
        var output = new List<MatchEvent>();
        // No events yet is a success for a reader at 0, but claiming to have seen event 1 is
        // refused.
        Assert.True(session.EventsSince(0, output));
        Assert.Empty(output);
        Assert.False(session.EventsSince(1, output));
    }
}
