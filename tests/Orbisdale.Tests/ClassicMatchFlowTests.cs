/*
 * Drives whole Classic matches through GameHarness, with frames run by hand and waits bounded in
 * frames. Each helper starts from the state the previous one left: a rack opens with a break, a
 * forced scratch passes the turn, then the table is stripped to one ball and that ball is potted.
 * HumanWinsRack and ComputerWinsRack chain these steps for either breaker, and the tests string
 * racks together with UiNextRack to reach a match win, a lag or a draw. Player 0 is the human and
 * player 1 the computer throughout. Ball positions are written straight into the simulation, so
 * this must happen while the balls are at rest.
 */
using System.Numerics;
using Orbisdale.Game;
using Orbisdale.Physics;
using BotPhase = Orbisdale.Game.OrbisdaleGame.BotPhase;

namespace Orbisdale.Tests;

/// <summary>
/// A match against the computer driven through the controller's own operations. The test referees the table
/// between shots (taking balls off, setting up a pot) so that every rack ends the way the case needs.
/// </summary>
public class ClassicMatchFlowTests
{
    /// <summary>
    /// Both the scratches and the pots are aimed at this point, so the helpers depend on a ball
    /// dropping there.
    /// </summary>
    static readonly Vector2 FootCorner = new(1.12f, 0.56f);

    static void Play(GameHarness h, int frames = 1) => h.Frames(frames);

    /// <summary>Waits for the computer to pull the cue, then puts the cue ball in a pocket mouth: its shot scratches.</summary>
    static void ComputerScratches(GameHarness h)
    {
        var game = h.Game;
        h.Until(() => game.CurrentBotPhase == BotPhase.Stroke, 1200, "the computer pulls the cue");
        // BotAim is already chosen in the Stroke phase, so the cue ball goes 0.03 behind the
        // corner along that aim and runs into it whatever the direction. An aim of (1, 0) puts it
        // at (1.09, 0.56).
        game.Simulation.Cue.Position = FootCorner - game.BotAim * 0.03f;
        // The start of movement is awaited first; the balls are still at rest here, so waiting
        // only for rest would end at once, before the strike.
        h.Until(() => game.UiMoving, 120, "the computer strikes");
        h.Until(() => !game.UiMoving, 6000, "the computer's shot settles");
        Assert.True(game.Rules.BallInHand);
        Assert.Equal(0, game.Rules.Player);
    }

    /// <summary>Leaves only <paramref name="keep"/> on the table, on a straight line from the cue ball to the foot corner.</summary>
    static Vector2 LeaveOneBallInLine(OrbisdaleGame game, int keep, Vector2 cueAt)
    {
        var cue = game.Simulation.Cue;
        cue.Position = cueAt;
        cue.Velocity = Vector2.Zero;
        // The cue ball may have been pocketed by the shot before, so it is put back in play as
        // well as moved.
        cue.InPlay = true;
        var line = PoolSimulation.Normalize(FootCorner - cueAt);
        foreach (var b in game.Simulation.Balls.Where(b => b.Number != 0))
        {
            // The other balls stay in the list and only leave play, which lets a test bring one
            // back afterwards.
            b.InPlay = b.Number == keep;
            b.Velocity = Vector2.Zero;
            // From (-0.56, 0) the direction to the corner is about (0.949, 0.316), so the ball
            // lands near (-0.133, 0.142), well short of the pocket and in the cue ball's path.
            if (b.Number == keep)
                b.Position = cueAt + line * 0.45f;
        }
        return line;
    }

    /// <summary>The human takes ball in hand at the proposed spot and pots the last ball left.</summary>
    static void HumanPlacesAndPotsTheLastBall(GameHarness h)
    {
        var game = h.Game;
        Play(h);
        Assert.True(game.UiPlacing);
        Assert.True(game.UiPlacementValid);
        game.UiPlace();
        Assert.False(game.Rules.BallInHand);
        // UiPlace has fixed the cue ball's spot, so the same position is passed back in and only
        // the object ball is lined up from it.
        var line = LeaveOneBallInLine(game, 3, game.Simulation.Cue.Position);
        h.HumanShot(line, 0.5f);
    }

    /// <summary>At the computer's turn, sets up one easy ball for it; its plan pots it.</summary>
    static void ComputerPotsTheLastBall(GameHarness h, int expectedWinner = 1)
    {
        var game = h.Game;
        // A shot that leaves the rack unfinished is followed by a fresh setup, up to four in all;
        // the assertion after the loop fails if none ended the rack.
        for (int attempt = 0; attempt < 4 && !game.UiFinished; attempt++)
        {
            // && binds tighter than ||, so this ends either when the computer is choosing its shot
            // or when the rack is over. The balls have to be moved in the Choosing phase, before
            // the plan is made from their positions.
            h.Until(() => game.CurrentBotPhase == BotPhase.Choosing && game.Rules.Player == 1 || game.UiFinished, 1200, "the computer's turn");
            if (game.UiFinished)
                break;
            // Without ball in hand the cue ball is set too: from (0.5, -0.06) the corner is 0.62
            // away on both axes, so the pot is a straight diagonal with the ball near (0.818,
            // 0.258).
            if (!game.Rules.BallInHand)
                LeaveOneBallInLine(game, 5, new Vector2(0.5f, -0.06f));
            else
                foreach (var b in game.Simulation.Balls.Where(b => b.Number != 0))
                {
                    b.InPlay = b.Number == 5;
                    // The computer places the cue ball itself here, so only the target is set,
                    // 0.17 short of the corner on each axis.
                    if (b.Number == 5) b.Position = new Vector2(0.95f, 0.39f);
                }
            h.Until(() => game.UiMoving, 600, "the computer strikes");
            h.Until(() => !game.UiMoving, 6000, "the computer's shot settles");
        }
        Assert.True(game.UiFinished);
        Assert.Equal(expectedWinner, game.Rules.Winner);
    }

    /// <summary>A legal break keeps the breaker at the table.</summary>
    static void HumanBreaks(GameHarness h)
    {
        h.HumanShot(new Vector2(1f, 0f), 1f);
        Assert.Equal(0, h.Game.Rules.Player);
        Assert.Equal("Стол открыт: первый зачётный удар разбивающего", h.Game.UiStatus);
    }

    /// <summary>The computer breaks; true when the break was legal and it stays at the table.</summary>
    static bool ComputerBreaks(GameHarness h)
    {
        var game = h.Game;
        Assert.Equal(1, game.Rules.Player);
        h.Until(() => game.UiMoving, 1200, "the computer breaks");
        h.Until(() => !game.UiMoving, 6000, "the break settles");
        if (game.Rules.Player == 1)
            return true;
        // The turn may pass from the break only with ball in hand, because the callers go on to
        // place the cue ball; the rules' own message is shown if it does not.
        Assert.True(game.Rules.BallInHand, game.Rules.Message);
        return false;
    }

    /// <summary>The human drives the cue ball into a pocket: the computer gets ball in hand.</summary>
    static void HumanScratches(GameHarness h)
    {
        // The ball starts at (1.09, 0.53), so the diagonal shot below passes exactly through the
        // corner point.
        h.Game.Simulation.Cue.Position = FootCorner - new Vector2(0.03f, 0.03f);
        h.HumanShot(new Vector2(1f, 1f), 0.3f);
        Assert.Equal(1, h.Game.Rules.Player);
        Assert.True(h.Game.Rules.BallInHand);
    }

    /// <summary>
    /// Needs a fresh rack that nobody has broken yet, and ends with it finished and won by the
    /// human, whoever broke.
    /// </summary>
    static void HumanWinsRack(GameHarness h)
    {
        var game = h.Game;
        if (game.Rules.Player == 0)
        {
            HumanBreaks(h);
            var line = LeaveOneBallInLine(game, 3, new Vector2(-0.56f, 0f));
            h.HumanShot(line, 0.5f);
        }
        else
        {
            // Both outcomes of the computer's break lead to the same state: an illegal one gives
            // the human ball in hand directly, and after a legal one the forced scratch does.
            if (ComputerBreaks(h))
                ComputerScratches(h);
            HumanPlacesAndPotsTheLastBall(h);
        }
        Assert.True(game.UiFinished);
        Assert.Equal(0, game.Rules.Winner);
    }

    /// <summary>
    /// Mirrors HumanWinsRack. The computer must come to the table for the last ball: after the
    /// human's break, or after the computer's illegal one, the human scratches; after a legal
    /// computer break it is there already.
    /// </summary>
    static void ComputerWinsRack(GameHarness h)
    {
        var game = h.Game;
        if (game.Rules.Player == 0)
        {
            HumanBreaks(h);
            HumanScratches(h);
        }
        else if (!ComputerBreaks(h))
        {
            Play(h);
            // The ball in hand has to be placed before the human can shoot. The proposed spot does
            // not matter, since HumanScratches moves the cue ball straight afterwards.
            h.Game.UiPlace();
            HumanScratches(h);
        }
        ComputerPotsTheLastBall(h);
    }

    /// <summary>
    /// Three wins end a match of at most five racks. Sets and the round counter carry over
    /// UiNextRack after the first two racks and start again after the third.
    /// </summary>
    [Fact]
    public void Three_racks_in_a_row_win_the_match_and_the_next_button_starts_a_new_one()
    {
        using var h = new GameHarness();
        var game = h.Game;
        Assert.Equal("Разбейте пирамиду", game.UiStatus);
        Assert.Equal(1, game.UiRound);

        for (int rack = 1; rack <= 3; rack++)
        {
            Assert.Equal((rack - 1) % 2, game.Rules.Player); // racks are broken alternately, the human first
            HumanWinsRack(h);
            Assert.Equal(rack, game.UiSets(0));
            Assert.Equal(0, game.UiSets(1));
            // The counter moves on as soon as the rack is won, before UiNextRack: after rack 1 it
            // already reads 2.
            Assert.Equal(rack + 1, game.UiRound);
            Assert.Equal(1, game.UiScore(0));
            Assert.Equal(rack == 3 ? "Вы выиграли матч" : "Партия ваша", game.UiResult);
            h.Hud.Refresh();
            Assert.Equal("ПАРТИЯ " + rack + " / 5", Hud.HudDriver.LabelOf(h, "Round").Text); // the result keeps the rack's number
            Assert.Equal("Продолжить", Hud.HudDriver.LabelOf(h, "Next rack").Text);
            game.UiNextRack();
            // No frame is run between UiNextRack and the check, so the labels are refreshed by
            // hand.
            h.Hud.Refresh();
            // rack % 3 + 1 gives 2 and 3 after the first two racks and 1 after the third, where a
            // new match begins.
            Assert.Equal("ПАРТИЯ " + (rack % 3 + 1) + " / 5", Hud.HudDriver.LabelOf(h, "Round").Text);
        }

        Assert.Equal(0, game.UiSets(0));
        Assert.Equal(1, game.UiRound);
        Assert.Equal(0, game.Rules.Player);
        // A full rack is eight balls with the cue ball counted, and each has its view.
        Assert.Equal(8, game.Simulation.Balls.Count);
        Assert.Equal(8, game.BallViews.Count);
    }

    /// <summary>
    /// At two sets each the next rack does not open with a break but with a lag: one cue ball,
    /// struck up the table, whose result decides who breaks the fifth rack.
    /// </summary>
    [Fact]
    public void Two_racks_each_bring_the_lag_which_decides_the_fifth_breaker()
    {
        using var h = new GameHarness();
        var game = h.Game;
        HumanWinsRack(h);
        game.UiNextRack();
        HumanWinsRack(h);
        game.UiNextRack();
        ComputerWinsRack(h);
        Assert.Equal("Партия за соперником", game.UiResult);
        game.UiNextRack();
        ComputerWinsRack(h);
        Assert.Equal(2, game.UiSets(0));
        Assert.Equal(2, game.UiSets(1));

        game.UiNextRack();
        Assert.True(game.UiLagActive);
        var cue = Assert.Single(game.Simulation.Balls);
        Assert.Equal(new Vector2(-0.85f, 0f), cue.Position);
        Assert.Equal("Контрольный удар за право разбития", game.UiStatus);
        // The views must shrink along with the ball list; a view left from the last rack would
        // show here as an extra key.
        Assert.Equal(new[] { 0 }, game.BallViews.Keys);
        Assert.Equal("Lag ball", game.BallViews[0].Name);
        Play(h);
        Assert.True(h.Scene.Find("Lag target")!.GetComponent<Engine.Rendering.LineRenderer>()!.Enabled);

        // A lag within 0.005 of the computer's is a tie and is played again.
        float computer = OrbisdaleGame.ComputerLagDistance();
        // Tries powers from 0.3 to 0.8995 in steps of 0.0005 on a separate simulation and takes
        // the first that matches the computer's distance. The limit of 0.004 keeps a margin inside
        // the 0.005 tie window; First throws if no power fits.
        float tie = Enumerable.Range(0, 1200).Select(i => 0.3f + i * 0.0005f)
            .First(p => MathF.Abs(HumanLag(p) - computer) < 0.004f);
        h.HumanShot(new Vector2(1f, 0f), tie);
        Assert.True(game.UiLagActive);
        Assert.Single(game.Simulation.Balls);
        // The tie leaves the lag open, with the ball back on its starting spot for another try.
        Assert.Equal(new Vector2(-0.85f, 0f), game.Simulation.Cue.Position);

        // A lag that stops nearer the line than the computer's wins the fifth break.
        float better = Enumerable.Range(0, 1200).Select(i => 0.3f + i * 0.0005f)
            .First(p => HumanLag(p) < computer - 0.02f);
        // This power beats the computer by more than 0.02, four times the tie window, so the
        // result cannot be taken for another tie.
        h.HumanShot(new Vector2(1f, 0f), better);
        Assert.False(game.UiLagActive);
        Assert.True(game.LagCompleted);
        Assert.Equal(0, game.FifthBreaker);
        Assert.Equal(8, game.Simulation.Balls.Count);
        Assert.Equal(0, game.Rules.Player);
        Assert.Equal(5, game.UiRound);
        Assert.Equal(0, game.UiFeedCount); // the new rack emptied the feed
    }

    /// <summary>Two racks each, then the next rack opens with the lag.</summary>
    static void PlayToTheLag(GameHarness h)
    {
        var game = h.Game;
        HumanWinsRack(h);
        game.UiNextRack();
        HumanWinsRack(h);
        game.UiNextRack();
        ComputerWinsRack(h);
        game.UiNextRack();
        ComputerWinsRack(h);
        game.UiNextRack();
        Assert.True(game.UiLagActive);
    }

    [Fact]
    public void A_lag_left_to_the_clock_goes_to_the_computer()
    {
        using var h = new GameHarness();
        var game = h.Game;
        PlayToTheLag(h);

        // 3720 frames are 62 seconds at 60 frames a second, just past the 60-second turn. Nothing
        // is struck in that time.
        h.Until(() => !game.UiLagActive, 60 * 62, "the lag's turn expires");
        Assert.Equal(1, game.FifthBreaker);
        Assert.Equal(1, game.Rules.Player);
        Assert.Equal(0, game.UiFeedCount);
    }

    /// <summary>
    /// Both ways of starting a match must drop the lag's state. If any were left, the first shot
    /// would be judged as a lag and the break would not be ruled.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_game_chosen_during_the_lag_starts_a_plain_rack(bool twoPlayers)
    {
        using var h = new GameHarness();
        var game = h.Game;
        PlayToTheLag(h);
        Play(h);
        var line = h.Scene.Find("Lag target")!.GetComponent<Engine.Rendering.LineRenderer>()!;
        // The line must be seen lit first, or finding it off later would prove nothing.
        Assert.True(line.Enabled);

        if (twoPlayers)
        {
            var a = game.UiProfiles!.Create("Лена");
            var b = game.UiProfiles!.Create("Олег");
            game.UiStartLocalMatch(a.Id, b.Id);
        }
        else
        {
            game.UiStartBotMatch(null);
        }
        Assert.False(game.UiLagActive);
        Assert.False(line.Enabled); // also while the opening screen holds the frame's work
        Assert.True(game.Rules.Break);
        Assert.NotEqual("Контрольный удар за право разбития", game.UiStatus);
        game.UiAcceptOpening();
        h.HumanShot(new Vector2(1f, 0f), 1f);
        Assert.Equal(game.Simulation.Balls.Count, game.BallViews.Count); // the break was ruled as a break, not as a lag
        Assert.False(game.Rules.Break);
        Assert.False(game.UiLagActive);
    }

    /// <summary>The human's lag at a power: struck like any shot, with the cue raised over the head rail.</summary>
    static float HumanLag(float power)
    {
        var sim = new PoolSimulation();
        sim.Balls.Add(new PoolSimulation.Ball { Number = 0, Position = new Vector2(-0.85f, 0f) });
        // The elevation found here goes into the shot. A level cue could give another distance
        // than the game will measure, and the powers picked by the search would miss their mark.
        CueClearance.Solve(sim, Vector2.UnitX, Vector2.Zero, 0f, out float elevation);
        sim.Shoot(Vector2.UnitX, PoolSimulation.ShotSpeed(power), Vector2.Zero, elevation);
        // Steps of 0.01 s up to 10000 cap the run at 100 simulated seconds, so a ball that did not
        // settle could not hang the search.
        for (int i = 0; i < 10000 && !sim.Settled; i++)
            sim.Step(0.01f);
        return OrbisdaleGame.LagDistance(sim);
    }

    [Fact]
    public void A_lag_that_misses_the_far_rail_or_drops_scores_the_largest_float()
    {
        var sim = new PoolSimulation();
        sim.Balls.Add(new PoolSimulation.Ball { Number = 0, Position = new Vector2(-0.85f, 0f) });
        // The speed is given directly rather than through ShotSpeed, and 0.5 is too slow to reach
        // the far rail.
        sim.Shoot(Vector2.UnitX, 0.5f, Vector2.Zero, 0f);
        for (int i = 0; i < 10000 && !sim.Settled; i++)
            sim.Step(0.01f);
        Assert.False(sim.CueTouchedFarRail);
        // This is float.MaxValue. The shorter distance wins a lag, so a ball that stops short
        // cannot beat one that scored.
        Assert.Equal(3.4028235e38f, OrbisdaleGame.LagDistance(sim));
        Assert.True(OrbisdaleGame.ComputerLagDistance() < 1f);
    }

    [Fact]
    public void A_drawn_rack_is_replayed_by_the_other_breaker_without_counting()
    {
        using var h = new GameHarness();
        var game = h.Game;
        HumanBreaks(h);

        // The human pots one ball with one other left; the computer then pots that one: 1 : 1 on an empty table.
        var line = LeaveOneBallInLine(game, 2, new Vector2(-0.56f, 0f));
        // LeaveOneBallInLine took this ball out of play, so it is brought back only after that
        // call. It lies behind the cue ball, away from the line of the shot.
        var other = game.Simulation.Balls.First(b => b.Number == 5);
        other.InPlay = true;
        other.Position = new Vector2(-0.8f, -0.4f);
        h.HumanShot(line, 0.5f);
        Assert.Equal(1, game.UiScore(0));
        // The pot has scored for the human, yet the turn has passed, as ComputerPotsTheLastBall
        // needs.
        Assert.Equal(1, game.Rules.Player);

        ComputerPotsTheLastBall(h, expectedWinner: -1);
        Assert.True(game.Rules.Draw);
        Assert.Equal(1, game.UiScore(1));
        Assert.Equal("Ничья", game.UiResult);
        // A draw adds a replay but no set, and the round number stays where it was, unlike after a
        // won rack.
        Assert.Equal(1, game.UiRound);
        Assert.Equal(1, game.DrawReplays);
        Assert.Equal(0, game.UiSets(0) + game.UiSets(1));

        game.UiNextRack();
        Assert.Equal(1, game.UiRound);
        Assert.Equal(1, game.Rules.Player); // the other seat breaks the replay
        Assert.Equal("Бот разбивает пирамиду", game.Rules.Message);
    }

    [Fact]
    public void The_turn_timer_runs_in_frame_time_and_a_missed_break_hands_the_ball_over()
    {
        using var h = new GameHarness();
        var game = h.Game;
        Assert.Equal(60, game.UiSeconds);
        // 3540 frames use up 59 of the 60 seconds; the range below allows for how the remainder is
        // rounded.
        Play(h, 60 * 59);
        Assert.Equal(0, game.Rules.Player);
        Assert.InRange(game.UiSeconds, 1, 2);

        h.Until(() => game.Rules.Player == 1, 120, "the turn expires");
        Assert.Equal(0, game.UiFeedCount); // a Classic time-out adds no feed row
        Assert.True(game.Rules.BallInHand);
        // The break is not left for the computer to take: it gets ball in hand on a rack that no
        // longer counts as unbroken, with a full clock.
        Assert.False(game.Rules.Break);
        Assert.Equal(60, game.UiSeconds);
        Assert.Equal(0, game.UiCameraMode);
    }

    [Fact]
    public void The_computer_takes_its_turn_choosing_aiming_and_striking()
    {
        using var h = new GameHarness();
        var game = h.Game;
        HumanBreaks(h);
        HumanScratches(h);

        var seen = new List<BotPhase>();
        var labels = new HashSet<string>();
        // The wait's condition also serves as a probe: it notes the phase and the status text at
        // each check before it reports movement, so the phase at the strike is recorded too.
        h.Until(() =>
        {
            // Only changes are kept, so many frames of one phase give one entry. The count is
            // tested first because seen[^1] throws on an empty list.
            if (seen.Count == 0 || seen[^1] != game.CurrentBotPhase)
                seen.Add(game.CurrentBotPhase);
            labels.Add(game.UiStatus);
            return game.UiMoving;
        }, 600, "the computer strikes");
        // Placing appears because the human's scratch gave ball in hand, and None is the phase
        // once the ball is moving.
        Assert.Equal(new[] { BotPhase.Choosing, BotPhase.Placing, BotPhase.Aiming, BotPhase.Stroke, BotPhase.None }, seen);
        Assert.Contains("Бот ставит биток", labels);
        Assert.Contains("Бот прицеливается", labels);
        Assert.Contains("Бот отводит кий", labels);
        h.Until(() => !game.UiMoving, 6000, "the computer's shot settles");
        Assert.True(game.Rules.Player == 0 || game.UiFinished);
    }
}
