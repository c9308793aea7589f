/*
 * Checks what the HUD shows for given game state and which operations its buttons call, with
 * FakeGameUi as the game. Each test fills the fake, builds a FakeGameHud, closes the home screen
 * that opens at the start, and steps a frame so that the labels catch up. Later changes to the
 * fake need another frame before they are read. The expected Russian texts are exact, including
 * separators and size tags.
 */
using Orbisdale.Engine;
using Orbisdale.Engine.UI;
using Orbisdale.Game;
using Orbisdale.Hud;
using Orbisdale.Records;

namespace Orbisdale.Tests.Hud;

/// <summary>The HUD against a fake game: it shows what the game's Ui members say and calls back only through them.</summary>
public class HudContractTests
{
    /// <summary>
    /// Both player cards use the same label names, so the search starts from the card. A missing
    /// label ends in a null reference, since the ! operators check nothing at run time.
    /// </summary>
    static string CardText(FakeGameHud t, string card, string label) =>
        HudDriver.Element(t.Hud, card).Transform.Find(label)!.GameObject.GetComponent<TextLabel>()!.Text;

    [Theory]
    // rotation, stored shot limit, seconds left, amber
    [InlineData(false, 0, 11, false)]
    [InlineData(false, 0, 10, false)]
    [InlineData(false, 0, 0, false)]
    [InlineData(false, 20, 11, false)]
    [InlineData(false, 20, 10, true)]
    [InlineData(false, 20, 0, true)]
    [InlineData(true, 0, 11, false)]
    [InlineData(true, 0, 10, false)]
    [InlineData(true, 0, 0, false)]
    [InlineData(true, 20, 11, false)]
    [InlineData(true, 20, 10, true)]
    [InlineData(true, 20, 0, true)]
    public void The_timer_and_bar_warn_at_ten_seconds_only_with_a_stored_shot_limit(bool rotation, int limit, int seconds, bool amber)
    {
        var game = new FakeGameUi { UiRotationMode = rotation, UiRotationShotLimit = limit, UiSeconds = seconds, UiRotationTarget = 3 };
        using var t = new FakeGameHud(game);
        t.Hud.CloseHome();
        t.Frames(1);
        var fill = HudDriver.Element(t.Hud, "Turn time").GetComponent<Image>()!;
        // Amber needs both a non-zero limit and at most ten seconds left, in either mode. The calm
        // colours differ: cream for the digits, mint for the bar.
        Assert.Equal(amber ? MobilePoolHud.Amber : MobilePoolHud.Cream, HudDriver.LabelOf(t.Hud, "Timer").Color);
        Assert.Equal(amber ? MobilePoolHud.Amber : MobilePoolHud.Mint, fill.Color);
        string clock = MobilePoolHud.Clock(seconds);
        // With limit 20 and 11 seconds, Rotation reads "№3 · 00:11" and Classic "00:11". With
        // limit 0, Rotation shows "№3 · ∞" while Classic still shows the clock.
        Assert.Equal(rotation ? "№3 · " + (limit == 0 ? "∞" : clock) : clock, t.Text("Timer"));

        // Rolling balls: dots in Classic, the same clock in Rotation, and the colour test unchanged.
        game.UiMoving = true;
        t.Frames(1);
        Assert.Equal(rotation ? "№3 · " + (limit == 0 ? "∞" : clock) : "•••", t.Text("Timer"));
        Assert.Equal(amber ? MobilePoolHud.Amber : MobilePoolHud.Cream, HudDriver.LabelOf(t.Hud, "Timer").Color);
    }

    [Theory]
    [InlineData(true, false, "Ещё партия")]
    [InlineData(true, true, "Ещё партия")]
    [InlineData(false, false, "Продолжить")]
    [InlineData(false, true, "Продолжить")] // the match's third rack win too
    public void The_result_button_reads_one_more_rack_here_and_continue_otherwise(bool local, bool matchWon, string expected)
    {
        // Rotation is on only in the row where both flags are true, so the local caption is
        // checked once in each mode. UiFinished stays false: the texts are filled in even while
        // the result is closed.
        var game = new FakeGameUi { UiLocalMatch = local, UiRotationMode = local && matchWon, UiStatus = "Время игрока истекло" };
        game.Sets[0] = matchWon ? 3 : 1;
        using var t = new FakeGameHud(game);
        t.Hud.CloseHome();
        t.Frames(1);
        Assert.Equal(expected, t.Text("Next rack"));
        // The status is set in every row, so a local body has to leave it out on purpose; the
        // finished-rack test below shows it present against the bot.
        if (local)
            Assert.DoesNotContain("Время игрока истекло", t.Text("Result score")); // no status line in a local body
    }

    [Fact]
    public void The_header_status_pause_menu_and_hand_off_follow_the_game()
    {
        var game = new FakeGameUi
        {
            UiStatus = "Разбейте пирамиду", UiRound = 2, UiSeconds = 42, UiBotDifficultyName = "Новичок", UiPlaytestUnsaved = true,
            UiCameraPresentationName = "Сверху",
        };
        game.Scores[0] = 3;
        game.Scores[1] = 1;
        game.Sets[0] = 1;
        game.Sets[1] = 2;
        game.Names[0] = "Аня";
        using var t = new FakeGameHud(game);
        Assert.True(t.Hud.HomeOpen);
        Assert.True(game.UiPaused);
        t.Hud.CloseHome();
        // Closing the home screen resumes the game at once, whereas the labels need the frame that
        // follows.
        Assert.False(game.UiPaused);
        t.Frames(1);

        Assert.Equal("3 <size=10>очк.</size>", CardText(t, "You", "Points"));
        Assert.Equal("1 <size=10>очк.</size>", CardText(t, "Opponent", "Points"));
        Assert.Equal("АНЯ · 1 сет", CardText(t, "You", "Player label"));
        // Against the bot the second card takes its name from UiBotDifficultyName, not from
        // Names[1], and both names are shown in capitals.
        Assert.Equal("НОВИЧОК · 2 сет", CardText(t, "Opponent", "Player label"));
        Assert.Equal("ПАРТИЯ 2 / 5", t.Text("Round"));
        Assert.Equal("00:42", t.Text("Timer"));
        Assert.Equal("Ваш ход · Разбейте пирамиду", t.Text("Turn status"));
        Assert.Equal("ВИД\nСверху", t.Text("Camera"));

        game.UiPlayer = 1;
        game.UiMoving = true;
        t.Frames(1);
        // Moving balls take precedence over whose turn it is, while the mint marker on the second
        // card still follows UiPlayer.
        Assert.Equal("Шары в движении · Разбейте пирамиду", t.Text("Turn status"));
        Assert.Equal("•••", t.Text("Timer"));
        Assert.Equal(MobilePoolHud.Mint, HudDriver.Element(t.Hud, "Opponent").Transform.Find("Active player")!.GameObject.GetComponent<Image>()!.Color);

        // The header opens the pause menu: it pauses the game, drops the stroke and says the log is not being written.
        int cancels = game.CallsOf(nameof(IGameUi.UiCancelStroke));
        t.Click("Header");
        Assert.True(t.Hud.MenuOpen);
        Assert.True(game.UiPaused);
        // Compared with the count taken before the click, because the HUD may have cancelled
        // strokes earlier, for example around the home screen.
        Assert.Equal(cancels + 1, game.CallsOf(nameof(IGameUi.UiCancelStroke)));
        Assert.Equal(PlaytestRecorder.NotSavedStatus, t.Text("Export status"));
        t.Click("Resume");
        Assert.False(game.UiPaused);

        // A pending hand-off covers the table with the next player's name until it is accepted.
        game.UiLocalMatch = true;
        game.Names[1] = "борис";
        game.UiLocalHandoffPending = true;
        t.Frames(1);
        Assert.True(t.Hud.IsModal);
        Assert.True(t.Shown("Pass the phone"));
        // UiPlayer is still 1 from the step above, so the name in seat 1 is expected, again in
        // capitals.
        Assert.Equal("БОРИС", t.Text("Next player"));
        t.Click("Accept handoff");
        // The fake clears its pending flag in this call, and that is what lets the cover go away
        // below.
        Assert.Equal(1, game.CallsOf(nameof(IGameUi.UiAcceptLocalHandoff)));
        Assert.False(t.Shown("Pass the phone"));
        Assert.False(t.Hud.IsModal);
    }

    // A decided rack is already counted in the round; a drawn one is not.
    [Theory]
    [InlineData(0, "ПАРТИЯ 2 / 5")]
    [InlineData(-1, "ПАРТИЯ 3 / 5")]
    public void A_finished_rack_opens_the_result_and_its_button_asks_the_game_for_the_next(int winner, string round)
    {
        var game = new FakeGameUi { UiStatus = "Победа по очкам", UiResult = "Партия ваша", UiRound = 3 };
        game.Scores[0] = 5;
        game.Scores[1] = 2;
        game.Sets[0] = 2;
        game.Sets[1] = 1;
        using var t = new FakeGameHud(game);
        t.Hud.CloseHome();
        t.Frames(1);
        Assert.False(t.Hud.ResultOpen);

        // The finish and the winner are set before the same frame, so the HUD never sees a
        // finished rack with a stale winner.
        game.UiFinished = true;
        game.UiWinner = winner;
        t.Frames(1);
        Assert.True(t.Hud.ResultOpen);
        Assert.True(t.Shown("Result"));
        Assert.Equal("Партия ваша", t.Text("Result title"));
        Assert.Equal("Очки  5 : 2\nСчёт по сетам  2 : 1\nПобеда по очкам", t.Text("Result score"));
        Assert.Equal("Продолжить", t.Text("Next rack"));
        Assert.False(t.Shown("Finish local"));
        // UiRound is 3 in both rows: with winner 0 the header steps back to 2, and with -1 it
        // stays at 3.
        Assert.Equal(round, t.Text("Round"));

        t.Click("Next rack");
        Assert.Equal(1, game.CallsOf(nameof(IGameUi.UiNextRack)));
        Assert.Equal(0, game.CallsOf(nameof(IGameUi.UiFinishLocalMatch)));
        // Closes because the fake's UiNextRack clears UiFinished; a HUD that hid the result
        // without asking the game would fail the count above.
        Assert.False(t.Hud.ResultOpen);
        Assert.False(t.Shown("Result"));
        Assert.False(t.Hud.IsModal);
    }
}
