/*
 * Runs the game in a real window through HudWindow and captures its screens one after another. One
 * test walks a single game from the home screen to the menus, the other sets up a ball in hand and
 * measures the place button against the table marks. HUD calls change what is shown, so frames are
 * run after a change and before the capture that should show it.
 */
using Orbisdale.Game;
using Orbisdale.Hud;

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

            // The four rows differ in kind: a ball number, -1, -2 and the cue ball's 0. Their five
            // seconds easily outlast the four frames run before the feed is cleared.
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

    /// <summary>Ball in hand with a full feed, in three window shapes and both whole-table views: the place button sits
    /// clear of the pockets and balls, and feed cards over them are faded.</summary>
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void Ball_in_hand_with_a_full_feed_leaves_the_pockets_in_sight(int width, int height)
    {
        using var window = new HudWindow("hud-table-in-sight", width, height);
        var game = window.StartGame();
        var hud = game.MobileHud!;
        hud.CloseHome();
        game.UiAcceptOpening();
        window.Frames(2);
        var rules = game.Rules;
        // Written by reflection, so the test needs no real scratch to get a ball in hand.
        rules.GetType().GetProperty(nameof(rules.BallInHand))!.SetValue(rules, true);
        var feed = HudDriver.Feed(game);
        for (int i = 0; i < 4; i++)
            feed.Add(new MobileFeedEntry(i + 1, 0, "ДУПЛЕТ · ЛУЗА 3", 5f));
        foreach (int view in new[] { 0, 1 })
        {
            game.UiSetCamera(view);
            // Ninety frames are 1.5 s, about 3 s over both views, so the 5 s feed rows are still
            // up in the second capture.
            window.Frames(90);
            Assert.True(game.UiPlacing);
            var marks = new List<System.Numerics.Vector3>();
            ((ITableMarks)game).TableMarks(marks);
            // Without this an empty list would let the loop below pass with nothing checked.
            Assert.True(marks.Count >= 6, "the pockets are on screen");
            var place = HudWindow.Bounds(hud, "Confirm cue placement");
            foreach (var m in marks)
            {
                // Distance from the mark's centre to the button's rectangle, zero along an axis
                // where the centre lies inside. With the button's XMax at 200, a mark at X 230 and
                // level with it gives dx 30, dy 0: radius 25 passes (900 against 625), radius 40
                // fails (900 against 1600).
                float dx = MathF.Max(MathF.Max(place.XMin - m.X, 0f), m.X - place.XMax), dy = MathF.Max(MathF.Max(place.YMin - m.Y, 0f), m.Y - place.YMax);
                Assert.False(dx * dx + dy * dy < m.Z * m.Z, $"the place button {place} hides the mark at {m}");
            }
            window.Capture($"hud-ball-in-hand-{width}x{height}-view{view}");
        }
    }
}
