/*
 * Checks the HUD's switch between Russian and English, from single phrases up to whole screens.
 * Russian is the source text and English is made from it through the phrase table, so the tests
 * look at the translation, at the table's order and at live labels after a switch in either
 * direction. The language is a static setting of UiLocalization, not a part of one HUD, so each
 * test that needs English sets it itself. The last test walks the screens in several window shapes
 * and gathers the labels that do not fit or stay untranslated.
 */
using Orbisdale.Match;
using Orbisdale.Engine.UI;
using Orbisdale.Hud;

namespace Orbisdale.Tests.Hud;

public class LocalizationTests
{
    [Theory]
    [InlineData("ИГРОК · 120 С", "PLAYER · 120 С")] // " С" is a short key: it matches a whole text only
    [InlineData("УДАР · 30 С", "SHOT · 30 С")]
    [InlineData("№4 · 00:20", "№4 · 00:20")] // a number sign alone is no phrase
    [InlineData(" С", " SEC")]
    [InlineData("УРОВЕНЬ БОТА · НОВИЧОК  ›", "COMPUTER LEVEL · BEGINNER  ›")]
    [InlineData("ВИД\nСверху", "VIEW\nTop")]
    [InlineData("ВИД", "VIEW")]
    [InlineData("0 <size=10>очк.</size>", "0 <size=10>pts</size>")]
    [InlineData("<color=#FFB55E>ЦЕЛЬ №3</color>", "<color=#FFB55E>TARGET #3</color>")]
    [InlineData("ХОДИТ Добрыня", "TURN: Добрыня")]
    [InlineData("Я", "ME")]
    [InlineData("Первым ходит: Я", "First turn: ME")]
    [InlineData("Новое имя для игрока 2", "New name for player 2")]
    [InlineData("ПРАВИЛА CLASSIC", "CLASSIC RULES")]
    [InlineData("Бот", "Computer")]
    [InlineData("ХОДИТ БОТ · Бот выбирает удар", "TURN: COMPUTER · Computer chooses a shot")]
    [InlineData("Ходит Ваня", "Turn: Ваня")] // the я inside a name is no standalone word
    [InlineData("", "")]
    public void English_translates_whole_phrases_longest_first(string source, string expected)
    {
        using var h = new GameHarness();
        UiLocalization.SetEnglish(true);
        Assert.True(UiLocalization.English);
        Assert.Equal(expected, UiLocalization.Translate(source));
        // The uncached path must agree with Translate, or a text would read differently depending
        // on which one handled it.
        Assert.Equal(expected, UiLocalization.TranslateUncached(source.Length == 0 ? "" : source));
        UiLocalization.SetEnglish(false);
        // In Russian mode the source comes back unchanged, even just after the same text was
        // translated.
        Assert.Equal(source, UiLocalization.Translate(source));
    }

    [Fact]
    public void The_phrase_table_holds_315_distinct_keys_longest_first()
    {
        var phrases = UiLocalization.Phrases;
        Assert.Equal(315, phrases.Count);
        Assert.Equal(315, phrases.Select(p => p.Key).Distinct().Count());
        // Order matters because a short key such as "Бот", replaced first, would break up a longer
        // phrase that contains it. Keys of equal length may stand in any order.
        for (int i = 1; i < phrases.Count; i++)
            Assert.True(phrases[i - 1].Key.Length >= phrases[i].Key.Length);
        Assert.All(phrases, p => Assert.False(string.IsNullOrEmpty(p.Value)));
    }

    [Fact]
    public void Switching_to_english_and_back_restores_every_label_untouched_ones_too()
    {
        using var h = GameHarness.OnHomeScreen();
        h.Frames(2);
        // Inactive labels are included, so screens that are closed now are checked as well.
        var labels = h.Hud.RootCanvas.GameObject.GetComponentsInChildren<TextLabel>(includeInactive: true);
        // Keyed by the label object, not by its name, so labels that share a name keep separate
        // snapshots.
        var russian = labels.ToDictionary(l => l, l => l.Text);

        HudDriver.Click(h, "English language");
        h.Frames(1);
        Assert.Equal("PLAY", HudDriver.LabelOf(h, "Play").Text);
        Assert.Equal("LANGUAGE", HudDriver.LabelOf(h, "Language heading").Text);
        Assert.Equal("Pool · choose who to play", HudDriver.LabelOf(h, "Home subtitle").Text);
        Assert.Equal("ENGLISH ›", HudDriver.LabelOf(h, "Language").Text);
        Assert.Equal(MobilePoolHud.Mint, HudDriver.Element(h, "English language").GetComponent<Image>()!.Color);
        // Guards the Cyrillic check below: labels must really have changed, not merely have held
        // no Russian to begin with.
        int changed = labels.Count(l => l.Text != russian[l]);
        Assert.True(changed > 50, changed + " labels changed");
        // Every program text of the HUD has its English form: no Cyrillic is left but the Russian language button's name.
        var cyrillic = labels.Where(l => l.Text.Any(c => c is >= '\u0400' and <= '\u04FF') && l.Text != "Русский").Select(l => l.Name + ": " + l.Text).ToList();
        Assert.Empty(cyrillic);

        HudDriver.Click(h, "Russian language");
        h.Frames(1);
        // Each label must match its snapshot exactly, except one sitting under "Language", which
        // may differ.
        foreach (var l in labels)
            Assert.True(russian[l] == l.Text || l.Transform.Parent!.GameObject.Name == "Language", l.Name + ": " + l.Text);
        Assert.Equal("ИГРАТЬ", HudDriver.LabelOf(h, "Play").Text);
    }

    [Fact]
    public void A_program_text_written_in_english_mode_is_kept_as_the_new_source()
    {
        using var h = new GameHarness();
        UiLocalization.SetEnglish(true);
        // The frame lets the HUD write its status while English is on. The label then shows
        // English but must remember the Russian source, which the switch back brings out again.
        h.Frames(1);
        var status = HudDriver.LabelOf(h, "Turn status");
        Assert.StartsWith("Your turn · ", status.Text);
        UiLocalization.SetEnglish(false);
        h.Frames(1);
        Assert.StartsWith("Ваш ход · ", status.Text);
    }

    /// <summary>No text shown on any screen is cut, broken mid-word or spills out of its box, in either language and
    /// in a landscape, a portrait and a very wide window.</summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(720, 1280, false)]
    [InlineData(720, 1280, true)]
    [InlineData(1600, 640, true)]
    public void No_shown_text_is_cut_or_left_in_russian_on_any_screen(int width, int height, bool english)
    {
        // Faults are gathered over all the screens and asserted once at the end, so one run
        // reports every bad label instead of stopping at the first.
        var cut = new List<string>();
        void Scan(GameHarness h, string screen)
        {
            // Two frames pass before the layout is read, so a screen just opened or a mode just
            // changed has been laid out.
            h.Frames(2);
            foreach (var l in h.Hud.RootCanvas.GameObject.GetComponentsInChildren<TextLabel>(includeInactive: false))
            {
                var r = l.CurrentLayout;
                if (l.GameObject.ActiveInHierarchy && l.Text.Length > 0 && (r.Truncated || r.BrokeWord || r.Overflowed))
                    cut.Add(screen + ": " + l.GameObject.Name + " \"" + l.Text + "\" shown as \"" + l.RenderedText + "\"");
                // The players here have Latin names, so in English no Cyrillic letter may be left anywhere.
                if (english && l.GameObject.ActiveInHierarchy && l.Text != "Русский" && l.Text.Any(c => c is >= '\u0400' and <= '\u04FF'))
                    cut.Add(screen + ": " + l.GameObject.Name + " \"" + l.Text + "\" is not translated");
            }
        }

        using (var h = GameHarness.OnHomeScreen(width, height))
        {
            UiLocalization.SetEnglish(english);
            var hud = h.Hud;
            Scan(h, "home");
            hud.OpenControls();
            Scan(h, "controls");
            HudDriver.Click(h, "Close controls");
            hud.OpenModeSelect();
            Scan(h, "game choice");
            h.Game.UiSetRotationMode(true);
            hud.OpenBotSettings();
            Scan(h, "computer settings");
            hud.OpenProfileSetup();
            Scan(h, "local setup, Rotation");
            // The setup screen stays open while the mode changes, so both of its forms are
            // scanned.
            h.Game.UiSetRotationMode(false);
            Scan(h, "local setup, Classic");
        }
        foreach (bool rotation in new[] { true, false })
        {
            using var h = new GameHarness(width, height);
            UiLocalization.SetEnglish(english);
            // The language was set on UiLocalization directly, not through the HUD's own buttons,
            // so the language button has to be refreshed by hand.
            h.Hud.RefreshLanguageButton();
            var game = h.Game;
            var a = game.UiProfiles!.Create("Alexandra");
            var b = game.UiProfiles!.Create("Konstantin");
            game.UiSetRotationMode(rotation);
            // Two minutes is 7200 frames at 60 a second, which fits the 9000-frame limit of the
            // wait for the result below.
            game.UiSetRotationConfig(RotationConfig.Default with { PlayerSeconds = 120 });
            game.UiStartLocalMatch(a.Id, b.Id);
            string kind = rotation ? "Rotation" : "Classic";
            Scan(h, "opening, " + kind);
            game.UiAcceptOpening();
            h.Frames(400);
            Scan(h, "live, " + kind);
            h.Hud.OpenMenu(true);
            Scan(h, "pause menu, " + kind);
            h.Hud.OpenRules();
            Scan(h, "rules, " + kind);
            if (rotation)
            {
                // The rules and the menu are closed first, so the match runs again and the idle
                // player's clock can reach zero.
                h.Hud.CloseRules();
                h.Hud.OpenMenu(false);
                h.Until(() => game.UiFinished, 9000, "the idle player's clock runs out");
                Scan(h, "result, " + kind);
                Assert.True(HudDriver.Shown(h, "Result"));
            }
        }
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }
}
