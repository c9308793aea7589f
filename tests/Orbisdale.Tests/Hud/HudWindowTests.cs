using Orbisdale.Game;

namespace Orbisdale.Tests.Hud;

[Collection("Window")]
public class HudWindowTests
{
    [WindowFact]
    public void The_home_screen_the_pause_menu_and_a_live_classic_match_in_the_window()
    {
        using (var window = new HudWindow("hud-window", 1280, 720))
        {
            var game = window.StartGame();
            window.Frames(2);
            var hud = game.MobileHud!;
            Assert.True(hud.HomeOpen);
            window.Capture("hud-home-russian");

            hud.SelectLanguage(true);
            window.Frames(2);
            window.Capture("hud-home-english");
            hud.SelectLanguage(false);

            hud.CloseHome();
            game.UiAcceptOpening();
            window.Frames(30);
            window.Capture("hud-live-classic");

            var feed = HudDriver.Feed(game);
            feed.Add(new MobileFeedEntry(5, 0, "ДУПЛЕТ · ЛУЗА 3", 5f));
            feed.Add(new MobileFeedEntry(-1, 1, "ЗАБИТО 2 · 2 ОЧК.", 5f));
            feed.Add(new MobileFeedEntry(0, 0, "БИТОК В ЛУЗЕ · ФОЛ", 5f));
            feed.Add(new MobileFeedEntry(-2, 1, "НЕ БЫЛО БОРТА", 5f));
            window.Frames(2);
            window.Capture("hud-live-feed");
            hud.SelectLanguage(true);
            window.Frames(2);
            window.Capture("hud-live-feed-english");
            hud.SelectLanguage(false);
            feed.Clear();

            hud.OpenMenu(true);
            window.Frames(2);
            window.Capture("hud-pause-menu");

            hud.OpenRules();
            window.Frames(2);
            window.Capture("hud-rules");
            hud.CloseRules();
            hud.OpenControls();
            window.Frames(2);
            window.Capture("hud-controls");
        }
    }
}
