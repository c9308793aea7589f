/*
 * Checks the game's camera views and the geometry of the cue stick against exact numbers. The
 * camera tests drive a whole game through GameHarness: they set a view, an aim or a window size,
 * run frames, and read the camera back. The cue tests need no game; they place a few balls with
 * Table and call CueClearance directly. Expected values repeat the game's constants, so tuning
 * those means changing the tests too.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;
using Orbisdale.Game;
using Orbisdale.Physics;

namespace Orbisdale.Tests;

public class CameraAndCueTests
{
    /// <summary>
    /// Looks the camera up by its object's name, so renaming that object makes the tests using this
    /// fail with a null reference.
    /// </summary>
    static Camera CameraOf(GameHarness h) => h.Scene.Find("Game Camera")!.GetComponent<Camera>()!;

    [Fact]
    public void Top_view_in_portrait_frames_the_table_lengthwise()
    {
        using var h = new GameHarness(1000, 2000);
        var camera = CameraOf(h);
        Assert.True(camera.Orthographic);
        // The table view is the screen below the HUD's header: 1000 × (2000 − 60 × 1000 / 390) pixels.
        var play = h.Hud.PlayPixels;
        Assert.Equal(2000f - 60f * 1000f / 390f, play.Height, 0.01f);
        // The header takes 153.8 pixels, leaving 1000 × 1846.2 and an aspect of 0.542. The half
        // width of 0.75 divided by that is 1.385, which beats 1.31, and the margin of 1.045 makes
        // it 1.447.
        Assert.Equal(MathF.Max(1.31f, 0.75f / (play.Width / play.Height)) * 1.045f, camera.OrthographicSize, 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0f, 5f, 0f), camera.Transform.Position) < 1e-5f);
        Assert.Equal("Сверху", h.Game.UiCameraName);
    }

    [Fact]
    public void Aim_view_stands_behind_the_cue_ball_along_the_aim()
    {
        using var h = new GameHarness();
        var game = h.Game;
        game.UiSetCamera(2);
        var camera = CameraOf(h);
        Assert.False(camera.Orthographic);
        Assert.Equal(50f, camera.FieldOfView);
        var cue = game.Simulation.Cue.Position;
        // The camera looks at a point 0.3 ahead of the cue ball along +x. The table's y is the
        // world's z, so cue.Y goes into the third place.
        var focus = new Vector3(cue.X + 0.3f, PoolSimulation.Radius, cue.Y);
        // The expected distance comes to 1.05 + 0.54 = 1.59.
        Assert.Equal(1.05f + 1.4f * 27f / 70f, Vector3.Distance(camera.Transform.Position, focus), 1e-4f);
        Assert.True(camera.Transform.Position.X < cue.X);
        Assert.Equal("Прицел", game.UiCameraName);
    }

    [Fact]
    public void Zoom_is_divided_by_the_ratio_and_clamped_per_view()
    {
        using var h = new GameHarness();
        var game = h.Game;
        // Zooming acts on the view in force, so the view is chosen first. A zoom of 1 halved twice
        // would be 0.25 and is held at 0.3; divided by 0.1 it would be 10 and is held at 1.15.
        // Reading both at the end shows that the views keep separate values.
        game.UiSetCamera(1);
        game.UiZoomCamera(2f);
        game.UiZoomCamera(2f);
        game.UiSetCamera(0);
        game.UiZoomCamera(0.1f);
        // Private fields found by name: renaming one compiles, but GetField then returns null and
        // the test fails.
        var f = typeof(OrbisdaleGame).GetField("orbitZoom", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var top = typeof(OrbisdaleGame).GetField("topZoom", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        Assert.Equal(0.3f, (float)f.GetValue(game)!);
        Assert.Equal(1.15f, (float)top.GetValue(game)!);
    }

    [Fact]
    public void A_shot_switches_to_the_action_view_at_once_and_returns_after_the_hold()
    {
        using var h = new GameHarness();
        var game = h.Game;
        game.UiSetCamera(1);
        h.Frames(30);
        var camera = CameraOf(h);
        Assert.False(camera.Orthographic);

        game.SetAim(Vector2.UnitX);
        game.UiShoot();
        h.Frames(1);
        Assert.True(game.UiActionCamera);
        Assert.Equal("Стол", game.UiCameraPresentationName);
        Assert.True(camera.Orthographic);
        Assert.Equal(5f, camera.Transform.Position.Y, 1e-4f); // jumped, not smoothed
        Assert.True(camera.OrthographicSize >= 0.75f * 1.075f);

        h.Until(() => !game.UiMoving, 6000, "the break settles");
        // At 60 frames a second the action view must last 2 seconds after the balls stop and be
        // gone 10 frames later.
        h.Frames(120);
        Assert.True(game.UiActionCamera);
        h.Frames(10);
        Assert.False(game.UiActionCamera);
        Assert.Equal("У стола", game.UiCameraPresentationName);
        Assert.False(camera.Orthographic);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.01f)]
    [InlineData(1.8f)]
    public void RequiredDistance_never_drops_below_half_a_metre(float aspect)
    {
        var down = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        // A point 50 units up gives the lower limit of 0.5, while the origin below needs a
        // distance of its own.
        float d = CameraFraming.RequiredDistance(down, new Vector3(0f, 50f, 0f), 50f, aspect, 1.1f);
        Assert.Equal(0.5f, d);
        float far = CameraFraming.RequiredDistance(down, Vector3.Zero, 50f, aspect, 1.1f);
        Assert.True(far > 1f);
        // Only the 0.01 case gets here, and it must match the result for 0.1, so narrower aspects
        // count as 0.1.
        if (aspect < 0.1f)
            Assert.Equal(CameraFraming.RequiredDistance(down, Vector3.Zero, 50f, 0.1f, 1.1f), far);
    }

    /// <summary>
    /// Builds a table holding just the given balls, as number, x and y. Number 0 is the cue ball.
    /// </summary>
    static PoolSimulation Table(params (int n, float x, float y)[] balls)
    {
        var sim = new PoolSimulation();
        foreach (var (n, x, y) in balls)
            sim.Balls.Add(new PoolSimulation.Ball { Number = n, Position = new Vector2(x, y) });
        return sim;
    }

    [Fact]
    public void In_the_open_the_cue_stays_flat_and_against_a_cushion_it_climbs_in_half_degrees()
    {
        // A full cue plus back-swing (1.57) needs the cue ball well up the table to clear the head rail.
        Assert.True(CueClearance.Solve(Table((0, 0.7f, 0f)), Vector2.UnitX, Vector2.Zero, 0f, out float open));
        Assert.Equal(0f, open);

        // Close to the head cushion, aiming away from it: the butt has to clear the rail box.
        var frozen = Table((0, -1.0f, 0f));
        Assert.True(CueClearance.Solve(frozen, Vector2.UnitX, Vector2.Zero, 0f, out float raised));
        Assert.True(raised > 0f);
        Assert.Equal(0f, raised % 0.5f, 1e-4f);
        // Failing half a degree lower shows that Solve returned the smallest step that clears, and
        // not just one that does.
        Assert.False(CueClearance.Clear(frozen, Vector2.UnitX, Vector2.Zero, raised - 0.5f));
        Assert.True(CueClearance.Clear(frozen, Vector2.UnitX, Vector2.Zero, raised));

        // Frozen on the cushion the tip itself is inside the grown rail box: no elevation clears.
        Assert.False(CueClearance.Solve(Table((0, -1.091425f, 0f)), Vector2.UnitX, Vector2.Zero, 0f, out _));
    }

    [Fact]
    public void A_ball_right_behind_the_cue_ball_blocks_every_elevation()
    {
        var sim = Table((0, 0f, 0f), (3, -0.0572f, 0f));
        // When no elevation clears, the out value is 0, so callers must look at the returned bool
        // to tell this from a flat cue.
        Assert.False(CueClearance.Solve(sim, Vector2.UnitX, Vector2.Zero, 0f, out float e));
        Assert.Equal(0f, e);
        // At 0.3 behind there is room to pass over the ball, so a raised cue is found.
        var behind = Table((0, 0f, 0f), (3, -0.3f, 0.02f));
        Assert.True(CueClearance.Solve(behind, Vector2.UnitX, Vector2.Zero, 0f, out float over));
        Assert.True(over > 0f);
    }

    [Fact]
    public void The_visible_cue_shortens_in_steps_and_the_contact_keeps_the_spin_limit()
    {
        var sim = Table((0, 0f, 0f), (3, -0.35f, 0f));
        float v = CueClearance.VisibleLength(sim, Vector2.UnitX, Vector2.Zero, 0f, 0.64f);
        // Contains compares floats exactly, so the length must be computed as 0.64 minus 0.04
        // times a whole number; repeated subtraction could round differently. The 15 steps end at
        // 0.08, and 0 stands for no room at all.
        Assert.Contains(v, Enumerable.Range(0, 15).Select(i => 0.64f - 0.04f * i));
        Assert.True(v < 0.3f);
        Assert.Equal(0f, CueClearance.VisibleLength(Table((0, 0f, 0f), (3, -0.0572f, 0f)), Vector2.UnitX, Vector2.Zero, 0f, 0.64f));

        var side = CueClearance.Contact(Vector2.Zero, Vector2.UnitX, new Vector2(1f, 0f));
        // Full side spin moves the contact by 0.574 of the ball's radius, towards -z when aiming
        // along +x.
        Assert.Equal(-0.82f * 0.7f * PoolSimulation.Radius, side.Z, 1e-6f);
    }

    [Fact]
    public void Previews_draw_the_cue_path_and_after_a_contact_both_paths()
    {
        using var h = new GameHarness();
        var game = h.Game;
        h.Frames(2);
        var aim = game.AimLineRenderer;
        Assert.True(aim.Enabled);
        var obj = h.Scene.Find("Object preview")!.GetComponent<LineRenderer>()!;
        var after = h.Scene.Find("Cue after impact")!.GetComponent<LineRenderer>()!;
        Assert.True(aim.PositionCount >= 2);
        Assert.True(obj.PositionCount >= 2);
        Assert.Equal(0.042575f, aim.GetPosition(0).Y, 1e-6f);

        // Aiming straight at the side cushion: only the cue path, ending 2.2 from the start or after 220 steps.
        game.SetAim(new Vector2(0f, 1f));
        h.Frames(2);
        // A preview with nothing to show has no points, so the count is tested and not Enabled.
        Assert.Equal(0, obj.PositionCount);
        Assert.Equal(0, after.PositionCount);
        Assert.InRange(aim.PositionCount, 2, 57);
    }

    [Fact]
    public void The_camera_reframes_a_resized_window_while_a_screen_has_frozen_the_game()
    {
        using var h = GameHarness.OnHomeScreen(1280, 720);
        Assert.True(h.Game.UiPaused);
        var camera = CameraOf(h);
        // Size and up vector are copied before the resize, because the camera object itself
        // changes as frames run.
        float landscape = camera.OrthographicSize;
        var up = camera.Transform.Up;

        h.Backend.SetScreenSize(600, 1000);
        h.Frames(240); // four seconds of frames with game time frozen
        Assert.True(h.Game.UiPaused);
        Assert.True(camera.OrthographicSize > landscape + 0.3f, $"ortho size {camera.OrthographicSize} after {landscape}");
        // In portrait the table's long axis runs up the screen: the camera's up turns from +z to +x.
        Assert.True(MathF.Abs(camera.Transform.Up.X) > 0.9f && MathF.Abs(up.Z) > 0.9f, $"up {camera.Transform.Up} after {up}");
    }
}
