/*
 * Checks how CompetitiveRules judges finished shots: breaks, fouls, points, turns and the end of a
 * rack. Most tests arrange a few balls by hand, send one shot through Play and compare the rules'
 * state and message. Table supplies rules already past the break with chosen points, while break
 * tests start from new rules. The shots run in the real PoolSimulation, so the positions and
 * speeds are part of each case and a change to them may produce a different ruling.
 */
using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Physics;
using static Orbisdale.Core.Tests.Match.MatchTestKit;

namespace Orbisdale.Core.Tests.Match;

public class CompetitiveRulesTests
{
    /// <summary>
    /// Grid spots lie 2.1 radii apart, just over a ball's width, starting at -5 steps. The
    /// comparison is exact, so the multiplications keep this grouping; another order could round
    /// differently.
    /// </summary>
    static readonly Vector2 FirstRespot = new(0.54f, (-5 * PoolSimulation.Radius) * 2.1f);

    /// <summary>A 5-ball table, every object ball parked at the head end, rules past the break with the given points.</summary>
    static (PoolSimulation sim, CompetitiveRules rules) Table(int p0 = 0, int p1 = 0, int player = 0)
    {
        var sim = new PoolSimulation();
        sim.Rack(5);
        ParkAllBut(sim);
        var rules = new CompetitiveRules();
        // Loading a snapshot is the short way past the break, with no shot to play first. Points
        // and pots start equal.
        rules.ApplySnapshot(new MatchSnapshot
        {
            Player = player, Break = false, Winner = -1, Phase = MatchPhase.Aiming,
            Points = [p0, p1], Pots = [p0, p1], Message = "",
        });
        return (sim, rules);
    }

    /// <summary>
    /// BeginShot has to come before the shot and Resolve after the table has settled, because balls
    /// may still drop late in the roll.
    /// </summary>
    static void Play(PoolSimulation sim, CompetitiveRules rules, Vector2 direction, float speed = 1.1f)
    {
        rules.BeginShot(sim);
        sim.Shoot(direction, speed, Vector2.Zero, 0f);
        Settle(sim);
        rules.Resolve(sim);
    }

    [Fact]
    public void NewRulesWaitForTheBreak()
    {
        var rules = new CompetitiveRules();
        Assert.Equal((0, -1, false, true, false, "Разбейте пирамиду"),
            (rules.Player, rules.Winner, rules.Draw, rules.Break, rules.BallInHand, rules.Message));
        // Pocket and ball use -1 for "none", since 0 is a real pocket and also the cue ball's
        // number.
        Assert.Equal((0, 0, -1, -1), (rules.LastAward, rules.LastPots, rules.LastPocket, rules.LastScoringBall));
        rules.Restart(1);
        Assert.Equal("Бот разбивает пирамиду", rules.Message);
        Assert.Equal(1, rules.Player);
    }

    [Fact]
    public void BreakThatPotsKeepsTheBreakerAndRespotsEverything()
    {
        var sim = new PoolSimulation();
        sim.Rack(5);
        // Balls 1 and 2 are the only object balls left in play's way: ball 1 is lined up for the
        // shot and ball 2 waits in the jaws.
        ParkAllBut(sim, 1, 2);
        LineUpForFootCorner(sim, 1);
        PutInJaws(sim, 2, 0);
        var rules = new CompetitiveRules();
        var points = rules.Points;
        Play(sim, rules, Diagonal);
        Assert.Equal(2, sim.Pocketed.Count(p => p.Number != 0));
        Assert.All(new[] { 1, 2 }, n => Assert.True(BallOf(sim, n).InPlay));
        // Ball 2 dropped first and takes the first grid spot; ball 1 the next one across.
        Assert.Equal(FirstRespot, BallOf(sim, 2).Position);
        Assert.Equal(new Vector2(0.54f, (-4 * PoolSimulation.Radius) * 2.1f), BallOf(sim, 1).Position);
        // Pots on the break earn the next turn but no points, and the balls come back.
        Assert.Equal(new[] { 0, 0 }, rules.Points);
        // Code that holds the Points array keeps seeing current values, because the rules fill the
        // same instance.
        Assert.Same(points, rules.Points);
        Assert.Equal((0, false, false), (rules.Player, rules.BallInHand, rules.Break));
        Assert.Equal("Стол открыт: первый зачётный удар разбивающего", rules.Message);
    }

    [Theory]
    [InlineData(false, "Разбитие без касания: фол")]
    [InlineData(true, "Биток в лузе при разбитии")]
    public void FoulBreakGivesBallInHand(bool cueInPocket, string message)
    {
        var sim = new PoolSimulation();
        sim.Rack(5);
        if (cueInPocket)
            PutInJaws(sim, 0, 3);
        var rules = new CompetitiveRules();
        // The slow sideways shot reaches no ball from the rack position, and drops the cue ball
        // when it starts in the jaws. Both end in the same state, so only the message tells the
        // two fouls apart.
        Play(sim, rules, new Vector2(0f, 1f), 0.2f);
        Assert.Equal((1, true, false, message), (rules.Player, rules.BallInHand, rules.Break, rules.Message));
    }

    public static IEnumerable<object[]> Fouls()
    {
        // name, expected message
        yield return new object[] { "eight_first", "Неверное первое касание: фол" };
        yield return new object[] { "nothing_hit", "Неверное первое касание: фол" };
        yield return new object[] { "no_rail", "После касания не было борта: фол" };
        yield return new object[] { "cue_in", "Биток в лузе: фол" };
        yield return new object[] { "eight_early", "Завершающий шар забит рано: фол" };
    }

    [Theory]
    [MemberData(nameof(Fouls))]
    public void FoulsRespotScoreNothingAndPassBallInHand(string shot, string message)
    {
        // Starting at 1:1 lets the test notice points wrongly added as well as points wrongly
        // taken from either seat.
        var (sim, rules) = Table(p0: 1, p1: 1);
        Vector2 direction = Diagonal;
        float speed = 1.1f;
        // Every case but no_rail has a ball waiting in the jaws, so the foul also has a pot to
        // cancel and put back.
        switch (shot)
        {
            case "eight_first":
                // The 8 is hit first and stays up; ball 2 drops.
                Put(sim, 0, 0f, 0f);
                Put(sim, 8, 0.2f, 0f);
                PutInJaws(sim, 2, 0);
                direction = Right;
                speed = 0.6f;
                break;
            case "nothing_hit":
                Put(sim, 0, 0f, 0f);
                PutInJaws(sim, 2, 0);
                direction = new Vector2(0f, 1f);
                speed = 0.2f;
                break;
            case "no_rail":
                // At speed 0.4 from mid-table neither ball gets as far as a rail after the
                // contact.
                Put(sim, 0, -0.2f, 0.2f);
                Put(sim, 2, 0f, 0.2f);
                direction = Right;
                speed = 0.4f;
                break;
            case "cue_in":
                // The cue ball drops before it touches anything: its own foul wins over the wrong contact.
                PutInJaws(sim, 0, 3);
                PutInJaws(sim, 2, 0);
                direction = Right;
                speed = 0.2f;
                break;
            case "eight_early":
                // Ball 3 is a legal first contact, so the foul can come only from the 8 dropping
                // while other balls remain.
                LineUpForFootCorner(sim, 3);
                PutInJaws(sim, 8, 0);
                break;
        }
        Play(sim, rules, direction, speed);
        Assert.Equal(message, rules.Message);
        Assert.Equal((1, true), (rules.Player, rules.BallInHand));
        Assert.Equal(new[] { 1, 1 }, rules.Points);
        Assert.Equal(0, rules.LastAward);
        // This includes the 8: after a foul it returns to the table like the others.
        Assert.All(sim.Balls.Where(b => b.Number != 0), b => Assert.True(b.InPlay));
    }

    [Fact]
    public void LegalShotScoresEveryDroppedBall()
    {
        var (sim, rules) = Table(p1: 2);
        LineUpForFootCorner(sim, 3);
        PutInJaws(sim, 2, 0);
        PutInJaws(sim, 4, 3);
        Play(sim, rules, Diagonal);
        // Balls 2 and 4 drop in the first step, in list order; ball 3 rolls in later.
        Assert.Equal(new[] { 2, 4, 3 }, sim.Pocketed.Select(p => p.Number));
        // One point per ball whatever its number: three balls lift seat 0 from 0 to 3, and the
        // opponent keeps 2.
        Assert.Equal(new[] { 3, 2 }, rules.Points);
        Assert.Equal(new[] { 3, 2 }, rules.Pots);
        // The last ball and pocket describe the final drop, ball 3 in pocket 5, not the first one.
        Assert.Equal((3, 3, 3, 5), (rules.LastAward, rules.LastPots, rules.LastScoringBall, rules.LastPocket));
        // Past the break, a scoring shot still hands over the turn, without ball in hand.
        Assert.Equal((1, false), (rules.Player, rules.BallInHand));
        Assert.Equal("Забито 3: +3 · ход соперника", rules.Message);
        Assert.False(BallOf(sim, 3).InPlay);
    }

    [Fact]
    public void LegalMissPassesTheTurn()
    {
        var (sim, rules) = Table();
        Put(sim, 0, 0.5f, 0f);
        Put(sim, 2, 0.8f, 0f);
        Play(sim, rules, Right, 1.5f);
        // Confirms the set-up: without a rail after contact this would be a foul and not a plain
        // miss.
        Assert.True(sim.RailAfterContact);
        Assert.Equal(("Ход без забитого шара · ход соперника", 1, false), (rules.Message, rules.Player, rules.BallInHand));
    }

    [Theory]
    [InlineData(4, 1, 0, "Отрыв недосягаем: партия завершена")]
    [InlineData(3, 2, -1, "Забито 1: +1 · ход соперника")]
    public void LeadOutOfReachEndsTheRack(int p0, int p1, int winner, string message)
    {
        // Balls 1, 2, 3 and 8 on the table; ball 3 goes down, three are left.
        var (sim, rules) = Table(p0, p1);
        // The pot adds a point before the lead is weighed against the three balls left. From 4:1
        // it becomes 5:1, and a lead of 4 cannot be caught; from 3:2 it becomes 4:2, and a lead of
        // 2 can.
        BallOf(sim, 4).InPlay = false;
        LineUpForFootCorner(sim, 3);
        Play(sim, rules, Diagonal);
        Assert.Equal(message, rules.Message);
        Assert.Equal(winner, rules.Winner);
        Assert.Equal(winner >= 0, rules.Finished);
        // A finished rack leaves the turn with the seat that ended it.
        Assert.Equal(winner >= 0 ? 0 : 1, rules.Player);
    }

    [Theory]
    [InlineData(2, 1, 0, "Партия завершена")]
    [InlineData(1, 2, -1, "Ничья: переигровка партии")]
    public void LastBallEndsTheRack(int p0, int p1, int winner, string message)
    {
        // Only the 8 is left; seat 0 plays it in.
        var (sim, rules) = Table(p0, p1);
        // With the last pot 2:1 becomes 3:1 and seat 0 wins, while 1:2 becomes 2:2, a draw in
        // which Winner stays -1.
        foreach (var b in sim.Balls.Where(b => b.Number != 0 && b.Number != 8))
            b.InPlay = false;
        LineUpForFootCorner(sim, 8);
        Assert.True(rules.Eligible(8, sim));
        Play(sim, rules, Diagonal);
        Assert.Equal(message, rules.Message);
        Assert.Equal(winner, rules.Winner);
        Assert.Equal(winner < 0, rules.Draw);
        Assert.True(rules.Finished);
        Assert.Equal(0, rules.Player);

        // A decided rack ignores further rulings and timeouts.
        rules.Resolve(sim);
        rules.TimeOut();
        Assert.Equal((message, 0), (rules.Message, rules.Player));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(10, false)]
    [InlineData(3, true)]
    [InlineData(9, true)]
    public void EligibleNumbers(int number, bool expected)
    {
        // Numbers 1 to 4 and 8 make up this rack, yet 9 is eligible: the answer for it does not
        // depend on the ball being on the table. The 8 is refused while others remain.
        var (sim, rules) = Table();
        Assert.Equal(expected, rules.Eligible(number, sim));
        Assert.False(rules.Eligible(8, sim));
    }

    [Fact]
    public void EightIsNeverEligibleOnTheBreak()
    {
        var sim = new PoolSimulation();
        sim.Rack(5);
        foreach (var b in sim.Balls.Where(b => b.Number != 0 && b.Number != 8))
            b.InPlay = false;
        // The same lone 8 is eligible once the break is over; here the new rules are still waiting
        // for it.
        Assert.False(new CompetitiveRules().Eligible(8, sim));
    }

    [Fact]
    public void TimeOuts()
    {
        var rules = new CompetitiveRules();
        // Missing the break ends the break phase too, so the opponent places the cue ball and
        // plays an ordinary shot.
        rules.TimeOut();
        Assert.Equal(("Разбитие пропущено: биток с руки у соперника", 1, true, false),
            (rules.Message, rules.Player, rules.BallInHand, rules.Break));
        // The seat with ball in hand passes it on.
        rules.TimeOut();
        Assert.Equal(("Время вышло: ход соперника", 0, true), (rules.Message, rules.Player, rules.BallInHand));
        // Once the cue ball is placed, a timeout passes only the turn; before that it passes ball
        // in hand as well.
        rules.PlacedCue();
        rules.TimeOut();
        Assert.Equal((1, false), (rules.Player, rules.BallInHand));
    }

    [Fact]
    public void ApplySnapshotCopiesIntoTheSameArrays()
    {
        var rules = new CompetitiveRules();
        var points = rules.Points;
        var snapshot = new MatchSnapshot
        {
            Player = 1, Winner = 0, Draw = false, Break = false, Message = "m", LastAward = 2, LastPots = 2,
            LastPocket = 4, LastScoringBall = 6, Phase = MatchPhase.BallInHand, Points = [4, 1], Pots = [3, 1],
        };
        rules.ApplySnapshot(snapshot);
        // Changing the source afterwards shows that the values were copied and the snapshot's
        // array was not adopted.
        snapshot.Points[0] = 99;
        Assert.Same(points, rules.Points);
        Assert.Equal(new[] { 4, 1 }, rules.Points);
        Assert.Equal(new[] { 3, 1 }, rules.Pots);
        // Finished follows from the winner and BallInHand from the phase; the snapshot here sets
        // neither directly.
        Assert.Equal((1, 0, true, true, "m", 6, 4), (rules.Player, rules.Winner, rules.Finished, rules.BallInHand,
            rules.Message, rules.LastScoringBall, rules.LastPocket));
    }
}
