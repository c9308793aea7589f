using System.Numerics;
using Orbisdale.Engine;

namespace Orbisdale.Tests.Hud;

public class HudKeyboardTests
{
    static void TapEnter(GameHarness h)
    {
        h.Script.KeyDown(KeyCode.Return);
        h.Frames(1);
        h.Script.KeyUp(KeyCode.Return);
        h.Frames(2);
    }

    /// <summary>Enter starts the rack and takes over the device, and that press neither shoots nor places the cue ball.</summary>
    [Fact]
    public void Enter_accepts_the_opening_and_the_hand_off_without_shooting()
    {
        using var h = new GameHarness();
        var game = h.Game;
        var a = game.UiProfiles!.Create("Аня");
        var b = game.UiProfiles!.Create("Борис");
        game.UiSetRotationMode(true);
        game.UiStartLocalMatch(a.Id, b.Id);
        h.Frames(2);
        Assert.True(game.UiOpeningPending);
        TapEnter(h);
        Assert.False(game.UiOpeningPending);
        Assert.False(h.Hud.IsModal);

        h.Until(() => !game.UiMoving && game.UiCanAct, 3000, "the automatic break settles");
        h.HumanShot(Vector2.UnitY, 0.3f);
        h.Until(() => game.UiLocalHandoffPending, 3000, "the turn passes");
        int next = game.UiPlayer;
        // an Enter already on its way when the screen appears (meant for the table) does not take over
        TapEnter(h);
        Assert.True(game.UiLocalHandoffPending);
        h.Frames(40);
        TapEnter(h);
        Assert.False(game.UiLocalHandoffPending);
        Assert.False(game.UiMoving);
        Assert.Equal(next, game.UiPlayer);
        Assert.True(game.UiCanAct);
    }

    static void TapEscape(GameHarness h)
    {
        h.Script.KeyDown(KeyCode.Escape);
        h.Frames(1);
        h.Script.KeyUp(KeyCode.Escape);
        h.Frames(1);
    }

    /// <summary>Escape on a setup screen is its "Назад"; in a name field being edited it first only ends the edit.</summary>
    [Theory]
    [InlineData("Choose computer", "Computer match settings", "Bot profile name input")]
    [InlineData("Choose local match", "Choose local players", "Profile name input")]
    public void Escape_backs_out_of_the_setup_screens_one_step_at_a_time(string opener, string panel, string field)
    {
        using var h = GameHarness.OnHomeScreen();
        HudDriver.Click(h, "Play");
        HudDriver.Click(h, opener);
        Assert.True(HudDriver.Shown(h, panel));

        // the screen's rules and the controls guide close first, back onto the setup screen
        HudDriver.Click(h, panel == "Choose local players" ? "Selected mode rules" : "Bot settings rules");
        Assert.True(HudDriver.Shown(h, "Mode rules"));
        TapEscape(h);
        Assert.False(HudDriver.Shown(h, "Mode rules"));
        Assert.True(HudDriver.Shown(h, panel));

        var input = HudDriver.Element(h, field).GetComponent<Engine.UI.InputField>()!;
        HudDriver.Click(h, field);
        Assert.True(input.IsFocused);
        h.Script.Type("Вера");
        h.Frames(1);
        TapEscape(h);
        Assert.False(input.IsFocused);
        Assert.True(HudDriver.Shown(h, panel));

        TapEscape(h);
        Assert.False(HudDriver.Shown(h, panel));
        Assert.True(HudDriver.Shown(h, "Choose opponent"));
        Assert.True(h.Hud.HomeOpen);
        Assert.False(h.Hud.BotSettingsOpen || h.Hud.ProfileOpen);
    }

    /// <summary>The match opening card is no dead end: Escape opens the pause menu over it, and resuming returns to it.</summary>
    [Fact]
    public void Escape_on_the_opening_card_opens_the_pause_menu_and_resume_returns_to_the_card()
    {
        using var h = new GameHarness();
        var game = h.Game;
        var a = game.UiProfiles!.Create("Аня");
        var b = game.UiProfiles!.Create("Борис");
        game.UiStartLocalMatch(a.Id, b.Id);
        h.Frames(2);
        Assert.True(HudDriver.Shown(h, "Match opening"));

        TapEscape(h);
        Assert.True(h.Hud.MenuOpen);
        Assert.True(HudDriver.Shown(h, "Pause menu"));
        Assert.False(HudDriver.Shown(h, "Match opening"));
        Assert.Equal(0f, Time.TimeScale);
        TapEnter(h); // Enter is for the card, which is not on show
        Assert.True(game.UiOpeningPending);

        HudDriver.Click(h, "Menu controls");
        Assert.True(HudDriver.Shown(h, "Controls guide"));
        TapEscape(h);
        Assert.True(HudDriver.Shown(h, "Pause menu"));
        HudDriver.Click(h, "Resume");
        Assert.False(h.Hud.MenuOpen);
        Assert.True(HudDriver.Shown(h, "Match opening"));
        Assert.Equal(1f, Time.TimeScale);

        TapEscape(h);
        Assert.True(h.Hud.MenuOpen);
        TapEscape(h);
        Assert.True(HudDriver.Shown(h, "Match opening"));
        TapEnter(h);
        Assert.False(game.UiOpeningPending);
        Assert.False(h.Hud.IsModal);
    }
}
