/*
 * Pins down which refusal Apply gives when a command breaks one or several rules, and that a
 * refused command leaves the session as it was. Aiming prepares either discipline in the same
 * state, so one table of cases serves both. ClassicInHand and RotationScratchPlacement reach ball
 * in hand by playing real fouls, then try placements close to the permitted limits. The set-up
 * order matters, since each command number depends on what the seat has had accepted before.
 */
using System.Numerics;
using Orbisdale.Match;
using static Orbisdale.Core.Tests.Match.MatchTestKit;

namespace Orbisdale.Core.Tests.Match;

/// <summary>Each check of Apply, in its order, for both sessions: seat, number, turn, phase, values.</summary>
public class CommandCheckTests
{
    /// <summary>
    /// The names are the ones Aiming reads, where anything but "classic" gives a rotation session.
    /// </summary>
    public static IEnumerable<object[]> Sessions()
    {
        yield return new object[] { "classic" };
        yield return new object[] { "rotation" };
    }

    /// <summary>A session in Aiming with seat 0 to play and seat 0's last accepted number 5.</summary>
    static ILocalMatchSession Aiming(string discipline)
    {
        ILocalMatchSession session = discipline == "classic" ? NewClassic() : BrokenRotation();
        // Accepting number 5 fixes the meaning of the numbers in the cases: 4 is stale, 5 a
        // duplicate and 6 free.
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 5, Aim(Right)));
        return session;
    }

    /// <summary>
    /// Comparisons with NaN are false, so a range check written as "too small or too large" would
    /// let it pass; the cases try it in power, tip, direction and position.
    /// </summary>
    static readonly float NaN = float.NaN, Inf = float.PositiveInfinity;

    public static IEnumerable<object[]> Table()
    {
        var d = Right;
        // Rows that break two rules show which check comes first. Seat 2 with number -4 gives
        // InvalidSeat, so seat precedes number; seat 1 with a NaN direction gives InvalidPhase, so
        // turn precedes values. Pairs of rows enclose the limits: power 0.005 fails and 0.01
        // passes, elevation 56 fails and 55 passes, tip offset 0.83 fails and 0.82 passes. The tip
        // limit is on length: (0.6, 0.6) is about 0.849 long and fails, (0.5, 0.5) about 0.707 and
        // passes. A direction of length 0.995 still counts as a unit vector, 0.9 and 1.02 do not.
        var cases = new (int seat, long number, MatchCommand command, MatchCommandResult result)[]
        {
            (2, 6, Aim(d), MatchCommandResult.InvalidSeat),
            (-1, 6, Aim(d), MatchCommandResult.InvalidSeat),
            (2, -4, Aim(d), MatchCommandResult.InvalidSeat),
            (0, -1, Aim(d), MatchCommandResult.Stale),
            (0, 5, Shoot(d), MatchCommandResult.Duplicate),
            (0, 4, Shoot(d), MatchCommandResult.Stale),
            (1, 6, Aim(d), MatchCommandResult.InvalidPhase),
            (1, 5, Aim(new Vector2(NaN, 0f)), MatchCommandResult.InvalidPhase),
            (0, 6, Place(-0.9f, 0f), MatchCommandResult.InvalidPhase),
            (0, 6, new MatchCommand((MatchCommandKind)7, d, default, default, 0.5f, 0f), MatchCommandResult.InvalidValue),
            (0, 6, new MatchCommand((MatchCommandKind)(-1), d, default, default, 0.5f, 0f), MatchCommandResult.InvalidValue),
            (0, 6, Shoot(d, power: 0.005f), MatchCommandResult.InvalidValue),
            (0, 6, Shoot(d, power: 1.0001f), MatchCommandResult.InvalidValue),
            (0, 6, Shoot(d, power: NaN), MatchCommandResult.InvalidValue),
            (0, 6, Shoot(d, elevation: 56f), MatchCommandResult.InvalidValue),
            (0, 6, Shoot(d, elevation: -0.5f), MatchCommandResult.InvalidValue),
            (0, 6, Shoot(d, elevation: Inf), MatchCommandResult.InvalidValue),
            (0, 6, Shoot(new Vector2(0.9f, 0f)), MatchCommandResult.InvalidValue),
            (0, 6, Shoot(new Vector2(1.02f, 0f)), MatchCommandResult.InvalidValue),
            (0, 6, Shoot(new Vector2(Inf, 0f)), MatchCommandResult.InvalidValue),
            (0, 6, Shoot(new Vector2(1f, NaN)), MatchCommandResult.InvalidValue),
            (0, 6, Shoot(d, tip: new Vector2(0.6f, 0.6f)), MatchCommandResult.InvalidValue),
            (0, 6, Shoot(d, tip: new Vector2(NaN, 0f)), MatchCommandResult.InvalidValue),
            (0, 6, Aim(new Vector2(0f, 0f)), MatchCommandResult.InvalidValue),
            (0, 6, Aim(d, new Vector2(0f, 0.83f)), MatchCommandResult.InvalidValue),
            (0, 6, Aim(new Vector2(-Inf, NaN)), MatchCommandResult.InvalidValue),
            (0, 6, Shoot(new Vector2(0.995f, 0f)), MatchCommandResult.Accepted),
            (0, 6, Shoot(d, 0.01f, new Vector2(0.82f, 0f), 55f), MatchCommandResult.Accepted),
            (0, 6, Shoot(d, 1f, new Vector2(0f, -0.82f), 0f), MatchCommandResult.Accepted),
            (0, 6, Aim(new Vector2(0f, -1f), new Vector2(0.5f, 0.5f)), MatchCommandResult.Accepted),
            (0, long.MaxValue, Aim(d), MatchCommandResult.Accepted),
        };
        // Every case runs against both disciplines, so a new row must hold for classic and
        // rotation alike.
        foreach (var discipline in new[] { "classic", "rotation" })
            foreach (var c in cases)
                yield return new object[] { discipline, c.seat, c.number, c.command, c.result };
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void AimingChecksInOrder(string discipline, int seat, long number, MatchCommand command, MatchCommandResult expected)
    {
        var session = Aiming(discipline);
        // Taken after the set-up aim, so that its event and direction belong to the state a
        // refusal must preserve.
        var before = session.Snapshot();
        var result = session.Apply(seat, number, command);
        Assert.Equal(expected, result);
        if (result == MatchCommandResult.Accepted)
            return;
        // A refusal changes nothing and leaves the number free for the next command.
        var after = session.Snapshot();
        // An unchanged last event number shows that the refusal was not published as an event
        // either.
        Assert.Equal(before.LastEvent, after.LastEvent);
        Assert.Equal(before.Phase, after.Phase);
        Assert.Equal(before.AimDirection, after.AimDirection);
        // Only rows of seat 0 with a number above 5 can be retried. Had the refusal used the
        // number up, this aim would come back as Duplicate.
        if (seat == 0 && number > 5)
            Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, number, Aim(Right)));
    }

    [Theory]
    [MemberData(nameof(Sessions))]
    public void NumbersAreSharedByAllKindsOfASeat(string discipline)
    {
        var session = Aiming(discipline);
        // Number 5 was spent on an aim, yet a shot with it is a duplicate: the kind of command
        // plays no part.
        Assert.Equal(MatchCommandResult.Duplicate, session.Apply(0, 5, Shoot(Right)));
        Assert.Equal(MatchCommandResult.Stale, session.Apply(0, 4, Shoot(Right)));
        // Jumping from 5 to 9 is allowed; numbers must rise but may leave gaps.
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 9, Shoot(Right)));
        // Seat 1 keeps its own numbering; during the shot every command of the seat is refused.
        Assert.Equal(MatchCommandResult.InvalidPhase, session.Apply(1, 0, Aim(Right)));
        // While the balls roll, the fresh number 10 gets as far as the phase check, whereas the
        // used 9 is caught earlier, as Duplicate.
        Assert.Equal(MatchCommandResult.InvalidPhase, session.Apply(0, 10, Aim(Right)));
        Assert.Equal(MatchCommandResult.Duplicate, session.Apply(0, 9, Aim(Right)));
    }

    [Fact]
    public void RotationRefusesEverythingDuringTheAutomaticBreak()
    {
        // The session starts with its break already under way, so neither seat can act. Seat and
        // number are still checked first: seat 3 and number -3 get their own refusals, while 0 is
        // good as a first number and fails only on the phase.
        var session = NewRotation();
        Assert.Equal(MatchCommandResult.InvalidPhase, session.Apply(0, 0, Aim(Right)));
        Assert.Equal(MatchCommandResult.InvalidPhase, session.Apply(1, 0, Aim(Right)));
        Assert.Equal(MatchCommandResult.InvalidSeat, session.Apply(3, 0, Aim(Right)));
        Assert.Equal(MatchCommandResult.Stale, session.Apply(0, -3, Aim(Right)));
    }

    /// <summary>Ball in hand: PlaceCue needs a free spot, Shoot is a bad phase and Aim a bad value.</summary>
    public static IEnumerable<object[]> InHand()
    {
        // The last digits enclose the table limits: x of 1.0629 is refused and -1.06285 accepted,
        // y of 0.503 is refused and -0.50285 accepted.
        var cases = new (MatchCommand command, MatchCommandResult result)[]
        {
            (Shoot(Right), MatchCommandResult.InvalidPhase),
            (Aim(Right), MatchCommandResult.InvalidValue),
            (Place(NaN, 0f), MatchCommandResult.InvalidValue),
            (Place(-0.9f, Inf), MatchCommandResult.InvalidValue),
            (Place(1.0629f, 0f), MatchCommandResult.InvalidValue),
            (Place(-0.9f, 0.503f), MatchCommandResult.InvalidValue),
            // 0.058 from the object ball parked at (-0.3, 0): inside its clearance of 0.0585613.
            (Place(-0.3f, 0.058f), MatchCommandResult.InvalidValue),
            (Place(-0.3f, 0.059f), MatchCommandResult.Accepted),
            (Place(-1.06285f, -0.50285f), MatchCommandResult.Accepted),
        };
        foreach (var c in cases)
            yield return new object[] { c.command, c.result };
    }

    [Theory]
    [MemberData(nameof(InHand))]
    public void ClassicBallInHandChecks(MatchCommand command, MatchCommandResult expected)
    {
        // Seat 1 has sent nothing yet, so 0 is a valid first number and only phase and value can
        // refuse the command.
        var session = ClassicInHand();
        Assert.Equal(expected, session.Apply(1, 0, command));
        Assert.Equal(expected == MatchCommandResult.Accepted ? MatchPhase.Aiming : MatchPhase.BallInHand, session.Phase);
    }

    /// <summary>Seat 0 breaks without touching a ball: seat 1 has ball in hand, ball 1 parked at (-0.3, 0).</summary>
    internal static MatchSession ClassicInHand()
    {
        var session = NewClassic();
        Put(session.Table, 1, -0.3f, 0f);
        // The weakest permitted shot, sent sideways, stops without reaching a ball.
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 0, Shoot(new Vector2(0f, 1f), 0.01f)));
        StepWhileRolling(session);
        Assert.Equal(MatchPhase.BallInHand, session.Phase);
        // A cue ball lost on the break would also give ball in hand; the message proves that the
        // missing contact was the cause.
        Assert.Equal("Разбитие без касания: фол", session.Snapshot().Message);
        return session;
    }

    [Theory]
    [InlineData(RotationScratchPenalty.Kitchen, -0.5f, MatchCommandResult.InvalidValue)]
    [InlineData(RotationScratchPenalty.Kitchen, -0.56f, MatchCommandResult.Accepted)]
    [InlineData(RotationScratchPenalty.FullTable, -0.5f, MatchCommandResult.Accepted)]
    [InlineData(RotationScratchPenalty.FullTable, 0.9f, MatchCommandResult.Accepted)]
    public void RotationScratchPlacement(RotationScratchPenalty penalty, float x, MatchCommandResult expected)
    {
        // The automatic break has to be over before balls are moved by hand. The kitchen limit
        // lies between the tested x of -0.56 and -0.5, while the full table also takes 0.9.
        var session = BrokenRotation(penalty: penalty);
        ParkAllBut(session.Table);
        // The cue ball sits in the jaws of the foot corner and drops before it touches anything.
        PutInJaws(session.Table, 0, 5);
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 0, Shoot(Right, 0.01f)));
        StepWhileRolling(session);
        var s = session.Snapshot();
        Assert.Equal(MatchPhase.BallInHand, s.Phase);
        Assert.Equal("scratch", s.FoulType);
        Assert.Equal(penalty == RotationScratchPenalty.Kitchen, session.KitchenPlacement);
        // All three commands use number 0, which works only because the first two are refused and
        // leave it unused.
        Assert.Equal(MatchCommandResult.InvalidPhase, session.Apply(1, 0, Shoot(Right)));
        Assert.Equal(MatchCommandResult.InvalidValue, session.Apply(1, 0, Aim(Right)));
        Assert.Equal(expected, session.Apply(1, 0, Place(x, 0.2f)));
        if (expected == MatchCommandResult.Accepted)
        {
            // The kitchen restriction belongs to the placement and ends once the cue ball is down.
            Assert.False(session.KitchenPlacement);
            Assert.Equal(MatchPhase.Aiming, session.Snapshot().Phase);
        }
    }
}
