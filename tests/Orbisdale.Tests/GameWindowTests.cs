/*
 * Opens the game in a real window, saves a rendered frame as a picture and checks the colours of
 * chosen pixels. The points are given in table coordinates and projected through the game's own
 * camera, so the checks follow the view instead of relying on fixed screen positions. Each run
 * uses a fresh data folder, deleted once the host is disposed.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Game;
using Orbisdale.Tests.Hud;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;

namespace Orbisdale.Tests;

[Collection("Window")]
public class GameWindowTests
{
    public static string ScreenshotPath(string name) =>
        Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots", name + ".png");

    /// <summary>Draws one frame into <c>TestResults/screenshots/name.png</c>.</summary>
    public static void Capture(GameHost host, Backend backend, string name)
    {
        var shot = ScreenshotPath(name);
        // A picture left by an earlier run would satisfy the existence check below even if nothing
        // was captured now.
        if (File.Exists(shot)) File.Delete(shot);
        // The request has to come before the frame is run, as that frame is the one written to the
        // file.
        backend.CaptureNextFrame(shot);
        host.RunFrame(1.0 / 60);
        Assert.True(File.Exists(shot), "no screenshot " + name);
    }

    /// <summary>With the packaged club models, and with the procedural look a package without them shows.</summary>
    [WindowTheory]
    [InlineData("models")]
    [InlineData("procedural")]
    public void The_game_opens_its_window_on_a_racked_table(string look)
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-window-" + Guid.NewGuid().ToString("N"));
        // For the procedural look the assets path names an existing but empty folder, so no models
        // can be found there; null leaves the path unset.
        string? assets = look == "procedural" ? Path.Combine(data, "no-assets") : null;
        if (assets != null) Directory.CreateDirectory(assets);
        var backend = new Backend(new RaylibWindowOptions { Width = 1280, Height = 720, HighDpi = false });
        using (var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, AssetsPath = assets, LogToFile = false, CommandLineArgs = new[] { "Orbisdale" } }))
        {
            Program.InstallStartupHooks(host);
            host.RunFrames(20, 1.0 / 60);
            HudDriver.ShowTableOnly(host);
            var game = host.Scene.FindObjectOfType<OrbisdaleGame>()!;
            var camera = host.Scene.Find("Game Camera")!.GetComponent<Engine.Rendering.Camera>()!;

            var shot = ScreenshotPath("game-racked-table-" + look);
            Capture(host, backend, "game-racked-table-" + look);

            var image = RaylibAssetDecoder.Instance.DecodeImage(shot)!;
            Color At(Vector2 table, float height = 0f)
            {
                // The screen point is used directly as a pixel index, which needs the picture to
                // have the window's size, hence HighDpi off. The height raises the point from the
                // cloth, for instance to the top of a ball at twice its radius.
                var s = camera.WorldToScreenPoint(Orbisdale.Presentation.ScenePieces.World(table, height));
                return image.GetPixel((int)s.X, (int)s.Y);
            }

            // Green must exceed red by half: 0.5 against 0.3 passes, as the bound is 0.45. The
            // floor of 0.1 rejects a nearly black pixel, whose ratio alone could pass.
            var cloth = At(new Vector2(-0.2f, 0.3f));
            Assert.True(cloth.G > cloth.R * 1.5f && cloth.G > 0.1f, $"cloth {cloth}");
            var cue = At(game.Simulation.Cue.Position, Physics.PoolSimulation.Radius * 2f);
            Assert.True(cue.R > 0.6f && cue.G > 0.6f && cue.B > 0.6f, $"cue ball {cue}");
            // The position is looked up by ball number, so the check does not depend on where the
            // rack puts ball 2.
            var two = game.Simulation.Balls.First(b => b.Number == 2).Position;
            var blue = At(two, Physics.PoolSimulation.Radius * 2f);
            Assert.True(blue.B > blue.R && blue.B > blue.G, $"ball 2 {blue}");
            // Beyond the frame is the room, not cloth.
            var outside = image.GetPixel(4, 4);
            Assert.True(outside.G < cloth.G * 0.8f, $"room {outside} vs cloth {cloth}");
        }
        // The folder goes only after the host is disposed, and an IOException while deleting does
        // not fail the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Each_view_draws_the_table_with_the_aim_lines()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-window-" + Guid.NewGuid().ToString("N"));
        var backend = new Backend(new RaylibWindowOptions { Width = 1280, Height = 720, HighDpi = false });
        using (var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, CommandLineArgs = new[] { "Orbisdale" } }))
        {
            Program.InstallStartupHooks(host);
            host.RunFrames(3, 1.0 / 60);
            HudDriver.ShowTableOnly(host);
            var game = host.Scene.FindObjectOfType<OrbisdaleGame>()!;
            // A slope of 0.12 is about 7 degrees off the table's x axis.
            game.SetAim(new Vector2(1f, 0.12f));
            foreach (var (mode, name) in new[] { (0, "top"), (1, "orbit"), (2, "aim") })
            {
                game.UiSetCamera(mode);
                host.RunFrames(5, 1.0 / 60);
                Assert.True(game.AimLineRenderer.Enabled);
                var shot = ScreenshotPath("game-view-" + name);
                Capture(host, backend, "game-view-" + name);
                var image = RaylibAssetDecoder.Instance.DecodeImage(shot)!;
                // The cloth fills the middle of every view.
                var camera = host.Scene.Find("Game Camera")!.GetComponent<Engine.Rendering.Camera>()!;
                // The sample lies off the aim line: at 0.25 along x the line has risen by 0.03,
                // while the point is 0.1 to the other side, so the line's colour is not what gets
                // read.
                var s = camera.WorldToScreenPoint(Orbisdale.Presentation.ScenePieces.World(game.Simulation.Cue.Position + new Vector2(0.25f, -0.1f), 0f));
                var cloth = image.GetPixel((int)s.X, (int)s.Y);
                Assert.True(cloth.G > cloth.R * 1.3f, $"{name}: cloth {cloth}");
            }
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
