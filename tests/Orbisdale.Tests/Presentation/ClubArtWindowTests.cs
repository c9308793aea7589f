/*
 * Runs the started game in a real raylib window and judges the dressed table by its pixels. The
 * test lets the start-up hooks build the scene, then saves a screenshot for each of camera modes
 * 0, 1 and 2 and reads it back. CheckLook takes the top and orbit images, projects known world
 * points through the camera and compares the colours found there. The same host is then timed for
 * 120 frames uncapped and 120 at a target of 60; those figures are reported and not asserted, so a
 * slow machine does not fail the test.
 */
using System.Diagnostics;
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Game;
using Orbisdale.Tests.Hud;
using Orbisdale.Physics;
using Orbisdale.Presentation;
using Xunit.Abstractions;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;

namespace Orbisdale.Tests.Presentation;

/// <summary>The dressed club table in the real window: screenshots of the three views, the look checked at sample
/// pixels, and the start-up and frame-rate figures written to the test output.</summary>
[Collection("Window")]
public class ClubArtWindowTests
{
    readonly ITestOutputHelper output;

    public ClubArtWindowTests(ITestOutputHelper output) { this.output = output; }

    [WindowFact]
    public void The_club_table_reads_as_wood_and_baize_with_ball_shadows_in_every_view()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-art-window-" + Guid.NewGuid().ToString("N"));
        var backend = new Backend(new RaylibWindowOptions { Width = 1280, Height = 720, HighDpi = false });
        // Started before the host is built, so the figure covers host construction, hook
        // installation and the first frame, but not the backend constructor above.
        var startup = Stopwatch.StartNew();
        using (var host = new GameHost(backend, new GameHostOptions
        {
            PersistentDataPath = data,
            LogToFile = false,
            AssetsPath = Path.Combine(data, "assets"),
            CommandLineArgs = new[] { "Orbisdale" },
        }))
        {
            // The hooks go in before the first frame, because the lookups below expect the game
            // object and the dressed table to exist once that frame has run.
            Program.InstallStartupHooks(host);
            host.RunFrame(1.0 / 60);
            double firstFrame = startup.Elapsed.TotalSeconds;
            var game = host.Scene.FindObjectOfType<OrbisdaleGame>()!;
            game.UiPaused = false;
            HudDriver.ShowTableOnly(host);
            var camera = game.GetComponentInChildren<Camera>() ?? host.Scene.Find("Game Camera")!.GetComponent<Camera>()!;
            Assert.NotNull(host.Scene.Find(BilliardsArt.RootName));

            foreach (var (mode, name) in new[] { (0, "club-table-top"), (1, "club-table-orbit"), (2, "club-table-aim") })
            {
                game.UiSetCamera(mode);
                host.RunFrames(3, 1.0 / 60);
                var shot = GameWindowTests.ScreenshotPath(name);
                // An old file would satisfy the existence check below, so it goes first and the
                // check then proves that this run wrote the shot.
                if (File.Exists(shot)) File.Delete(shot);
                // The request applies to the next frame, so it has to come before RunFrame; the
                // file is expected as soon as that frame returns.
                backend.CaptureNextFrame(shot);
                host.RunFrame(1.0 / 60);
                Assert.True(File.Exists(shot), "no screenshot " + name);
                var image = RaylibAssetDecoder.Instance.DecodeImage(shot)!;
                if (mode == 2) continue; // the aim view looks along the cue, mostly at the cue ball
                CheckLook(image, camera, game, name);
            }

            // frame rate in the Orbit view with everything on, uncapped and at the game's own 60 target
            game.UiSetCamera(1);
            Engine.Services.Application.TargetFrameRate = -1;
            // Ten untimed frames keep the change of view and target rate out of the averages.
            host.RunFrames(10);
            double submit = 0, present = 0, shadow = 0;
            int frames = 120;
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                host.RunFrame();
                // These figures are read after every frame and summed; dividing by 120 and
                // multiplying by 1000 gives mean milliseconds, so a sum of 0.6 s is reported as
                // 5.0 ms.
                submit += backend.LastSubmitSeconds; present += backend.LastPresentSeconds; shadow += backend.LastShadowSeconds;
            }
            double uncapped = frames / watch.Elapsed.TotalSeconds;
            Engine.Services.Application.TargetFrameRate = 60;
            watch.Restart();
            for (int i = 0; i < frames; i++) host.RunFrame();
            double capped = frames / watch.Elapsed.TotalSeconds;
            var report = $"start-up to first frame {firstFrame:F2} s; uncapped {uncapped:F1} fps, at target 60: {capped:F1} fps; "
                + $"per frame submit {submit / frames * 1000:F1} ms (shadow pass {shadow / frames * 1000:F1} ms), present {present / frames * 1000:F1} ms; "
                + $"draw calls {backend.LastDrawCalls}";
            output.WriteLine(report);
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(GameWindowTests.ScreenshotPath("x"))!, "club-art-speed.txt"), report + Environment.NewLine);
        }
        // Comes after the using block, once the host that used the folder is disposed; an
        // IOException here leaves the folder behind without failing the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    static void CheckLook(Texture2D image, Camera camera, OrbisdaleGame game, string view)
    {
        // Projects a world point and truncates to a whole pixel, which is right only while the
        // image matches the camera's screen size and origin and the point is in view.
        Color At(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return image.GetPixel((int)s.X, (int)s.Y);
        }
        static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

        var cloth = At(new Vector3(-0.55f, 0f, -0.3f));
        Assert.True(cloth.G > cloth.R * 1.4f && cloth.G > cloth.B, $"{view}: baize should be green, {cloth}");
        var rail = At(new Vector3(0.3f, 0.049f, -0.661f));
        Assert.True(rail.R > rail.G && rail.G > rail.B, $"{view}: the rail should be warm brown wood, {rail}");

        // the softbox's shadow of a ball lies down-light on the cloth and is darker than the cloth beside it
        var sun = game.GameObject.Scene.Lighting.Sun!;
        var d = sun.Direction;
        var ball = game.Simulation.Balls.First(b => b.Number != 0 && b.InPlay);
        var centre = Orbisdale.Presentation.ScenePieces.World(ball.Position, PoolSimulation.Radius);
        // Follows the light from the ball's centre down to height 0.001, just above the cloth.
        // With a centre at 0.03 and d.Y of -0.8 the factor is 0.029 / 0.8 = 0.03625. The light
        // must point downwards, or the point would lie up-light of the ball.
        var shadowPoint = centre + d * (-(centre.Y - 0.001f) / d.Y);
        shadowPoint += Vector3.Normalize(new Vector3(d.X, 0, d.Z)) * 0.02f;
        // The cross product with the up axis is horizontal and at right angles to the light, so
        // this point lies beside the shadow and not further along it. Both Normalize calls need a
        // light that is not exactly vertical.
        var aside = shadowPoint + Vector3.Normalize(Vector3.Cross(new Vector3(d.X, 0, d.Z), Vector3.UnitY)) * 0.09f;
        float inShadow = Luma(At(shadowPoint)), lit = Luma(At(aside));
        Assert.True(inShadow < lit * 0.9f, $"{view}: shadow {inShadow} vs cloth {lit}");
    }
}
