/*
 * Runs the real game in a Raylib window with its home screen over the table and checks that the 3D
 * view is neither planned nor redrawn there. Each frame's plan and the backend's reuse flag are
 * checked first, then two captures taken half a second apart are compared pixel by pixel. Closing
 * the home screen must bring the drawing back in the next frame. The quality tier comes from an
 * environment variable, set before the backend is built.
 */
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Game;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;

namespace Orbisdale.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the quality
/// variable belongs to the whole process.
/// </summary>
[Collection("Window")]
public class CoveredTableWindowTests
{
    [WindowTheory]
    [InlineData("low")]
    [InlineData("high")]
    public void Behind_a_covering_screen_the_table_is_not_redrawn_and_its_picture_stays_the_same(string tier)
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-covered-" + Guid.NewGuid().ToString("N"));
        var quality = Environment.GetEnvironmentVariable("ORBISDALE_QUALITY");
        Environment.SetEnvironmentVariable("ORBISDALE_QUALITY", tier);
        try
        {
            var backend = new Backend(new RaylibWindowOptions { Width = 960, Height = 540, HighDpi = false });
            using var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, CommandLineArgs = new[] { "Orbisdale" } });
            Program.InstallStartupHooks(host);
            host.RunFrames(10, 1.0 / 60);
            var game = host.Scene.FindObjectOfType<OrbisdaleGame>()!;
            Assert.True(game.MobileHud!.IsModal); // the home screen

            // the camera behind the screen keeps moving for a while; none of it is drawn
            for (int i = 0; i < 60; i++)
            {
                host.RunFrame(1.0 / 60);
                Assert.False(host.LastPlan.Draw3D, "frame " + i + " behind the home screen drew the 3D view");
                // Not every frame need be presented; the reuse flag is checked only for those that
                // were.
                if (backend.LastPresented) Assert.True(backend.LastPictureReused, "frame " + i + " presented a new 3D picture");
            }

            // frames presented behind the screen show the same picture
            GameWindowTests.Capture(host, backend, "covered-table-" + tier + "-0");
            Assert.True(backend.LastPictureReused);
            host.RunFrames(30, 1.0 / 60);
            GameWindowTests.Capture(host, backend, "covered-table-" + tier + "-1");
            Assert.True(backend.LastPictureReused);
            var a = RaylibAssetDecoder.Instance.DecodeImage(GameWindowTests.ScreenshotPath("covered-table-" + tier + "-0"))!;
            var b = RaylibAssetDecoder.Instance.DecodeImage(GameWindowTests.ScreenshotPath("covered-table-" + tier + "-1"))!;
            int differing = 0, sampled = 0;
            // Every fourth pixel each way is compared, 240 by 135 or 32400 samples for a 960 by
            // 540 picture. A sample differs when its three channels are off by more than 0.02 in
            // sum, and fewer than 20 such samples are tolerated.
            for (int y = 0; y < a.Height; y += 4)
                for (int x = 0; x < a.Width; x += 4)
                {
                    var p = a.GetPixel(x, y);
                    var q = b.GetPixel(x, y);
                    sampled++;
                    if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.02f) differing++;
                }
            Assert.True(differing < 20, differing + " of " + sampled + " sampled pixels differ between two frames behind the screen");

            // on the open table the view is drawn again
            game.MobileHud.CloseHome();
            if (game.UiOpeningPending) game.UiAcceptOpening();
            host.RunFrame(1.0 / 60);
            Assert.True(host.LastPlan.Draw3D, "the uncovered table was not drawn");
            Assert.False(backend.LastPictureReused, "the uncovered table showed the picture from behind the screen");
        }
        finally
        {
            // If the variable was unset before, quality is null and this call removes it again.
            Environment.SetEnvironmentVariable("ORBISDALE_QUALITY", quality);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
