/*
 * Drives a MatchSession through Apply and Step, then checks the snapshot and the event log that
 * result. Outcomes are scripted: a test moves balls directly on session.Table, sends a Shoot
 * command, and steps until the phase leaves ShotInMotion, so the arrangement has to come before
 * the shot. Seats number their commands separately; after BrokenClassic the breaker has already
 * used number 0, while the other seat still starts at 0. Event checks read the log after a
 * remembered event number, which keeps set-up events out of the expected lists.
 */
using System.Numerics;
using Orbisdale.Match;
using static Orbisdale.Core.Tests.Match.MatchTestKit;

namespace Orbisdale.Core.Tests.Match;

public class MatchSessionTests
{
    /// <summary>
    /// Where a row breaks two rules, the expected name fixes the order of the checks: breaker -1
    /// with NaN seconds must be reported as "breaker", so the seat is tested before the clock.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 5, 60f, typeof(ArgumentException), "id")]
    [InlineData("", 0, 5, 60f, typeof(ArgumentException), "id")]
    [InlineData("  \t", 0, 5, 60f, typeof(ArgumentException), "id")]
    [InlineData("m", 2, 5, 60f, typeof(ArgumentOutOfRangeException), "breaker")]
    [InlineData("m", -1, 5, float.NaN, typeof(ArgumentOutOfRangeException), "breaker")]
    [InlineData("m", 0, 5, 0f, typeof(ArgumentOutOfRangeException), "secondsPerTurn")]
    [InlineData("m", 0, 5, -3f, typeof(ArgumentOutOfRangeException), "secondsPerTurn")]
    [InlineData("m", 0, 5, float.NaN, typeof(ArgumentOutOfRangeException), "secondsPerTurn")]
    [InlineData("m", 0, 5, float.PositiveInfinity, typeof(ArgumentOutOfRangeException), "secondsPerTurn")]
    [InlineData("m", 0, 6, 60f, typeof(ArgumentOutOfRangeException), "objectBallCount")]
    public void ConstructorRefusesBadArguments(string? id, int breaker, int balls, float seconds, Type error, string parameter)
    {
        // Assert.Throws with a Type matches the exact type, not subclasses, so a null id must give
        // a plain ArgumentException and not ArgumentNullException. The cast holds because
        // ArgumentOutOfRangeException derives from ArgumentException.
        var ex = (ArgumentException)Assert.Throws(error, () => new MatchSession(id!, breaker, balls, seconds));
        Assert.Equal(parameter, ex.ParamName);
        // Only the start is compared because ArgumentException.Message appends the parameter name
        // to the text.
        if (parameter == "id")
            Assert.StartsWith("Match id required", ex.Message);
    }

    [Fact]
    public void NewSessionWaitsForTheBreaker()
    {
        var session = new MatchSession("abc", 1, 7, 60f);
        var s = session.Snapshot();
        // LastEvent is already 1 at tick 0: the opening event is logged during construction. Other
        // tests therefore pass 1 to EventsSince to skip it.
        Assert.Equal(("abc", 2, 2, 0L, 1L, MatchPhase.Aiming, 1), (s.MatchId, s.ProtocolVersion, s.PhysicsVersion, s.Tick,
            s.LastEvent, s.Phase, s.Player));
        Assert.True(s.Break);
        Assert.Equal((-1, false, "Бот разбивает пирамиду", 60f), (s.Winner, s.Draw, s.Message, s.TurnSeconds));
        Assert.Equal(new Vector2(1f, 0f), s.AimDirection);
        // Seven object balls plus the cue ball, which sits at index 0.
        Assert.Equal(8, s.Balls.Length);
        Assert.Equal(new Vector2(-0.56f, 0f), s.Balls[0].Position);
        Assert.Null(s.RulesetId);
        Assert.Null(s.PlayerSeconds);
        Assert.Null(s.LastCounted);
        Assert.Equal(0, s.TargetBall);
    }

    [Fact]
    public void SnapshotsAreIndependentCopies()
    {
        var session = BrokenClassic();
        var table = session.Table;
        ParkAllBut(table, 3);
        LineUpForFootCorner(table, 3);
        var before = session.Snapshot();
        Assert.NotSame(before, session.Snapshot());
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 1, Shoot(Diagonal)));
        StepWhileRolling(session);
        Assert.Equal(new[] { 1, 0 }, session.Snapshot().Points);
        // The shot has been scored in the session by now, so zeros here show that the earlier
        // snapshot holds its own Points array.
        Assert.Equal(new[] { 0, 0 }, before.Points);
        // The reverse direction: writing into an old snapshot must not reach the session's own pot
        // counts.
        before.Pots[1] = 7;
        Assert.Equal(new[] { 1, 0 }, session.Snapshot().Pots);
    }

    /// <summary>
    /// A tick takes 0.01 s, so 60 s would be 6000 ticks and 300 s would be 30000. Repeated
    /// single-precision subtraction leaves a small positive remainder at that point, and the clock
    /// needs one or two ticks more. Changing the clock's type or the order of its arithmetic would
    /// move these numbers.
    /// </summary>
    [Theory]
    [InlineData(60f, 6001)]
    [InlineData(300f, 30002)]
    public void TurnClockCountsDownInSinglePrecision(float seconds, int expectedTick)
    {
        var session = NewClassic(seconds: seconds);
        var output = new List<MatchEvent>();
        // Stops one tick short of the expected one, so that the checks below pin the expiry from
        // both sides.
        for (int i = 1; i < expectedTick; i++)
            session.Step();
        Assert.True(session.EventsSince(1, output));
        Assert.Empty(output);
        Assert.True(session.Snapshot().TurnSeconds > 0f);
        session.Step();
        Assert.True(session.EventsSince(1, output));
        Assert.Equal(new[] { (MatchEventKind.TurnResolved, 0), (MatchEventKind.TurnStarted, 1) },
            output.Select(e => (e.Kind, e.Player)));
        Assert.All(output, e => Assert.Equal(expectedTick, e.Tick));
        var s = session.Snapshot();
        // The idle breaker loses the turn; the other seat gets ball in hand and a full clock.
        Assert.Equal((MatchPhase.BallInHand, 1, seconds), (s.Phase, s.Player, s.TurnSeconds));
        Assert.Equal("Разбитие пропущено: биток с руки у соперника", s.Message);
    }

    [Fact]
    public void TurnEventsComeInOrder()
    {
        var session = BrokenClassic();
        long seen = session.Snapshot().LastEvent;
        var table = session.Table;
        ParkAllBut(table, 3);
        LineUpForFootCorner(table, 3);
        // This has to follow LineUpForFootCorner, which also places the cue ball: the later
        // placement wins. Ball 2 was parked and is moved to its pocket in the same way.
        PutInJaws(table, 0, 0); // the cue ball drops in the first step: a foul
        PutInJaws(table, 2, 3);
        // Numbers 10 and 11 follow the break's 0, so gaps in a seat's numbering are accepted.
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 10, Aim(new Vector2(0f, 1f), new Vector2(0.1f, 0.2f))));
        Assert.Equal(new Vector2(0.1f, 0.2f), session.Snapshot().AimTip);
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 11, Shoot(Right, 0.5f, new Vector2(0.2f, 0f), 3f)));
        // Committing the shot clears the aim tip; the tip of the stroke itself is kept in the
        // ShotCommitted event.
        Assert.Equal(Vector2.Zero, session.Snapshot().AimTip);
        int ticks = StepWhileRolling(session);
        var events = AllEvents(session, seen);
        Assert.Equal(new[]
        {
            MatchEventKind.AimUpdated, MatchEventKind.ShotCommitted, MatchEventKind.BallPocketed, MatchEventKind.BallPocketed,
            MatchEventKind.Foul, MatchEventKind.TurnResolved, MatchEventKind.TurnStarted,
        }, events.Select(e => e.Kind));
        Assert.Equal(new Vector2(0.1f, 0.2f), events[0].Tip);
        Assert.Equal((0.5f, 3f, new Vector2(0.2f, 0f)), (events[1].Power, events[1].Elevation, events[1].Tip));
        // Both drops happen in the shot's first tick, the cue ball first (table order).
        Assert.Equal(new[] { (0, 0, 1L), (2, 3, 1L) },
            events.Skip(2).Take(2).Select(e => (e.Ball, e.Pocket, e.Tick - events[1].Tick)));
        // Foul and TurnResolved still carry the shooter's seat. Only the closing TurnStarted names
        // the seat that plays next.
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 1 }, events.Select(e => e.Player));
        // Commands do not advance the tick, so the settling tick is the commit tick plus the steps
        // counted. The last three events are logged together on it.
        Assert.All(events.Skip(4), e => Assert.Equal(events[1].Tick + ticks, e.Tick));
        var s = session.Snapshot();
        Assert.Equal((MatchPhase.BallInHand, 1, "Биток в лузе: фол"), (s.Phase, s.Player, s.Message));
        Assert.False(s.Balls[0].InPlay);
        // Ball 2 dropped during a foul, so it is back on the table, while the cue ball stays off
        // until it is placed.
        Assert.True(s.Balls.Single(b => b.Number == 2).InPlay);
    }

    [Fact]
    public void FaultStopsTheSessionForGood()
    {
        var session = NewClassic();
        session.Step();
        session.Fault();
        long tick = session.TickNumber;
        session.Step();
        Assert.Equal(tick, session.TickNumber);
        Assert.True(session.Faulted);
        Assert.Equal(MatchPhase.Faulted, session.Phase);
        Assert.Equal(MatchCommandResult.InvalidPhase, session.Apply(0, 0, Aim(Right)));
        // Seat 5 gets InvalidSeat even though the phase would refuse the command as well: the seat
        // is checked before the phase.
        Assert.Equal(MatchCommandResult.InvalidSeat, session.Apply(5, 0, Aim(Right)));
        var last = AllEvents(session)[^1];
        Assert.Equal((MatchEventKind.Faulted, 0, 1L), (last.Kind, last.Player, last.Tick));
    }

    /// <summary>The seat pots ball <paramref name="number"/> straight into the foot corner.</summary>
    static void Pot(MatchSession session, int seat, long commandNumber, int number)
    {
        // Moves the cue ball too, so where the previous shot left it does not matter. The method
        // does not check that the ball dropped; callers see that from the points.
        LineUpForFootCorner(session.Table, number);
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(seat, commandNumber, Shoot(Diagonal)));
        StepWhileRolling(session);
    }

    /// <summary>The seat shoots softly at nothing: a foul that hands the cue ball to the other seat.</summary>
    static void Miss(MatchSession session, int seat, long commandNumber)
    {
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(seat, commandNumber, Shoot(new Vector2(-1f, 0f), 0.01f)));
        StepWhileRolling(session);
        // The other seat has to send Place before it can shoot again.
        Assert.Equal(MatchPhase.BallInHand, session.Phase);
    }

    /// <summary>
    /// Five object balls are worth one point each. At 2:0 three balls remain, so the other seat
    /// could still pass and play goes on. At 3:0 only two remain, the lead cannot be caught, and
    /// the match ends with balls on the table.
    /// </summary>
    [Fact]
    public void ScriptedRackEndsWhenTheLeadIsOutOfReach()
    {
        var session = BrokenClassic();
        ParkAllBut(session.Table, 1);
        Pot(session, 0, 1, 1);
        Assert.Equal("Забито 1: +1 · ход соперника", session.Snapshot().Message);
        Miss(session, 1, 0);
        // Takes the session from BallInHand to Aiming, without which the Shoot inside Pot would
        // not be accepted.
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 2, Place(0.75f, 0.19f)));
        Pot(session, 0, 3, 2);
        Miss(session, 1, 1);
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 4, Place(0.75f, 0.19f)));
        Pot(session, 0, 5, 3);

        var s = session.Snapshot();
        Assert.Equal((MatchPhase.Finished, 0, false, 0), (s.Phase, s.Winner, s.Draw, s.Player));
        Assert.Equal("Отрыв недосягаем: партия завершена", s.Message);
        Assert.Equal(new[] { 3, 0 }, s.Points);
        Assert.Equal(MatchEventKind.MatchFinished, AllEvents(session, s.LastEvent - 1)[0].Kind);
        long tick = session.TickNumber;
        session.Step();
        Assert.Equal(tick, session.TickNumber);
        Assert.Equal(MatchCommandResult.InvalidPhase, session.Apply(0, 6, Aim(Right)));
        // Once the match is finished both seats get the same answer, whoever's turn it was.
        Assert.Equal(MatchCommandResult.InvalidPhase, session.Apply(1, 6, Aim(Right)));
    }

    [Fact]
    public void ScriptedRackEndsDrawnWhenTheLastBallLevelsThePoints()
    {
        // With 5, 7 or 9 balls every ball scored is a point, so a rack can end level only with a ball gone:
        // ball 4 is taken off before the break.
        var session = NewClassic();
        session.Table.Balls.Single(b => b.Number == 4).InPlay = false;
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 0, Shoot(Right, 0.3f)));
        StepWhileRolling(session);
        // ParkAllBut passes over balls out of play, so ball 4 is not brought back here.
        ParkAllBut(session.Table, 1);
        Pot(session, 0, 1, 1);
        Pot(session, 1, 0, 2);
        Pot(session, 0, 2, 3);
        Assert.Equal(new[] { 2, 1 }, session.Snapshot().Points);
        // The points go 1:0, 1:1, 2:1 and now 2:2. At 2:1 the remaining ball 8 could still level
        // the score, so the lead rule did not end the rack early.
        Pot(session, 1, 1, 8);

        var s = session.Snapshot();
        // A draw is Winner -1 together with Draw true; Player stays at the seat that shot last.
        Assert.Equal((MatchPhase.Finished, -1, true, 1), (s.Phase, s.Winner, s.Draw, s.Player));
        Assert.Equal("Ничья: переигровка партии", s.Message);
        Assert.Equal((1, 1, 5, 8), (s.LastAward, s.LastPots, s.LastPocket, s.LastScoringBall));
        var tail = AllEvents(session, s.LastEvent - 2);
        Assert.Equal(new[] { (MatchEventKind.TurnResolved, 1), (MatchEventKind.MatchFinished, 1) },
            tail.Select(e => (e.Kind, e.Player)));
    }

    [Fact]
    public void PlacingTheCueBallKeepsTheTurnClockRunning()
    {
        var session = CommandCheckTests.ClassicInHand();
        for (int i = 0; i < 50; i++)
            session.Step();
        // 50 ticks of 0.01 s take half a second off 60. The comparison is to three decimals
        // because the single-precision subtractions are not exact.
        Assert.Equal(59.5f, session.Snapshot().TurnSeconds, 3);
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(1, 0, Place(0.2f, 0.2f)));
        var s = session.Snapshot();
        Assert.Equal((MatchPhase.Aiming, 1), (s.Phase, s.Player));
        Assert.Equal(new Vector2(0.2f, 0.2f), s.Balls[0].Position);
        Assert.True(s.Balls[0].InPlay);
        var placed = AllEvents(session, s.LastEvent - 1)[0];
        Assert.Equal((MatchEventKind.CuePlaced, 1, new Vector2(0.2f, 0.2f)), (placed.Kind, placed.Player, placed.CuePosition));
        // Placing does not restart the turn clock.
        Assert.Equal(59.5f, s.TurnSeconds, 3);
    }
}
