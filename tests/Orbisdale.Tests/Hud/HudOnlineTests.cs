/*
 * Checks the HUD's online flow from the form through connecting, waiting, play, reconnecting and
 * loss to leaving. A test writes the online state and its texts into a FakeGameUi, runs a frame so
 * that the HUD reads them, then looks at the visible panels, their labels and the number of calls
 * the fake received. OnOnlineScreen starts a test on the online form, InOnlineMatch at the table.
 * The language set through UiLocalization is shared by the whole process, so a test that switches
 * to English switches back before it ends.
 */
using Orbisdale.Engine;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Engine.Services;
using Orbisdale.Engine.UI;
using Orbisdale.Game;
using Orbisdale.Hud;
using RectTransform = Orbisdale.Engine.UI.RectTransform;

namespace Orbisdale.Tests.Hud;

/// <summary>The online match's screens against a fake game: they follow its online state and call only its Ui members.</summary>
public class HudOnlineTests
{
    /// <summary>
    /// 32 characters, which the HUD shows as two rows of four groups of four.
    /// </summary>
    const string Code = "3f2a9c1b77d0e4120b9e5a61c3f82d4d";

    /// <summary>
    /// The tests never reset these counts, so an expected 1 covers everything the test has done up
    /// to that line.
    /// </summary>
    static int Calls(FakeGameUi game, string member) => game.CallsOf(member);

    /// <summary>
    /// Reaches the form by the same clicks a player makes. The caller owns the returned HUD and
    /// disposes it; only the test of panel sizes passes its own window size and decoder.
    /// </summary>
    static FakeGameHud OnOnlineScreen(FakeGameUi game, int width = 1280, int height = 720, IAssetDecoder? decoder = null)
    {
        var t = new FakeGameHud(game, width, height, decoder);
        t.Frames(1);
        t.Click("Play");
        t.Click("Choose online");
        return t;
    }

    /// <summary>The table of a running online match: the first frame sees it playing and closes the home screen.</summary>
    static FakeGameHud InOnlineMatch(FakeGameUi game)
    {
        // The game passed in must already be in the Playing state with UiOnlineMatch set, or the
        // home screen stays up and the check below fails.
        var t = new FakeGameHud(game);
        t.Frames(1);
        Assert.False(t.Hud.IsModal);
        return t;
    }

    [Fact]
    public void The_game_choice_offers_online_whatever_the_discipline_and_create_goes_out_for_the_chosen_profile()
    {
        var game = new FakeGameUi { UiOnlineAddress = "10.0.0.5:7000" };
        using var t = new FakeGameHud(game);
        var profiles = t.UseProfiles();
        var anna = profiles.Create("Анна");
        t.Frames(1);
        t.Click("Play");
        Assert.Equal("По сети", t.Text("Choose online"));
        // Rotation is picked first on purpose: going online afterwards must not pass that choice
        // to the game, so UiSetRotationMode stays at 0 calls and the form names Classic as the
        // only discipline.
        t.Click("Choose Rotation");
        t.Click("Choose online");
        Assert.True(t.Hud.OnlineOpen);
        Assert.True(t.Shown("Online match"));
        Assert.False(t.Shown("Choose opponent"));
        Assert.Equal(0, Calls(game, nameof(IGameUi.UiSetRotationMode)));
        Assert.Equal("ТОЛЬКО CLASSIC", t.Text("Online discipline"));
        // The field starts with the address the game holds, not with a default of its own.
        Assert.Equal("10.0.0.5:7000", HudDriver.Element(t.Hud, "Online address input").GetComponent<InputField>()!.Text);

        // Guest first (no match was played yet), then the stored profile.
        Assert.Equal("Гость  ›", t.Text("Choose online profile"));
        // One button steps through the choices, one per click. With a single stored profile the
        // first click moves from the guest to Анна.
        t.Click("Choose online profile");
        Assert.Equal("Анна  ›", t.Text("Choose online profile"));
        t.Click("Create online match");
        Assert.Equal(1, Calls(game, nameof(IGameUi.UiOnlineCreate)));
        Assert.Equal(anna.Id, game.OnlineProfileId);
        // Nobody typed in the address field, yet the game has been handed the address once by now.
        Assert.Equal(1, Calls(game, nameof(IGameUi.UiSetOnlineAddress)));

        // A new profile is chosen at once; past the last profile comes the guest again.
        t.Type("Online profile name input", "Борис");
        t.Click("Create online profile");
        Assert.Equal("Борис  ›", t.Text("Choose online profile"));
        // The order is guest, Анна, Борис. Creating Борис selected the last entry, so a single
        // click wraps round to the guest.
        t.Click("Choose online profile");
        Assert.Equal("Гость  ›", t.Text("Choose online profile"));
        t.Click("Create online match");
        // The guest has no stored profile, so the game gets a null id in place of one.
        Assert.Null(game.OnlineProfileId);

        // Back goes up one level, to the choice of opponent, and not to the home screen.
        t.Click("Back from online");
        Assert.False(t.Hud.OnlineOpen);
        Assert.True(t.Shown("Choose opponent"));
    }

    [Fact]
    public void A_refused_address_is_said_under_the_field_and_stops_every_action()
    {
        var game = new FakeGameUi();
        using var t = OnOnlineScreen(game);
        var field = HudDriver.Element(t.Hud, "Online address input").GetComponent<InputField>()!;
        // Type adds to the text already in the field, so the default address is cleared first.
        field.Text = "";
        t.Type("Online address input", "localhost");
        // Leaving the field hands the address to the game.
        Assert.Equal(1, Calls(game, nameof(IGameUi.UiSetOnlineAddress)));
        Assert.Equal("Адрес: хост:порт", t.Text("Online address error"));
        // The game keeps its last good address when the typed one is refused for lacking a port.
        Assert.Equal("127.0.0.1:7777", game.UiOnlineAddress);

        t.Click("Create online match");
        // A valid code is entered so that the address is the only thing left that can stop the
        // join.
        t.Type("Join code input", Code);
        t.Click("Join online match");
        t.Click("Start local server");
        // Counts cannot be negative, so a sum of 0 proves that none of the three actions went out.
        Assert.Equal(0, Calls(game, nameof(IGameUi.UiOnlineCreate)) + Calls(game, nameof(IGameUi.UiOnlineJoin)) + Calls(game, nameof(IGameUi.UiOnlineStartServer)));

        // The field still holds "localhost", so typing ":9000" completes it to "localhost:9000";
        // the error clears and the game takes the address.
        t.Type("Online address input", ":9000");
        Assert.Equal("", t.Text("Online address error"));
        Assert.Equal("localhost:9000", game.UiOnlineAddress);
        t.Click("Start local server");
        Assert.Equal(1, Calls(game, nameof(IGameUi.UiOnlineStartServer)));
        // The HUD learns from the game on the next frame that the server runs. The button then
        // turns into a status line that cannot be clicked again.
        t.Frames(1);
        Assert.Equal("Сервер запущен на этом компьютере", t.Text("Start local server"));
        Assert.False(HudDriver.Element(t.Hud, "Start local server").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Join_sends_the_typed_code_without_its_spaces_and_an_empty_code_asks_for_one()
    {
        var game = new FakeGameUi();
        using var t = OnOnlineScreen(game);
        t.Click("Join online match");
        // With no code typed, nothing goes to the game; the HUD asks for a code and puts the focus
        // into its field.
        Assert.Equal(0, Calls(game, nameof(IGameUi.UiOnlineJoin)));
        Assert.Equal("Введите код матча", t.Text("Online error"));
        var field = HudDriver.Element(t.Hud, "Join code input").GetComponent<InputField>()!;
        Assert.True(field.IsFocused);
        // Escape in a field only ends the edit; the screen stays.
        t.Escape();
        Assert.False(field.IsFocused);
        Assert.True(t.Hud.OnlineOpen);

        // The code is typed as a player would copy it from the other screen, in groups, with the
        // row break turned into a space. The game must receive the 32 characters alone.
        t.Type("Join code input", MobilePoolHud.ShownJoinCode(Code).Replace('\n', ' '));
        t.Click("Join online match");
        Assert.Equal(1, Calls(game, nameof(IGameUi.UiOnlineJoin)));
        Assert.Equal(Code, game.JoinedCode);
        Assert.Equal("", t.Text("Online error"));
    }

    [Fact]
    public void Connecting_then_waiting_show_their_panels_and_play_closes_every_screen_over_the_table()
    {
        var game = new FakeGameUi();
        using var t = OnOnlineScreen(game);
        // No button is clicked to get here: the panel follows the state the game reports, whatever
        // led to it.
        game.UiOnlineState = OnlineState.Connecting;
        t.Frames(1);
        Assert.True(t.Shown("Online connecting"));
        Assert.False(t.Shown("Online match"));
        Assert.Equal("Подключение…", t.Text("Connecting title"));
        Assert.Equal("127.0.0.1:7777", t.Text("Connecting address"));
        t.Escape(); // only the form's and the failure's "Назад" answer Escape
        Assert.True(t.Shown("Online connecting"));
        t.Click("Cancel connecting");
        Assert.Equal(1, Calls(game, nameof(IGameUi.UiOnlineCancel)));
        Assert.True(t.Shown("Online match"));

        game.UiOnlineState = OnlineState.Waiting;
        game.UiOnlineMatch = true;
        game.UiOnlineJoinCode = Code;
        t.Frames(1);
        Assert.True(t.Shown("Online waiting"));
        Assert.Equal("3f2a 9c1b 77d0 e412\n0b9e 5a61 c3f8 2d4d", t.Text("Join code"));
        Assert.Equal("Ждём соперника…", t.Text("Waiting state"));
        // The copy status stays empty until the button is used, so the text checked after the
        // click can only come from it.
        Assert.Equal("", t.Text("Copy status"));
        t.Click("Copy join code");
        Assert.Equal(1, Calls(game, nameof(IGameUi.UiCopyJoinCode)));
        Assert.Equal("Код скопирован", t.Text("Copy status"));
        // The code is shown as it is in English too.
        UiLocalization.SetEnglish(true);
        // Labels take the new language on the next frame. The copy status has to be translated as
        // well, not dropped, although it was set while the HUD was in Russian.
        t.Frames(1);
        Assert.Equal("3f2a 9c1b 77d0 e412\n0b9e 5a61 c3f8 2d4d", t.Text("Join code"));
        Assert.Equal("Waiting for an opponent…", t.Text("Waiting state"));
        Assert.Equal("Code copied", t.Text("Copy status"));
        // Back to Russian at once, since the language would otherwise carry over to later steps
        // and tests.
        UiLocalization.SetEnglish(false);

        game.UiOnlineState = OnlineState.Playing;
        game.UiOpeningPending = true;
        t.Frames(1);
        // The flags are joined with "or", so one screen left open is enough to fail the check.
        Assert.False(t.Hud.OnlineOpen || t.Hud.ModeOpen || t.Hud.HomeOpen || t.Hud.MenuOpen);
        // Closing the menus must also let the game run: a pause or a zero time scale left over
        // from them would freeze the table.
        Assert.False(game.UiPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(t.Shown("Match opening")); // the opening card comes first, as for every match
        // Only the opening card still held the HUD modal; once it is dismissed the table takes
        // input.
        t.Click("Begin match");
        Assert.False(t.Hud.IsModal);
    }

    /// <summary>
    /// Some messages end in a changing part, an address or a port. The English text must keep that
    /// part as it is and translate the words around it.
    /// </summary>
    [Theory]
    [InlineData("Сервер недоступен: 10.0.0.5:7777", "Server unreachable: 10.0.0.5:7777")]
    [InlineData("Матч не найден", "Match not found")]
    [InlineData("Оба места заняты", "Both seats are taken")]
    [InlineData("Сервер заполнен", "The server is full")]
    [InlineData("Версия сервера не подходит", "The server's version does not match")]
    [InlineData("Сервер остановлен", "The server has stopped")]
    [InlineData("Сервер отказал", "The server refused")]
    [InlineData("Сервер не запущен на порту 7777", "The server could not start on port 7777")]
    public void A_failure_shows_the_games_message_in_either_language_and_offers_retry_and_back(string message, string english)
    {
        var game = new FakeGameUi();
        using var t = OnOnlineScreen(game);
        game.UiOnlineState = OnlineState.Failed;
        game.UiOnlineMessage = message;
        t.Frames(1);
        Assert.True(t.Shown("Online failed"));
        Assert.Equal(message, t.Text("Online failure"));
        UiLocalization.SetEnglish(true);
        t.Frames(1);
        Assert.Equal(english, t.Text("Online failure"));
        Assert.Equal("Retry", t.Text("Retry online"));
        UiLocalization.SetEnglish(false);
        // Switching back must give the first message again, so the HUD has to translate from the
        // game's text each time and not from what it last showed.
        t.Frames(1);
        Assert.Equal(message, t.Text("Online failure"));

        // The failure panel has to be still up after this for the Escape below, because the
        // connecting panel ignores Escape.
        t.Click("Retry online");
        Assert.Equal(1, Calls(game, nameof(IGameUi.UiOnlineRetry)));
        // Escape is the failure's "Назад": back to the form; there it leaves the online screen.
        t.Escape();
        // Each Escape goes back one step: the first cancels the failed attempt and shows the form,
        // the second closes the form.
        Assert.Equal(1, Calls(game, nameof(IGameUi.UiOnlineCancel)));
        Assert.True(t.Shown("Online match"));
        t.Escape();
        Assert.False(t.Hud.OnlineOpen);
        Assert.True(t.Shown("Choose opponent"));
    }

    [Fact]
    public void A_failure_after_the_online_screen_was_left_opens_it_again()
    {
        // Starts at the table with no online screen open, so the failure has to bring the screen
        // up by itself.
        var game = new FakeGameUi { UiOnlineMatch = true, UiOnlineState = OnlineState.Playing };
        using var t = InOnlineMatch(game);
        Assert.False(t.Hud.IsModal);
        game.UiOnlineState = OnlineState.Failed;
        game.UiOnlineMessage = "Сервер остановлен";
        t.Frames(1);
        Assert.True(t.Shown("Online failed"));
        // Back leads to the online form even though the match was under way, so the player can
        // create or join another.
        t.Click("Back from failure");
        Assert.True(t.Shown("Online match"));
    }

    [Fact]
    public void Reconnecting_keeps_the_table_in_view_and_a_lost_connection_asks_to_wait_or_leave()
    {
        var game = new FakeGameUi { UiOnlineMatch = true, UiOnlineState = OnlineState.Playing };
        using var t = InOnlineMatch(game);
        Assert.False(t.Shown("Reconnect banner"));

        game.UiOnlineState = OnlineState.Reconnecting;
        t.Frames(1);
        Assert.True(t.Shown("Reconnect banner"));
        Assert.Equal("Связь потеряна · переподключение…", t.Text("Reconnect message"));
        // Reconnecting is only a notice: neither a modal state nor a scrim may come between the
        // player and the table.
        Assert.False(t.Hud.IsModal);
        Assert.False(t.Shown("Modal scrim"));
        // The pause menu covers the banner, and it shows again after.
        t.Click("Header");
        Assert.False(t.Shown("Reconnect banner"));
        t.Click("Resume");
        Assert.True(t.Shown("Reconnect banner"));

        // Lost differs from Reconnecting in that the player has to decide, so the banner gives way
        // to a modal question.
        game.UiOnlineState = OnlineState.Lost;
        t.Frames(1);
        Assert.False(t.Shown("Reconnect banner"));
        Assert.True(t.Hud.IsModal);
        Assert.True(t.Shown("Connection lost"));
        Assert.Equal("Связь не восстановлена", t.Text("Lost message"));
        t.Click("Keep waiting");
        Assert.Equal(1, Calls(game, nameof(IGameUi.UiOnlineKeepWaiting)));
        // The test does not set a state here: the banner returns because the keep-waiting call
        // takes the fake out of Lost.
        t.Frames(1);
        Assert.False(t.Shown("Connection lost"));
        Assert.True(t.Shown("Reconnect banner"));

        // A second loss must ask again; having chosen to wait once does not silence the question.
        game.UiOnlineState = OnlineState.Lost;
        t.Frames(1);
        t.Click("Leave lost match");
        Assert.Equal(1, Calls(game, nameof(IGameUi.UiOnlineLeave)));
        // Leaving a lost match ends on the home screen, not on the online form.
        Assert.True(t.Hud.HomeOpen);
        Assert.True(t.Shown("Home"));
        Assert.False(t.Shown("Connection lost"));
    }

    [Fact]
    public void A_new_game_from_the_pause_menu_of_an_online_match_asks_first()
    {
        var game = new FakeGameUi { UiOnlineMatch = true, UiOnlineState = OnlineState.Playing };
        using var t = InOnlineMatch(game);
        t.Click("Header");
        t.Click("Game mode");
        Assert.True(t.Shown("Leave online match"));
        Assert.False(t.Shown("Pause menu"));
        // The mode screen must wait for the answer. Opening it at once would take the player out
        // of a match the opponent is still in.
        Assert.False(t.Hud.ModeOpen);
        Assert.Equal("Покинуть матч по сети?", t.Text("Leave question"));

        t.Click("Stay in online match");
        Assert.True(t.Shown("Pause menu"));
        // Staying returns to the pause menu it came from, and the game hears nothing.
        Assert.Equal(0, Calls(game, nameof(IGameUi.UiOnlineLeave)));

        t.Click("Game mode");
        t.Click("Confirm leaving");
        Assert.Equal(1, Calls(game, nameof(IGameUi.UiOnlineLeave)));
        // Confirming carries on to where the button was heading, the choice of opponent, unlike a
        // lost match, which ends on the home screen.
        Assert.True(t.Shown("Choose opponent"));
        Assert.False(t.Shown("Leave online match"));

        // Out of the online match the button asks as for any rack in play.
        game.UiOnlineMatch = false;
        t.Click("Back to home");
        t.Click("Game mode");
        Assert.True(t.Shown("Leave match"));
        Assert.False(t.Shown("Leave online match"));
    }

    [Fact]
    public void The_one_rack_of_an_online_match_ends_on_continue_to_the_home_screen_and_names_the_opponent()
    {
        // A bot difficulty is set although the opponent is a person: the labels below must use the
        // opponent's name and not "Сильный". UiPlayer 1 puts the turn on the second player,
        // Names[1].
        var game = new FakeGameUi
        {
            UiOnlineMatch = true, UiOnlineState = OnlineState.Playing, UiStatus = "Партия завершена", UiResult = "Победитель: Соперник",
            UiBotDifficultyName = "Сильный", UiPlayer = 1,
        };
        game.Names[0] = "Аня";
        game.Names[1] = "Соперник";
        game.Scores[0] = 2;
        game.Scores[1] = 4;
        // Ball 3 credited to player 1, which the feed must title with that player's name:
        // "СОПЕРНИК · ШАР №3".
        game.Feed.Add(new MobileFeedEntry(3, 1, "ЛУЗА 2", 5f));
        using var t = InOnlineMatch(game);
        // The label is found through its parent and kept, so that the same object can be read
        // again after the language changes.
        var opponent = HudDriver.Element(t.Hud, "Opponent").Transform.Find("Player label")!.GameObject.GetComponent<TextLabel>()!;
        Assert.Equal("СОПЕРНИК · 0 сет", opponent.Text);
        Assert.Equal("СОПЕРНИК · ШАР №3", HudDriver.Element(t.Hud, "Feed row 0").Transform.Find("Feed title")!.GameObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal("Ходит Соперник · Партия завершена", t.Text("Turn status"));
        Assert.Equal("ПАРТИЯ 1", t.Text("Round"));
        UiLocalization.SetEnglish(true);
        t.Frames(1);
        Assert.Equal("OPPONENT · 0 sets", opponent.Text);
        Assert.Equal("Turn: Opponent · Rack over", t.Text("Turn status"));
        UiLocalization.SetEnglish(false);

        // The rack ends only now, after the table labels were checked, because the result screen
        // then covers the table.
        game.UiFinished = true;
        game.UiWinner = 1;
        game.Feed.Clear();
        t.Frames(1);
        Assert.True(t.Shown("Result"));
        Assert.Equal("Очки  2 : 4\nПартия завершена", t.Text("Result score"));
        Assert.Equal("Продолжить", t.Text("Next rack"));
        Assert.False(t.Shown("Finish local"));
        t.Click("Next rack");
        // An online match has one rack, so the button that elsewhere starts the next one leaves
        // the match here; UiNextRack must not be called.
        Assert.Equal(1, Calls(game, nameof(IGameUi.UiOnlineLeave)));
        Assert.Equal(0, Calls(game, nameof(IGameUi.UiNextRack)));
        Assert.True(t.Hud.HomeOpen);
        Assert.False(t.Hud.ResultOpen);
        Assert.True(game.UiPaused);
    }

    /// <summary>
    /// The rows mark where grouping starts: 8 characters stay whole, 10 become "ab12 cd34 ef" with
    /// a short last group, and 32 also need a second row. An empty code stays empty both ways.
    /// </summary>
    [Theory]
    [InlineData(Code, "3f2a 9c1b 77d0 e412\n0b9e 5a61 c3f8 2d4d")]
    [InlineData("ab12cd34ef", "ab12 cd34 ef")]
    [InlineData("ab12cd34", "ab12cd34")]
    [InlineData("", "")]
    public void A_join_code_is_shown_in_groups_and_read_back_whole(string code, string shown)
    {
        Assert.Equal(shown, MobilePoolHud.ShownJoinCode(code));
        Assert.Equal(code, MobilePoolHud.TypedJoinCode(shown));
        // Pasted text may bring spaces or a tab at its ends and a space for the row break; reading
        // must drop them too.
        Assert.Equal(code, MobilePoolHud.TypedJoinCode(" " + shown.Replace('\n', ' ') + "\t"));
    }

    /// <summary>Every online panel fits the screen, and no text on it is cut or left in Russian in English, in a
    /// landscape, a portrait and a 4:3 window, measured with the real system font.</summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(720, 1280, true)]
    [InlineData(1024, 768, false)]
    [InlineData(1024, 768, true)]
    [InlineData(2400, 1080, true)]
    public void Every_online_panel_fits_and_no_text_on_it_is_cut(int width, int height, bool english)
    {
        // A long host name in the message puts the failure panel under strain. It is written in
        // Latin letters, so it cannot set off the search for untranslated text.
        var game = new FakeGameUi { UiOnlineJoinCode = Code, UiOnlineMessage = "Сервер недоступен: orbisdale.example.org:7777" };
        using var t = OnOnlineScreen(game, width, height, RaylibAssetDecoder.Instance);
        UiLocalization.SetEnglish(english);
        var problems = new List<string>();
        // Faults are gathered in the list so that one run reports them for all panels; only a
        // panel that is not shown stops the test at once.
        void Scan(string panel)
        {
            t.Frames(2);
            Assert.True(t.Shown(panel), panel + " is not shown");
            var bounds = HudDriver.Element(t.Hud, panel).GetComponent<RectTransform>()!.ScreenBounds;
            // Half a pixel is allowed for rounding: in a window 1280 wide a right edge at 1280.4
            // passes and one at 1280.6 is reported.
            if (bounds.XMin < -0.5f || bounds.YMin < -0.5f || bounds.XMax > width + 0.5f || bounds.YMax > height + 0.5f)
                problems.Add(panel + " leaves the screen: " + bounds);
            foreach (var l in HudDriver.Element(t.Hud, panel).GetComponentsInChildren<TextLabel>(includeInactive: false))
            {
                var r = l.CurrentLayout;
                // Three ways for text to fail: cut short, broken inside a word, or larger than its
                // box. Empty labels have nothing to cut.
                if (l.Text.Length > 0 && (r.Truncated || r.BrokeWord || r.Overflowed))
                    problems.Add(panel + ": " + l.GameObject.Name + " \"" + l.Text + "\" shown as \"" + l.RenderedText + "\"");
                // The range is Unicode's Cyrillic block, and a single such letter in an English
                // label is enough to report it.
                if (english && l.Text.Any(c => c is >= '\u0400' and <= '\u04FF'))
                    problems.Add(panel + ": " + l.GameObject.Name + " \"" + l.Text + "\" is not translated");
            }
        }

        Scan("Online match");
        // The form is scanned a second time because a running server changes the text of its start
        // button.
        game.UiOnlineServerRunning = true;
        Scan("Online match");
        foreach (var (state, panel) in new[] { (OnlineState.Connecting, "Online connecting"), (OnlineState.Waiting, "Online waiting"), (OnlineState.Failed, "Online failed") })
        {
            game.UiOnlineState = state;
            t.Frames(1);
            // The copy status is empty before the click, so without it that text would not be
            // measured.
            if (state == OnlineState.Waiting)
                t.Click("Copy join code");
            Scan(panel);
        }
        // A frame of play closes the online screens first, so that the banner and the question
        // after it are measured over the table.
        game.UiOnlineState = OnlineState.Playing;
        game.UiOnlineMatch = true;
        t.Frames(1);
        game.UiOnlineState = OnlineState.Reconnecting;
        Scan("Reconnect banner");
        game.UiOnlineState = OnlineState.Lost;
        Scan("Connection lost");
        // Play must resume for a frame, or the lost-connection question would still be up when the
        // pause menu opens.
        game.UiOnlineState = OnlineState.Playing;
        t.Frames(1);
        t.Hud.OpenMenu(true);
        t.Click("Game mode");
        Scan("Leave online match");
        // The language goes back before the final check, so a failure there does not leave English
        // on for the next test.
        UiLocalization.SetEnglish(false);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
