using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Game;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;

namespace Orbisdale.Tests;

[Collection("Window")]
public class CoveredTableWindowTests
{
    [WindowFact]
    public void Behind_a_covering_screen_the_table_is_redrawn_every_fourth_frame_and_looks_the_same_in_between()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-covered-" + Guid.NewGuid().ToString("N"));
        var quality = Environment.GetEnvironmentVariable("ORBISDALE_QUALITY");
        Environment.SetEnvironmentVariable("ORBISDALE_QUALITY", "low"); // the tier that keeps its 3D picture
        try
        {
            var backend = new Backend(new RaylibWindowOptions { Width = 960, Height = 540, HighDpi = false });
            using var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, CommandLineArgs = new[] { "Orbisdale" } });
            Program.InstallStartupHooks(host);
            host.RunFrames(10, 1.0 / 60);
            var game = host.Scene.FindObjectOfType<OrbisdaleGame>()!;
            Assert.True(game.MobileHud!.IsModal); // the home screen

            var reused = new List<bool>();
            for (int i = 0; i < 12; i++)
            {
                host.RunFrame(1.0 / 60);
                reused.Add(backend.LastPictureReused);
            }
            Assert.Equal(9, reused.Count(r => r));
            Assert.DoesNotContain(true, Enumerable.Range(0, 9).Select(i => reused.Skip(i).Take(4).All(r => r)));

            // a drawn frame and a reused one show the same picture
            var flags = new bool[4];
            for (int i = 0; i < 4; i++)
            {
                GameWindowTests.Capture(host, backend, "covered-table-" + i);
                flags[i] = backend.LastPictureReused;
            }
            int drawnAt = Array.IndexOf(flags, false), reusedAt = Array.IndexOf(flags, true);
            Assert.True(drawnAt >= 0 && reusedAt >= 0, "four frames in a row were all drawn or all reused");
            var a = RaylibAssetDecoder.Instance.DecodeImage(GameWindowTests.ScreenshotPath("covered-table-" + drawnAt))!;
            var b = RaylibAssetDecoder.Instance.DecodeImage(GameWindowTests.ScreenshotPath("covered-table-" + reusedAt))!;
            int differing = 0;
            for (int y = 0; y < a.Height; y += 4)
                for (int x = 0; x < a.Width; x += 4)
                {
                    var p = a.GetPixel(x, y);
                    var q = b.GetPixel(x, y);
                    if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.02f) differing++;
                }
            Assert.True(differing < 20, differing + " sampled pixels differ between a drawn and a reused frame");

            // on the open table every frame is drawn
            game.MobileHud.CloseHome();
            if (game.UiOpeningPending) game.UiAcceptOpening();
            host.RunFrames(2, 1.0 / 60);
            for (int i = 0; i < 8; i++)
            {
                host.RunFrame(1.0 / 60);
                Assert.False(backend.LastPictureReused, "frame " + i + " on the open table showed an old picture");
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("ORBISDALE_QUALITY", quality);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
