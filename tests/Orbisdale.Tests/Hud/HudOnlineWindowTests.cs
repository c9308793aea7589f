/*
 * Runs the online-match screens in a HudWindow, once against a server started inside the game and
 * once against a fake game whose online state the test sets by hand. Both tests press elements by
 * name, let the window run frames so the HUD picks up the change, then assert on the elements and
 * capture pictures. In the server test the order is fixed: address, server, match, then the join
 * code, which lets the second client in. Network progress is awaited with Until, while the fake's
 * state needs only a couple of frames to show.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orbisdale.Engine.UI;
using Orbisdale.Game;
using Orbisdale.Hud;
using Orbisdale.Net;
using static Orbisdale.Tests.Hud.HudWindow;

namespace Orbisdale.Tests.Hud;

[Collection("Window")]
public class HudOnlineWindowTests
{
    /// <summary>
    /// Checks the condition before running a frame, so one that already holds costs nothing.
    /// Between checks it runs a single frame, which lets the game act on what its link has
    /// received. Past twenty seconds it fails with the awaited step in the message.
    /// </summary>
    static void Until(HudWindow window, Func<bool> condition, string what)
    {
        // The link talks to the server on its own threads: this waits in real time, with a generous bound.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new Xunit.Sdk.XunitException(what + ": not reached");
            window.Frames(1);
        }
    }

    /// <summary>
    /// Asks the system for a free loopback port by binding to port 0. The number is known only
    /// after Start, and the listener must stop before the port is returned, or the game's server
    /// could not bind to it.
    /// </summary>
    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The player starts a server inside the game, creates a match on it and reads out its code; a second
    /// player joins over the wire and the table comes back with the opponent named.</summary>
    [WindowTheory]
    [InlineData(1280, 720, "landscape")]
    [InlineData(600, 1000, "portrait")]
    [InlineData(1024, 768, "4x3")]
    public void The_online_screen_creates_a_match_on_a_server_in_the_game_and_shows_its_code(int width, int height, string shape)
    {
        using var window = new HudWindow("hud-online", width, height);
        var game = window.StartGame();
        var hud = game.MobileHud!;
        // A port chosen per run keeps the three window shapes from depending on one fixed number.
        // It goes in as the game's online address, and the input field must later show the same
        // text.
        int port = FreePort();
        Assert.True(game.UiSetOnlineAddress("127.0.0.1:" + port));

        Press(hud, "Play");
        window.Frames(2);
        window.Capture("hud-game-choice-" + shape);
        Press(hud, "Choose online");
        window.Frames(2);
        Assert.True(Element(hud, "Online match").ActiveInHierarchy);
        Assert.Equal("127.0.0.1:" + port, Element(hud, "Online address input").GetComponent<InputField>()!.Text);
        Press(hud, "Start local server");
        Assert.True(game.UiOnlineServerRunning);
        window.Frames(2);
        window.Capture("hud-online-setup-" + shape);

        Press(hud, "Create online match");
        Until(window, () => game.UiOnlineState == OnlineState.Waiting, "the match is created");
        window.Frames(2);
        string code = game.UiOnlineJoinCode;
        // The raw code has 32 characters, but the label shows it as ShownJoinCode formats it, so
        // the two are compared through that method and not directly.
        Assert.Equal(32, code.Length);
        Assert.True(Element(hud, "Online waiting").ActiveInHierarchy);
        var shown = Element(hud, "Join code").GetComponent<TextLabel>()!;
        Assert.Equal(MobilePoolHud.ShownJoinCode(code), shown.Text);
        // The long code must fit at each of the tested window sizes: the layout may neither cut it
        // off nor break it inside a word.
        Assert.False(shown.CurrentLayout.Truncated || shown.CurrentLayout.BrokeWord, shown.Text + " is shown as " + shown.RenderedText);
        Press(hud, "Copy join code");
        window.Frames(2);
        window.Capture("hud-online-waiting-" + shape);
        // The language is switched only for the picture and must be switched back, because the
        // opponent's label is checked below against Russian text.
        hud.SelectLanguage(true);
        window.Frames(2);
        window.Capture("hud-online-waiting-english-" + shape);
        hud.SelectLanguage(false);

        // A second player joins over the wire: the online screens close on the table, the opponent named.
        using var other = new MatchWireClient("127.0.0.1", port);
        // The second player joins with the raw code, not with the form shown on the screen.
        Assert.Equal("ok", other.JoinMatch(code).status);
        Until(window, () => game.UiOnlineState == OnlineState.Playing, "the opponent is seated");
        window.Frames(2);
        Assert.False(hud.OnlineOpen || hud.ModeOpen || hud.HomeOpen);
        // The opening screen is captured and dismissed only if it is pending. Left open, it would
        // keep the HUD modal and fail the check below.
        if (game.UiOpeningPending)
        {
            window.Capture("hud-online-opening-" + shape);
            Press(hud, "Begin match");
        }
        window.Frames(20);
        Assert.False(hud.IsModal);
        // Both player cards have a child called "Player label", so it is looked up under
        // "Opponent"; a search of the whole HUD by that name would return whichever comes first.
        var opponent = Element(hud, "Opponent").Transform.Find("Player label")!.GameObject.GetComponent<TextLabel>()!;
        Assert.StartsWith("СОПЕРНИК · ", opponent.Text);
        window.Capture("hud-online-live-" + shape);
        game.UiOnlineLeave();
        window.Frames(2);
    }

    /// <summary>The panels a real server is slow to bring about (a refusal, a drop, a lost seat, the question before
    /// leaving), shown in the window over a fake game.</summary>
    [WindowFact]
    public void The_failure_the_reconnect_banner_the_lost_connection_and_the_leave_question_in_the_window()
    {
        using var window = new HudWindow("hud-online-fake", 1280, 720);
        var game = new FakeGameUi { UiOnlineMessage = "Сервер недоступен: 127.0.0.1:7777", UiStatus = "Разбейте пирамиду" };
        game.Names[0] = "Игрок";
        game.Names[1] = "Соперник";
        var hud = window.StartHud(game);
        Press(hud, "Play");
        Press(hud, "Choose online");
        // The fake has no link behind it: assigning the state is the whole event, and the panel
        // must appear from that alone.
        game.UiOnlineState = OnlineState.Failed;
        window.Frames(2);
        Assert.True(Element(hud, "Online failed").ActiveInHierarchy);
        window.Capture("hud-online-failed");

        // The match is first put in play for two frames, so that the reconnect banner is reached
        // from a running match and not from the failure panel.
        game.UiOnlineMatch = true;
        game.UiOnlineState = OnlineState.Playing;
        window.Frames(2);
        game.UiOnlineState = OnlineState.Reconnecting;
        window.Frames(2);
        Assert.True(Element(hud, "Reconnect banner").ActiveInHierarchy);
        window.Capture("hud-online-reconnecting");

        game.UiOnlineState = OnlineState.Lost;
        window.Frames(2);
        Assert.True(Element(hud, "Connection lost").ActiveInHierarchy);
        window.Capture("hud-online-lost");

        game.UiOnlineState = OnlineState.Playing;
        // During an online match the "Game mode" button leads to its own question, "Leave online
        // match", where a local rack would show "Leave match".
        hud.OpenMenu(true);
        Press(hud, "Game mode");
        window.Frames(2);
        Assert.True(Element(hud, "Leave online match").ActiveInHierarchy);
        window.Capture("hud-online-leave-question");
        hud.OpenMenu(false);
    }
}
