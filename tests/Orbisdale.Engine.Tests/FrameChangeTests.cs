/*
 * Checks when the engine draws its 3D view, presents a frame or redraws a shadow map, and when it
 * leaves the last picture standing. The frame tests build a small table through Table, read the
 * headless backend's counters, change something, run frames and compare the counters and the last
 * plan with those readings. Other tests call the pieces directly: PictureSignature for what the
 * scene shows, MoverRegion for the screen area moving objects cover, ShadowFit and ShadowCasters
 * for the shadow maps. A HeadlessGame must exist before Piece or Table runs, because their objects
 * are created without naming a scene and are later looked up in the game's.
 */
using System.Numerics;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.Rendering;

namespace Orbisdale.Engine.Tests;

public class FrameChangeTests
{
    /// <summary>
    /// Gives each piece a material of its own, so that a test can recolour the cloth without
    /// touching the ball. With dynamic left false the piece counts as still until it is seen to
    /// move.
    /// </summary>
    static GameObject Piece(string name, Vector3 at, bool dynamic = false)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = Primitives.Cube;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = new Material(Shader.Lit);
        r.Dynamic = dynamic;
        go.Transform.Position = at;
        return go;
    }

    /// <summary>
    /// Runs two frames before returning, so the first drawing of the new scene is already behind
    /// the counters a caller reads next. Tests therefore compare against those readings and not
    /// against zero.
    /// </summary>
    static (GameObject Camera, GameObject Ball, Material Cloth) Table(HeadlessGame g)
    {
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -4);
        cam.Transform.LookAt(Vector3.Zero);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Shadows = LightShadows.Soft;
        sun.Transform.EulerAngles = new Vector3(56, -28, 0);
        var cloth = Piece("Cloth", Vector3.Zero);
        // A unit cube scaled to 0.1 in height and centred on the origin puts the cloth's top at y
        // = 0.05, the height the shadow test further down counts on.
        cloth.Transform.LocalScale = new Vector3(3, 0.1f, 1.5f);
        var ball = Piece("Ball", new Vector3(0, 0.1f, 0), dynamic: true);
        ball.Transform.LocalScale = new Vector3(0.06f);
        g.Host.RunFrames(2);
        return (cam, ball, cloth.GetComponent<MeshRenderer>()!.Material!);
    }

    /// <summary>
    /// Each row makes a single change to a settled table. The light and the ambient colour are not
    /// among the arguments, so those rows reach them through the active scene, which is why the
    /// actions may run only while the test's game is alive.
    /// </summary>
    public static TheoryData<string, Action<GameObject, GameObject, Material>> Changes => new()
    {
        { "the ball moves", (_, ball, _) => ball.Transform.Position += new Vector3(0.01f, 0, 0) },
        { "the camera turns", (cam, _, _) => cam.Transform.Rotate(new Vector3(0, 0.5f, 0)) },
        { "the camera's field of view", (cam, _, _) => cam.GetComponent<Camera>()!.FieldOfView = 50 },
        { "a material's colour", (_, _, cloth) => cloth.Color = new Color(0.1f, 0.5f, 0.2f) },
        { "a material's float", (_, _, cloth) => cloth.SetFloat("_Exposure", 1.2f) },
        { "the ball is hidden", (_, ball, _) => ball.SetActive(false) },
        { "the light turns", (_, _, _) => Scene.Active!.AllLights[0].Transform.Rotate(new Vector3(1, 0, 0)) },
        { "the ambient light", (_, _, _) => Scene.Active!.Lighting.AmbientSkyColor = Color.White },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_scene_presents_nothing_new_until_something_it_shows_changes(string what, Action<GameObject, GameObject, Material> change)
    {
        using var g = new HeadlessGame();
        var (cam, ball, cloth) = Table(g);
        // Both counters are read after the table has settled; from here on just the differences
        // matter.
        int drawn = g.Backend.Drawn3DFrames, presented = g.Backend.PresentedFrames;
        // transforms written with the values they already hold change nothing
        for (int i = 0; i < 120; i++)
        {
            ball.Transform.Position = ball.Transform.Position;
            g.Host.RunFrame();
        }
        Assert.Equal(drawn, g.Backend.Drawn3DFrames);
        Assert.Equal(presented, g.Backend.PresentedFrames);

        // One frame must pick up the change and draw it. The three frames after it must add
        // nothing, so the total of drawn + 1 also catches a change that goes on being seen as new.
        change(cam, ball, cloth);
        g.Host.RunFrame();
        Assert.True(g.Backend.LastPlan is { Present: true, Draw3D: true }, what + " was not drawn");
        g.Host.RunFrames(3);
        Assert.Equal(drawn + 1, g.Backend.Drawn3DFrames);
    }

    /// <summary>
    /// Writes the colour on every update, yet the value differs only when the whole second does: at
    /// 12.7 s the red part is (12 % 10) / 10 = 0.2 and stays so until 13 s. Going from 9 to 10
    /// drops it from 0.9 to 0, which is a change as well.
    /// </summary>
    sealed class Clock : Behaviour
    {
        /// <summary>
        /// Has to be set before the first frame runs, since Update uses it without a null check;
        /// the test assigns it straight after adding the component.
        /// </summary>
        public global::Orbisdale.Engine.UI.Image? Face;
        // a clock face that ticks once a second (headless labels have no font to draw with)
        protected override void Update() => Face!.Color = new Color(((int)Time.UnscaledTime % 10) / 10f, 0.5f, 0.5f, 1f);
    }

    [Fact]
    public void A_clock_that_changes_once_a_second_presents_once_a_second_without_drawing_the_3D_view()
    {
        using var ui = new UI.UiFixture(1280, 720);
        var g = ui.Game;
        Table(g);
        var face = ui.Box("Clock face", ui.Root.Transform, Color.White, false);
        new GameObject("Clock").AddComponent<Clock>().Face = face;
        // Lets the interface and the table settle, so that their first frames are not counted as
        // ticks of the clock.
        g.Host.RunFrames(30);
        int drawn = g.Backend.Drawn3DFrames, presented = g.Backend.PresentedFrames;
        // 600 frames of 1/60 s make ten seconds and so about ten colour changes. The range of 9 to
        // 11 leaves room for where in a second the run begins and for rounding in the summed time.
        g.Host.RunFrames(600, 1.0 / 60);
        Assert.Equal(drawn, g.Backend.Drawn3DFrames);
        Assert.InRange(g.Backend.PresentedFrames - presented, 9, 11);
    }

    [Fact]
    public void Behind_a_covered_camera_the_3D_view_is_not_drawn_even_while_things_move()
    {
        using var g = new HeadlessGame();
        var (cam, ball, _) = Table(g);
        // A covered camera holds back the 3D drawing although the ball moves in all 60 frames. The
        // moves are not lost: the first frame after uncovering has to show the ball where it now
        // stands.
        cam.GetComponent<Camera>()!.Covered = true;
        int drawn = g.Backend.Drawn3DFrames;
        for (int i = 0; i < 60; i++)
        {
            ball.Transform.Position += new Vector3(0.001f, 0, 0);
            g.Host.RunFrame();
        }
        Assert.Equal(drawn, g.Backend.Drawn3DFrames);
        cam.GetComponent<Camera>()!.Covered = false;
        g.Host.RunFrame();
        Assert.True(g.Backend.LastPlan.Draw3D, "uncovered, the moved ball is drawn");
    }

    [Fact]
    public void Animating_on_request_and_a_resize_draw_the_3D_view()
    {
        using var g = new HeadlessGame();
        Table(g);
        int drawn = g.Backend.Drawn3DFrames;
        // Nothing in the scene changes here, so the request alone causes the draw. It lasts for
        // one frame: the next one, without a new request, must not even present.
        g.Host.RequestAnimationFrame();
        g.Host.RunFrame();
        Assert.True(g.Backend.LastPlan.Draw3D);
        g.Host.RunFrame();
        Assert.False(g.Backend.LastPlan.Present);
        g.Backend.SetScreenSize(1000, 600);
        g.Host.RunFrame();
        Assert.True(g.Backend.LastPlan.Draw3D);
        // One draw for the requested frame and one for the resize; the quiet frame between them
        // adds none.
        Assert.Equal(drawn + 2, g.Backend.Drawn3DFrames);
    }

    /// <summary>
    /// Drives ShadowFit and ShadowCasters by hand, without running frames, in three stages whose
    /// running total of still map draws goes 1, 2, 3: balls rolling, the cloth starting to move,
    /// the light turning.
    /// </summary>
    [Fact]
    public void The_still_shadow_map_is_drawn_once_while_the_balls_roll_and_again_when_the_light_turns()
    {
        using var g = new HeadlessGame();
        var (cam, ball, _) = Table(g);
        var other = Piece("Object ball", new Vector3(0.5f, 0.1f, 0), dynamic: true);
        other.Transform.LocalScale = new Vector3(0.06f);
        // a rail that never moves keeps a still caster in the map when the cloth has joined the movers
        Piece("Rail", new Vector3(0, 0.1f, 0.7f)).Transform.LocalScale = new Vector3(3, 0.1f, 0.1f);
        var sun = g.Scene.AllLights[0];
        var casters = new ShadowCasters();
        ShadowProjection? fitted = null;
        int restoredWide = 0;
        for (int i = 0; i < 200; i++)
        {
            ball.Transform.Position += new Vector3(0.004f, 0, 0.001f);
            other.Transform.Position -= new Vector3(0.002f, 0, 0);
            // the camera drifts too, as it follows a shot
            cam.Transform.Position += new Vector3(0.0005f, 0, 0);
            // Handing the previous fit back in lets the projection hold steady while the balls
            // roll and the camera drifts. A projection that changed from frame to frame would
            // force the still map to be drawn again and break the count of one below.
            Assert.True(ShadowFit.TryFit(g.Scene, sun, cam.GetComponent<Camera>()!, 2048, fitted, out var fit));
            fitted = fit;
            Assert.True(casters.Update(g.Scene, fit.ViewProjection, 2048), "frame " + i + ": the movers' map did not change");
            Assert.Equal(2, casters.Movers.Length);
            // Counts frames that restore more than a quarter of the map, 1,048,576 of its
            // 4,194,304 texels. The first frame is left out because there is no earlier map to
            // build on.
            if (i > 0 && casters.RestoreRect.Width * casters.RestoreRect.Height > 2048 * 2048 / 4) restoredWide++;
        }
        Assert.Equal(1, casters.StillDraws);
        Assert.Equal(0, restoredWide); // only the texels the balls covered are restored

        // an object not marked as moving joins the movers when it first moves: one more draw of the still map, then none
        var cloth = g.Scene.Find("Cloth")!;
        // The cloth was not marked as moving, so it was drawn into the still map and has to be
        // taken out of it once. The 20 updates that follow keep the same projection, so a further
        // still draw could come only from the cloth's own moves.
        cloth.Transform.Position += new Vector3(0, 0.001f, 0);
        for (int i = 0; i < 20; i++)
        {
            cloth.Transform.Position += new Vector3(0, 0.0001f, 0);
            casters.Update(g.Scene, fitted!.Value.ViewProjection, 2048);
        }
        Assert.Equal(2, casters.StillDraws);

        // Turning the light gives a new projection, and the rail is still in the map, so the still
        // map must be drawn a third time even though no caster moved.
        sun.Transform.Rotate(new Vector3(2, 0, 0));
        Assert.True(ShadowFit.TryFit(g.Scene, sun, cam.GetComponent<Camera>()!, 2048, fitted, out var turned));
        casters.Update(g.Scene, turned.ViewProjection, 2048);
        Assert.True(casters.StillChanged);
        Assert.Equal(3, casters.StillDraws);
    }

    [Fact]
    public void The_still_scene_s_signature_ignores_the_movers_and_nothing_else()
    {
        using var g = new HeadlessGame();
        var (cam, ball, cloth) = Table(g);
        // Both functions sign the same scene at the same size; they differ just in whether moving
        // objects are left out. Comparing the two before and after a change shows which kind of
        // object it touched.
        ulong Still() => PictureSignature.Of(g.Scene, 1280, 720, withoutMovers: true);
        ulong All() => PictureSignature.Of(g.Scene, 1280, 720);
        ulong still = Still(), all = All();
        ball.Transform.Position += new Vector3(0.05f, 0, 0);
        Assert.Equal(still, Still());
        Assert.NotEqual(all, All());
        cloth.Color = new Color(0.2f, 0.4f, 0.2f);
        // Arguments are evaluated from left to right, so the old signature is compared with the
        // new one, which then becomes the baseline for the camera step below.
        Assert.NotEqual(still, still = Still());
        // The camera is no mover, so its position belongs to the still signature: a different
        // viewpoint changes the picture of objects that stand still.
        cam.Transform.Position += new Vector3(0.01f, 0, 0);
        Assert.NotEqual(still, Still());
    }

    [Fact]
    public void A_part_that_moves_with_a_ball_without_being_marked_dynamic_becomes_a_mover_from_its_first_move()
    {
        using var g = new HeadlessGame();
        var (_, ball, _) = Table(g);
        // a model under the ball, as the packaged club look places one, and a rail that never moves
        var shell = Piece("Ball model", ball.Transform.Position);
        shell.Transform.SetParent(ball.Transform, true);
        var rail = Piece("Rail", new Vector3(0, 0.05f, 0.8f)).GetComponent<MeshRenderer>()!;
        var part = shell.GetComponent<MeshRenderer>()!;
        ulong Still() => PictureSignature.Of(g.Scene, 1280, 720, withoutMovers: true);
        // Moves are found by comparing one Track call with another, so two calls with nothing
        // moved in between must leave the part unmarked.
        MoverRegion.Track(g.Scene);
        MoverRegion.Track(g.Scene);
        Assert.False(part.Moved);
        ulong still = Still();

        // Only the ball is given a new position; the part moves because it is the ball's child.
        // Its own Dynamic flag stays false, so it can become a mover through Track alone.
        ball.Transform.Position += new Vector3(0.05f, 0, 0);
        MoverRegion.Track(g.Scene);
        Assert.True(part.Moved);
        Assert.True(MoverRegion.IsMover(part));
        Assert.False(rail.Moved);
        // once a mover, its moves leave the still scene as it was; the first move itself did change it
        Assert.NotEqual(still, still = Still());
        ball.Transform.Position += new Vector3(0.05f, 0, 0);
        MoverRegion.Track(g.Scene);
        Assert.Equal(still, Still());
        // No Track call follows this move, so the rail still counts as a still object and its new
        // place shows in the signature.
        rail.Transform.Position += new Vector3(0.01f, 0, 0);
        Assert.NotEqual(still, Still());
    }

    [Fact]
    public void The_movers_region_covers_the_moving_ball_and_its_shadow_and_not_the_still_table()
    {
        using var g = new HeadlessGame();
        var (cam, ball, _) = Table(g);
        var camera = cam.GetComponent<Camera>()!;
        // The view comes first and the projection second, as vectors are multiplied from the left.
        // The aspect ratio has to match the 1280 by 720 passed to the region calls, or the boxes
        // would not line up with WorldToScreenPoint.
        var viewProj = camera.WorldToCameraMatrix * camera.Projection(1280 / 720f);
        var sun = g.Scene.AllLights[0].Direction;
        // Without a light direction the region holds just the movers; the second call adds where
        // their shadows fall, so the two can be compared.
        var plain = MoverRegion.Of(g.Scene, viewProj, 1280, 720, null, -0.05f);
        var shadowed = MoverRegion.Of(g.Scene, viewProj, 1280, 720, sun, -0.05f);

        // the ball's centre is inside; the region is a small part of the screen, and the shadow only widens it
        var centre = camera.WorldToScreenPoint(ball.Transform.Position);
        Assert.True(plain.X <= centre.X && centre.X <= plain.XMax && plain.Y <= centre.Y && centre.Y <= plain.YMax, $"{plain} misses the ball at {centre}");
        // One percent of the screen is 9,216 pixels, about a 96 by 96 square.
        Assert.True(plain.Width * plain.Height < 0.01f * 1280 * 720, $"{plain} is far bigger than the ball");
        Assert.True(shadowed.Width * shadowed.Height > plain.Width * plain.Height);
        // An empty rectangle adds nothing to a union, so it does not drag the result to the
        // origin. In the next check, a union equal to the larger region proves that the plain
        // region lies wholly inside it.
        Assert.Equal(plain, MoverRegion.Union(plain, default));
        Assert.Equal(MoverRegion.Union(plain, shadowed), shadowed);
        // the ball's shadow on the cloth below it lies in the region
        var shadowSpot = ball.Transform.Position + sun * ((ball.Transform.Position.Y - 0.05f) / -sun.Y);
        // The spot follows the light from the ball's centre at y = 0.1 down to the cloth's top at
        // 0.05. Dividing the drop by -sun.Y turns it into a distance along the ray, which needs a
        // light that points downwards.
        var s = camera.WorldToScreenPoint(shadowSpot);
        Assert.True(shadowed.X <= s.X && s.X <= shadowed.XMax && shadowed.Y <= s.Y && s.Y <= shadowed.YMax, $"{shadowed} misses the shadow at {s}");

        // no movers: nothing to redraw; a mover behind the camera: everything
        ball.SetActive(false);
        Assert.Equal(default, MoverRegion.Of(g.Scene, viewProj, 1280, 720, sun, -0.05f));
        ball.SetActive(true);
        // One unit behind the camera the ball has no usable screen position, so the region falls
        // back to the full screen instead of coming out empty.
        ball.Transform.Position = cam.Transform.Position - cam.Transform.Forward;
        Assert.Equal(new Rect(0, 0, 1280, 720), MoverRegion.Of(g.Scene, viewProj, 1280, 720, sun, -0.05f));
    }

    [Fact]
    public void A_renderer_s_screen_box_holds_what_it_can_cover_and_is_empty_beside_the_view_and_whole_behind_the_camera()
    {
        using var g = new HeadlessGame();
        var (cam, ball, _) = Table(g);
        var camera = cam.GetComponent<Camera>()!;
        var viewProj = camera.WorldToCameraMatrix * camera.Projection(1280 / 720f);
        var bounds = ball.GetComponent<MeshRenderer>()!.Bounds;
        var box = MoverRegion.ScreenBox(bounds, viewProj, 1280, 720);
        // All the corners are tested because a box seen in perspective may have its outermost
        // screen point at any one of them.
        foreach (var corner in bounds.Corners())
        {
            var s = camera.WorldToScreenPoint(corner);
            Assert.True(box.X <= s.X && s.X <= box.XMax && box.Y <= s.Y && s.Y <= box.YMax, $"{box} misses {corner} at {s}");
        }
        Assert.True(box.Width * box.Height < 0.01f * 1280 * 720, $"{box} is far bigger than the ball");
        // In front of the camera at depth 2 but 50 units to the side, so it is the side of the
        // view and not the near plane that makes the box empty.
        var beside = new Bounds(cam.Transform.Position + cam.Transform.Forward * 2 + cam.Transform.Right * 50, new Vector3(0.2f));
        Assert.Equal(default, MoverRegion.ScreenBox(beside, viewProj, 1280, 720));
        // Encloses the camera, with corners both in front of it and behind it, and so has to count
        // as covering the whole screen.
        var around = new Bounds(cam.Transform.Position, new Vector3(1f));
        Assert.Equal(new Rect(0, 0, 1280, 720), MoverRegion.ScreenBox(around, viewProj, 1280, 720));
        // Boxes that share just an edge do not overlap; moved one pixel inwards they do.
        Assert.False(MoverRegion.Overlap(box, new Rect(box.XMax, box.Y, 10, 10)));
        Assert.True(MoverRegion.Overlap(box, new Rect(box.XMax - 1, box.Y, 10, 10)));
    }

    /// <summary>
    /// Rows hold the boxes, the most that may remain and the expected result. A gap of 5 pixels
    /// merges while one of 20 does not, until the limit of two forces the closest pair together
    /// into 0..40. In the chain the first two boxes are 30 apart; joining 0..10 with 8..42 makes a
    /// box that now reaches the one at 40, so merging has to go on after a box has grown.
    /// </summary>
    public static TheoryData<string, Rect[], int, Rect[]> Merges => new()
    {
        { "apart boxes stay apart", new[] { new Rect(0, 0, 10, 10), new Rect(100, 100, 10, 10) }, 4, new[] { new Rect(0, 0, 10, 10), new Rect(100, 100, 10, 10) } },
        { "overlapping boxes merge", new[] { new Rect(0, 0, 10, 10), new Rect(5, 5, 10, 10) }, 4, new[] { new Rect(0, 0, 15, 15) } },
        { "boxes within the gap merge", new[] { new Rect(0, 0, 10, 10), new Rect(15, 0, 10, 10) }, 4, new[] { new Rect(0, 0, 25, 10) } },
        { "over the limit the closest pair merges", new[] { new Rect(0, 0, 10, 10), new Rect(30, 0, 10, 10), new Rect(300, 300, 10, 10) }, 2,
            new[] { new Rect(0, 0, 40, 10), new Rect(300, 300, 10, 10) } },
        { "a chain merges through", new[] { new Rect(0, 0, 10, 10), new Rect(40, 0, 10, 10), new Rect(8, 0, 34, 4) }, 4, new[] { new Rect(0, 0, 50, 10) } },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Movers_boxes_merge_when_they_touch_or_are_too_many(string what, Rect[] boxes, int most, Rect[] expected)
    {
        var list = boxes.ToList();
        // Merge edits the list in place and the order it leaves is not part of the check, so both
        // sides are sorted by X. That is unambiguous as long as the expected boxes of a row differ
        // in X.
        MoverRegion.Merge(list, most);
        Assert.True(expected.OrderBy(r => r.X).SequenceEqual(list.OrderBy(r => r.X)), what + ": " + string.Join(", ", list));
    }

    /// <summary>
    /// Columns are window width, window height, the limit and the expected map size. In the first
    /// three rows the limit is out of reach and the size grows with the window; in the last the
    /// limit of 2048 decides. The 1792 shows that the size need not be a power of two.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 4096, 1792)]
    [InlineData(640, 480, 4096, 1024)]
    [InlineData(320, 240, 4096, 512)]
    [InlineData(3840, 2160, 2048, 2048)]
    public void The_shadow_map_follows_the_window(int width, int height, int limit, int expected) =>
        Assert.Equal(expected, ShadowFit.MapSize(limit, width, height));
}
