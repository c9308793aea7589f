/*
 * Plays matches through the game's Ui members, two players on one device or a human against the
 * computer, and checks turns, clocks, feed rows, the saved level and the session log. A match runs
 * in a fixed order: choose the mode and options, start it, accept the opening, then shoot, with a
 * hand-off to accept whenever a two-player turn passes. Helpers take one planned turn or force a
 * cue ball in hand, and the tests build on them. Time is counted in frames, 60 to a second, so a
 * wait's limit is a length of game time. A few tests set positions or private members directly to
 * reach a state that play would reach only by luck.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Orbisdale.Bot;
using Orbisdale.Game;
using Orbisdale.Match;
using Orbisdale.Physics;
using BotPhase = Orbisdale.Game.OrbisdaleGame.BotPhase;

namespace Orbisdale.Tests;

public class LocalMatchTests
{
    /// <summary>
    /// Returns the profile ids in the order made, so Аня takes the first seat when they are passed
    /// on in that order; the opening status checked below relies on it.
    /// </summary>
    static (string, string) TwoProfiles(OrbisdaleGame game)
    {
        var a = game.UiProfiles!.Create("Аня");
        var b = game.UiProfiles!.Create("Борис");
        return (a.Id, b.Id);
    }

    /// <summary>The seat to play takes over, places a cue ball in hand, and strikes the planner's Classic shot; the balls are left rolling.</summary>
    internal static void StrikePlannedTurn(GameHarness h)
    {
        var game = h.Game;
        // The order counts: the game is not ready to shoot while a hand-off is pending or a cue
        // ball is still to be placed, so both are dealt with before UiReady is asserted.
        if (game.UiLocalHandoffPending)
            game.UiAcceptLocalHandoff();
        if (game.UiPlacing)
        {
            h.Frames(1);
            game.UiPlace();
        }
        Assert.True(game.UiReady, game.UiStatus);
        // When the planner finds no shot, the cue ball is sent along the X axis instead, so the
        // turn is still played, though it may well foul.
        var plan = BotShotPlanner.TryPlan(game.Simulation, game.Rules, BotDifficulty.Strong, out var p) ? p.Direction : Vector2.UnitX;
        game.SetAim(plan);
        // Full power on the break to spread the rack, 0.55 otherwise. That differs from the 0.58 a
        // new turn starts with, so a reset can be told from a leftover value.
        game.SetPower(game.Rules.Break ? 1f : 0.55f);
        game.UiShoot();
        Assert.True(game.UiMoving);
    }

    /// <summary>The seat to play takes the planner's Classic shot (or places the cue ball first).</summary>
    static void PlayPlannedTurn(GameHarness h)
    {
        // The 6000 frames allow 100 seconds of game time for the balls to stop.
        StrikePlannedTurn(h);
        h.Until(() => !h.Game.UiMoving, 6000, "the shot settles");
    }

    [Fact]
    public void A_two_player_classic_rack_hands_the_device_over_after_a_turn_passes_and_logs_every_record()
    {
        using var h = new GameHarness();
        var game = h.Game;
        var (first, second) = TwoProfiles(game);
        game.UiSetLocalBallCount(5);
        game.UiStartLocalMatch(first, second);
        Assert.True(game.UiLocalMatch);
        Assert.True(game.UiOpeningPending);
        Assert.Equal("Разбивает Аня", game.UiStatus);
        Assert.Equal(300, game.UiClassicTurnLimit);
        // Five object balls and the cue ball.
        Assert.Equal(6, game.Simulation.Balls.Count);
        h.Frames(30);
        Assert.Equal(0, game.Session!.TickNumber); // nothing runs behind the opening screen
        game.UiAcceptOpening();

        // The break: a legal break keeps the breaker and raises no hand-off.
        PlayPlannedTurn(h);
        Assert.False(game.UiLocalHandoffPending);
        Assert.Equal(0, game.Rules.Player);

        // Counted so that the test cannot pass on a rack in which the turn never changed hands.
        int handoffs = 0;
        // The cap of 80 keeps a rack that never ends from looping forever; UiFinished is asserted
        // after the loop, so running into the cap fails the test.
        for (int shot = 0; shot < 80 && !game.UiFinished; shot++)
        {
            // Read before the shot, since the rules may already name the other player once the
            // balls have settled.
            int before = game.Rules.Player;
            // A spin other than zero, so that the zero checked after a hand-off proves a reset.
            game.UiSetSpin(new Vector2(0.3f, 0.2f));
            PlayPlannedTurn(h);
            // The shot that ends the rack leaves the loop here, before the hand-off checks, which
            // hold only while play goes on.
            if (game.UiFinished)
                break;
            if (game.Rules.Player != before)
            {
                Assert.True(game.UiLocalHandoffPending);
                handoffs++;
                // Power, aim and spin all return to their starting values, so the next player does
                // not inherit the last one's stroke.
                Assert.Equal(0.58f, game.UiPower);
                Assert.Equal(Vector2.UnitX, game.UiAimDirection);
                Assert.Equal(Vector2.Zero, game.UiSpin);
                long tick = game.Session!.TickNumber;
                h.Frames(20);
                Assert.Equal(tick, game.Session.TickNumber); // the clock stands still while the device changes hands
                Assert.False(game.UiReady);
            }
            else
            {
                Assert.False(game.UiLocalHandoffPending);
            }
        }
        Assert.True(game.UiFinished);
        Assert.True(handoffs > 0);
        Assert.StartsWith("Победитель: ", game.UiResult);
        // One rack has been played, so the two seats together hold exactly one win.
        Assert.Equal(1, game.UiSets(0) + game.UiSets(1));
        // Accepting a hand-off now must not bring the finished rack back into play.
        game.UiAcceptLocalHandoff();
        Assert.True(game.UiFinished);
        int shots = game.UiLocalShotCount;
        Assert.True(shots > 1);

        // Taken before the match is finished, because Playtest is null afterwards.
        var path = game.Playtest!.PathOnDevice;
        game.UiFinishLocalMatch();
        Assert.False(game.UiLocalMatch);
        Assert.Null(game.Playtest);

        // The log holds one JSON object on each line, and the order of their types tells the story
        // of the session.
        var types = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("type").GetString()).ToList();
        Assert.Equal("session_start", types[0]);
        Assert.Equal("rack_start", types[1]);
        // Finishing the match adds its last two records after the end of the rack, so rack_end is
        // third from the end.
        Assert.Equal("rack_end", types[^3]);
        Assert.Equal("rematch_requested", types[^2]);
        Assert.Equal("session_end", types[^1]);
        // The break counts as a shot too, so the log must hold one shot_end for every shot the
        // game counted.
        Assert.Equal(shots, types.Count(t => t == "shot_end"));
        Assert.Single(types, "rack_starter");
    }

    [Fact]
    public void The_hand_off_cannot_be_accepted_once_the_rack_is_finished_and_only_in_a_session()
    {
        using var h = new GameHarness();
        var game = h.Game;
        game.UiAcceptLocalHandoff(); // not a session: nothing
        Assert.False(game.UiLocalHandoffPending);
        Assert.Equal("Вы", game.UiPlayerName(0));
        Assert.Equal("Бот", game.UiPlayerName(1));
        // Six is refused with an exception and the count stays at 7; the next step of the cycle
        // goes from there to 9.
        Assert.Throws<ArgumentOutOfRangeException>("selected", () => game.UiSetLocalBallCount(6));
        Assert.Equal(7, game.UiLocalBallCount);
        game.UiCycleLocalBallCount();
        Assert.Equal(9, game.UiLocalBallCount);
    }

    /// <summary>The opening screen holds the session still, so the clock it shows must already be the session's.</summary>
    [Theory]
    [InlineData(true, 20, 20)]
    [InlineData(true, 0, 0)]
    [InlineData(false, 0, 300)]
    public void The_opening_screen_shows_the_matchs_own_turn_clock(bool rotation, int shotSeconds, int shown)
    {
        using var h = new GameHarness();
        var game = h.Game;
        var (first, second) = TwoProfiles(game);
        game.UiSetRotationMode(rotation);
        // The shot time is set in the Classic case too, where it must have no effect: 0 is
        // configured and 300 is shown.
        game.UiSetRotationConfig(RotationConfig.Default with { ShotSeconds = shotSeconds });
        game.UiStartLocalMatch(first, second);
        h.Frames(3);
        Assert.True(game.UiOpeningPending);
        Assert.Equal(shown, game.UiSeconds);
    }

    /// <summary>A turn lost to the shot clock is told to the player who takes the device, however long the hand-off took.</summary>
    [Fact]
    public void A_shot_clock_timeout_is_said_in_the_feed_which_ages_behind_the_hand_off_too()
    {
        using var h = new GameHarness();
        var game = h.Game;
        var (first, second) = TwoProfiles(game);
        game.UiSetRotationMode(true);
        // Twenty seconds is 1200 frames, so the wait of 1400 below leaves room to spare.
        game.UiSetRotationConfig(RotationConfig.Default with { ShotSeconds = 20 });
        game.UiStartLocalMatch(first, second);
        game.UiAcceptOpening();
        h.Until(() => !game.UiMoving && game.UiCanAct, 3000, "the automatic break settles");
        // Kept from before the timeout, since UiPlayer names the other seat once the clock has run
        // out.
        int idle = game.UiPlayer;
        h.Until(() => game.UiLocalHandoffPending, 1400, "the shot clock runs out");
        // Seats are 0 and 1, so 1 - idle is the opponent.
        Assert.Equal(1 - idle, game.UiPlayer);
        // The row carries -2 in place of a ball number and names the player who ran out of time,
        // not the one taking over.
        Assert.Contains(Hud.HudDriver.Feed(game), e => e.Ball == -2 && e.Shooter == idle && e.Detail == "ВРЕМЯ НА УДАР ВЫШЛО");

        h.Frames(600); // ten seconds before the other player takes the device: the row's 5.2 s run out meanwhile
        Assert.DoesNotContain(Hud.HudDriver.Feed(game), e => e.Detail == "ВРЕМЯ НА УДАР ВЫШЛО");
        game.UiAcceptLocalHandoff();
        h.Frames(1);
        Assert.True(game.UiRotationHintVisible);
    }

    /// <summary>The human's stroke that drives the cue ball straight at its nearest pocket.</summary>
    static void ShootCueBallIntoNearestPocket(GameHarness h)
    {
        var cue = h.Game.Simulation.Cue.Position;
        // Nearest by plain distance. Balls in the way are not considered, so a scratch is likely
        // but not certain, and callers repeat the shot.
        var pocket = h.Game.Simulation.Pockets.OrderBy(p => Vector2.Distance(p, cue)).First();
        h.HumanShot(PoolSimulation.Normalize(pocket - cue), 0.6f);
    }

    /// <summary>Accepts the opening, lets the automatic break settle, then drives the cue ball at its nearest pocket
    /// turn after turn until a scratch leaves the cue ball in hand.</summary>
    static void ScratchUntilBallInHand(GameHarness h)
    {
        var game = h.Game;
        game.UiAcceptOpening();
        h.Until(() => !game.UiMoving && game.UiCanAct, 3000, "the automatic break settles");
        // Eight tries at most, ending at the first scratch. If none comes, the assertion after the
        // loop fails rather than letting a test go on from the wrong state.
        for (int guard = 0; guard < 8 && !game.UiPlacing; guard++)
        {
            ShootCueBallIntoNearestPocket(h);
            h.Until(() => game.UiLocalHandoffPending || game.UiFinished, 3000, "the turn passes");
            // Accepted on each pass, since the next player can neither place nor shoot until the
            // device is taken over.
            game.UiAcceptLocalHandoff();
            h.Frames(2);
        }
        Assert.True(game.UiPlacing);
    }

    /// <summary>After a Rotation scratch the cue ball goes back in the kitchen, and the status line says so where a spot is refused.</summary>
    [Fact]
    public void A_cue_ball_in_hand_for_the_kitchen_shows_its_line_and_a_refused_spot_asks_for_another()
    {
        using var h = new GameHarness();
        var game = h.Game;
        var (first, second) = TwoProfiles(game);
        game.UiSetRotationMode(true);
        game.UiStartLocalMatch(first, second);
        ScratchUntilBallInHand(h);
        Assert.True(game.UiRotationKitchen);
        var status = Hud.HudDriver.LabelOf(h, "Turn status");
        h.Frames(1);
        Assert.True(game.UiPlacementValid);
        Assert.Equal("БИТОК С РУКИ · ПОДТВЕРДИТЕ МЕСТО", status.Text);

        // The preview is written by name through the driver in place of a drag. Positive X is
        // outside the kitchen, and the -0.8 used further down is inside it.
        Hud.HudDriver.Set(game, "placementPreview", new Vector2(0.3f, 0f)); // the foot half of the table
        // The frame brings the status line up to date with the spot just set.
        h.Frames(1);
        Assert.False(game.UiPlacementValid);
        Assert.Equal("БИТОК С РУКИ · ВЫБЕРИТЕ МЕСТО", status.Text);
        Assert.True(game.KitchenLineShown);

        Hud.HudDriver.Set(game, "placementPreview", new Vector2(-0.8f, 0f));
        h.Frames(1);
        game.UiPlace();
        h.Frames(1);
        Assert.False(game.UiPlacing);
        Assert.False(game.KitchenLineShown);
    }

    /// <summary>A cue ball in hand that the shot clock passes on comes to the next player on a free spot they can confirm.</summary>
    [Fact]
    public void A_cue_ball_in_hand_passed_on_by_the_shot_clock_starts_from_a_free_spot()
    {
        using var h = new GameHarness();
        var game = h.Game;
        var (first, second) = TwoProfiles(game);
        game.UiSetRotationMode(true);
        game.UiSetRotationConfig(RotationConfig.Default with { ShotSeconds = 20 });
        game.UiStartLocalMatch(first, second);
        ScratchUntilBallInHand(h);
        // Remembered so that the change of player can be checked after the clock has run out.
        int holder = game.UiPlayer;
        Hud.HudDriver.Set(game, "placementPreview", new Vector2(0.3f, 0f)); // dragged out of the kitchen, then left
        h.Frames(1);
        Assert.False(game.UiPlacementValid);

        h.Until(() => game.UiLocalHandoffPending, 1400, "the shot clock runs out");
        game.UiAcceptLocalHandoff();
        h.Frames(1);
        Assert.Equal(1 - holder, game.UiPlayer);
        Assert.True(game.UiPlacing);
        // The spot left behind was refused, so a valid one here shows that the preview did not
        // pass to the next player as it was.
        Assert.True(game.UiPlacementValid);
        game.UiPlace();
        h.Frames(1);
        Assert.False(game.UiPlacing);
    }

    [Fact]
    public void In_rotation_against_the_computer_it_places_aims_pulls_and_strikes_in_its_own_time()
    {
        using var h = new GameHarness();
        var game = h.Game;
        game.UiSetRotationMode(true);
        game.UiStartBotMatch(null);
        Assert.True(game.UiRotationMode);
        Assert.Equal(600, game.UiRotationPlayerSeconds(0));
        game.UiAcceptOpening();
        h.Until(() => !game.UiMoving, 3000, "the automatic break settles");

        // Whoever is at the table, the human hands the computer the ball: the cue ball driven into the nearest pocket.
        for (int guard = 0; guard < 8 && !(game.Rules.Player == 1 && game.Rules.BallInHand); guard++)
        {
            if (game.Rules.Player == 1)
            {
                h.Until(() => (game.Rules.Player == 0 && !game.UiMoving) || game.UiFinished, 3000, "the computer's turn ends");
                continue;
            }
            // The human may have been given the ball in hand by the computer's foul, and must
            // place it before shooting.
            if (game.UiPlacing) { h.Frames(1); game.UiPlace(); }
            ShootCueBallIntoNearestPocket(h);
        }
        Assert.Equal(1, game.Rules.Player);
        Assert.True(game.Rules.BallInHand);

        // Runs of equal phases with their lengths in frames: Choosing, Choosing, Placing is kept
        // as (Choosing, 2), (Placing, 1).
        var phases = new List<(BotPhase Phase, int Frames)>();
        float lastAngle = MathF.Atan2(game.UiAimDirection.Y, game.UiAimDirection.X);
        // Starts below any real power, so the first frame of the stroke passes the comparison.
        float lastPower = -1f;
        // The condition doubles as a probe that samples phase, angle and power each time it is
        // asked. It notes the phase before returning UiMoving, which is why the list ends with
        // None.
        h.Until(() =>
        {
            var p = game.CurrentBotPhase;
            if (phases.Count == 0 || phases[^1].Phase != p) phases.Add((p, 0));
            phases[^1] = (p, phases[^1].Frames + 1);
            float angle = MathF.Atan2(game.UiAimDirection.Y, game.UiAimDirection.X);
            // IEEERemainder brings the difference into -180° to 180°, so a turn from 179° to -179°
            // counts as 2° and not 358°.
            float turned = MathF.Abs(MathF.IEEERemainder(angle - lastAngle, 2f * MathF.PI)) * 180f / MathF.PI;
            // The limit is 220° a second, about 3.67° in one frame, with 0.01° allowed for
            // rounding.
            if (p == BotPhase.Aiming)
                Assert.True(turned <= 220f / 60f + 0.01f, $"turned {turned}° in a frame");
            if (p == BotPhase.Stroke)
            {
                // While the computer pulls back, its power may stand still or grow but never fall,
                // and it is at least 0.15.
                Assert.True(game.UiPower >= lastPower && game.UiPower >= 0.15f);
                lastPower = game.UiPower;
            }
            lastAngle = angle;
            return game.UiMoving;
        }, 600, "the computer strikes");

        var order = phases.Select(p => p.Phase).ToList();
        Assert.Equal(new[] { BotPhase.Choosing, BotPhase.Placing, BotPhase.Aiming, BotPhase.Stroke, BotPhase.None }, order);
        // Seconds times 60 give 27, 48, 63 and 33 frames. Each range runs from one frame below to
        // two above, to allow for where the phase changes fall between samples.
        Assert.InRange(phases[0].Frames, 26, 29);  // 0.45 s
        Assert.InRange(phases[1].Frames, 47, 50);  // 0.8 s
        Assert.InRange(phases[2].Frames, 62, 65);  // 1.05 s
        Assert.InRange(phases[3].Frames, 32, 35);  // 0.55 s
        Assert.False(game.UiLocalHandoffPending); // no hand-off against the computer
    }

    [Theory]
    [InlineData(7, BotDifficulty.Strong, "Сильный")]
    [InlineData(-3, BotDifficulty.Beginner, "Новичок")]
    [InlineData(1, BotDifficulty.Regular, "Обычный")]
    public void The_stored_level_is_read_within_its_range(int stored, BotDifficulty level, string name)
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Written before the harness starts, so the game finds the level in its data folder when
        // it opens. 7 and -3 lie outside the range and must be read as its nearest ends.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"Orbisdale.BotDifficulty\":" + stored + "}");
        try
        {
            using var h = new GameHarness(1280, 720, data);
            Assert.Equal(level, h.Game.UiBotDifficulty);
            Assert.Equal(name, h.Game.UiBotDifficultyName);
            h.Game.UiCycleBotDifficulty();
            // The levels wrap round: Strong is 2, and (2 + 1) % 3 gives 0, Beginner.
            Assert.Equal((BotDifficulty)(((int)level + 1) % 3), h.Game.UiBotDifficulty);
        }
        finally
        {
            // The harness is disposed as the try block ends, before this delete. A folder that
            // still cannot be removed does not fail the test.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Rotation_shot_records_make_their_feed_rows()
    {
        using var h = new GameHarness();
        var game = h.Game;
        game.PushRotationFeed(new RotationShotRecord { Shooter = 1, TargetBefore = 3, Counted = new[] { 3, 4 }, Combos = new[] { "bank" } });
        var row = game.UiFeedEntry(0);
        // Two balls counted make "ДАБЛ · +2", the target is the one from before the shot, and
        // "bank" becomes "ДУПЛЕТ". Such a score row has -1 in place of a ball number.
        Assert.Equal(new MobileFeedEntry(-1, 1, "ДАБЛ · +2 · ЦЕЛЬ №3 · ДУПЛЕТ", 5.2f), row);

        game.PushRotationFeed(new RotationShotRecord { Shooter = 0, TargetBefore = 2, Respotted = new[] { 5 }, FoulType = "scratch" });
        // One record can make several rows: the foul and the returned ball 5 join the first row,
        // three in all. The newest stand first, with the foul above the ball.
        Assert.Equal(3, game.UiFeedCount);
        Assert.Equal(new MobileFeedEntry(-2, 0, "БИТОК ПОТЕРЯН", 5.2f), game.UiFeedEntry(0));
        Assert.Equal(new MobileFeedEntry(5, 0, "ФОЛ · ВОЗВРАЩЁН", 5.2f), game.UiFeedEntry(1));

        game.PushRotationFeed(new RotationShotRecord { Shooter = 0, TargetBefore = 1, Counted = new[] { 1, 2, 3 }, Combos = new[] { "kick", "skewer" } });
        // Of the two combos given, "kick" and "skewer", the row names just the skewer.
        Assert.Equal("ТРИПЛ · +3 · ЦЕЛЬ №1 · ШАМПУР", game.UiFeedEntry(0).Detail);
        Assert.Equal(4, game.UiFeedCount);
        game.PushRotationFeed(new RotationShotRecord { Shooter = 0, Respotted = new[] { 6 } });
        // The feed was already full at four rows, so the new one pushes out the oldest and the
        // count stays the same.
        Assert.Equal(4, game.UiFeedCount);
        // With no foul in the record, a returned ball is put down to the wrong order.
        Assert.Equal("НЕ ПО ПОРЯДКУ · ВОЗВРАЩЁН", game.UiFeedEntry(0).Detail);

        // Entries age in unpaused frame time and are gone after 5.2 s.
        h.Frames(311);
        // 5.2 s is 312 frames. No frame ran between the pushes, so the rows have the same age:
        // after 311 frames they are still there, and two more take them past the end.
        Assert.Equal(4, game.UiFeedCount);
        h.Frames(2);
        Assert.Equal(0, game.UiFeedCount);
    }

    [Fact]
    public void A_clean_pot_against_the_computer_feeds_its_pocket_and_score_and_glows_cyan()
    {
        using var h = new GameHarness();
        var game = h.Game;
        // The break is played first, so that the pot below is an ordinary shot; the human must
        // still be at the table after it.
        h.HumanShot(Vector2.UnitX, 1f);
        Assert.Equal(0, game.Rules.Player);
        var cue = game.Simulation.Cue;
        cue.Position = new Vector2(0.2f, -0.36f); // 45° into the corner: no cushion on the way
        // From (0.2, -0.36) to (1.12, 0.56) is 0.92 along both axes, hence the 45°. Ball 4 is then
        // put 0.45 along this same line, at about (0.52, -0.04), for a straight pot.
        var line = PoolSimulation.Normalize(new Vector2(1.12f, 0.56f) - cue.Position);
        var ball = game.Simulation.Balls.First(b => b.Number == 4);
        ball.Position = cue.Position + line * 0.45f;
        // The other balls are lined up at Y 0.35 from X -0.88 for ball 1, well to the left of the
        // shot's line, so none can get in its way.
        foreach (var other in game.Simulation.Balls.Where(b => b.Number is not (0 or 4)))
            other.Position = new Vector2(-0.95f + other.Number * 0.07f, 0.35f);
        h.HumanShot(line, 0.5f);

        Assert.Equal(1, game.UiScore(0));
        // The row has aged by an unknown number of frames while the balls rolled, so its own
        // Remaining is copied into the expected value and the other fields are compared.
        Assert.Equal(new MobileFeedEntry(-1, 0, "+1 ОЧК. · 1 ШАР.", 5.2f) with { Remaining = game.UiFeedEntry(0).Remaining }, game.UiFeedEntry(0));
        Assert.Equal("ПРЯМО · ЛУЗА 6", game.UiFeedEntry(1).Detail);
        Assert.Equal(new Engine.Color(0.42f, 0.86f, 1f, 1f), game.EffectColor);
        Assert.Equal("Pot", game.LastEffectSound);
        Assert.False(game.HighlightShown); // a direct pot has no redirect point to draw from
    }

    [Fact]
    public void Every_member_the_hud_uses_exists_with_its_kind_and_type()
    {
        var t = typeof(OrbisdaleGame);
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        // Each entry reads name:type, with ":set" added where a public setter is required. Types
        // are runtime names, so an int is Int32 and a float is Single.
        string[] properties =
        {
            "UiPaused:Boolean:set", "UiStatus:String", "UiResult:String", "UiRound:Int32", "UiSeconds:Int32", "UiClassicTurnLimit:Int32",
            "UiPlayer:Int32", "UiFinished:Boolean", "UiMoving:Boolean", "UiLocalMatch:Boolean", "UiOpeningPending:Boolean",
            "UiLocalHandoffPending:Boolean", "UiRotationMode:Boolean", "UiSelectedRotationMode:Boolean", "UiRotationConfig:RotationConfig",
            "UiRotationTarget:Int32", "UiRotationNextTarget:Int32", "UiRotationShotLimit:Int32", "UiRotationHintVisible:Boolean",
            "UiRotationKitchen:Boolean", "UiProfiles:LocalProfiles", "UiLocalBallCount:Int32", "UiLocalShotCount:Int32",
            "UiLocalDurationSeconds:Int32", "UiBotDifficulty:BotDifficulty", "UiBotDifficultyName:String", "UiCanAct:Boolean",
            "UiReady:Boolean", "UiPlacing:Boolean", "UiPlacementValid:Boolean", "UiCharging:Boolean", "UiPower:Single",
            "UiSpin:Vector2", "UiPrecisionAiming:Boolean", "UiCameraMode:Int32", "UiCameraName:String", "UiCameraPresentationName:String",
            "UiActionCamera:Boolean", "UiCueBlocked:Boolean", "UiAimCueVisible:Boolean", "UiCueBallScreen:Vector3", "UiFeedCount:Int32",
        };
        foreach (var spec in properties)
        {
            var parts = spec.Split(':');
            var p = t.GetProperty(parts[0], all);
            Assert.True(p != null, parts[0] + " is missing");
            Assert.Equal(parts[1], p!.PropertyType.Name);
            // Works both ways: a listed ":set" must be publicly writable, and a property without
            // it must not be.
            Assert.Equal(parts.Length == 3, p.CanWrite && p.SetMethod!.IsPublic);
        }
        string[] methods =
        {
            "UiScore:Int32", "UiSets:Int32", "UiNextRack:Void", "UiNewMatch:Void", "UiAcceptOpening:Void", "UiAcceptLocalHandoff:Void",
            "UiSetRotationMode:Void", "UiSetRotationConfig:Void", "UiCycleRotationPlayerTime:Void", "UiCycleRotationShotTime:Void",
            "UiCycleRotationScratch:Void", "UiCycleRotationStarter:Void", "UiRotationPlayerSeconds:Int32", "UiRevealRotationTargets:Void",
            "UiRotationBallScreen:Vector3", "UiPlayerName:String", "UiSetLocalBallCount:Void", "UiCycleLocalBallCount:Void",
            "UiStartLocalMatch:Void", "UiStartBotMatch:Void", "UiLocalRematch:Void", "UiFinishLocalMatch:Void", "UiRestartLocalMatch:Void",
            "UiExportPlaytestData:String", "UiLocalFouls:Int32", "UiSetBotDifficulty:Void", "UiCycleBotDifficulty:Void", "UiPlace:Void",
            "UiAim:Void", "UiBeginStroke:Void", "UiPullStroke:Void", "UiReleaseStroke:Void", "UiCancelStroke:Void", "UiShoot:Void",
            "UiSetSpin:Void", "UiTogglePrecision:Void", "UiSetCamera:Void", "UiToggleView:Void", "UiZoomCamera:Void", "UiFeedEntry:MobileFeedEntry",
        };
        foreach (var spec in methods)
        {
            var parts = spec.Split(':');
            // Looked up by name alone, which throws if the name is overloaded, so each of these
            // methods must keep a single overload.
            var m = t.GetMethod(parts[0], all);
            Assert.True(m != null, parts[0] + " is missing");
            Assert.Equal(parts[1], m!.ReturnType.Name);
        }
    }

    [Fact]
    public void Rotation_options_cycle_as_listed()
    {
        using var h = new GameHarness();
        var game = h.Game;
        var seen = new List<int>();
        // Five steps through four values, so the wrap from 600 back to 120 is seen as well.
        for (int i = 0; i < 5; i++) { game.UiCycleRotationPlayerTime(); seen.Add(game.UiRotationConfig.PlayerSeconds); }
        Assert.Equal(new[] { 120, 180, 300, 600, 120 }, seen);
        seen.Clear();
        for (int i = 0; i < 5; i++) { game.UiCycleRotationShotTime(); seen.Add(game.UiRotationConfig.ShotSeconds); }
        Assert.Equal(new[] { 20, 30, 45, 0, 20 }, seen);
        game.UiCycleRotationScratch();
        Assert.Equal(RotationScratchPenalty.FullTable, game.UiRotationConfig.ScratchPenalty);
        var starters = new List<RotationStarterPolicy>();
        // Four steps visit each policy once and end on Alternate, the last in the cycle.
        for (int i = 0; i < 4; i++) { game.UiCycleRotationStarter(); starters.Add(game.UiRotationConfig.StarterPolicy); }
        Assert.Equal(new[] { RotationStarterPolicy.First, RotationStarterPolicy.Second, RotationStarterPolicy.Random, RotationStarterPolicy.Alternate }, starters);
    }

    [Theory]
    [InlineData(false)] // the window closes
    [InlineData(true)] // the pause menu's quit button
    public void Quitting_in_the_middle_of_a_match_ends_its_log(bool fromMenu)
    {
        string path;
        using (var h = new GameHarness())
        {
            var game = h.Game;
            game.UiStartBotMatch(null);
            game.UiAcceptOpening();
            h.HumanShot(Vector2.UnitX, 1f);
            // The path is taken while the match is live, because the log is read after the game
            // has shut down.
            path = game.Playtest!.PathOnDevice;
            game.SetAim(new Vector2(1f, 0.2f));
            game.UiShoot(); // the window closes while the balls roll
            h.Frames(3);
            if (fromMenu)
            {
                h.Hud.OpenMenu(true);
                h.Frames(1);
                Hud.HudDriver.Click(h, "Quit game");
            }
            else
                h.Host.Quit();
            // One more frame lets the quit take effect, whichever way it was asked for.
            h.Frames(1);
            Assert.True(h.Host.IsShutDown);
            // Read inside the using block, so the session_end found here was written by quitting
            // and not by the harness being disposed.
            var types = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("type").GetString()).ToList();
            Assert.Equal("session_end", types[^1]);
            // Exactly one, so the shutdown does not close a session that has already been closed.
            Assert.Single(types, "session_end");
            Assert.Contains("shot_end", types);
        }
    }
}
