using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Game;
using Orbisdale.Hud;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;

namespace Orbisdale.Tests.Hud;

[Collection("Window")]
public class HudWindowTests
{
    [WindowFact]
    public void The_home_screen_the_pause_menu_and_a_live_classic_match_in_the_window()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-hud-window-" + Guid.NewGuid().ToString("N"));
        var backend = new Backend(new RaylibWindowOptions { Width = 1280, Height = 720, HighDpi = false });
        using (var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, CommandLineArgs = new[] { "Orbisdale" } }))
        {
            Program.InstallStartupHooks(host);
            host.RunFrames(5, 1.0 / 60);
            var game = host.Scene.FindObjectOfType<OrbisdaleGame>()!;
            var hud = game.MobileHud!;
            Assert.True(hud.HomeOpen);
            GameWindowTests.Capture(host, backend, "hud-home-russian");

            hud.SelectLanguage(true);
            host.RunFrames(2, 1.0 / 60);
            GameWindowTests.Capture(host, backend, "hud-home-english");
            hud.SelectLanguage(false);

            hud.CloseHome();
            game.UiAcceptOpening();
            host.RunFrames(30, 1.0 / 60);
            GameWindowTests.Capture(host, backend, "hud-live-classic");

            var feed = HudDriver.Feed(game);
            feed.Add(new MobileFeedEntry(5, 0, "ДУПЛЕТ · ЛУЗА 3", 5f));
            feed.Add(new MobileFeedEntry(-1, 1, "ЗАБИТО 2 · 2 ОЧК.", 5f));
            feed.Add(new MobileFeedEntry(0, 0, "БИТОК В ЛУЗЕ · ФОЛ", 5f));
            feed.Add(new MobileFeedEntry(-2, 1, "НЕ БЫЛО БОРТА", 5f));
            host.RunFrames(2, 1.0 / 60);
            GameWindowTests.Capture(host, backend, "hud-live-feed");
            hud.SelectLanguage(true);
            host.RunFrames(2, 1.0 / 60);
            GameWindowTests.Capture(host, backend, "hud-live-feed-english");
            hud.SelectLanguage(false);
            feed.Clear();

            hud.OpenMenu(true);
            host.RunFrames(2, 1.0 / 60);
            GameWindowTests.Capture(host, backend, "hud-pause-menu");

            hud.OpenRules();
            host.RunFrames(2, 1.0 / 60);
            GameWindowTests.Capture(host, backend, "hud-rules");
            hud.CloseRules();
            hud.OpenControls();
            host.RunFrames(2, 1.0 / 60);
            GameWindowTests.Capture(host, backend, "hud-controls");
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
