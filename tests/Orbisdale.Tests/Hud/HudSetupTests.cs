/*
 * Covers the setup panels a player passes before a match: the two-seat local panel with its
 * Rotation options, and the computer match with its profile and level. The tests start from the
 * home screen on a headless game, click elements by name through HudDriver, and compare label
 * texts, HUD properties and the state of the game and its profile store. One test uses a fake game
 * instead, to show the panel with no store. Many checks depend on what earlier clicks left behind,
 * such as the seat being edited or a rejected name still in the field, so the order of steps
 * matters.
 */
using System.Numerics;
using System.Reflection;
using Orbisdale.Bot;
using Orbisdale.Engine;
using Orbisdale.Match;
using Orbisdale.Records;
using RectTransform = Orbisdale.Engine.UI.RectTransform;

namespace Orbisdale.Tests.Hud;

public class HudSetupTests
{
    static string Text(GameHarness h, string name) => HudDriver.LabelOf(h, name).Text;

    /// <summary>
    /// Anchored Y grows upwards, so the sign is flipped to give the distance down from the anchor:
    /// a row at Y -183 has a top of 183.
    /// </summary>
    static float Top(GameHarness h, string name) => -HudDriver.Element(h, name).GetComponent<RectTransform>()!.AnchoredPosition.Y;

    /// <summary>
    /// Needs the home screen, since its first click is on "Play". The rules are chosen before the
    /// opponent, and the last check makes a broken path fail here and not later in the calling
    /// test.
    /// </summary>
    static void OpenLocalSetup(GameHarness h, bool rotation)
    {
        HudDriver.Click(h, "Play");
        HudDriver.Click(h, rotation ? "Choose Rotation" : "Choose Classic");
        HudDriver.Click(h, "Choose local match");
        Assert.True(h.Hud.ProfileOpen);
    }

    /// <summary>
    /// The click gives the field the keyboard, and the frame afterwards delivers the keys. Text
    /// already in the field stays, so a caller that wants to replace it must type backspaces first.
    /// </summary>
    static void TypeName(GameHarness h, string field, string name)
    {
        HudDriver.Click(h, field);
        h.Script.Type(name);
        h.Frames(1);
    }

    /// <summary>
    /// With no profile to cycle through, a seat button selects which seat the next new profile will
    /// fill, and moves the keyboard to the name field.
    /// </summary>
    [Fact]
    public void With_no_profiles_a_seat_button_points_the_name_field_at_that_seat_and_a_new_profile_lands_there()
    {
        using var h = GameHarness.OnHomeScreen();
        OpenLocalSetup(h, false);
        Assert.Equal("Выбрать профиль  ›", Text(h, "Choose first"));
        // Seats count from 0 in the HUD and from 1 in the prompt: seat 1 is "игрока 2".
        Assert.Equal(0, h.Hud.EditingSeat);
        Assert.False(h.Hud.LocalStartEnabled);

        HudDriver.Click(h, "Choose second");
        Assert.Equal(1, h.Hud.EditingSeat);
        Assert.Equal("Новое имя для игрока 2", Text(h, "New profile prompt"));
        var field = HudDriver.Element(h, "Profile name input").GetComponent<Engine.UI.InputField>()!;
        Assert.True(field.IsFocused);
        // Going back to the first seat changes only where the next profile will land; the seat
        // itself stays empty until one is created.
        HudDriver.Click(h, "Choose first");
        Assert.Equal("Новое имя для игрока 1", Text(h, "New profile prompt"));
        Assert.Null(h.Hud.FirstProfileId);

        // The focused field takes typing straight away; the typed text is never translated.
        h.Script.Type("Вера");
        h.Frames(1);
        HudDriver.Click(h, "Create profile");
        Assert.Equal("Вера  ›", Text(h, "Choose first"));
        // A successful creation empties the field, and the other seat is left alone, so the start
        // is still disabled with one seat filled.
        Assert.Equal("", field.Text);
        Assert.Null(h.Hud.SecondProfileId);
        Assert.False(h.Hud.LocalStartEnabled);
    }

    /// <summary>
    /// A lone profile takes seat one by itself, which leaves seat two as the one being edited. The
    /// new profile created at the end therefore lands on seat two.
    /// </summary>
    [Fact]
    public void One_profile_and_no_remembered_pair_sits_on_seat_one_and_the_prompt_points_at_player_two()
    {
        using var h = GameHarness.OnHomeScreen();
        var only = h.Game.UiProfiles!.Create("Анна");
        OpenLocalSetup(h, true);
        Assert.Equal(only.Id, h.Hud.FirstProfileId);
        Assert.Null(h.Hud.SecondProfileId);
        Assert.Equal("Анна  ›", Text(h, "Choose first"));
        Assert.Equal("Выбрать профиль  ›", Text(h, "Choose second"));
        Assert.Equal("Новое имя для игрока 2", Text(h, "New profile prompt"));
        Assert.False(h.Hud.LocalStartEnabled);

        // Cycling a seat with one profile puts that profile on it: the same on both seats keeps the start disabled.
        HudDriver.Click(h, "Choose second");
        Assert.Equal(only.Id, h.Hud.SecondProfileId);
        Assert.False(h.Hud.LocalStartEnabled);
        Assert.Equal("", Text(h, "Profile error"));
        // The button is checked twice: it reports that it cannot be used, and a real click on it
        // neither closes the panel nor starts a match.
        Assert.False(HudDriver.Element(h, "Start local match").GetComponent<Engine.UI.Button>()!.Interactable);
        HudDriver.Click(h, "Start local match");
        Assert.True(h.Hud.ProfileOpen);
        Assert.False(h.Game.UiLocalMatch);

        // The new profile replaces the duplicate on seat two, the seat last chosen. Two different
        // profiles are what enables the start.
        TypeName(h, "Profile name input", "Борис");
        HudDriver.Click(h, "Create profile");
        Assert.Equal("Борис  ›", Text(h, "Choose second"));
        Assert.True(h.Hud.LocalStartEnabled);
        Assert.Equal("", Text(h, "Profile error"));
    }

    /// <summary>
    /// The four Rotation options take up a strip that Classic does not need. The panel goes from
    /// 535 to 465 in height, a difference of 70, and the rows below the strip move up by the same
    /// 70.
    /// </summary>
    [Fact]
    public void Switching_from_rotation_to_classic_shrinks_the_panel_and_lifts_the_lower_rows_by_70()
    {
        using var h = GameHarness.OnHomeScreen();
        OpenLocalSetup(h, true);
        var panel = HudDriver.Element(h, "Choose local players").GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(350, 535), panel.SizeDelta);
        foreach (var option in new[] { "Player clock", "Shot clock", "Scratch penalty", "Starter policy" })
            Assert.True(HudDriver.Shown(h, option));
        Assert.False(HudDriver.Shown(h, "Test ball count"));
        Assert.Equal(183, Top(h, "Choose first"));
        Assert.Equal(489, Top(h, "Back to menu"));
        Assert.Equal("ИГРОК · 600 С", Text(h, "Player clock"));
        Assert.Equal("УДАР · БЕЗ ЛИМИТА", Text(h, "Shot clock"));
        Assert.Equal("ФОЛ · КУХНЯ", Text(h, "Scratch penalty"));
        Assert.Equal("ПЕРВЫЙ · ПО ОЧЕРЕДИ", Text(h, "Starter policy"));

        HudDriver.Click(h, "Classic mode");
        Assert.Equal(new Vector2(350, 465), panel.SizeDelta);
        foreach (var option in new[] { "Player clock", "Shot clock", "Scratch penalty", "Starter policy" })
            Assert.False(HudDriver.Shown(h, option));
        Assert.True(HudDriver.Shown(h, "Test ball count"));
        var count = HudDriver.Element(h, "Test ball count").GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(245, -94), count.AnchoredPosition);
        Assert.Equal(new Vector2(85, 18), count.SizeDelta);
        // The tops are listed as they stand in Rotation; the loop expects each one 70 less, so
        // "Choose first" goes from 183 to 113.
        var rows = new (string, float)[] { ("First caption", 165), ("Choose first", 183), ("Add first", 183), ("Second caption", 235), ("Choose second", 253),
            ("Add second", 253), ("New profile prompt", 305), ("Profile name input", 327), ("Create profile", 378), ("Profile error", 420),
            ("Start local match", 441), ("Back to menu", 489) };
        foreach (var (name, top) in rows)
            Assert.Equal(top - 70, Top(h, name));
        // Nothing leaves the shorter panel.
        Assert.True(Top(h, "Back to menu") + 36 <= 465);

        HudDriver.Click(h, "Test ball count");
        Assert.Equal("9 ШАРОВ", Text(h, "Test ball count"));
        // Going back to Rotation must restore the original top of 183, which shows that the shift
        // does not add up from one switch to the next.
        HudDriver.Click(h, "Rotation mode");
        Assert.Equal(183, Top(h, "Choose first"));
    }

    /// <summary>
    /// Clicks the options a different number of times, so that a mixed-up button shows in the
    /// result. One click takes the player clock from 600 to 120 seconds, two take the shot clock
    /// from no limit to 30, one moves the scratch penalty to the full table, and two set the
    /// starter to player 2.
    /// </summary>
    [Fact]
    public void The_rotation_options_cycle_and_start_the_match_with_them()
    {
        using var h = GameHarness.OnHomeScreen();
        var a = h.Game.UiProfiles!.Create("Анна");
        var b = h.Game.UiProfiles.Create("Борис");
        OpenLocalSetup(h, true);
        Assert.True(h.Hud.LocalStartEnabled);
        HudDriver.Click(h, "Player clock");
        HudDriver.Click(h, "Shot clock");
        HudDriver.Click(h, "Shot clock");
        HudDriver.Click(h, "Scratch penalty");
        HudDriver.Click(h, "Starter policy");
        HudDriver.Click(h, "Starter policy");
        Assert.Equal("ИГРОК · 120 С", Text(h, "Player clock"));
        Assert.Equal("УДАР · 30 С", Text(h, "Shot clock"));
        Assert.Equal("ФОЛ · ВЕСЬ СТОЛ", Text(h, "Scratch penalty"));
        Assert.Equal("ПЕРВЫЙ · ИГРОК 2", Text(h, "Starter policy"));
        HudDriver.Click(h, "Start local match");
        Assert.True(h.Game.UiRotationMode);
        // The labels above show only what the panel displays; this compares the whole
        // configuration the match was really started with.
        Assert.Equal(new RotationConfig(120, 30, RotationScratchPenalty.FullTable, RotationStarterPolicy.Second), h.Game.UiRotationConfig);
        // Starting the match stores the pair in the profile store, and the second visit below
        // fills both seats from it.
        Assert.Equal(a.Id, h.Game.UiProfiles.LastFirst);
        Assert.Equal(b.Id, h.Game.UiProfiles.LastSecond);
        // Starting must close the whole stack of screens, and a time scale of 1 shows that none of
        // them still holds the game paused.
        Assert.False(h.Hud.ProfileOpen || h.Hud.ModeOpen || h.Hud.HomeOpen || h.Hud.MenuOpen);
        Assert.Equal(1f, Time.TimeScale);

        // The next visit remembers the pair.
        h.Hud.OpenMenu(true);
        HudDriver.Click(h, "Game mode");
        HudDriver.Click(h, "Confirm new game"); // the rack in play is left behind
        HudDriver.Click(h, "Choose local match");
        Assert.Equal((a.Id, b.Id), (h.Hud.FirstProfileId!, h.Hud.SecondProfileId!));
    }

    /// <summary>
    /// Goes through three ways for a creation to fail: an empty name, a name already taken, and a
    /// write that throws. The store words the first two, the HUD the last, and the field keeps both
    /// its text and the keyboard.
    /// </summary>
    [Fact]
    public void Name_errors_show_the_stores_message_and_a_failed_save_ours_keeping_the_typed_name()
    {
        using var h = GameHarness.OnHomeScreen();
        h.Game.UiProfiles!.Create("Анна");
        OpenLocalSetup(h, false);
        var field = HudDriver.Element(h, "Profile name input").GetComponent<Engine.UI.InputField>()!;
        HudDriver.Click(h, "Create profile");
        Assert.Equal(LocalProfiles.NameLengthMessage, Text(h, "Profile error"));
        Assert.True(field.IsFocused);
        // Differs from the stored "Анна" only in the case of its first letter, and still counts as
        // taken.
        TypeName(h, "Profile name input", "анна");
        HudDriver.Click(h, "Create profile");
        Assert.Equal(LocalProfiles.NameTakenMessage, Text(h, "Profile error"));
        Assert.Equal("анна", field.Text);
        Assert.Equal("анна", HudDriver.LabelOf(h, "Entered name").Text);

        // The field keeps the keyboard after the error: the next keys correct the name (W under "ц" included).
        Assert.True(field.IsFocused);
        // The shot power is read before the key and compared after it, to show that a key typed
        // into the name does not also act on the table.
        float power = h.Game.UiPower;
        HudNameTypingTests.TypeOnKeys(h, "ц", 1);
        Assert.Equal("аннац", field.Text);
        Assert.Equal(power, h.Game.UiPower);

        // A failed save, whether the disk is full or the write is denied, shows our message.
        string? second = h.Hud.SecondProfileId;
        foreach (var failure in new Exception[] { new IOException("disk full"), new UnauthorizedAccessException("read-only") })
        {
            // Replaces the store's private function for opening its temporary file with one that
            // throws, so the creation gets past the name checks and fails at the write.
            typeof(LocalProfiles).GetProperty("OpenTemporary", BindingFlags.Instance | BindingFlags.NonPublic)!
                .SetValue(h.Game.UiProfiles, (Func<string, Stream>)(_ => throw failure));
            // Sets the text directly, which replaces what the earlier steps or the previous round
            // left in the field.
            field.Text = "Вера";
            HudDriver.Click(h, "Create profile");
            Assert.Equal("Не удалось сохранить профиль", Text(h, "Profile error"));
            Assert.Equal("Вера", field.Text);
            Assert.True(field.IsFocused);
            // A failed write must leave no trace: seat two keeps its profile, and the new name is
            // not in the store's list.
            Assert.Equal(second, h.Hud.SecondProfileId);
            Assert.Equal(new[] { "Анна" }, h.Game.UiProfiles!.All.Select(p => p.Name));
        }
        // Choosing a seat clears the message.
        HudDriver.Click(h, "Add first");
        Assert.Equal("", Text(h, "Profile error"));
    }

    /// <summary>
    /// Provokes an error line again and again, and clears it in a different way each time: by
    /// cycling a seat, by leaving and reopening the panel, and by a successful creation. The
    /// computer panel has an error line of its own and is taken through the same steps.
    /// </summary>
    [Fact]
    public void The_error_lines_are_cleared_on_opening_cycling_a_seat_and_creating()
    {
        using var h = GameHarness.OnHomeScreen();
        var anna = h.Game.UiProfiles!.Create("Анна");
        h.Game.UiProfiles.Create("Борис");

        OpenLocalSetup(h, false);
        HudDriver.Click(h, "Create profile");
        Assert.Equal(LocalProfiles.NameLengthMessage, Text(h, "Profile error"));
        // Both seats on one profile: the start button stays dim and the line is cleared all the same.
        HudDriver.Click(h, "Choose second");
        Assert.Equal("", Text(h, "Profile error"));
        // Seat two started on the second profile, so one step wraps round to Анна, who already
        // sits on seat one.
        Assert.Equal(anna.Id, h.Hud.SecondProfileId);
        Assert.Equal(h.Hud.FirstProfileId, h.Hud.SecondProfileId);
        Assert.False(h.Hud.LocalStartEnabled);
        Assert.Equal("", Text(h, "Profile error"));

        HudDriver.Click(h, "Create profile");
        Assert.NotEqual("", Text(h, "Profile error"));
        // This button leads back to the choice of opponent, so the local panel can be reopened
        // from there, and the computer panel further down.
        HudDriver.Click(h, "Back to menu");
        HudDriver.Click(h, "Choose local match");
        Assert.Equal("", Text(h, "Profile error"));
        TypeName(h, "Profile name input", "Вера");
        HudDriver.Click(h, "Create profile");
        Assert.Equal("", Text(h, "Profile error"));
        HudDriver.Click(h, "Back to menu");

        HudDriver.Click(h, "Choose computer");
        HudDriver.Click(h, "Create bot profile");
        Assert.Equal(LocalProfiles.NameLengthMessage, Text(h, "Bot profile error"));
        Assert.True(HudDriver.Element(h, "Bot profile name input").GetComponent<Engine.UI.InputField>()!.IsFocused);
        HudDriver.Click(h, "Back to opponents");
        HudDriver.Click(h, "Choose computer");
        Assert.Equal("", Text(h, "Bot profile error"));
        TypeName(h, "Bot profile name input", "борис");
        HudDriver.Click(h, "Create bot profile");
        Assert.Equal(LocalProfiles.NameTakenMessage, Text(h, "Bot profile error"));
        // The rejected "борис" is still in the field. Five backspaces remove its five letters
        // before the new name is typed; without them the two names would run together.
        TypeName(h, "Bot profile name input", "\b\b\b\b\bГлеб");
        HudDriver.Click(h, "Create bot profile");
        Assert.Equal("", Text(h, "Bot profile error"));
        Assert.Equal("Глеб  ›", Text(h, "Choose bot profile"));
    }

    /// <summary>
    /// The name is left empty, yet the message is the one for a failed save and not the one about
    /// length.
    /// </summary>
    [Fact]
    public void Without_a_profile_store_creating_a_profile_reports_a_failed_save()
    {
        using var t = new FakeGameHud(new FakeGameUi());
        t.Hud.OpenProfileSetup();
        t.Frames(1);
        t.Click("Create profile");
        Assert.Equal("Не удалось сохранить профиль", t.Text("Profile error"));
        Assert.Null(t.Hud.FirstProfileId);
    }

    /// <summary>
    /// The profile button goes round in a ring: guest, Анна, Борис, and guest again. Guest is
    /// stored as no profile at all, so its id is null.
    /// </summary>
    [Fact]
    public void The_computer_match_cycles_profiles_to_guest_creates_one_and_starts_with_the_chosen_level()
    {
        using var h = GameHarness.OnHomeScreen();
        h.Game.UiProfiles!.Create("Анна");
        h.Game.UiProfiles.Create("Борис");
        HudDriver.Click(h, "Play");
        HudDriver.Click(h, "Choose computer");
        Assert.True(h.Hud.BotSettingsOpen);
        Assert.Equal("Гость  ›", Text(h, "Choose bot profile"));
        Assert.Equal("ПРАВИЛА CLASSIC", Text(h, "Bot settings rules"));
        HudDriver.Click(h, "Choose bot profile");
        Assert.Equal("Анна  ›", Text(h, "Choose bot profile"));
        HudDriver.Click(h, "Choose bot profile");
        Assert.Equal("Борис  ›", Text(h, "Choose bot profile"));
        HudDriver.Click(h, "Choose bot profile");
        Assert.Equal("Гость  ›", Text(h, "Choose bot profile"));
        Assert.Null(h.Hud.BotProfileId);

        HudDriver.Click(h, "Create bot profile");
        Assert.Equal(LocalProfiles.NameLengthMessage, Text(h, "Bot profile error"));
        TypeName(h, "Bot profile name input", "Гена");
        HudDriver.Click(h, "Create bot profile");
        // The created profile is selected at once, without cycling to it.
        Assert.Equal("Гена  ›", Text(h, "Choose bot profile"));
        Assert.Equal("", Text(h, "Bot profile error"));

        var level = h.Game.UiBotDifficulty;
        HudDriver.Click(h, "Selected bot difficulty");
        // One click moves to the next of three levels and wraps at the end: value 2 gives (2 + 1)
        // % 3 = 0. The expected level is worked out from the current one, so the test does not
        // depend on the default.
        var chosen = (BotDifficulty)(((int)level + 1) % 3);
        Assert.StartsWith("УРОВЕНЬ БОТА · ", Text(h, "Selected bot difficulty"));
        Assert.EndsWith("  ›", Text(h, "Selected bot difficulty"));
        HudDriver.Click(h, "Start bot match");
        Assert.Equal(chosen, h.Game.UiBotDifficulty);
        Assert.Equal("Гена", h.Game.UiPlayerName(0));
        Assert.False(h.Hud.BotSettingsOpen || h.Hud.ModeOpen || h.Hud.HomeOpen || h.Hud.MenuOpen);
        Assert.False(h.Game.UiPaused);
        Assert.Equal(1f, Time.TimeScale);

        // Next time the last player comes back.
        h.Hud.OpenMenu(true);
        HudDriver.Click(h, "Game mode");
        HudDriver.Click(h, "Confirm new game"); // the rack in play is left behind
        // The rules are switched to Rotation on this second visit, to show that the remembered
        // player does not depend on them while the rules line follows the choice.
        HudDriver.Click(h, "Choose Rotation");
        HudDriver.Click(h, "Choose computer");
        Assert.Equal("Гена  ›", Text(h, "Choose bot profile"));
        Assert.Equal("ПРАВИЛА ROTATION", Text(h, "Bot settings rules"));
    }

    /// <summary>
    /// The level is set on the game before the panel opens, so the button must read it from there
    /// and not from earlier clicks.
    /// </summary>
    [Theory]
    [InlineData(BotDifficulty.Beginner, "НОВИЧОК")]
    [InlineData(BotDifficulty.Regular, "ОБЫЧНЫЙ")]
    [InlineData(BotDifficulty.Strong, "СИЛЬНЫЙ")]
    public void The_level_button_names_the_level(BotDifficulty level, string name)
    {
        using var h = GameHarness.OnHomeScreen();
        h.Game.UiSetBotDifficulty(level);
        HudDriver.Click(h, "Play");
        HudDriver.Click(h, "Choose computer");
        Assert.Equal("УРОВЕНЬ БОТА · " + name + "  ›", Text(h, "Selected bot difficulty"));
    }
}
