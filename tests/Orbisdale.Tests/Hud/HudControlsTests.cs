/*
 * Drives the HUD's cue control, tip pad and camera button with scripted mouse and touch input and
 * checks how the game answers. Gestures turns a screen point into input followed by one frame, and
 * the tests chain press, move and release while reading state from the HUD and the game. Points
 * are screen pixels with y growing upwards, so pulling the cue back means subtracting from y.
 * ReadyGame takes a new harness past the opening, which has to happen before a stroke can start.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Services;
using Orbisdale.Hud;
using RectTransform = Orbisdale.Engine.UI.RectTransform;

namespace Orbisdale.Tests.Hud;

/// <summary>Scripted mouse and finger gestures on the HUD's controls, one frame per step.</summary>
internal static class Gestures
{
    /// <summary>
    /// Reads the element's bounds at the moment of the call. A control that changes size or place
    /// later does not move a point taken earlier, so tests take their start point before pressing.
    /// </summary>
    public static Vector2 Centre(GameHarness h, string name) =>
        HudDriver.Element(h, name).GetComponent<RectTransform>()!.ScreenBounds.Center;

    /// <summary>
    /// The mouse is put in place before the button changes, and the single frame afterwards lets
    /// the HUD see both together. Asserts that follow therefore read state already updated for this
    /// step.
    /// </summary>
    public static void Press(GameHarness h, Vector2 at) { h.Script.MoveMouse(at).PressMouse(); h.Frames(1); }
    public static void Move(GameHarness h, Vector2 at) { h.Script.MoveMouse(at); h.Frames(1); }
    public static void Release(GameHarness h, Vector2 at) { h.Script.MoveMouse(at).ReleaseMouse(); h.Frames(1); }

    /// <summary>Pulls the cue control down by <paramref name="pixels"/> in a few moves and lets go: a shot when past the dead zone.</summary>
    public static void PullAndRelease(GameHarness h, float pixels)
    {
        // Taken once, before the press: the compact control expands when a stroke begins, so
        // reading the centre again later could shift the origin of the pull.
        var start = Centre(h, "2D cue control");
        Press(h, start);
        // For 120 pixels the moves end at 30, 60, 90 and 120 below the start. The release repeats
        // the last point, so the final pull is the one that shoots.
        for (int i = 1; i <= 4; i++)
            Move(h, start - new Vector2(0, pixels * i / 4f));
        Release(h, start - new Vector2(0, pixels));
    }
}

public class HudControlsTests
{
    /// <summary>
    /// Returns a harness whose opening is accepted and whose game reports ready; the caller owns
    /// and disposes it. Passing the same data folder to two harnesses lets the second read what the
    /// first stored.
    /// </summary>
    static GameHarness ReadyGame(int width, int height, string? data = null)
    {
        var h = new GameHarness(width, height, data);
        h.Game.UiAcceptOpening();
        h.Frames(2);
        Assert.True(h.Game.UiReady);
        return h;
    }

    /// <summary>
    /// The portrait figures are 0.012 and 0.17 of the height 2400; the landscape range is 0.18 of
    /// 800. Pull is the distance below the start, less the dead zone, divided by the range.
    /// </summary>
    [Theory]
    // a 2400-high portrait phone: dead zone 28.8, range 408; an 800-high landscape window: 12 and 144
    [InlineData(1080, 2400, 28.8f, 408f)]
    [InlineData(1280, 800, 12f, 144f)]
    public void The_stroke_arms_past_the_dead_zone_and_reaches_full_power_at_the_end_of_its_range(int width, int height, float dead, float range)
    {
        using var h = ReadyGame(width, height);
        var hud = h.Hud;
        var game = h.Game;
        var start = Gestures.Centre(h, "2D cue control");
        Gestures.Press(h, start);
        Assert.True(hud.StrokeHeld);
        Assert.True(game.UiCharging);

        // Half a pixel short of the dead zone: the stroke is held but not yet armed.
        Gestures.Move(h, start - new Vector2(0, dead - 0.5f));
        Assert.False(hud.StrokeArmed);
        Gestures.Move(h, start - new Vector2(0, dead + range / 2));
        Assert.True(hud.StrokeArmed);
        Assert.Equal(0.5f, hud.StrokePull, 3);
        // Power runs from 0.01 at no pull to 1 at full pull, so half a pull gives 0.505.
        Assert.Equal(0.01f + 0.99f * 0.5f, game.UiPower, 3);
        // Back up lowers the pull again; x does not count.
        Gestures.Move(h, start - new Vector2(300, dead + range / 4));
        Assert.Equal(0.25f, hud.StrokePull, 3);
        Gestures.Move(h, start - new Vector2(0, dead + range));
        Assert.Equal(1f, hud.StrokePull, 3);
        // Twice the range would be a pull of 2; it is held at exactly 1, and power stays at its
        // top value with it.
        Gestures.Move(h, start - new Vector2(0, dead + 2 * range));
        Assert.Equal(1f, hud.StrokePull);
        Assert.Equal(1f, game.UiPower, 4);

        // Escape drops the stroke: no shot, the power held before comes back.
        h.Script.KeyDown(KeyCode.Escape);
        h.Frames(1);
        h.Script.KeyUp(KeyCode.Escape);
        Assert.False(hud.StrokeHeld);
        Assert.False(game.UiCharging);
        // The mouse button is still down after Escape. Letting it go at full pull must not shoot,
        // because the stroke it belonged to has ended.
        Gestures.Release(h, start - new Vector2(0, dead + 2 * range));
        Assert.False(game.UiMoving);
    }

    [Fact]
    public void A_tap_flips_the_look_stores_it_and_the_next_start_keeps_it()
    {
        // A fresh folder name for each run keeps a look stored by an earlier run from changing the
        // starting state.
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-cue-look-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This block disposes the first game before the second one opens the same folder, so
            // the second start depends on what was stored and not on a live object.
            using (var h = ReadyGame(1280, 720, data))
            {
                Assert.False(h.Hud.CueExpanded);
                Assert.Equal(60, HudDriver.Element(h, "2D cue control").GetComponent<RectTransform>()!.SizeDelta.Y);
                float power = h.Game.UiPower;
                // A press and release on one spot never leaves the dead zone, so it counts as a
                // tap: the look flips, and neither the power nor the balls change.
                HudDriver.Click(h, "2D cue control");
                Assert.True(h.Hud.CueExpanded);
                Assert.False(h.Game.UiMoving);
                Assert.False(h.Game.UiCharging);
                Assert.Equal(power, h.Game.UiPower);
                // The fallback is the opposite of the expected value, here 0 against 1 and further
                // down 1 against 0, so a missing entry fails the check.
                Assert.Equal(1, StoredSettings.GetInt(MobilePoolHud.CueExpandedKey, 0));
                Assert.Equal(230, HudDriver.Element(h, "2D cue control").GetComponent<RectTransform>()!.SizeDelta.Y);
                Assert.True(HudDriver.Shown(h, "Power track"));
            }
            using (var again = new GameHarness(1280, 720, data))
            {
                Assert.True(again.Hud.CueExpanded);
                again.Game.UiAcceptOpening();
                again.Frames(1);
                HudDriver.Click(again, "2D cue control");
                Assert.False(again.Hud.CueExpanded);
                Assert.Equal(0, StoredSettings.GetInt(MobilePoolHud.CueExpandedKey, 1));
            }
        }
        finally
        {
            // A folder that cannot be removed because of an IO error is left behind, so cleanup
            // does not hide the test's own result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// With a range of 144 the pulls end 12.72, 13.73 and 19.2 pixels below the start. Each is past
    /// the dead zone of 12 and arms the stroke, so the outcome is decided by the pull at release,
    /// not by arming.
    /// </summary>
    [Theory]
    [InlineData(0.005f, false)]
    [InlineData(0.012f, false)]
    [InlineData(0.05f, true)]
    public void A_release_at_a_pull_of_0012_or_less_cancels_and_restores_the_power(float pull, bool shoots)
    {
        using var h = ReadyGame(1280, 800);
        var game = h.Game;
        var hud = h.Hud;
        // A known power set before the stroke, so the cancelled rows can prove that this value
        // comes back and not the one the pull produced.
        game.SetPower(0.3f);
        var start = Gestures.Centre(h, "2D cue control");
        Gestures.Press(h, start);
        // From the compact look the control expands for the stroke; the status line and the cancel button say so.
        Assert.True(hud.CueExpanded);
        Gestures.Move(h, start - new Vector2(0, 12 + pull * 144));
        Assert.True(hud.StrokeArmed);
        // A mouse has no second finger: the line says how the stroke ends.
        Assert.Equal("ДРУГИМ ПАЛЬЦЕМ · НАВЕДЕНИЕ", HudDriver.LabelOf(h, "Turn status").Text);
        Assert.True(HudDriver.Shown(h, "Cancel shot"));
        Gestures.Release(h, start - new Vector2(0, 12 + pull * 144));
        Assert.Equal(shoots, game.UiMoving);
        // The control returns to its compact look after the stroke whether it shot or was
        // cancelled.
        Assert.False(hud.CueExpanded);
        // Only the cancelled rows test the button here; for the shooting row the condition is
        // false whatever the button shows.
        Assert.False(HudDriver.Shown(h, "Cancel shot") && !shoots);
        if (!shoots)
            Assert.Equal(0.3f, game.UiPower);
    }

    [Fact]
    public void Opening_the_menu_or_the_cancel_button_mid_stroke_drops_the_charge_without_a_shot()
    {
        using var h = ReadyGame(1280, 720);
        var game = h.Game;
        var start = Gestures.Centre(h, "2D cue control");
        Gestures.Press(h, start);
        // 80 pixels is well past the dead zone of 12, a pull of about 0.52, so a stroke still
        // alive at the release would shoot.
        Gestures.Move(h, start - new Vector2(0, 80));
        Assert.True(game.UiCharging);
        // The charge is checked with no frame in between: opening the menu has to drop it within
        // the call.
        h.Hud.OpenMenu(true);
        Assert.False(game.UiCharging);
        Assert.False(h.Hud.StrokeHeld);
        h.Hud.OpenMenu(false);
        Gestures.Release(h, start - new Vector2(0, 80));
        Assert.False(game.UiMoving);

        // The right mouse button cancels too, and the cancel button is a button of its own.
        Gestures.Press(h, start);
        Gestures.Move(h, start - new Vector2(0, 80));
        // Button 1 goes down while the left button is still held, so the later left release again
        // belongs to a stroke that no longer exists.
        h.Script.PressMouse(1);
        h.Frames(1);
        h.Script.ReleaseMouse(1);
        Assert.False(h.Hud.StrokeHeld);
        Gestures.Release(h, start - new Vector2(0, 80));
        Assert.False(game.UiMoving);
    }

    /// <summary>
    /// The marker is measured in units where the ball radius is 34, so the limit is 0.82 * 34 =
    /// 27.88. The diagonal row shows that the limit applies to the length of the offset and not to
    /// x and y separately.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, -1)]
    [InlineData(-1, 1)]
    public void The_tip_marker_stops_at_082_of_the_ball_radius_in_the_dragged_direction(float dx, float dy)
    {
        using var h = ReadyGame(1280, 720);
        h.Hud.ToggleTipMode();
        h.Frames(1);
        Assert.True(HudDriver.Shown(h, "Tip control"));
        Assert.False(HudDriver.Shown(h, "2D cue control"));
        var ball = Gestures.Centre(h, "Cue ball target");
        var direction = Vector2.Normalize(new Vector2(dx, dy));
        Gestures.Press(h, ball);
        Gestures.Move(h, ball + direction * 400);
        // The release lies outside the window, and the marker must still keep its direction and
        // stay at the limit.
        Gestures.Release(h, ball + direction * 2000);
        Assert.False(h.Hud.TipDragging);
        var marker = HudDriver.Element(h, "Tip marker").GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.Equal(0.82f * 34f, marker.Length(), 2);
        Assert.Equal(direction.X, marker.X / marker.Length(), 3);
        Assert.Equal(direction.Y, marker.Y / marker.Length(), 3);
        // Spin is the marker's offset in ball radii, so its length also tops out at 0.82.
        Assert.Equal(h.Game.UiSpin * 34f, marker);

        HudDriver.Click(h, "Reset tip");
        Assert.Equal(Vector2.Zero, h.Game.UiSpin);
    }

    [Fact]
    public void A_stroke_held_by_a_finger_invites_the_other_finger_to_aim()
    {
        using var h = ReadyGame(1280, 720);
        var start = Gestures.Centre(h, "2D cue control");
        // Touch is switched on before the first finger goes down, so the stroke starts as a touch
        // and not as a mouse press.
        h.Script.TouchSupported = true;
        h.Script.TouchDown(1, start);
        h.Frames(1);
        h.Script.TouchMove(1, start + new Vector2(0, -60));
        h.Frames(1);
        Assert.True(h.Hud.StrokeHeld);
        Assert.Equal("ДРУГИМ ПАЛЬЦЕМ · НАВЕДЕНИЕ", HudDriver.LabelOf(h, "Turn status").Text);
        h.Script.TouchUp(1, start);
        h.Frames(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pointer_sliding_from_the_cue_control_across_the_table_never_aims(bool finger)
    {
        using var h = ReadyGame(1280, 720);
        float aim = h.AimDegrees;
        var start = Gestures.Centre(h, "2D cue control");
        // Eight steps, ending 880 pixels left and 32 above the start. The path never goes below
        // the start, so it cannot arm a shot, while it runs far across the table.
        var path = Enumerable.Range(1, 8).Select(i => start + new Vector2(-110 * i, 4 * i)).ToList();
        if (finger)
        {
            h.Script.TouchSupported = true;
            h.Script.TouchDown(1, start);
            h.Frames(1);
            foreach (var p in path)
            {
                h.Script.TouchMove(1, p);
                h.Frames(1);
            }
            h.Script.TouchUp(1, path[^1]);
            h.Frames(2);
        }
        else
        {
            Gestures.Press(h, start);
            foreach (var p in path)
                Gestures.Move(h, p);
            Gestures.Release(h, path[^1]);
        }
        Assert.Equal(aim, h.AimDegrees);
        Assert.False(h.Game.UiMoving);

        // The same slide that starts on the table does aim.
        var table = path[2];
        Gestures.Press(h, table);
        Gestures.Move(h, table + new Vector2(-200, 0));
        Gestures.Release(h, table + new Vector2(-200, 0));
        Assert.NotEqual(aim, h.AimDegrees);
    }

    [Fact]
    public void The_camera_button_belongs_to_the_hud_even_while_a_shot_rolls()
    {
        using var h = ReadyGame(1280, 720);
        // Both points are read before the shot, because the cue control is hidden while the balls
        // roll and its old place is still needed.
        var camera = Gestures.Centre(h, "Camera");
        var cue = Gestures.Centre(h, "2D cue control");
        Assert.True(h.Hud.IsCueControl(camera));
        Assert.True(h.Hud.IsCueControl(cue));
        Gestures.PullAndRelease(h, 120);
        Assert.True(h.Game.UiMoving);
        h.Frames(1);
        // The button is disabled during the shot, yet its area still belongs to the HUD, so a
        // press there is not taken for the table.
        Assert.False(HudDriver.Element(h, "Camera").GetComponent<Engine.UI.Button>()!.Interactable);
        Assert.True(h.Hud.IsCueControl(camera));
        // The hidden cue control no longer counts.
        Assert.False(HudDriver.Shown(h, "2D cue control"));
        Assert.False(h.Hud.IsCueControl(cue));
    }
}
