/*
 * Plays the table through scripted keys, mouse, wheel and touches, or through the game's Ui
 * methods, and reads back power, spin, aim, zoom and cue ball placement. Scripted input reaches
 * the game when the harness runs frames, so a press, a move and a release each get a frame of
 * their own where the order matters. Frames count as 1/60 s, which turns frame counts into hold
 * times. Tests that point at the table project table points through the game camera to get pixels,
 * so they set the camera mode before they measure.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Game;
using Orbisdale.Physics;

namespace Orbisdale.Tests;

public class TableControlsTests
{
    /// <summary>
    /// Pull is clamped to 0..1 and mapped to 0.01 + 0.99 × pull: 0.5 gives 0.505, -0.3 gives the
    /// floor 0.01 and 1.7 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(0.5f, 0.505f)]
    [InlineData(-0.3f, 0.01f)]
    [InlineData(1.7f, 1f)]
    public void Pulling_the_stroke_sets_the_power(float pull, float power)
    {
        using var h = new GameHarness();
        var game = h.Game;
        game.UiPullStroke(0.5f);
        Assert.Equal(0.58f, game.UiPower); // no stroke begun: nothing
        game.UiBeginStroke();
        game.UiPullStroke(pull);
        Assert.Equal(power, game.UiPower, 1e-6f);
        // Cancelling restores the power from before the stroke, not the pulled value.
        game.UiCancelStroke();
        Assert.Equal(0.58f, game.UiPower);
        Assert.False(game.UiCharging);
        game.UiReleaseStroke();
        Assert.False(game.UiMoving); // a release without a stroke does not shoot
    }

    [Fact]
    public void A_screen_over_a_live_table_keeps_the_keys_from_the_table()
    {
        using var h = new GameHarness();
        var game = h.Game;
        h.Frames(1);
        h.Hud.OpenModeSelect(); // as from the pause menu's new game: the table goes on under it
        h.Frames(1);
        Assert.True(h.Hud.IsModal);
        Assert.False(game.UiPaused);
        float power = game.UiPower, aim = h.AimDegrees;
        // One key each for power, aim and spin, so a leak of any of the three controls through the
        // open screen shows up below.
        h.Script.KeyDown(KeyCode.W).KeyDown(KeyCode.D).KeyDown(KeyCode.Q);
        h.Frames(10);
        h.Script.KeyUp(KeyCode.W).KeyUp(KeyCode.D).KeyUp(KeyCode.Q);
        h.Frames(1);
        Assert.Equal(power, game.UiPower);
        Assert.Equal(aim, h.AimDegrees);
        Assert.Equal(Vector2.Zero, game.UiSpin);

        Hud.HudDriver.Click(h, "Back to home");
        h.Frames(1);
        Assert.False(h.Hud.IsModal);
        // The same key works once the screen is closed, which proves that the screen, and not the
        // script, held it back before.
        h.Script.KeyDown(KeyCode.W);
        h.Frames(10);
        h.Script.KeyUp(KeyCode.W);
        h.Frames(1);
        Assert.True(game.UiPower > power);
    }

    [Fact]
    public void Spin_is_limited_to_the_ball_and_aim_turns_counter_clockwise()
    {
        using var h = new GameHarness();
        var game = h.Game;
        // The limit is on the length of the spin, 0.82, and keeps its direction: (1, 1) shrinks to
        // 0.82 / √2 = 0.5798 on both axes. The next value, (0.5, 0.5), has length 0.707 and passes
        // unchanged.
        game.UiSetSpin(new Vector2(1f, 1f));
        Assert.Equal(0.5798f, game.UiSpin.X, 1e-4f);
        Assert.Equal(0.5798f, game.UiSpin.Y, 1e-4f);
        game.UiSetSpin(new Vector2(0.5f, 0.5f));
        Assert.Equal(new Vector2(0.5f, 0.5f), game.UiSpin);
        game.UiAim(90f);
        Assert.Equal(0f, game.UiAimDirection.X, 1e-6f);
        Assert.Equal(1f, game.UiAimDirection.Y, 1e-6f);
    }

    /// <summary>
    /// The measured move is 50 px wide on a 1080 px screen: 50 / 1080 × 160 = 7.407 degrees, and a
    /// tenth of that with precision on. Its 30 px of height add nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 7.407f)]
    [InlineData(true, 0.7407f)]
    public void A_drag_across_the_table_turns_the_aim_by_160_degrees_per_screen_width(bool fine, float degrees)
    {
        using var h = new GameHarness(1080, 2400);
        var game = h.Game;
        game.UiSetCamera(2);
        if (fine) game.UiTogglePrecision();
        float before = h.AimDegrees;
        var start = new Vector2(500f, 1200f);
        h.Script.MoveMouse(start).PressMouse();
        // The press needs its own frame, so that the drag has a starting point before the pointer
        // moves.
        h.Frames(1);
        // The first move past the threshold arms the drag; each later move turns by its own width.
        h.Script.MoveMouse(start + new Vector2(10f, 0f));
        h.Frames(1);
        float armed = h.AimDegrees;
        h.Script.MoveMouse(start + new Vector2(60f, 30f));
        h.Frames(1);
        h.Script.ReleaseMouse();
        h.Frames(1);
        Assert.Equal(degrees, h.AimDegrees - armed, 1e-2f);
        // The arming move counts in full, with no threshold subtracted: 10 px turn the aim by 1.48
        // degrees, or 0.148 with precision on.
        Assert.Equal(10f / 1080f * 160f * (fine ? 0.1f : 1f), armed - before, 1e-2f);
    }

    [Fact]
    public void A_drag_inside_the_threshold_does_not_aim()
    {
        using var h = new GameHarness(1080, 2400);
        var game = h.Game;
        float before = h.AimDegrees;
        var start = new Vector2(500f, 1200f);
        h.Script.MoveMouse(start).PressMouse();
        h.Frames(1);
        h.Script.MoveMouse(start + new Vector2(6.4f, 80f)); // 6.48 px is the threshold; vertical movement never counts
        h.Frames(1);
        h.Script.ReleaseMouse();
        h.Frames(1);
        Assert.Equal(before, h.AimDegrees);
    }

    [Fact]
    public void Two_fingers_pinch_to_zoom_and_a_finger_left_behind_does_not_aim()
    {
        using var h = new GameHarness(1080, 2400);
        var game = h.Game;
        h.Script.TouchSupported = true;
        game.UiSetCamera(1);
        float before = h.AimDegrees;
        h.Script.TouchDown(1, new Vector2(400f, 1200f)).TouchDown(2, new Vector2(600f, 1200f));
        h.Frames(1);
        // The gap grows from 200 px to 400 px, and the zoom scales by old gap over new gap, 200 /
        // 400.
        h.Script.TouchMove(1, new Vector2(300f, 1200f)).TouchMove(2, new Vector2(700f, 1200f));
        h.Frames(1);
        Assert.Equal(0.5f, ReadOrbitZoom(game), 1e-4f); // fingers twice as far apart: half the zoom
        h.Script.TouchUp(2, new Vector2(700f, 1200f));
        h.Frames(1);
        // The remaining finger travels 600 px, far beyond the drag threshold, so only its earlier
        // part in the pinch can keep it from aiming.
        h.Script.TouchMove(1, new Vector2(900f, 1300f));
        h.Frames(2);
        Assert.Equal(before, h.AimDegrees);
        h.Script.TouchUp(1, new Vector2(900f, 1300f));
        h.Frames(1);
    }

    /// <summary>
    /// Reads a private field by name, so renaming orbitZoom still compiles and fails only when
    /// these tests run.
    /// </summary>
    static float ReadOrbitZoom(OrbisdaleGame game) =>
        (float)typeof(OrbisdaleGame).GetField("orbitZoom", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(game)!;

    [Fact]
    public void The_wheel_changes_power_and_with_ctrl_zooms()
    {
        using var h = new GameHarness();
        var game = h.Game;
        // One notch of a real wheel is 120 wheel units: about a tenth of the power range.
        h.Script.MoveMouse(new Vector2(640f, 360f)).Scroll(1f);
        h.Frames(1);
        Assert.Equal(0.58f + 0.096f, game.UiPower, 1e-5f);
        // Half a notch back takes off half the step: 0.676 - 0.048 = 0.628.
        h.Script.Scroll(-0.5f);
        h.Frames(1);
        Assert.Equal(0.628f, game.UiPower, 1e-5f);

        game.UiSetCamera(1);
        h.Script.KeyDown(KeyCode.LeftControl).Scroll(1f);
        h.Frames(1);
        h.Script.KeyUp(KeyCode.LeftControl);
        Assert.Equal(0.628f, game.UiPower, 1e-5f);
        // Zoom steps are exponential: one notch divides the zoom by e^0.3, giving about 0.741,
        // while the power stays at 0.628 because Ctrl diverts the wheel.
        Assert.Equal(1f / MathF.Exp(0.3f), ReadOrbitZoom(game), 1e-4f);
    }

    [Theory]
    [InlineData(KeyCode.D, -1)]
    [InlineData(KeyCode.RightArrow, -1)]
    [InlineData(KeyCode.A, 1)]
    [InlineData(KeyCode.LeftArrow, 1)]
    public void The_aim_keys_turn_the_aim_the_way_they_point_on_the_screen(KeyCode key, int screenTurn)
    {
        using var h = new GameHarness();
        var game = h.Game;
        game.UiSetCamera(0);
        // Half a second passes after the camera change before anything is projected, since both
        // measurements depend on where the camera stands.
        h.Frames(30);
        var camera = Engine.Rendering.Camera.MainOf(h.Scene)!;
        // Projects the cue ball and a point 0.4 further along the aim, and returns the pixel
        // vector between them. This measures the turn as the player sees it, whatever way the
        // camera faces.
        Vector2 AimOnScreen()
        {
            var cue = game.Simulation.Balls.First(b => b.Number == 0).Position;
            var from = camera.WorldToScreenPoint(Orbisdale.Presentation.ScenePieces.World(cue, 0f));
            var to = camera.WorldToScreenPoint(Orbisdale.Presentation.ScenePieces.World(cue + game.UiAimDirection * 0.4f, 0f));
            return new Vector2(to.X - from.X, to.Y - from.Y);
        }
        var before = AimOnScreen();
        h.Script.KeyDown(key);
        h.Frames(20);
        h.Script.KeyUp(key);
        h.Frames(1);
        var after = AimOnScreen();
        // Pixels run up from the bottom left: a positive cross product is a counter-clockwise (leftward) turn.
        float cross = before.X * after.Y - before.Y * after.X;
        // With before (100, 0) and after (99, -10), cross is 100 × -10 - 0 × 99 = -1000, so the
        // sign is -1, as expected for D and the right arrow.
        Assert.Equal(screenTurn, MathF.Sign(cross));
    }

    [Fact]
    public void Keys_aim_set_power_and_spin_within_their_limits_and_space_shoots()
    {
        using var h = new GameHarness();
        var game = h.Game;
        h.Script.KeyDown(KeyCode.W);
        h.Frames(120); // held 2 s from 0.58
        h.Script.KeyUp(KeyCode.W);
        h.Frames(1);
        Assert.Equal(1f, game.UiPower);

        // Sixty separate taps, each released for a frame, run into the lower limit of the keys.
        // That limit is 0.15, higher than the 0.01 a pulled stroke can reach.
        for (int i = 0; i < 60; i++) { h.Script.KeyDown(KeyCode.S); h.Frames(1); h.Script.KeyUp(KeyCode.S); h.Frames(1); }
        Assert.Equal(0.15f, game.UiPower, 1e-4f);

        float before = h.AimDegrees;
        h.Script.KeyDown(KeyCode.D);
        h.Frames(1);
        h.Script.KeyUp(KeyCode.D);
        h.Frames(1);
        // A press gives a step of 0.8 degrees at once, and holding adds 42 degrees per second: 0.8
        // + 42 / 60 = 1.5 for one frame, negative because D turns clockwise.
        Assert.Equal(-(0.8f + 42f / 60f), h.AimDegrees - before, 1e-3f); // pressed and held in the same frame, clockwise

        h.Script.KeyDown(KeyCode.E).KeyDown(KeyCode.R);
        h.Frames(90);
        h.Script.KeyUp(KeyCode.E).KeyUp(KeyCode.R);
        h.Frames(1);
        // Two spin keys held together are still bound by the length of the combined vector, so the
        // test checks Length and not the axes.
        Assert.Equal(0.82f, game.UiSpin.Length(), 1e-4f);

        h.Script.KeyDown(KeyCode.Space);
        h.Frames(1);
        h.Script.KeyUp(KeyCode.Space);
        Assert.True(game.UiMoving);
        Assert.Equal(Vector2.Zero, game.UiSpin); // spin is spent by the shot
    }

    [Fact]
    public void Ball_in_hand_is_placed_by_dragging_and_confirmed_with_enter()
    {
        using var h = new GameHarness();
        var game = h.Game;
        // 3660 frames are 61 s of play without any input.
        h.Frames(60 * 61); // the break times out: the computer has the ball in hand
        Assert.Equal(1, game.Rules.Player);
        // Give it back: the test referees a scratch of the computer's next stroke.
        h.Until(() => game.CurrentBotPhase == OrbisdaleGame.BotPhase.Stroke, 1200, "the computer pulls");
        // Waits for the stroke phase, when the aim is chosen, then puts the cue ball 0.03 short of
        // (1.12, 0.56) on the line of that aim. The stroke then carries it through that point for
        // the scratch, and the foul gives the human the ball in hand.
        game.Simulation.Cue.Position = new Vector2(1.12f, 0.56f) - game.BotAim * 0.03f;
        h.Until(() => game.UiMoving, 100, "it strikes");
        h.Until(() => !game.UiMoving, 6000, "it settles");
        Assert.True(game.UiPlacing);
        h.Frames(1);
        Assert.True(game.PlacementGhost.ActiveSelf);
        // The ghost starts in the middle of the kitchen line, before any pointer input.
        Assert.Equal(new Vector2(-0.56f, 0f), game.PlacementSpot);

        game.UiSetCamera(2);
        Assert.Equal(1, game.UiCameraMode); // no aim view with the ball in hand
        game.UiSetCamera(0);

        var camera = h.Scene.Find("Game Camera")!.GetComponent<Engine.Rendering.Camera>()!;
        h.Frames(30);

        // the aim and power keys keep their effects with the ball in hand; only the pointer moves the ghost
        float aimBefore = h.AimDegrees, powerBefore = game.UiPower;
        var spotBefore = game.PlacementSpot;
        h.Script.KeyDown(KeyCode.D);
        h.Script.KeyDown(KeyCode.UpArrow);
        h.Frames(10);
        h.Script.KeyUp(KeyCode.D);
        h.Script.KeyUp(KeyCode.UpArrow);
        h.Frames(1);
        Assert.Equal(spotBefore, game.PlacementSpot);
        Assert.NotEqual(aimBefore, h.AimDegrees);
        Assert.True(game.UiPower > powerBefore);
        Assert.True(game.UiPlacing);

        var target = new Vector2(-0.3f, 0.2f);
        var s = camera.WorldToScreenPoint(Orbisdale.Presentation.ScenePieces.World(target, 0f));
        // The drag starts 0.06 away from the ghost on purpose or not, and still has to end on the
        // target: the ghost goes to the pointer and does not keep the initial offset, which would
        // leave it near x = -0.36.
        var from = camera.WorldToScreenPoint(Orbisdale.Presentation.ScenePieces.World(new Vector2(-0.5f, 0f), 0f));
        h.Script.MoveMouse(new Vector2(from.X, from.Y)).PressMouse();
        h.Frames(1);
        h.Script.MoveMouse(new Vector2(s.X, s.Y));
        h.Frames(1);
        h.Script.ReleaseMouse();
        h.Frames(1);
        // The target went through pixels and back, so it is compared with a tolerance of 2e-3.
        Assert.Equal(target.X, game.PlacementSpot.X, 2e-3f);
        Assert.Equal(target.Y, game.PlacementSpot.Y, 2e-3f);
        Assert.True(game.UiPlacing); // lifting the finger does not place

        h.Script.KeyDown(KeyCode.Return);
        h.Frames(1);
        h.Script.KeyUp(KeyCode.Return);
        Assert.False(game.UiPlacing);
        Assert.Equal(game.PlacementSpot, game.Simulation.Cue.Position);
        Assert.True(game.Simulation.Cue.InPlay);
        Assert.False(game.UiMoving); // Enter placed the ball and did not also shoot
    }

    // The rules give the human the cue ball in hand, behind the kitchen line (the break) or anywhere.
    static void GiveBallInHand(OrbisdaleGame game, bool kitchen)
    {
        // Reflection writes the two rule properties directly, without playing a foul. Because
        // nameof supplies the names, renaming a property breaks the build here instead of the
        // lookup at run time. The game reacts in the frames the caller runs next.
        var rules = game.Rules;
        rules.GetType().GetProperty(nameof(rules.BallInHand))!.SetValue(rules, true);
        rules.GetType().GetProperty(nameof(rules.Break))!.SetValue(rules, kitchen);
    }

    /// <summary>Dragged off the cloth the ghost stays at the nearest spot it may take; on a ball it stays red.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ball_in_hand_ghost_never_leaves_the_cloth_or_the_kitchen(bool kitchen)
    {
        using var h = new GameHarness();
        var game = h.Game;
        game.UiAcceptOpening();
        h.Frames(2);
        GiveBallInHand(game, kitchen);
        h.Frames(2);
        Assert.True(game.UiPlacing);
        Assert.Equal(kitchen, game.KitchenLineShown);
        var camera = h.Scene.Find("Game Camera")!.GetComponent<Engine.Rendering.Camera>()!;
        // Turns a table point into a pixel and insists that it lies in the play area. Otherwise a
        // drag that misses the table would look like a placement error further down.
        Vector2 Screen(Vector2 table)
        {
            var p = camera.WorldToScreenPoint(Orbisdale.Presentation.ScenePieces.World(table, 0f));
            var v = new Vector2(p.X, p.Y);
            Assert.True(h.Hud.PlayPixels.Contains(v), $"{table} is on screen in the table view");
            return v;
        }
        // Presses at the first point, gives each further point its own frame, and releases at the
        // last one.
        void Drag(params Vector2[] path)
        {
            h.Script.MoveMouse(Screen(path[0])).PressMouse();
            h.Frames(1);
            foreach (var p in path.Skip(1)) { h.Script.MoveMouse(Screen(p)); h.Frames(1); }
            h.Script.ReleaseMouse();
            h.Frames(1);
        }
        const float freeX = PoolSimulation.FreeX, freeY = PoolSimulation.FreeY;
        // Only the upper X limit depends on the rule: the kitchen ends at -0.56, the open cloth at
        // FreeX. The other three limits are the same in both runs.
        float farX = kitchen ? -0.56f : freeX;
        // The nearest allowed spot in a rectangle comes from clamping each axis alone, so (-1.35,
        // 0.2) keeps its Y and only X moves to -FreeX; past the corner both axes are clamped.
        var cases = new (Vector2 To, Vector2 Expected)[]
        {
            (new(-1.35f, 0.2f), new(-freeX, 0.2f)),       // past the end cushion, into the room
            (new(-0.8f, -0.75f), new(-0.8f, -freeY)),     // past a side cushion
            (new(-1.3f, 0.72f), new(-freeX, freeY)),      // past the corner
            (new(1.4f, 0.1f), new(farX, 0.1f)),           // past the far cushion: the kitchen line when it holds
        };
        foreach (var (to, expected) in cases)
        {
            // Starts at x = -0.7, inside the kitchen and so valid in both runs, and passes the
            // midpoint: on the way to (-1.35, 0.2) that is (-1.025, 0.1).
            Drag(new Vector2(-0.7f, 0f), (to + new Vector2(-0.7f, 0f)) / 2f, to);
            Assert.Equal(expected.X, game.PlacementSpot.X, 1e-5f);
            Assert.Equal(expected.Y, game.PlacementSpot.Y, 1e-5f);
            Assert.True(game.UiPlacementValid, $"{expected} may take the cue ball");
            Assert.True(game.PlacementGhost.ActiveSelf);
        }

        // a ball in the way: the ghost sits on it, red, and Enter does not place there
        var blocker = game.Simulation.Balls.First(b => b.Number != 0);
        // This spot is behind the kitchen line, so in both runs the ball lying there is what makes
        // the placement invalid.
        blocker.Position = new Vector2(-0.9f, -0.2f);
        Drag(new Vector2(-0.7f, 0f), new Vector2(-0.9f, -0.2f));
        Assert.Equal(-0.9f, game.PlacementSpot.X, 2e-3f);
        Assert.False(game.UiPlacementValid);
        h.Script.KeyDown(KeyCode.Return);
        h.Frames(1);
        h.Script.KeyUp(KeyCode.Return);
        h.Frames(1);
        Assert.True(game.UiPlacing);
    }
}
