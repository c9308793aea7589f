/*
 * Checks the alternating rotation rules as plain functions, then through
 * AlternatingRotationSession matches. A session breaks by itself, so no command number is spent on
 * the break and both seats start at 0. ShootTarget arranges the table, sends the shot and rolls it
 * out; the tests then read the outcome from the snapshot, the event log and the shot records.
 * TryTakeShot removes records oldest first, so a test interested in a later shot has to take the
 * earlier ones before it.
 */
using System.Numerics;
using Orbisdale.Match;
using static Orbisdale.Core.Tests.Match.MatchTestKit;

namespace Orbisdale.Core.Tests.Match;

public class RotationRulesTests
{
    /// <summary>
    /// The order runs 1 to 6 and then 8, with no 7; -1 after the 8 means that no target is left.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    [InlineData(6, 8)]
    [InlineData(8, -1)]
    public void NextFollowsTheOrder(int number, int expected) => Assert.Equal(expected, AlternatingRotationRules.Next(number));

    /// <summary>
    /// Counting starts at the target and follows the order for as long as the next ball was potted.
    /// With target 3 and balls 6, 3, 4 down, 3 and 4 count, the missing 5 ends the run, and 6 is
    /// respotted. A foul or a target of -1 counts nothing, and the cue ball 0 appears in neither
    /// list.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 8, 6 }, false, new[] { 6, 8 }, new int[0])]
    [InlineData(2, new[] { 0, 2, 3 }, false, new[] { 2, 3 }, new int[0])]
    [InlineData(2, new[] { 0, 2, 3 }, true, new int[0], new[] { 2, 3 })]
    [InlineData(3, new[] { 6, 3, 4 }, false, new[] { 3, 4 }, new[] { 6 })]
    [InlineData(3, new[] { 4, 5 }, false, new int[0], new[] { 4, 5 })]
    [InlineData(-1, new[] { 8 }, false, new int[0], new[] { 8 })]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6, 8 }, false, new[] { 1, 2, 3, 4, 5, 6, 8 }, new int[0])]
    public void SplitCountsTheRunFromTheTarget(int target, int[] potted, bool foul, int[] counted, int[] respotted)
    {
        AlternatingRotationRules.Split(target, potted, foul, out var c, out var r);
        // Array comparison is sensitive to order: both lists come back in playing order, not in
        // the order the balls dropped, so 8, 6 becomes 6, 8.
        Assert.Equal(counted, c);
        Assert.Equal(respotted, r);
        // Matters most in the last row, where the counted balls equal the input and returning the
        // caller's own array would otherwise go unnoticed.
        Assert.NotSame(potted, c);
    }

    [Fact]
    public void DefaultConfig()
    {
        Assert.Equal(new RotationConfig(600, 0, RotationScratchPenalty.Kitchen, RotationStarterPolicy.Alternate), RotationConfig.Default);
        Assert.Equal("ORBISDALE_ALTERNATING_ROTATION_0_1", AlternatingRotationRules.Id);
    }
}

public class RotationSessionTests
{
    /// <summary>
    /// The row with seat 2, zero player seconds and -1 shot seconds must report "firstPlayer", so
    /// the seat is checked before the options. Zero shot seconds is valid, unlike zero player
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 600, 0, typeof(ArgumentException), "matchId")]
    [InlineData(" ", 0, 600, 0, typeof(ArgumentException), "matchId")]
    [InlineData("m", 2, 0, -1, typeof(ArgumentOutOfRangeException), "firstPlayer")]
    [InlineData("m", 0, 0, 0, typeof(ArgumentOutOfRangeException), "options")]
    [InlineData("m", 1, -5, 0, typeof(ArgumentOutOfRangeException), "options")]
    [InlineData("m", 1, 600, -1, typeof(ArgumentOutOfRangeException), "options")]
    public void ConstructorRefusesBadArguments(string? id, int first, int playerSeconds, int shotSeconds, Type error, string parameter)
    {
        var options = new RotationConfig(playerSeconds, shotSeconds, RotationScratchPenalty.Kitchen, RotationStarterPolicy.First);
        var ex = (ArgumentException)Assert.Throws(error, () => new AlternatingRotationSession(id!, first, options));
        Assert.Equal(parameter, ex.ParamName);
    }

    [Fact]
    public void AutomaticBreakSettlesIntoTheFirstTurn()
    {
        var session = NewRotation(first: 1, playerSeconds: 120, shotSeconds: 30);
        var s = session.Snapshot();
        // LastEvent is 0 while the break rolls: the log stays empty until the first turn starts.
        Assert.Equal((MatchPhase.ShotInMotion, true, 0L, 1, 1, 1), (s.Phase, s.Break, s.LastEvent, s.TargetBall, s.Player, s.Starter));
        Assert.Equal("Автоматическое разбитие", s.Message);
        Assert.Equal(AlternatingRotationRules.Id, s.RulesetId);
        int ticks = StepWhileRolling(session);
        s = session.Snapshot();
        // With a shot clock set, TurnSeconds shows the same value as ShotSeconds.
        Assert.Equal((MatchPhase.Aiming, false, "Цель №1", 30f, 30f), (s.Phase, s.Break, s.Message, s.ShotSeconds, s.TurnSeconds));
        // The match clock does not run during the break.
        Assert.Equal(new[] { 120f, 120f }, s.PlayerSeconds);
        var started = Assert.Single(AllEvents(session));
        Assert.Equal((MatchEventKind.TurnStarted, 1, (long)ticks), (started.Kind, started.Player, started.Tick));
        Assert.Equal(8, s.Balls.Length);
        Assert.All(s.Balls, b => Assert.True(b.InPlay));
        // The automatic break belongs to no seat and leaves no shot record.
        Assert.False(session.TryTakeShot(out var record));
        Assert.Null(record);
    }

    /// <summary>
    /// At 0.01 s per tick, 20 s ends on exactly 2000 ticks, while rounding in the 45 s countdown
    /// costs one tick more, 4501 instead of 4500.
    /// </summary>
    [Theory]
    [InlineData(20, 2000)]
    [InlineData(45, 4501)]
    public void ShotClockEndsAnIdleTurn(int shotSeconds, int expectedTicks)
    {
        var session = BrokenRotation(shotSeconds: shotSeconds);
        long seen = session.Snapshot().LastEvent;
        for (int i = 1; i < expectedTicks; i++)
            session.Step();
        Assert.Equal(0, session.Snapshot().Player);
        session.Step();
        var s = session.Snapshot();
        // A timeout moves the turn straight to Aiming rather than BallInHand: the cue ball stays
        // where it lies, and the next seat gets a full shot clock.
        Assert.Equal((1, MatchPhase.Aiming, "shot_timeout", 1, (float)shotSeconds), (s.Player, s.Phase, s.FoulType, session.FoulCount, s.ShotSeconds));
        Assert.Equal("Время на удар вышло · ход соперника", s.Message);
        Assert.Equal(new[] { (MatchEventKind.Foul, 0), (MatchEventKind.TurnResolved, 0), (MatchEventKind.TurnStarted, 1) },
            AllEvents(session, seen).Select(e => (e.Kind, e.Player)));
        Assert.True(session.TryTakeShot(out var record));
        // A turn lost to the shot clock still leaves a record, marked as not a shot. It adds to
        // FoulCount but not to TotalShots.
        Assert.False(record!.WasShot);
        Assert.Equal((0, 1, "shot_timeout"), (record.Shooter, record.TargetBefore, record.FoulType));
        Assert.Empty(record.Potted);
        Assert.Equal(record.ClockAfter + record.DecisionSeconds, record.ClockBefore);
        Assert.Equal(0, session.TotalShots);
    }

    /// <summary>
    /// 600 s ends 27 ticks before the nominal 60000. Near 600 a float moves in steps of about
    /// 0.00006, so subtracting 0.01 really takes off about 0.01001, and the excess adds up. From
    /// 120 s the rounding evens out at 12000.
    /// </summary>
    [Theory]
    [InlineData(120, 12000)]
    [InlineData(600, 59973)]
    public void MatchClockRunsOutInSinglePrecision(int playerSeconds, int expectedTicks)
    {
        var session = BrokenRotation(first: 1, playerSeconds: playerSeconds);
        long seen = session.Snapshot().LastEvent;
        for (int i = 1; i < expectedTicks; i++)
            session.Step();
        Assert.Equal(MatchPhase.Aiming, session.Snapshot().Phase);
        session.Step();
        var s = session.Snapshot();
        Assert.Equal((MatchPhase.Finished, 0, "player_clock", "player_clock"), (s.Phase, s.Winner, s.WinReason, s.FoulType));
        Assert.Equal("Время игрока истекло", s.Message);
        // The spent clock reads exactly 0, not a small negative remainder, and the other seat's
        // clock has not moved.
        Assert.Equal(new[] { playerSeconds, 0f }, s.PlayerSeconds);
        // No TurnResolved comes between the two, and MatchFinished carries the winner's seat, not
        // that of the player who ran out.
        Assert.Equal(new[] { (MatchEventKind.Foul, 1), (MatchEventKind.MatchFinished, 0) },
            AllEvents(session, seen).Select(e => (e.Kind, e.Player)));
        // Unlike a shot timeout, running out of match time leaves no record.
        Assert.False(session.TryTakeShot(out _));
        long tick = session.TickNumber;
        session.Step();
        Assert.Equal(tick, session.TickNumber);
    }

    /// <summary>Lines up the target for the foot corner and drops the listed balls from the jaws of other pockets.</summary>
    static void ShootTarget(AlternatingRotationSession session, int seat, long number, int target, params int[] jaws)
    {
        var table = session.Table;
        ParkAllBut(table, jaws.Append(target).ToArray());
        LineUpForFootCorner(table, target);
        // Pocket 5 is left out because the target is shot into it. The list has five entries, so
        // at most five balls can be passed as jaws.
        int[] pockets = { 0, 3, 2, 1, 4 };
        for (int i = 0; i < jaws.Length; i++)
            PutInJaws(table, jaws[i], pockets[i]);
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(seat, number, Shoot(Diagonal)));
        StepWhileRolling(session);
    }

    [Fact]
    public void RunOfBallsScoresAndAGapIsRespotted()
    {
        var session = BrokenRotation();
        ShootTarget(session, 0, 0, 1, 2);
        Assert.Equal(3, session.Snapshot().TargetBall);
        // Seat 1 touches nothing, which counts as a wrong first contact. The turn returns to seat
        // 0 in Aiming, so the next shot needs no placement.
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(1, 0, Shoot(new Vector2(0f, 1f), 0.01f)));
        StepWhileRolling(session);
        Assert.Equal("wrong_first", session.Snapshot().FoulType);
        // Discards the records of the first two shots so that the one read below belongs to the
        // third.
        session.TryTakeShot(out _);
        session.TryTakeShot(out _);

        // Target 3: 3 and 4 counted, 6 respotted.
        ShootTarget(session, 0, 1, 3, 4, 6);
        var s = session.Snapshot();
        // Ball 4 dropped from the jaws of pocket 0.
        Assert.Equal((5, 2, 2, 4, 0), (s.TargetBall, s.LastAward, s.LastPots, s.LastScoringBall, s.LastPocket));
        Assert.Equal(new[] { 4, 0 }, s.Points);
        Assert.Equal(new[] { 3, 4 }, s.LastCounted);
        Assert.Equal(new[] { 6 }, s.LastRespotted);
        Assert.True(s.Balls.Single(b => b.Number == 6).InPlay);
        Assert.True(session.TryTakeShot(out var record));
        Assert.Equal(new[] { "double" }, record!.Combos);
        Assert.Equal((3, true, (string?)null), (record.TargetBefore, record.WasShot, record.FoulType));
        Assert.Equal(new[] { 2, 0 }, record.ScoreBefore);
        Assert.Equal(new[] { 4, 0 }, record.ScoreAfter);
        Assert.Equal(MatchCommandKind.Shoot, record.Command.Kind);
        // Seat 0's first shot counted 1 and 2, its second 3 and 4: two doubles.
        Assert.Equal(2, session.DoubleCount);
    }

    [Fact]
    public void MatchWonFirstToFour()
    {
        var session = BrokenRotation(first: 1);
        ShootTarget(session, 1, 0, 1, 2, 3);
        var s = session.Snapshot();
        Assert.Equal((4, "Забито 3 · ход соперника", 0), (s.TargetBall, s.Message, s.Player));
        Assert.True(session.TryTakeShot(out var first));
        Assert.Equal(new[] { "triple_or_more" }, first!.Combos);
        // Potted keeps the order of dropping: 2 and 3 fall from the jaws in the first tick, and
        // ball 1 has to roll to its pocket first.
        Assert.Equal(new[] { 2, 3, 1 }, first.Potted);

        // Seat 0 hits ball 5 first while the target is 4: a foul even though 4 drops, and nothing counts.
        var table = session.Table;
        ParkAllBut(table, 4, 5);
        LineUpForFootCorner(table, 5);
        PutInJaws(table, 4, 0);
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 0, Shoot(Diagonal)));
        StepWhileRolling(session);
        s = session.Snapshot();
        Assert.Equal(("wrong_first", "Неверное первое касание · ход соперника", MatchPhase.Aiming, 4), (s.FoulType, s.Message, s.Phase, s.TargetBall));
        // Both balls went down on a foul, so both return, the target included, and the target
        // stays 4.
        Assert.Equal(new[] { 4, 5 }, s.LastRespotted);
        Assert.Equal(new[] { 0, 3 }, s.Points);
        Assert.True(s.Balls[0].InPlay);

        ShootTarget(session, 1, 1, 4);
        s = session.Snapshot();
        Assert.Equal((MatchPhase.Finished, 1, "first_to_four", "Партия завершена", 1), (s.Phase, s.Winner, s.WinReason, s.Message, s.Player));
        Assert.Equal(new[] { 0, 4 }, s.Points);
        var tail = AllEvents(session, s.LastEvent - 2);
        Assert.Equal(new[] { (MatchEventKind.TurnResolved, 1), (MatchEventKind.MatchFinished, 1) }, tail.Select(e => (e.Kind, e.Player)));
        // Three shots in total: the opening triple, the foul and the winning ball. A triple is not
        // counted as a double as well.
        Assert.Equal((3, 1, 0, 1), (session.TotalShots, session.FoulCount, session.DoubleCount, session.TripleCount));
        Assert.Equal(MatchCommandResult.InvalidPhase, session.Apply(0, 1, Aim(Right)));
    }

    [Fact]
    public void EightAsTheLastBallWinsAtThreeAll()
    {
        var session = BrokenRotation();
        // The seven balls give one point each. After 3:3 only the 8 is left, so whoever pots it
        // reaches four and a level finish cannot occur.
        ShootTarget(session, 0, 0, 1, 2, 3);
        ShootTarget(session, 1, 0, 4, 5, 6);
        Assert.Equal(8, session.Snapshot().TargetBall);
        Assert.Equal(new[] { 3, 3 }, session.Snapshot().Points);
        ShootTarget(session, 0, 1, 8);
        var s = session.Snapshot();
        Assert.Equal((0, "first_to_four", -1), (s.Winner, s.WinReason, s.TargetBall));
    }

    [Fact]
    public void MatchLostOnThePlayerClockWhileAShotRolls()
    {
        var session = BrokenRotation(playerSeconds: 1);
        // Seat 0 spends half a second, then shoots a long slow shot that outlasts its clock.
        for (int i = 0; i < 50; i++)
            session.Step();
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 0, Aim(new Vector2(0f, -1f))));
        var aim = AllEvents(session, session.Snapshot().LastEvent - 1)[0];
        // The event carries a zero Direction for an aim; the real direction is found only in the
        // snapshot.
        Assert.Equal((MatchEventKind.AimUpdated, Vector2.Zero), (aim.Kind, aim.Direction));
        Assert.Equal(new Vector2(0f, -1f), session.Snapshot().AimDirection);
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 1, Shoot(new Vector2(-1f, 0f), 1f)));
        // About 50 of the clock's 100 ticks remain, so 60 steps are enough for it to run out,
        // provided it keeps running while the balls roll.
        for (int i = 0; i < 60 && session.Snapshot().Phase == MatchPhase.ShotInMotion; i++)
            session.Step();
        var s = session.Snapshot();
        Assert.Equal((MatchPhase.Finished, 1, "player_clock"), (s.Phase, s.Winner, s.WinReason));
        // The cue ball is still moving fast, which proves that the match ended in mid-shot and did
        // not wait for the table to settle.
        Assert.True(s.Balls[0].Velocity.Length() > 0.5f);
        Assert.False(session.TryTakeShot(out _));
    }

    [Fact]
    public void CueBallOffTheTableInFlight()
    {
        var session = BrokenRotation(penalty: RotationScratchPenalty.FullTable);
        var table = session.Table;
        ParkAllBut(table, 1);
        Put(table, 1, 0.6f, -0.3f);
        // The cue ball stands close to the foot cushion with ball 1 well off its line, so the
        // stroke meets no ball before it leaves.
        Put(table, 0, 0.85f, 0f);
        // A steep jump stroke low on the ball towards the foot cushion leaves the table in the air.
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(0, 0, Shoot(Right, 1f, new Vector2(0f, -0.8f), 55f)));
        StepWhileRolling(session);
        var s = session.Snapshot();
        Assert.Equal(("cue_off_table", MatchPhase.BallInHand, 1), (s.FoulType, s.Phase, s.Player));
        Assert.Equal("Биток за столом · соперник ставит с кухни", s.Message);
        Assert.False(s.Balls[0].InPlay);
        Assert.False(session.KitchenPlacement);
        Assert.True(session.TryTakeShot(out var record));
        // The cue ball left without entering a pocket, so it is not listed as potted.
        Assert.Empty(record!.Potted);
    }
}
