/*
 * Tests the HUD of a headless game: which screens open over one another and when they pause it,
 * and what the live display shows during play. HudDriver is the shared toolkit, finding elements
 * by name under the HUD's canvas, clicking them with a scripted mouse and reaching private fields
 * of the game by reflection. HudScreenTests clicks through whole paths, from home to the result of
 * a finished rack. HudLiveDisplayTests mostly plants a state, refreshes the HUD and reads the
 * labels. Either a frame or a direct Refresh has to come between a change of state and the check.
 */
using System.Numerics;
using System.Linq;
using System.Reflection;
using Orbisdale.Bot;
using Orbisdale.Engine;
using Orbisdale.Engine.UI;
using Orbisdale.Game;
using Orbisdale.Hud;

namespace Orbisdale.Tests.Hud;

/// <summary>Finding and clicking the HUD's elements by name on a headless game.</summary>
internal static class HudDriver
{
    /// <summary>For pictures of the table alone: leaves the home and opening screens and hides the HUD's canvas.</summary>
    public static void ShowTableOnly(Engine.Hosting.GameHost host)
    {
        // Returns quietly when the scene has no game or the game has no HUD, since there is then
        // nothing to hide.
        var game = host.Scene.FindObjectOfType<OrbisdaleGame>();
        var hud = game?.MobileHud;
        if (game == null || hud == null)
            return;
        hud.CloseHome();
        // The opening is accepted only when pending. Hiding the canvas would not end it, so this
        // has to be done on the game itself.
        if (game.UiOpeningPending)
            game.UiAcceptOpening();
        hud.RootCanvas.GameObject.SetActive(false);
    }

    /// <summary>
    /// Searches hidden elements too, so a test can ask about a screen that is closed, and fails
    /// with the missing name. Where several elements share a name the first one wins; children
    /// repeated on each card or feed row must be looked up through their parent.
    /// </summary>
    public static GameObject Element(MobilePoolHud hud, string name)
    {
        var root = hud.RootCanvas.GameObject;
        var found = root.GetComponentsInChildren<Engine.UI.RectTransform>(includeInactive: true).FirstOrDefault(r => r.Name == name);
        return found?.GameObject ?? throw new Xunit.Sdk.XunitException("no element " + name);
    }

    public static GameObject Element(GameHarness h, string name) => Element(h.Hud, name);

    /// <summary>
    /// True only when the element and its parents up to the root are active, so an element on a
    /// closed screen counts as not shown even if its own flag is on.
    /// </summary>
    public static bool Shown(MobilePoolHud hud, string name) => Element(hud, name).ActiveInHierarchy;

    public static bool Shown(GameHarness h, string name) => Shown(h.Hud, name);

    /// <summary>
    /// Takes the label on the element itself, or else the first one below it, hidden or not. This
    /// lets a button be named directly when its caption is a child.
    /// </summary>
    public static TextLabel LabelOf(MobilePoolHud hud, string name) =>
        Element(hud, name).GetComponent<TextLabel>() ?? Element(hud, name).GetComponentInChildren<TextLabel>(true)!;

    public static TextLabel LabelOf(GameHarness h, string name) => LabelOf(h.Hud, name);

    /// <summary>Presses and releases the mouse over a shown element, one frame each.</summary>
    public static void Click(Engine.Hosting.GameHost host, MobilePoolHud hud, string name)
    {
        // Clicks with the pointer and does not call the button, so the HUD's own input handling is
        // tested as well. The element must be shown, as a hidden one could not receive the click.
        var element = Element(hud, name);
        Assert.True(element.ActiveInHierarchy, name + " is not shown");
        var centre = element.GetComponent<Engine.UI.RectTransform>()!.ScreenBounds.Center;
        // The cast limits this to a host on the headless backend, which is where the scripted
        // mouse lives.
        var script = ((Engine.Hosting.HeadlessBackend)host.Backend).Script;
        script.MoveMouse(centre).PressMouse();
        // Press and release are given a frame each, so that the game sees the button go down and
        // then come up.
        host.RunFrames(1, GameHarness.Frame);
        script.MoveMouse(centre).ReleaseMouse();
        host.RunFrames(1, GameHarness.Frame);
    }

    public static void Click(GameHarness h, string name) => Click(h.Host, h.Hud, name);

    /// <summary>
    /// Writes a private instance field by its name. The compiler does not check that name: once the
    /// field is renamed, the lookup gives null and the test fails at run time.
    /// </summary>
    public static void Set<T>(OrbisdaleGame game, string field, T value) =>
        typeof(OrbisdaleGame).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(game, value);

    /// <summary>
    /// Returns the game's own list and not a copy, so entries added to it appear in the HUD at the
    /// next refresh.
    /// </summary>
    public static List<MobileFeedEntry> Feed(OrbisdaleGame game) =>
        (List<MobileFeedEntry>)typeof(OrbisdaleGame).GetField("mobileFeed", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(game)!;
}

public class HudScreenTests
{
    /// <summary>
    /// Home is a modal screen that pauses the game, and the choice of game lies on top of it. Going
    /// back uncovers home with the time scale still at 0.
    /// </summary>
    [Fact]
    public void The_game_opens_paused_on_home_and_the_game_choice_goes_back_to_it()
    {
        using var h = GameHarness.OnHomeScreen();
        var hud = h.Hud;
        Assert.True(hud.HomeOpen);
        Assert.True(hud.IsModal);
        Assert.True(h.Game.UiPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(HudDriver.Shown(h, "Home"));
        Assert.True(HudDriver.Shown(h, "Modal scrim"));

        HudDriver.Click(h, "Play");
        Assert.True(hud.ModeOpen);
        Assert.False(HudDriver.Shown(h, "Home"));
        Assert.True(HudDriver.Shown(h, "Choose opponent"));

        HudDriver.Click(h, "Back to home");
        Assert.False(hud.ModeOpen);
        Assert.True(HudDriver.Shown(h, "Home"));
        Assert.Equal(0f, Time.TimeScale); // still on the pausing home screen
    }

    /// <summary>
    /// Follows one session from home into a match and through its pause menu. Screens opened from
    /// the menu hide it while they are open, and closing them brings it back; only "Resume" lets
    /// time run again.
    /// </summary>
    [Fact]
    public void A_computer_match_from_home_runs_and_the_pause_menu_stacks_under_the_game_choice()
    {
        using var h = GameHarness.OnHomeScreen();
        var hud = h.Hud;
        HudDriver.Click(h, "Play");
        HudDriver.Click(h, "Choose computer");
        Assert.True(HudDriver.Shown(h, "Computer match settings"));
        Assert.False(HudDriver.Shown(h, "Choose opponent"));
        HudDriver.Click(h, "Start bot match");
        Assert.False(hud.HomeOpen || hud.ModeOpen || hud.BotSettingsOpen || hud.MenuOpen);
        Assert.True(HudDriver.Shown(h, "Match opening"));
        HudDriver.Click(h, "Begin match");
        Assert.False(hud.IsModal);
        Assert.False(h.Game.UiPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(HudDriver.Shown(h, "Modal scrim"));

        HudDriver.Click(h, "Header");
        Assert.True(hud.MenuOpen);
        Assert.True(HudDriver.Shown(h, "Pause menu"));
        Assert.True(h.Game.UiPaused);
        Assert.Equal(0f, Time.TimeScale);

        // A rack in play: a new game is asked about first; staying (button or Escape) leaves the menu as it was.
        HudDriver.Click(h, "Game mode");
        Assert.True(HudDriver.Shown(h, "Leave match"));
        Assert.False(HudDriver.Shown(h, "Choose opponent"));
        HudDriver.Click(h, "Stay in match");
        Assert.True(HudDriver.Shown(h, "Pause menu"));
        HudDriver.Click(h, "Game mode");
        // The key goes down and up in separate frames, so that the press is over before the next
        // step.
        h.Script.KeyDown(Engine.KeyCode.Escape);
        h.Frames(1);
        h.Script.KeyUp(Engine.KeyCode.Escape);
        h.Frames(1);
        Assert.False(HudDriver.Shown(h, "Leave match"));
        Assert.True(HudDriver.Shown(h, "Pause menu"));
        HudDriver.Click(h, "Game mode");
        HudDriver.Click(h, "Confirm new game");
        Assert.False(HudDriver.Shown(h, "Pause menu"));
        Assert.True(HudDriver.Shown(h, "Choose opponent"));
        // The same button that leads home from the first choice leads here to the pause menu,
        // because this choice was opened from there.
        HudDriver.Click(h, "Back to home");
        Assert.True(HudDriver.Shown(h, "Pause menu"));

        HudDriver.Click(h, "Match rules");
        Assert.True(HudDriver.Shown(h, "Mode rules"));
        Assert.False(HudDriver.Shown(h, "Pause menu")); // the rules replace the menu until they close
        Assert.Equal("CLASSIC · ПРАВИЛА", HudDriver.LabelOf(h, "Rules title").Text);
        HudDriver.Click(h, "Close rules");
        Assert.True(HudDriver.Shown(h, "Pause menu"));
        HudDriver.Click(h, "Menu controls");
        Assert.True(HudDriver.Shown(h, "Controls guide"));
        HudDriver.Click(h, "Close controls");

        HudDriver.Click(h, "Resume");
        Assert.False(hud.MenuOpen);
        Assert.False(h.Game.UiPaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_sound_button_mutes_the_listener_and_says_so()
    {
        using var h = new GameHarness();
        h.Hud.OpenMenu(true);
        h.Frames(1);
        Assert.Equal("Звук · включён", HudDriver.LabelOf(h, "Sound").Text);
        HudDriver.Click(h, "Sound");
        Assert.Equal(0f, Engine.Audio.AudioListener.Volume);
        Assert.Equal("Звук · выключен", HudDriver.LabelOf(h, "Sound").Text);
        // The second click checks the way back, and also restores the volume, which is static and
        // would otherwise stay muted for later tests.
        HudDriver.Click(h, "Sound");
        Assert.Equal(1f, Engine.Audio.AudioListener.Volume);
    }

    [Fact]
    public void Escape_opens_the_pause_menu_and_backs_out_of_it_one_screen_at_a_time()
    {
        using var h = new GameHarness();
        h.Frames(1);
        // One full key press over two frames. Without the release, the next call would not be a
        // new press.
        void Escape()
        {
            h.Script.KeyDown(KeyCode.Escape);
            h.Frames(1);
            h.Script.KeyUp(KeyCode.Escape);
            h.Frames(1);
        }
        Escape();
        Assert.True(h.Hud.MenuOpen);
        Assert.Equal(0f, Time.TimeScale);

        HudDriver.Click(h, "Match rules");
        Assert.True(HudDriver.Shown(h, "Mode rules"));
        Escape();
        Assert.False(HudDriver.Shown(h, "Mode rules"));
        Assert.True(HudDriver.Shown(h, "Pause menu"));

        HudDriver.Click(h, "Game mode");
        Assert.True(HudDriver.Shown(h, "Leave match"));
        Escape(); // the leave question answers "stay"
        Assert.True(HudDriver.Shown(h, "Pause menu"));
        HudDriver.Click(h, "Game mode");
        HudDriver.Click(h, "Confirm new game");
        Escape(); // the game choice is left by its own button
        Assert.True(HudDriver.Shown(h, "Choose opponent"));
        HudDriver.Click(h, "Back to home");

        // With the other screens closed, Escape on the menu itself resumes the game.
        Escape();
        Assert.False(h.Hud.MenuOpen);
        Assert.False(h.Hud.IsModal);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The same pause signal is sent twice: on the home screen, where no match is running and
    /// nothing should open, and during a match, where the menu must open and stop the time.
    /// </summary>
    [Fact]
    public void Sending_the_application_away_opens_the_menu_only_during_a_running_match()
    {
        using var home = GameHarness.OnHomeScreen();
        home.Backend.Script.SetPaused(true);
        home.Frames(1);
        Assert.False(home.Hud.MenuOpen);

        using var h = new GameHarness();
        h.Backend.Script.SetPaused(true);
        h.Frames(1);
        Assert.True(h.Hud.MenuOpen);
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// Plays a full rack between two people, with the shot planner choosing the directions, and
    /// checks the hand-off screen between turns and the result at the end.
    /// </summary>
    [Fact]
    public void A_two_player_rack_hands_over_with_the_name_in_capitals_and_ends_on_the_result_screen()
    {
        using var h = new GameHarness();
        var game = h.Game;
        var a = game.UiProfiles!.Create("аня");
        var b = game.UiProfiles!.Create("борис");
        // Five balls keep the rack short enough to finish within the shots allowed below.
        game.UiSetLocalBallCount(5);
        game.UiStartLocalMatch(a.Id, b.Id);
        h.Frames(1);
        Assert.True(HudDriver.Shown(h, "Match opening"));
        Assert.Equal("аня  •  борис", HudDriver.LabelOf(h, "Opening names").Text);
        Assert.Equal("Первым ходит: аня", HudDriver.LabelOf(h, "Opening starter").Text);
        HudDriver.Click(h, "Begin match");
        Assert.False(h.Hud.IsModal);
        Assert.Equal("ПАРТИЯ 1", HudDriver.LabelOf(h, "Round").Text); // two players play on without a rack limit

        bool sawHandoff = false;
        // The limit of 80 shots keeps a rack that never ends from hanging the test; the check on
        // UiFinished after the loop then fails instead.
        for (int shot = 0; shot < 80 && !game.UiFinished; shot++)
        {
            // A pending hand-off has to be accepted before the next player can shoot. The frame
            // before the checks lets the HUD put the screen up.
            if (game.UiLocalHandoffPending)
            {
                h.Frames(1);
                Assert.True(HudDriver.Shown(h, "Pass the phone"));
                Assert.Equal(game.UiPlayerName(game.UiPlayer).ToUpperInvariant(), HudDriver.LabelOf(h, "Next player").Text);
                sawHandoff = true;
                HudDriver.Click(h, "Accept handoff");
                Assert.False(game.UiLocalHandoffPending);
            }
            // The cue ball is placed before the planner runs, because the planner works from the
            // positions in the simulation.
            if (game.UiPlacing)
            {
                h.Frames(1);
                game.UiPlace();
            }
            // Only the direction of the plan is used. When no shot is found the cue points along
            // the X axis, so the rack goes on with some shot in any case.
            var plan = BotShotPlanner.TryPlan(game.Simulation, game.Rules, BotDifficulty.Strong, out var p) ? p.Direction : Vector2.UnitX;
            // The break is played at full power and later shots at 0.55, whatever the plan
            // contains.
            h.HumanShot(plan, game.Rules.Break ? 1f : 0.55f);
        }
        Assert.True(sawHandoff);
        Assert.True(game.UiFinished);
        h.Frames(1);
        Assert.True(h.Hud.ResultOpen);
        Assert.True(HudDriver.Shown(h, "Result"));
        Assert.False(HudDriver.Shown(h, "Pass the phone")); // the result hides a pending hand-off
        // Minutes and seconds are whole numbers without leading zeros: 125 seconds reads "2 мин 5
        // сек".
        int seconds = game.UiLocalDurationSeconds;
        Assert.Equal("Очки  " + game.UiScore(0) + " : " + game.UiScore(1) + "\nВремя  " + seconds / 60 + " мин " + seconds % 60
            + " сек\nУдары  " + game.UiLocalShotCount + "\nФолы  " + game.UiLocalFouls(0) + " : " + game.UiLocalFouls(1),
            HudDriver.LabelOf(h, "Result score").Text);
        Assert.Equal(game.UiResult, HudDriver.LabelOf(h, "Result title").Text);
        Assert.Equal("Ещё партия", HudDriver.LabelOf(h, "Next rack").Text);
        Assert.True(HudDriver.Shown(h, "Finish local"));

        // Finishing a local match leads back to home, while the other button on this screen offers
        // one more rack.
        HudDriver.Click(h, "Finish local");
        Assert.True(h.Hud.HomeOpen);
        Assert.True(HudDriver.Shown(h, "Home"));
    }

    /// <summary>
    /// The result texts are filled in even while the screen is closed, so they can be read one
    /// frame after the start, without playing a rack.
    /// </summary>
    [Fact]
    public void Against_the_computer_the_result_body_gives_points_sets_and_the_status()
    {
        using var h = new GameHarness();
        h.Frames(1);
        var game = h.Game;
        Assert.Equal("Очки  0 : 0\nСчёт по сетам  0 : 0\n" + game.UiStatus, HudDriver.LabelOf(h, "Result score").Text);
        Assert.Equal("Продолжить", HudDriver.LabelOf(h, "Next rack").Text);
        // Reads the button's own flag: with the result screen closed, a check through its parents
        // would be false whatever the flag said.
        Assert.False(HudDriver.Element(h, "Finish local").ActiveSelf);
    }
}

public class HudLiveDisplayTests
{
    /// <summary>
    /// Minutes do not roll over into hours, so 3600 seconds gives 60:00; both parts have at least
    /// two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(9, "00:09")]
    [InlineData(59, "00:59")]
    [InlineData(65, "01:05")]
    [InlineData(600, "10:00")]
    [InlineData(3600, "60:00")]
    public void Clock_writes_minutes_and_seconds(int seconds, string expected) => Assert.Equal(expected, MobilePoolHud.Clock(seconds));

    /// <summary>
    /// Reads the header of a fresh computer match. Unlike a match between two players, its round
    /// label carries a limit, "1 / 5".
    /// </summary>
    [Fact]
    public void The_header_shows_scores_sets_round_and_the_turn()
    {
        using var h = new GameHarness();
        h.Frames(1);
        // Both cards have children with the same names, so the labels are found through the card.
        Assert.Equal("0 <size=10>очк.</size>", HudDriver.Element(h, "You").Transform.Find("Points")!.GameObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal(h.Game.UiPlayerName(0).ToUpperInvariant() + " · 0 сет", HudDriver.Element(h, "You").Transform.Find("Player label")!.GameObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal("ПАРТИЯ 1 / 5", HudDriver.LabelOf(h, "Round").Text);
        Assert.Equal("Ваш ход · " + h.Game.UiStatus, HudDriver.LabelOf(h, "Turn status").Text);
        Assert.Equal("ВИД\n" + h.Game.UiCameraPresentationName, HudDriver.LabelOf(h, "Camera").Text);
    }

    /// <summary>
    /// The rules message must pass through unchanged whatever it says; only the prefix in front of
    /// it depends on the state of play.
    /// </summary>
    [Theory]
    [InlineData("Забито 2: +2 · ход соперника")]
    [InlineData("Время вышло: ход соперника")]
    [InlineData("Стол открыт: первый зачётный удар разбивающего")]
    public void The_classic_status_line_is_the_turn_prefix_and_the_rules_message(string message)
    {
        using var h = new GameHarness();
        h.Frames(1);
        // Sets the message through the field behind the property, so that a given text can be
        // tested without playing the shot that would cause it.
        typeof(Orbisdale.Match.CompetitiveRules).GetField("<Message>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic)!
            .SetValue(h.Game.Rules, message);
        // Refreshes the HUD directly and does not run a frame, so the game has no chance to
        // replace the planted message before it is read.
        h.Hud.Refresh();
        Assert.Equal("Ваш ход · " + message, HudDriver.LabelOf(h, "Turn status").Text);

        // Marks a shot as running without moving a ball, which is enough to change the prefix.
        HudDriver.Set(h.Game, "shotActive", true);
        h.Hud.Refresh();
        Assert.Equal("Шары в движении · " + message, HudDriver.LabelOf(h, "Turn status").Text);
    }

    /// <summary>
    /// In Rotation the header shows the target ball beside the clock, with ∞ when shots have no
    /// limit, and the round label becomes a button for the ball order.
    /// </summary>
    [Fact]
    public void A_rotation_match_shows_the_target_clock_and_the_live_target_in_the_rules()
    {
        using var h = new GameHarness();
        var game = h.Game;
        game.UiSetRotationMode(true);
        game.UiSetRotationConfig(Match.RotationConfig.Default); // no shot clock
        game.UiStartBotMatch(null);
        if (game.UiOpeningPending)
            game.UiAcceptOpening();
        h.Frames(2);
        Assert.True(game.UiRotationMode);
        Assert.Equal("№" + game.UiRotationTarget + " · ∞", HudDriver.LabelOf(h, "Timer").Text);
        Assert.Equal("ШАРЫ · ЖМИ", HudDriver.LabelOf(h, "Round").Text);
        Assert.Equal(MobilePoolHud.Amber, HudDriver.LabelOf(h, "Round").Color);
        // The clock must take pointer hits here, or the label's invitation to press it would lead
        // nowhere.
        Assert.True(HudDriver.Element(h, "Clock").GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(Math.Clamp(game.UiSeconds, 0, 1), HudDriver.Element(h, "Turn time").GetComponent<Engine.UI.RectTransform>()!.AnchorMax.X); // full from one second up
        Assert.Equal("0 <size=10>шар.</size>", HudDriver.Element(h, "You").Transform.Find("Points")!.GameObject.GetComponent<TextLabel>()!.Text);

        h.Hud.OpenMenu(true);
        h.Frames(1);
        Assert.True(HudDriver.Shown(h, "Show ball order"));
        Assert.Equal("ПРАВИЛА ROTATION", HudDriver.LabelOf(h, "Match rules").Text);
        HudDriver.Click(h, "Match rules");
        Assert.Equal("ROTATION · ПРАВИЛА", HudDriver.LabelOf(h, "Rules title").Text);
        // The target and the next target are read from the game at the time of the check, while
        // the order of the balls and the colour tags are fixed text.
        Assert.Equal("1 → 2 → 3 → 4 → 5 → 6 → 8\n<color=#FFB55E>ЦЕЛЬ №" + game.UiRotationTarget + "</color> · <color=#80D6AD>СЛЕД №"
            + game.UiRotationNextTarget + "</color>", HudDriver.LabelOf(h, "Ball order").Text);
    }

    /// <summary>
    /// A feed entry carries its kind in the ball number. Positive numbers are balls and show
    /// themselves, 0 and -2 are fouls with an amber badge, and -1 is the summary of a shot, in
    /// mint.
    /// </summary>
    [Theory]
    [InlineData(-2, "!", " · ФОЛ", true)]
    [InlineData(-1, "+", " · ИТОГ УДАРА", false)]
    [InlineData(0, "0", " · ФОЛ", true)]
    [InlineData(7, "7", " · ШАР №7", false)]
    public void A_feed_row_takes_its_badge_and_title_from_the_ball_code(int ball, string badge, string suffix, bool amber)
    {
        using var h = new GameHarness();
        var game = h.Game;
        HudDriver.Feed(game).Add(new MobileFeedEntry(ball, 0, "ДЕТАЛЬ", 5f));
        h.Hud.Refresh();
        // One entry fills the first row, and its parts are looked up by path from that row because
        // the other rows are built with the same child names.
        var row = HudDriver.Element(h, "Feed row 0");
        Assert.True(row.ActiveSelf);
        var number = row.Transform.Find("Ball badge/Ball number")!.GameObject.GetComponent<TextLabel>()!;
        Assert.Equal(badge, number.Text);
        Assert.Equal(amber ? MobilePoolHud.Amber : MobilePoolHud.Mint, row.Transform.Find("Ball badge")!.GameObject.GetComponent<Image>()!.Color);
        Assert.Equal(game.UiPlayerName(0).ToUpperInvariant() + suffix, row.Transform.Find("Feed title")!.GameObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal("ДЕТАЛЬ", row.Transform.Find("Feed detail")!.GameObject.GetComponent<TextLabel>()!.Text);
    }

    /// <summary>
    /// With six entries the four rows are in use and the rest are not shown; with none the rows
    /// stay off. Opening the menu must hide them even though the entries are still in the list.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void At_most_four_feed_rows_show_and_none_behind_a_screen(int entries)
    {
        using var h = new GameHarness();
        var feed = HudDriver.Feed(h.Game);
        for (int i = 0; i < entries; i++)
            feed.Add(new MobileFeedEntry(i + 1, 0, "", 5f));
        h.Hud.Refresh();
        // Row i is on only when entry i exists, so with 0 entries the comparison is false from the
        // first row.
        for (int i = 0; i < 4; i++)
            Assert.Equal(i < entries, HudDriver.Element(h, "Feed row " + i).ActiveSelf);
        h.Hud.OpenMenu(true);
        h.Hud.Refresh();
        for (int i = 0; i < 4; i++)
            Assert.False(HudDriver.Element(h, "Feed row " + i).ActiveSelf);
    }

    [Fact]
    public void Every_label_is_registered_and_the_cards_mirror_each_other()
    {
        using var h = GameHarness.OnHomeScreen();
        var root = h.Hud.RootCanvas.GameObject;
        var labels = root.GetComponentsInChildren<TextLabel>(includeInactive: true);
        // Compared as sets in both directions: a label built but not registered fails the test,
        // and so does a registered one that is not under the canvas. Hidden labels count too.
        Assert.Equal(labels.ToHashSet(), h.Hud.LocalizedLabels.ToHashSet());
        Assert.Contains(HudDriver.Element(h, "Feed row 3").GetComponentInChildren<TextLabel>(true)!, h.Hud.LocalizedLabels);
        Assert.NotNull(HudDriver.Element(h, "Opponent").Transform.Find("Avatar Opponent/Opponent hair"));
        // The cards share a layout but not the portrait: only the opponent's avatar has this part.
        Assert.Null(HudDriver.Element(h, "You").Transform.Find("Avatar You/Opponent hair"));
        // The texts on the two cards are aligned to opposite sides, which is what makes one the
        // mirror of the other.
        Assert.Equal(TextAnchor.MiddleRight, HudDriver.LabelOf(h, "You").Alignment);
        Assert.Equal(TextAnchor.MiddleLeft, HudDriver.LabelOf(h, "Opponent").Alignment);
        // Rounded boxes keep their corner size at any width: the nine-slice border is 16.
        var header = HudDriver.Element(h, "Turn time track").GetComponent<Image>()!;
        Assert.Equal(ImageType.Sliced, header.Type);
        Assert.Equal(new Vector4(16, 16, 16, 16), header.Sprite!.Border);
        // The scene must hold exactly one event system, so building the HUD may neither leave it
        // out nor add a second.
        Assert.Single(h.Scene.Objects, o => o.GetComponent<EventSystem>() != null);
    }
}
