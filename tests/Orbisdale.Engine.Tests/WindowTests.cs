/*
 * Renders small scenes in a real window and judges the engine by the pixels of its screenshots,
 * its frame counters and its log. The drawing tests build a scene on a GameHost, run a few frames
 * first, ask the backend to capture, run one more frame and then decode the written image. World
 * points are projected through the camera that drew them to find the pixels to check. The tests
 * share process-wide state: the quality, redraw and display environment variables and the current
 * host. They therefore sit in one xUnit collection, which runs them one after another, and the
 * variables are reset in finally blocks.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Engine.Services;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;

namespace Orbisdale.Engine.Tests;

[Collection("Window")]
public class WindowTests
{
    /// <summary>
    /// The assets path lies inside the throwaway data folder, so the scene has to come from
    /// primitives built in code and not from asset files.
    /// </summary>
    static GameHost OpenWindow(Backend backend, string dataPath) =>
        new(backend, new GameHostOptions { PersistentDataPath = dataPath, LogToFile = false, AssetsPath = Path.Combine(dataPath, "assets") });

    /// <summary>
    /// Holds the two cameras with the world points the assertions sample, so that the coordinates
    /// are worked out once, next to the objects they belong to. Moving an object in BuildScene
    /// means moving its point here too.
    /// </summary>
    sealed class Scenery
    {
        public required Camera Perspective, TopDown;
        public required Vector3 SphereCentre, ShadowPoint, LitPoint, LineMiddle, ShadowedFloor, HiddenCube;
    }

    static Scenery BuildScene(Scene scene)
    {
        var floor = Primitives.CreateObject(PrimitiveType.Cube, scene);
        floor.Name = "Box";
        // A height of 0.2 centred at y = -0.1 puts the floor's top face at y = 0, the plane on
        // which the shadow and floor sample points lie.
        floor.Transform.LocalScale = new Vector3(4, 0.2f, 4);
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.6f, 0.6f, 0.6f);

        var sphere = Primitives.CreateObject(PrimitiveType.Sphere, scene);
        sphere.Transform.Position = new Vector3(0, 0.6f, 0);
        var sm = sphere.GetComponent<MeshRenderer>()!.Material!;
        sm.Color = new Color(0.8f, 0.08f, 0.06f);
        sm.Smoothness = 0.7f;

        var sunObject = new GameObject("Sun", scene);
        var sun = sunObject.AddComponent<Light>();
        sun.Shadows = LightShadows.Soft;
        sun.Intensity = 1.3f;
        sun.ShadowStrength = 0.9f;
        sunObject.Transform.Rotation = MathUtil.Euler(60, -30, 0);
        scene.Lighting.Sun = sun;
        scene.Lighting.AmbientSkyColor = new Color(0.19f, 0.19f, 0.16f);
        scene.Lighting.AmbientEquatorColor = new Color(0.095f, 0.1f, 0.075f);
        scene.Lighting.AmbientGroundColor = new Color(0.07f, 0.048f, 0.027f);

        var lineObject = new GameObject("Line", scene);
        var line = lineObject.AddComponent<LineRenderer>();
        line.Material = new Material(Rendering.Shader.Unlit);
        // The line floats 0.05 above the floor, so the two surfaces do not coincide. Its ends at x
        // = -1.5 and 1.5 have their middle at x = 0, which is the point returned as LineMiddle.
        line.SetPositions(new[] { new Vector3(-1.5f, 0.05f, 1.2f), new Vector3(1.5f, 0.05f, 1.2f) });
        line.SetWidth(0.12f, 0.12f);
        line.SetColors(new Color(0.1f, 1f, 0.2f), new Color(0.1f, 1f, 0.2f));

        var a = new GameObject("Game Camera", scene) { Tag = "MainCamera" };
        var persp = a.AddComponent<Camera>();
        persp.FieldOfView = 47;
        persp.NearClipPlane = 0.05f;
        persp.BackgroundColor = new Color(0.02f, 0.05f, 0.35f);
        // The two cameras split the 1024 × 512 window into halves of 512 × 512, this one on the
        // left and the top camera on the right. The background checks rely on that order.
        persp.Rect = new Rect(0, 0, 0.5f, 1);
        a.Transform.Position = new Vector3(0, 2.2f, 3.4f);
        a.Transform.LookAt(new Vector3(0, 0.2f, 0));

        var b = new GameObject("Top camera", scene);
        var top = b.AddComponent<Camera>();
        top.Orthographic = true;
        // The size is half the visible height, so the square viewport shows 4.4 units each way
        // while the floor covers 4. That leaves a border of 0.2 units, about 23 pixels, where the
        // background shows and the test can sample it 3 pixels in from the corner.
        top.OrthographicSize = 2.2f;
        top.BackgroundColor = new Color(0.35f, 0.02f, 0.02f);
        top.Rect = new Rect(0.5f, 0, 0.5f, 1);
        top.Depth = 1;
        // The view runs straight down the Y axis, so Y cannot serve as the up vector; Z is passed
        // instead to give the camera a defined roll.
        b.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        b.Transform.Position = new Vector3(0, 5, 0);

        var dir = sun.Direction;
        // Follows the sun's ray from the sphere's centre down to the floor. The factor cancels the
        // height of 0.6: with a dir.Y of -0.5 it is 1.2, and 0.6 + 1.2 × -0.5 = 0. The sun must
        // point downwards, because a dir.Y of zero has no crossing and a positive one gives a
        // point behind the light's travel.
        var shadow = new Vector3(0, 0.6f, 0) + dir * (-0.6f / dir.Y);

        // a thin tile inside the sphere's shadow that does not receive shadows, and a switched-off cube in plain view
        var tile = Primitives.CreateObject(PrimitiveType.Cube, scene);
        tile.Name = "No shadow tile";
        tile.Transform.LocalScale = new Vector3(0.12f, 0.01f, 0.12f);
        // The tile is 0.01 high and centred at 0.005, so it stands on the floor with its top at y
        // = 0.01, the height at which the test samples it. Its half width of 0.06 keeps it clear
        // of ShadowedFloor, which is 0.12 away from the centre.
        tile.Transform.Position = new Vector3(shadow.X, 0.005f, shadow.Z);
        var tileRenderer = tile.GetComponent<MeshRenderer>()!;
        tileRenderer.ReceiveShadows = false;
        tileRenderer.CastShadows = false;
        // The tile has the floor's own grey, so a difference in brightness between the two comes
        // from shadow reception and not from the material.
        tileRenderer.Material!.Color = new Color(0.6f, 0.6f, 0.6f);
        var hidden = Primitives.CreateObject(PrimitiveType.Cube, scene);
        hidden.Transform.Position = new Vector3(1.2f, 0.5f, -1f);
        hidden.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        // Magenta is strong in red and blue at once, unlike the floor, sphere, line and
        // backgrounds, so it would give the cube away if it were drawn.
        hidden.GetComponent<MeshRenderer>()!.Material!.Color = new Color(1, 0, 1);
        hidden.GetComponent<MeshRenderer>()!.Enabled = false;
        return new Scenery
        {
            Perspective = persp, TopDown = top, SphereCentre = new Vector3(0, 0.6f, 0),
            ShadowPoint = new Vector3(shadow.X, 0, shadow.Z),
            // open floor in front of the sphere, away from its shadow
            LitPoint = new Vector3(1.0f, 0, 0.8f),
            LineMiddle = new Vector3(0, 0.05f, 1.2f),
            // inside the shadow, beside the tile
            ShadowedFloor = new Vector3(shadow.X + 0.12f, 0, shadow.Z),
            HiddenCube = new Vector3(1.2f, 0.5f, -1f),
        };
    }

    /// <summary>
    /// Reads the pixel a world point falls on, dropping the fraction of the screen position. It
    /// neither scales nor flips, so the image must have the screen's size and count rows from the
    /// same edge as WorldToScreenPoint. Nothing checks whether another object hides the point; the
    /// caller must pick one that is in view.
    /// </summary>
    static Color At(Texture2D image, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return image.GetPixel((int)s.X, (int)s.Y);
    }

    /// <summary>
    /// Weighs the channels by the Rec. 709 luminance factors. They add up to 1, so a grey keeps its
    /// own level: 0.6 in all channels gives 0.6.
    /// </summary>
    static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [WindowFact]
    public void ALitSphereShadowsABoxWithALineInTwoViewports()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-window-" + Guid.NewGuid().ToString("N"));
        var backend = new Backend(new RaylibWindowOptions { Width = 1024, Height = 512, HighDpi = false });
        using var host = OpenWindow(backend, data);
        Assert.True(backend.HasWindow);
        var scenery = BuildScene(host.Scene);
        var shot = Screenshots.PathFor("lit-sphere-shadow-two-viewports");
        // Removes a picture left by an earlier run; otherwise the check that the file exists could
        // pass without a capture.
        if (File.Exists(shot)) File.Delete(shot);

        host.RunFrames(3, 1.0 / 60);
        // The capture is only a request for the coming frame, so it must precede the RunFrame that
        // draws and writes it.
        backend.CaptureNextFrame(shot);
        host.RunFrame(1.0 / 60);

        Assert.True(File.Exists(shot), "no screenshot written");
        var image = RaylibAssetDecoder.Instance.DecodeImage(shot)!;
        Assert.Equal(host.Screen.Width, image.Width);

        // each viewport is cleared to its own colour
        var leftBg = image.GetPixel(3, image.Height - 3);
        // The limits apply to picture values, not to the colours set on the cameras: a background
        // blue or red of 0.35 is expected to read above 0.4 in the image.
        var rightBg = image.GetPixel(image.Width - 3, image.Height - 3);
        Assert.True(leftBg.B > 0.4f && leftBg.R < 0.3f, $"left background {leftBg}");
        Assert.True(rightBg.R > 0.4f && rightBg.B < 0.3f, $"right background {rightBg}");

        foreach (var cam in new[] { scenery.Perspective, scenery.TopDown })
        {
            // The point 0.2 above the centre moves the perspective sample towards the sphere's
            // upper side. Seen from straight above it projects to the same pixel as the centre.
            var sphere = At(image, cam, scenery.SphereCentre + new Vector3(0, 0.2f, 0));
            Assert.True(sphere.R > 0.25f && sphere.R > 2 * sphere.G, $"{cam.Name}: sphere pixel {sphere}");
            var line = At(image, cam, scenery.LineMiddle);
            Assert.True(line.G > 0.5f && line.G > 2 * line.R, $"{cam.Name}: line pixel {line}");
        }
        var shadowed = At(image, scenery.Perspective, scenery.ShadowedFloor);
        var lit = At(image, scenery.Perspective, scenery.LitPoint);
        var tile = At(image, scenery.Perspective, scenery.ShadowPoint + new Vector3(0, 0.01f, 0));
        Assert.True(Luma(lit) > 0.25f, $"lit floor {lit}");
        // Brightness is compared relative to the lit floor, so the test does not hang on exact
        // light levels. With a lit floor of 0.5, the shadow must stay below 0.3 and the tile
        // inside that shadow must exceed 0.4.
        Assert.True(Luma(shadowed) < 0.6f * Luma(lit), $"shadow {shadowed} vs lit floor {lit}");
        Assert.True(Luma(tile) > 0.8f * Luma(lit), $"tile that receives no shadow {tile} vs lit floor {lit}");
        foreach (var cam in new[] { scenery.Perspective, scenery.TopDown })
        {
            var c = At(image, cam, scenery.HiddenCube + new Vector3(0, 0.3f, 0));
            Assert.False(c.R > 0.6f && c.B > 0.6f && c.G < 0.3f, $"{cam.Name}: a switched-off renderer was drawn {c}");
        }

        // Disposing here lets the next line see the window closed. The using declaration disposes
        // the host again at the end of the method, so Dispose must accept a second call; its
        // purpose is to close the window when an assertion fails earlier.
        host.Dispose();
        Assert.False(backend.HasWindow);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

/// <summary>A ball rolling over a still, shadowed floor: the frames that redraw only the ball's part of the kept picture
/// must show what a full drawing shows, in both tiers (the ball, its shadow, no trail where it was); so must the resting
/// picture the high tier builds in bands after the camera travelled.</summary>
[Collection("Window")]
public class MoverRedrawWindowTests
{
    // a second ball far from the first rolls the other way: the frames redraw and smooth two boxes apart
    sealed record Table(GameHost Host, Backend Backend, Camera Camera, GameObject Ball, GameObject Other, string Data)
    {
        /// <summary>
        /// Moves both balls without drawing; the caller runs the frame. A step of 0.1 takes the
        /// first ball 0.1 along x and 0.02 along z, and the other 0.05 back along x. After the 21
        /// steps of the longest run they stand at x = 1.1 and 0.55, still on the floor, which ends
        /// at 2 and -2.
        /// </summary>
        public void Roll(float step)
        {
            Ball.Transform.Position += new Vector3(step, 0, step / 5);
            Other.Transform.Position -= new Vector3(step / 2, 0, 0);
        }
    }

    static Table Open(string tier)
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-movers-" + Guid.NewGuid().ToString("N"));
        // The tier has to be in the environment before the backend and host are created. Run saves
        // the former value and puts it back, so Open should be called through Run.
        Environment.SetEnvironmentVariable("ORBISDALE_QUALITY", tier);
        var backend = new Backend(new RaylibWindowOptions { Width = 640, Height = 360, HighDpi = false });
        var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, AssetsPath = Path.Combine(data, "assets") });
        var scene = host.Scene;
        var floor = Primitives.CreateObject(PrimitiveType.Cube, scene);
        floor.Transform.LocalScale = new Vector3(4, 0.2f, 3);
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.1f, 0.45f, 0.2f);
        var ball = Primitives.CreateObject(PrimitiveType.Sphere, scene);
        ball.Transform.LocalScale = new Vector3(0.3f);
        var br = ball.GetComponent<MeshRenderer>()!;
        // Only the two balls are marked Dynamic. The floor is left unmarked, as it belongs to the
        // still part of the picture.
        br.Dynamic = true;
        br.Material!.Color = new Color(0.9f, 0.8f, 0.1f);
        var sun = new GameObject("Sun", scene).AddComponent<Light>();
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.9f;
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        scene.Lighting.Sun = sun;
        var camObject = new GameObject("Camera", scene) { Tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.05f, 0.05f, 0.08f);
        camObject.Transform.Position = new Vector3(0, 3, -2.5f);
        camObject.Transform.LookAt(Vector3.Zero);
        ball.Transform.Position = new Vector3(-1, 0.15f, 0);
        var other = Primitives.CreateObject(PrimitiveType.Sphere, scene);
        other.Transform.LocalScale = new Vector3(0.2f);
        var or = other.GetComponent<MeshRenderer>()!;
        or.Dynamic = true;
        or.Material!.Color = new Color(0.8f, 0.1f, 0.1f);
        other.Transform.Position = new Vector3(1.6f, 0.1f, -0.9f);
        return new Table(host, backend, cam, ball, other, data);
    }

    /// <summary>
    /// Wraps a test body so that the host is closed and the environment reset even when an
    /// assertion throws. The table stays null if Open fails, and then there is nothing to dispose
    /// or delete. The host goes first, before its data folder is removed. Setting a variable to
    /// null deletes it, which also restores a quality that was unset before.
    /// </summary>
    static void Run(string tier, Action<Table> body)
    {
        var quality = Environment.GetEnvironmentVariable("ORBISDALE_QUALITY");
        Table? table = null;
        try
        {
            table = Open(tier);
            body(table);
        }
        finally
        {
            table?.Host.Dispose();
            Environment.SetEnvironmentVariable("ORBISDALE_QUALITY", quality);
            Environment.SetEnvironmentVariable("ORBISDALE_REDRAW", null);
            if (table != null) try { Directory.Delete(table.Data, true); } catch (IOException) { }
        }
    }

    /// <summary>Draws the same state once more in full and counts the sampled pixels that differ from <paramref name="shot"/>.</summary>
    static int DifferingFromFullDrawing(Table t, string shot, string name)
    {
        Environment.SetEnvironmentVariable("ORBISDALE_REDRAW", "full");
        try
        {
            int full = t.Backend.FullPictures;
            // The scene has not changed since the shot, and a still scene may present nothing new,
            // so the frame must be invalidated to be drawn again. The counter check below proves
            // that the comparison picture really was drawn in full.
            t.Host.InvalidateFrame();
            var whole = Screenshots.PathFor(name);
            t.Backend.CaptureNextFrame(whole);
            t.Host.RunFrame(1.0 / 60);
            Assert.Equal(full + 1, t.Backend.FullPictures);
            var a = RaylibAssetDecoder.Instance.DecodeImage(shot)!;
            var b = RaylibAssetDecoder.Instance.DecodeImage(whole)!;
            int differing = 0;
            for (int y = 0; y < a.Height; y += 2)
                for (int x = 0; x < a.Width; x += 2)
                {
                    var p = a.GetPixel(x, y);
                    var q = b.GetPixel(x, y);
                    // Adds up the three channel differences. In 8-bit steps a total of 7 (0.027)
                    // still counts as equal and 8 (0.031) does not. Taking every second pixel both
                    // ways gives 320 × 180 = 57,600 samples from a 640 × 360 picture, of which the
                    // callers accept at most 9 differing.
                    if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.03f) differing++;
                }
            return differing;
        }
        finally { Environment.SetEnvironmentVariable("ORBISDALE_REDRAW", null); }
    }

    /// <summary>
    /// Tells the floor by green being the strongest channel: both balls are strongest in red and
    /// the background in blue, while a shadow darkens the floor without needing to change that
    /// order. The point is projected with the camera as it stands now, so the camera must not have
    /// moved since the shot. A point above the floor, such as a former ball centre, shows the floor
    /// behind it.
    /// </summary>
    static void FloorAt(Table t, string shot, Vector3 world)
    {
        var image = RaylibAssetDecoder.Instance.DecodeImage(shot)!;
        var s = t.Camera.WorldToScreenPoint(world);
        var there = image.GetPixel((int)s.X, (int)s.Y);
        Assert.True(there.G > there.R && there.G > there.B, $"{world} shows {there}, not the floor");
    }

    [WindowTheory]
    [InlineData("high")]
    [InlineData("low")]
    public void Redrawing_only_the_rolling_ball_looks_the_same_as_drawing_everything(string tier) => Run(tier, t =>
    {
        var (host, backend) = (t.Host, t.Backend);
        host.RunFrames(3, 1.0 / 60);
        // The counters run on from the start of the backend, so the tests keep a value from before
        // and compare differences.
        int partial = backend.MoverRedraws;
        for (int i = 0; i < 20; i++)
        {
            t.Roll(0.1f);
            host.RunFrame(1.0 / 60);
        }
        // Two of the twenty frames may be drawn some other way; more would mean the partial path
        // is not what the picture comparison exercises.
        Assert.True(backend.MoverRedraws - partial >= 18, $"{backend.MoverRedraws - partial} of 20 frames redrew only the ball");
        t.Roll(0.1f);
        var rolled = Screenshots.PathFor("movers-only-" + tier);
        backend.CaptureNextFrame(rolled);
        host.RunFrame(1.0 / 60);

        int differing = DifferingFromFullDrawing(t, rolled, "movers-full-" + tier);
        Assert.True(differing < 10, differing + " sampled pixels differ between the ball redrawn alone and the whole picture");
        // the ball did leave its start: the floor there is floor again
        FloorAt(t, rolled, new Vector3(-1, 0.15f, 0));

        // the ball stops: the high tier draws the resting picture once more with MSAA, then presents nothing new
        int refines = backend.MsaaRefines;
        host.RunFrames(30, 1.0 / 60);
        Assert.Equal(tier == "high" ? refines + 1 : refines, backend.MsaaRefines);
        int presented = backend.PresentedFrames;
        host.RunFrames(30, 1.0 / 60);
        Assert.Equal(presented, backend.PresentedFrames);
    });

    [WindowFact]
    public void A_resting_picture_built_in_bands_while_the_ball_rolls_looks_the_same_as_drawing_everything() => Run("high", t =>
    {
        var (host, backend) = (t.Host, t.Backend);
        host.RunFrames(3, 1.0 / 60);
        var camObject = t.Camera.GameObject;
        for (int i = 0; i < 5; i++)
        {
            // Moving and re-aiming the camera changes the view of the whole scene, so redrawing
            // the balls alone cannot be enough. These frames are expected at the lower scale,
            // which sets up the rest that follows.
            camObject.Transform.Position += new Vector3(0.04f, 0, 0);
            camObject.Transform.LookAt(Vector3.Zero);
            t.Roll(0.05f);
            host.RunFrame(1.0 / 60);
            Assert.True(backend.LastPictureLowered, $"travelling frame {i} was not drawn at the lower scale");
        }
        var start = t.Ball.Transform.Position;
        // the camera rests and the ball keeps rolling: bands are drawn, one a frame, until the built picture is shown
        int full = backend.FullPictures, bands = backend.RestBandDraws, frames = 0;
        var settled = Screenshots.PathFor("movers-settled-high");
        // It is not known beforehand which frame will show the finished picture, so each turn
        // captures to the same path and the last one remains. The limit of 12 frames stops the
        // loop if the picture never comes, and the FullPictures check after it then fails.
        while (backend.FullPictures == full && frames < 12)
        {
            t.Roll(0.1f);
            backend.CaptureNextFrame(settled);
            host.RunFrame(1.0 / 60);
            frames++;
            Assert.False(backend.LastPictureLowered);
        }
        Assert.Equal(full + 1, backend.FullPictures);
        Assert.True(frames >= 3, $"the resting picture was shown after {frames} frames, not built over several");
        // One band is drawn in each frame of the loop, the final one included: a picture finished
        // in 4 frames raises RestBandDraws by 4 and FullPictures by 1.
        Assert.Equal(bands + frames, backend.RestBandDraws);

        int differing = DifferingFromFullDrawing(t, settled, "movers-settled-full-high");
        Assert.True(differing < 10, differing + " sampled pixels differ between the picture built in bands and the whole picture");
        // where the ball was while the first band was drawn is floor again
        FloorAt(t, settled, start);
    });
}

/// <summary>The tier the window picks by itself, as the log names it: on a software renderer the full look from
/// <see cref="RenderQuality.SoftwareHighCores"/> cores, the cheaper tier below; MSAA, fixed before the window exists,
/// must agree with the tier the renderer then gets.</summary>
[Collection("Window")]
public class AutomaticTierWindowTests
{
    [WindowFact]
    public void The_automatic_tier_follows_the_renderer_and_the_cores_and_is_logged()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-tier-" + Guid.NewGuid().ToString("N"));
        var quality = Environment.GetEnvironmentVariable("ORBISDALE_QUALITY");
        // With the variable removed the backend has to choose a tier itself; a value inherited
        // from the shell would decide the outcome instead.
        Environment.SetEnvironmentVariable("ORBISDALE_QUALITY", null);
        string tier;
        try
        {
            var backend = new Backend(new RaylibWindowOptions { Width = 640, Height = 360, HighDpi = false });
            // The tier is read while the host is open, and the block then disposes the host before
            // the log is read, so that the file is finished.
            using (new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = true, AssetsPath = Path.Combine(data, "assets") }))
                tier = backend.QualityTier;
            // Single throws unless exactly one line matches, so a missing or repeated message
            // fails the test as well.
            var line = File.ReadAllLines(Path.Combine(data, "orbisdale.log")).Single(l => l.Contains("[info] Drawing with "));
            bool software = RenderQuality.IsSoftware(line);
            // Works out the expected tier from the logged renderer and this machine's cores, so
            // the test holds on different machines. A hardware renderer expects high whatever the
            // core count; a software one needs at least SoftwareHighCores.
            string expected = !software || Environment.ProcessorCount >= RenderQuality.SoftwareHighCores ? "high" : "low";
            Assert.Equal(expected, tier);
            Assert.Contains($": {tier} tier", line);
            if (software)
                Assert.Contains($"(software renderer on {Environment.ProcessorCount} cores: high from {RenderQuality.SoftwareHighCores})", line);
            // the window was opened for the tier it got: pictures at rest are multisampled exactly on the high tier
            Assert.Contains(tier == "high" ? "MSAA 4x for pictures at rest" : "MSAA off", line);
        }
        finally
        {
            Environment.SetEnvironmentVariable("ORBISDALE_QUALITY", quality);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Covers both sides of the limit without a window: one core below it is low and the limit
    /// itself is high. The fixed rows also require the limit to lie above 4 and not beyond 64.
    /// Attribute arguments must be compile-time constants, so SoftwareHighCores has to remain a
    /// const.
    /// </summary>
    [Theory]
    [InlineData(4, "low")]
    [InlineData(RenderQuality.SoftwareHighCores - 1, "low")]
    [InlineData(RenderQuality.SoftwareHighCores, "high")]
    [InlineData(64, "high")]
    public void A_software_renderer_gets_the_full_look_only_with_enough_cores(int cores, string tier) =>
        Assert.Equal(tier, RenderQuality.ForSoftware(cores).Name);
}

[Collection("Window")]
public class NoDisplayTests
{
    [LinuxFact]
    public void WithoutADisplayTheWindowBackendRefusesClearlyAndLeavesNoHostBehind()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var savedWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Both variables must go, since either one can lead to a display. On Linux, .NET
            // changes only its own copy of the environment, which native libraries do not see, so
            // the refusal has to come from managed code that reads these variables.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var data = Path.Combine(Path.GetTempPath(), "orbisdale-nodisplay-" + Guid.NewGuid().ToString("N"));
            // Backend and host are created inside the same lambda, so the exception may come from
            // either constructor. It must be exactly InvalidOperationException, as Assert.Throws
            // does not accept derived types.
            var ex = Assert.Throws<InvalidOperationException>(() => new GameHost(new Backend(), new GameHostOptions { PersistentDataPath = data, LogToFile = false }));
            Assert.Contains("display", ex.Message);
            // A constructor that fails must not leave its host registered as the current one, or
            // later tests in this process would find it.
            Assert.Null(GameHost.CurrentOrNull);
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so the cleanup passes in that case too.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", savedWayland);
        }
    }
}
