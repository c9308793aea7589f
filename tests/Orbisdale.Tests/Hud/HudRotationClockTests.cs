/*
 * Checks how the clocks of a Rotation match reach the HUD, using a local match between two
 * profiles on the headless harness. Both tests create the profiles, switch to Rotation, set the
 * clock options, start the match and accept the opening before they let time pass in frames. One
 * follows the shot clock through a shot and a change of turn, the other lets the player clock run
 * out and reads the result screen.
 */
using System.Numerics;
using Orbisdale.Match;

namespace Orbisdale.Tests.Hud;

public class HudRotationClockTests
{
    /// <summary>The shot clock counts only while the player may act; a rolling shot keeps showing the clock it stopped at.</summary>
    [Fact]
    public void The_shot_clock_stands_while_the_balls_roll_and_counts_again_for_the_next_turn()
    {
        using var h = new GameHarness();
        var game = h.Game;
        var a = game.UiProfiles!.Create("Аня");
        var b = game.UiProfiles!.Create("Борис");
        game.UiSetRotationMode(true);
        game.UiSetRotationConfig(RotationConfig.Default with { ShotSeconds = 20 });
        game.UiStartLocalMatch(a.Id, b.Id);
        game.UiAcceptOpening();
        var timer = HudDriver.LabelOf(h, "Timer");
        // The twelve seconds are counted only from here, once the balls of the break are at rest
        // and the player may act.
        h.Until(() => !game.UiMoving && game.UiCanAct, 3000, "the automatic break settles");
        // At sixty frames a second this is 720 frames. Of the 20 seconds, 8 are left, which gives
        // 00:08, and ten seconds or less is drawn in amber.
        h.Frames(60 * 12); // twelve seconds of the twenty pass
        Assert.Equal("№1 · 00:08", timer.Text);
        Assert.Equal(Orbisdale.Hud.MobilePoolHud.Amber, timer.Color);

        game.SetAim(Vector2.UnitY);
        game.SetPower(0.3f);
        game.UiShoot();
        h.Frames(2);
        Assert.True(game.UiMoving);
        // The exact second at which the shot stopped the clock is not fixed here, so both the text
        // and the colour are derived from the game's own value.
        Assert.Equal("№1 · " + Orbisdale.Hud.MobilePoolHud.Clock(game.UiSeconds), timer.Text);
        Assert.Equal(game.UiSeconds <= 10 ? Orbisdale.Hud.MobilePoolHud.Amber : Orbisdale.Hud.MobilePoolHud.Cream, timer.Color);

        h.Until(() => game.UiLocalHandoffPending, 3000, "the turn passes");
        game.UiAcceptLocalHandoff();
        h.Frames(2);
        // The next turn begins with the full 20 seconds again, not with what the last player had
        // left.
        Assert.Equal("№1 · 00:20", timer.Text);
    }

    /// <summary>A Rotation match lost on a player's clock names the winner; the status line keeps the target.</summary>
    [Fact]
    public void A_match_lost_on_the_clock_names_the_winner_on_the_result_screen()
    {
        using var h = new GameHarness();
        var game = h.Game;
        var a = game.UiProfiles!.Create("Аня");
        var b = game.UiProfiles!.Create("Борис");
        game.UiSetRotationMode(true);
        // The default options have no shot clock, so with nobody shooting, the 120 seconds of the
        // player clock are what ends the match.
        game.UiSetRotationConfig(RotationConfig.Default with { PlayerSeconds = 120 });
        game.UiStartLocalMatch(a.Id, b.Id);
        game.UiAcceptOpening();
        h.Until(() => game.UiFinished, 9000, "the idle player's clock runs out");
        h.Frames(2);
        Assert.True(HudDriver.Shown(h, "Result"));
        // The status line keeps naming the target ball after the loss, and the score text does not
        // carry the time-out message either.
        Assert.Equal("Цель №" + game.UiRotationTarget, game.UiStatus);
        Assert.StartsWith("Победитель: ", HudDriver.LabelOf(h, "Result title").Text);
        Assert.DoesNotContain("Время игрока истекло", HudDriver.LabelOf(h, "Result score").Text);
        Assert.EndsWith(" · Цель №" + game.UiRotationTarget, HudDriver.LabelOf(h, "Turn status").Text);
    }
}
