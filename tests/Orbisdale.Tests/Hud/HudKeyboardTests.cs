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
}
