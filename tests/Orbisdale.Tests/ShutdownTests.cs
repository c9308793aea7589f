/*
 * Checks that a stop in the middle of a shot gives the right exit code, ends the session log with
 * a single session_end and leaves the saved files as they were. ShutdownTests does this inside the
 * test process: StartMatch and UntilHumanMayShoot bring a GameHarness to a rolling shot, and
 * Deliver stops it. GameProcessShutdownTests repeats it on the real program, with XClient finding
 * the window, clicking through the menus and closing or destroying the window. That second half
 * runs in real time against fixed spots on the screen, so the order of its clicks and its pauses
 * matter.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Orbisdale.Engine;
using Orbisdale.Game;

namespace Orbisdale.Tests;

/// <summary>The game stopped while the balls roll, by the stops the window and the signal handlers deliver.</summary>
public class ShutdownTests
{
    /// <summary>
    /// The ComputerShooting kinds are matches against the computer as well; they differ in whose
    /// shot is rolling when the stop comes.
    /// </summary>
    public enum MatchKind { ClassicAgainstComputer, RotationAgainstComputer, ClassicTwoPlayers, RotationTwoPlayers, ClassicComputerShooting, RotationComputerShooting }

    /// <summary>
    /// Written as an exclusion, so a kind added later counts as a match against the computer unless
    /// it is listed here.
    /// </summary>
    static bool AgainstComputer(MatchKind kind) => kind is not (MatchKind.ClassicTwoPlayers or MatchKind.RotationTwoPlayers);

    public enum Stop { Sigint, Sigterm, Sighup, WindowClose }

    /// <summary>Delivers <paramref name="stop"/> as the platform does: a signal arrives on another thread,
    /// a window close with the next poll of the window's events.</summary>
    static void Deliver(GameHarness h, Stop stop)
    {
        switch (stop)
        {
            case Stop.WindowClose:
                // Only notes the close; nothing happens until a later frame polls the window.
                h.Script.CloseWindow();
                break;
            default:
                var signal = stop switch { Stop.Sigint => PosixSignal.SIGINT, Stop.Sigterm => PosixSignal.SIGTERM, _ => PosixSignal.SIGHUP };
                // This thread, which also runs the frames, is blocked during the wait. RequestStop
                // therefore has to return without needing a frame, or the five seconds run out and
                // the assertion fails.
                Assert.True(Task.Run(() => h.Host.RequestStop(signal)).Wait(5000));
                break;
        }
    }

    /// <summary>
    /// Leaves the game past its opening screen. The mode is set before the match starts, and both
    /// profiles are created even when the computer takes the second seat.
    /// </summary>
    static void StartMatch(OrbisdaleGame game, MatchKind kind)
    {
        var first = game.UiProfiles!.Create("Аня");
        var second = game.UiProfiles!.Create("Борис");
        game.UiSetRotationMode(kind is MatchKind.RotationAgainstComputer or MatchKind.RotationTwoPlayers or MatchKind.RotationComputerShooting);
        if (AgainstComputer(kind))
            game.UiStartBotMatch(first.Id);
        else
            game.UiStartLocalMatch(first.Id, second.Id);
        game.UiAcceptOpening();
    }

    /// <summary>Runs frames until the human may shoot, taking the hand-off and placing the cue ball when asked.</summary>
    static void UntilHumanMayShoot(GameHarness h, MatchKind kind)
    {
        // Against the computer, seat 0 is the human and the wait goes on through the computer's
        // turns; with two players either seat will do.
        bool computer = AgainstComputer(kind);
        var game = h.Game;
        // The condition also acts: it accepts a hand-off and puts down the cue ball, without which
        // the game would never become ready. Placing waits until the balls are at rest.
        h.Until(() =>
        {
            if (game.UiLocalHandoffPending) game.UiAcceptLocalHandoff();
            if (game.UiPlacing && !game.UiMoving) game.UiPlace();
            return game.UiReady && (!computer || game.Rules.Player == 0);
        }, 30000, "the human's turn");
    }

    /// <summary>
    /// Demands that the last record is ended by a newline, then drops that newline: "a\nb\n" gives
    /// "a" and "b", without an empty third entry that would not parse as JSON.
    /// </summary>
    static string[] Lines(string path)
    {
        var text = File.ReadAllText(path);
        Assert.EndsWith("\n", text);
        return text[..^1].Split('\n');
    }

    /// <summary>
    /// Throws on a line that is not JSON or has no "type", so a damaged record fails the test
    /// wherever this is used.
    /// </summary>
    static string Type(string line) => JsonDocument.Parse(line).RootElement.GetProperty("type").GetString()!;

    /// <summary>The user's files of the data folder (profiles, settings), by name, with their bytes.</summary>
    static Dictionary<string, byte[]> UserFiles(string dataPath) =>
        Directory.GetFiles(dataPath).Where(f => f.EndsWith(".json", StringComparison.Ordinal))
            .ToDictionary(Path.GetFileName, File.ReadAllBytes)!;

    /// <summary>
    /// A signal gives 128 plus its number: SIGHUP 129, SIGINT 130, SIGTERM 143. A closed window is
    /// an ordinary end and gives 0.
    /// </summary>
    [Theory]
    [InlineData(MatchKind.ClassicAgainstComputer, Stop.Sigint, 130)]
    [InlineData(MatchKind.ClassicAgainstComputer, Stop.Sigterm, 143)]
    [InlineData(MatchKind.ClassicAgainstComputer, Stop.WindowClose, 0)]
    [InlineData(MatchKind.RotationAgainstComputer, Stop.Sigint, 130)]
    [InlineData(MatchKind.RotationAgainstComputer, Stop.Sigterm, 143)]
    [InlineData(MatchKind.RotationAgainstComputer, Stop.WindowClose, 0)]
    [InlineData(MatchKind.ClassicTwoPlayers, Stop.Sigint, 130)]
    [InlineData(MatchKind.ClassicTwoPlayers, Stop.Sighup, 129)]
    [InlineData(MatchKind.ClassicTwoPlayers, Stop.WindowClose, 0)]
    [InlineData(MatchKind.RotationTwoPlayers, Stop.Sigint, 130)]
    [InlineData(MatchKind.RotationTwoPlayers, Stop.Sigterm, 143)]
    [InlineData(MatchKind.RotationTwoPlayers, Stop.WindowClose, 0)]
    [InlineData(MatchKind.ClassicComputerShooting, Stop.Sigterm, 143)]
    [InlineData(MatchKind.ClassicComputerShooting, Stop.WindowClose, 0)]
    [InlineData(MatchKind.RotationComputerShooting, Stop.Sigint, 130)]
    [InlineData(MatchKind.RotationComputerShooting, Stop.WindowClose, 0)]
    public void A_stop_while_the_balls_roll_ends_the_log_with_one_session_end_and_keeps_the_saved_files(MatchKind kind, Stop stop, int exitCode)
    {
        // Log.Written is shared by the whole process, where other tests may be logging as well;
        // comparing thread numbers keeps their errors out of this test's list.
        int thread = Environment.CurrentManagedThreadId;
        var problems = new List<string>();
        void Watch(LogEntry e)
        {
            if (e.Level >= LogLevel.Error && Environment.CurrentManagedThreadId == thread)
                lock (problems) problems.Add(e.Message);
        }
        // Removed again in the finally block, otherwise the static event would hold on to the
        // handler and keep calling it after the test.
        Log.Written += Watch;
        try
        {
            using var h = new GameHarness();
            var game = h.Game;
            game.UiSetBotDifficulty(Bot.BotDifficulty.Regular); // a stored setting, saved before the stop
            StartMatch(game, kind);
            // Read while the match is running, since the file is opened again after the game has
            // shut down.
            var path = game.Playtest!.PathOnDevice;

            // one whole shot first, so the log holds records of play that the stop must leave alone
            UntilHumanMayShoot(h, kind);
            h.HumanShot(new Vector2(1f, 0.05f), 0.9f);
            UntilHumanMayShoot(h, kind);
            if (kind is MatchKind.ClassicComputerShooting or MatchKind.RotationComputerShooting)
            {
                // soft shots of the human's until the turn passes; the stop comes while the computer's shot rolls
                h.Until(() =>
                {
                    // While balls roll, the wait ends only if the computer, player 1, is the
                    // shooter. A rolling shot of the human's falls through to another frame with
                    // nothing done.
                    if (game.UiMoving) return game.Rules.Player == 1;
                    if (game.Rules.Player == 0 && game.UiPlacing) game.UiPlace();
                    // Each shot that leaves the turn with the human leads back here for another
                    // one, so the loop ends when a shot passes the turn and the computer plays.
                    if (game.Rules.Player == 0 && game.UiReady)
                    {
                        game.SetAim(new Vector2(0.2f, 1f));
                        game.SetPower(0.3f);
                        game.UiShoot();
                    }
                    return false;
                }, 30000, "the computer's shot");
            }
            else
            {
                // Full power keeps the balls rolling well beyond the few frames that follow.
                game.SetAim(new Vector2(-1f, 0.3f));
                game.SetPower(1f);
                game.UiShoot();
            }
            h.Frames(5);
            // Guards the premise of the test: with the balls at rest, the checks below would say
            // nothing about a stop during a shot.
            Assert.True(game.UiMoving, "the balls roll when the stop comes");

            // The log and the user's files are copied just before the stop, to be compared with
            // what is there afterwards.
            var before = Lines(path);
            var saved = UserFiles(h.DataPath);
            Assert.Contains("profiles.json", saved.Keys);
            Assert.Contains("settings.json", saved.Keys);

            Deliver(h, stop);
            Deliver(h, stop); // a second Ctrl+C, or a close clicked twice, adds nothing
            // A single frame has to be enough to act on the request and finish the shutdown.
            h.Frames(1);

            Assert.True(h.Host.IsShutDown, "one frame ends the game");
            Assert.Equal(exitCode, h.Host.ExitCode);
            var after = Lines(path);
            Assert.Equal(before, after[..before.Length]);
            Assert.Equal(new[] { "session_end" }, after[before.Length..].Select(Type));
            Assert.All(after, line => JsonDocument.Parse(line));
            // Shows that the whole shot played earlier was recorded. The interrupted shot adds no
            // shot_end, since nothing but session_end may follow the stop.
            Assert.Contains("shot_end", after.Select(Type));
            var end = JsonDocument.Parse(after[^1]).RootElement;
            // The closing record must carry the identifier from the first line, which ties it to
            // the session it ends.
            Assert.Equal(JsonDocument.Parse(after[0]).RootElement.GetProperty("session_id").GetString(), end.GetProperty("session_id").GetString());
            // The rack broken off by the stop does not count as played.
            Assert.Equal(0, end.GetProperty("racks_played").GetInt32());
            // Compares names and bytes, so a file added, removed or rewritten with other content
            // during the stop fails here.
            Assert.Equal(saved, UserFiles(h.DataPath));
        }
        finally
        {
            Log.Written -= Watch;
        }
        // Checked outside the try block, so an earlier failure is reported as itself and not
        // hidden behind the collected errors.
        Assert.Empty(problems);
    }
}

/// <summary>The real game in its window, stopped by a signal or by the window manager's close while the balls roll.</summary>
[Collection("Window")]
public class GameProcessShutdownTests
{
    /// <summary>Just enough of Xlib and its test extension to find the game's window, click, press a key and ask the window to close.</summary>
    sealed class XClient : IDisposable
    {
        const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
        /// <summary>
        /// Window and atom identifiers are C longs in Xlib, hence ulong here; this fits 64-bit
        /// Linux, where a long has eight bytes.
        /// </summary>
        [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] static extern ulong XDefaultRootWindow(IntPtr display);
        [DllImport(X11)] static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
        [DllImport(X11)] static extern int XFree(IntPtr data);
        [DllImport(X11)] static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport(X11)] static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete, ulong type,
            out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr value);
        [DllImport(X11)] static extern bool XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);
        [DllImport(X11)] static extern int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
        [DllImport(X11)] static extern int XRaiseWindow(IntPtr display, ulong window);
        [DllImport(X11)] static extern int XSync(IntPtr display, bool discard);
        [DllImport(X11)] static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
        [DllImport(X11)] static extern int XDestroyWindow(IntPtr display, ulong window);
        [DllImport(X11)] static extern int XKillClient(IntPtr display, ulong resource);
        /// <summary>
        /// Xlib takes a pointer to the full XEvent union, so ClientMessage is declared at the
        /// union's size of 192 bytes although its fields end at byte 72.
        /// </summary>
        [DllImport(X11)] static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref ClientMessage message);
        [DllImport(Xtst)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport(Xtst)] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
        [DllImport(Xtst)] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);

        // XClientMessageEvent inside the 192-byte XEvent union (LP64)
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        struct ClientMessage
        {
            [FieldOffset(0)] public int Type;
            /// <summary>
            /// In front of this field lie type, serial, the send_event flag and the display
            /// pointer, which take 4, 8, 4 and 8 bytes. Each int is padded to 8, so the window
            /// starts at 32; Format at 48 is padded likewise, which puts the data at 56.
            /// </summary>
            [FieldOffset(32)] public ulong Window;
            [FieldOffset(40)] public ulong MessageType;
            [FieldOffset(48)] public int Format;
            [FieldOffset(56)] public long Data0;
            [FieldOffset(64)] public long Data1;
        }

        readonly IntPtr display;

        public XClient()
        {
            // A null name makes Xlib use the DISPLAY variable of the test process, the same one
            // the game inherits. The result is null when no connection can be made.
            display = XOpenDisplay(IntPtr.Zero);
            Assert.NotEqual(IntPtr.Zero, display);
        }

        /// <summary>The top-level window whose _NET_WM_PID is <paramref name="pid"/>, or 0.</summary>
        public ulong FindWindow(int pid)
        {
            ulong pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            // Searches depth first and returns the first window whose property names the process.
            // Returning 0 serves as "not found", since no window has that identifier.
            ulong Search(ulong window, int depth)
            {
                // Asks for one item of any type. A window without the property still gives a
                // result of 0, so the null check on the value is what tells the two apart.
                if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, 0, out _, out int format, out ulong items, out _, out var value) == 0 && value != IntPtr.Zero)
                {
                    // Items of format 32 are handed over as C longs, eight bytes each on this
                    // platform, so they are read as 64 bits. The -1 matches no process.
                    long owner = format == 32 && items == 1 ? Marshal.ReadInt64(value) : -1;
                    XFree(value);
                    if (owner == pid) return window;
                }
                if (depth == 0 || XQueryTree(display, window, out _, out _, out var children, out uint count) == 0) return 0;
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        // The children form an array of eight-byte identifiers, so the third one
                        // is read at offset 16.
                        ulong found = Search((ulong)Marshal.ReadInt64(children, i * 8), depth - 1);
                        if (found != 0) return found;
                    }
                    return 0;
                }
                finally { if (children != IntPtr.Zero) XFree(children); }
            }
            // Looks at the root and three levels below it, because a window manager may wrap the
            // game's window in frames of its own.
            return Search(XDefaultRootWindow(display), 3);
        }

        (int x, int y, uint width, uint height) Frame(ulong window)
        {
            // The position returned here is relative to the parent, which may be such a frame, so
            // it is discarded; translating the window's corner 0, 0 to the root gives the place on
            // the screen.
            XGetGeometry(display, window, out _, out _, out _, out uint width, out uint height, out _, out _);
            XTranslateCoordinates(display, window, XDefaultRootWindow(display), 0, 0, out int x, out int y, out _);
            return (x, y, width, height);
        }

        /// <summary>Points at a spot given as fractions of the window's width and height from its top left.</summary>
        public void PointAt(ulong window, float fx, float fy)
        {
            XRaiseWindow(display, window); // other test processes may have windows on the same screen
            var (x, y, width, height) = Frame(window);
            // Screen -1 means the one the pointer is on. For a window of 1280 by 720 at 100, 50,
            // the fractions 0.5 and 0.595 give x = 100 + 640 = 740 and y = 50 + 428 = 478.
            XTestFakeMotionEvent(display, -1, x + (int)(fx * width), y + (int)(fy * height), 0);
            // XSync returns once the X server has handled the request, but the game still has to
            // read the event, which is what the pause is for.
            XSync(display, false);
            Thread.Sleep(100);
        }

        /// <summary>
        /// Press and release are 150 ms apart, so the game sees the button held over several
        /// frames. The longer pause at the end gives the next screen time to appear before another
        /// click.
        /// </summary>
        public void Click(ulong window, float fx, float fy)
        {
            PointAt(window, fx, fy);
            XTestFakeButtonEvent(display, 1, true, 0);
            XSync(display, false);
            Thread.Sleep(150);
            XTestFakeButtonEvent(display, 1, false, 0);
            XSync(display, false);
            Thread.Sleep(700);
        }

        /// <summary>
        /// Takes no window, because a simulated key goes to whichever window has the keyboard
        /// focus. The keysym is turned into a keycode through the server's current keyboard map.
        /// </summary>
        public void Tap(ulong keysym)
        {
            uint code = XKeysymToKeycode(display, keysym);
            XTestFakeKeyEvent(display, code, true, 0);
            XSync(display, false);
            Thread.Sleep(150);
            XTestFakeKeyEvent(display, code, false, 0);
            XSync(display, false);
        }

        /// <summary>What a window manager sends when the window's close button is pressed.</summary>
        public void AskToClose(ulong window)
        {
            // The atom in Data0 says which WM_PROTOCOLS request this is. Data1, the time stamp,
            // stays 0, which stands for the current time.
            var message = new ClientMessage
            {
                Type = 33, // ClientMessage
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            // With an event mask of 0 the message goes to the client that created the window. A
            // result of 0 would mean that it could not be encoded.
            Assert.NotEqual(0, XSendEvent(display, window, false, 0, ref message));
            XSync(display, false);
        }

        /// <summary>Another client destroys the window under the game.</summary>
        public void Destroy(ulong window)
        {
            XDestroyWindow(display, window);
            XSync(display, false);
        }

        /// <summary>What xkill does: the X server drops the game's connection.</summary>
        public void KillClient(ulong window)
        {
            // Any resource identifies its owner, so the window is enough to name the connection
            // that is to be closed.
            XKillClient(display, window);
            XSync(display, false);
        }

        public void Dispose() => XCloseDisplay(display);
    }

    const ulong XkSpace = 0x20, XkEscape = 0xff1b;
    /// <summary>
    /// These texts are compared character by character after the game has ended, so even a rewrite
    /// with the same values in another layout would fail the test.
    /// </summary>
    const string ProfilesJson = "{\n  \"profiles\": [\n    {\n      \"id\": \"0123456789abcdef0123456789abcdef\",\n      \"name\": \"Аня\",\n      \"createdUtc\": \"2026-12-01T10:00:00.0000000Z\"\n    }\n  ],\n  \"lastFirst\": \"0123456789abcdef0123456789abcdef\",\n  \"lastSecond\": \"\"\n}";
    const string SettingsJson = "{\n  \"Orbisdale.BotDifficulty\": 1\n}";
    /// <summary>
    /// The log of an earlier session, which the game must leave as it is; the name also serves to
    /// tell it from the log of the match the test starts.
    /// </summary>
    const string OldLogName = "session_00000000000000000000000000000001.jsonl";
    const string OldLog = "{\"type\":\"session_start\",\"schema_version\":1,\"session_id\":\"00000000000000000000000000000001\",\"timestamp\":\"2026-12-01T10:00:00.0000000Z\"}\n";

    /// <summary>
    /// Runs as the prepare callback of ExecutableProcess, when the data folder exists and the game
    /// has not been started.
    /// </summary>
    static void Prepare(string data)
    {
        File.WriteAllText(Path.Combine(data, "profiles.json"), ProfilesJson);
        File.WriteAllText(Path.Combine(data, "settings.json"), SettingsJson);
        // Made here so that the old log can be put in it; the test can then also list the folder
        // before the game has written a log there.
        Directory.CreateDirectory(Path.Combine(data, "playtests"));
        File.WriteAllText(Path.Combine(data, "playtests", OldLogName), OldLog);
    }

    /// <summary>
    /// The last two take the window away from the game instead of asking it to stop, so they are
    /// expected to end with code 1 and an error in the output.
    /// </summary>
    public enum Stop { Sigterm, Sigint, WindowClose, WindowDestroyed, ConnectionKilled }

    [WindowTheory]
    [InlineData(Stop.Sigterm, 143)]
    [InlineData(Stop.Sigint, 130)]
    [InlineData(Stop.WindowClose, 0)]
    [InlineData(Stop.WindowDestroyed, 1)]
    [InlineData(Stop.ConnectionKilled, 1)]
    public void The_game_stopped_while_the_balls_roll_exits_with_its_code_and_a_whole_log(Stop stop, int exitCode)
    {
        using var game = new ExecutableProcess(new Dictionary<string, string?>(), display: true, Prepare);
        using var x = new XClient();
        ulong window = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Stops early when the game has already ended, so a failed start is reported at once with
        // its output and not after thirty seconds.
        while (window == 0 && sw.ElapsedMilliseconds < 30000 && !game.Process.HasExited)
        {
            Thread.Sleep(100);
            window = x.FindWindow(game.Process.Id);
        }
        Assert.True(window != 0, "no window; output:\n" + game.Output);
        Thread.Sleep(2500); // the first frames build the table and the HUD

        // home → play → against the computer → start → accept the opening screen; Escape on the way must not close the window
        var playtests = Path.Combine(game.DataPath, "playtests");
        string? log = null;
        // The fractions are the places of the buttons in the HUD's layout, so moving a button
        // means changing them here; a miss shows up below as a match that never starts.
        x.Click(window, 0.5f, 0.595f);
        x.Tap(XkEscape);
        x.Click(window, 0.5f, 0.5f);
        x.Click(window, 0.5f, 0.803f);
        sw.Restart();
        while (log == null && sw.ElapsedMilliseconds < 10000)
        {
            // Starting the match creates a second session file, and its appearance is the sign
            // that the clicks reached their buttons.
            log = Directory.GetFiles(playtests, "session_*.jsonl").FirstOrDefault(f => !f.EndsWith(OldLogName, StringComparison.Ordinal));
            Thread.Sleep(50);
        }
        Assert.True(log != null, "no match started (the clicks missed the HUD's buttons); output:\n" + game.Output);
        // The click accepts the opening screen and the Space key sets off the shot; the pause
        // after it gives the balls time to start rolling before the stop is sent.
        x.Click(window, 0.5f, 0.695f);
        x.Tap(XkSpace);
        Thread.Sleep(1200);
        // Makes sure that the exit code checked below comes from the stop and not from an earlier
        // end of the game.
        Assert.False(game.Process.HasExited, game.Output);

        switch (stop)
        {
            case Stop.Sigterm: game.Signal(ExecutableProcess.SigTerm); break;
            case Stop.Sigint: game.Signal(ExecutableProcess.SigInt); break;
            case Stop.WindowClose: x.AskToClose(window); break;
            case Stop.WindowDestroyed: x.Destroy(window); break;
            default: x.KillClient(window); break;
        }
        // WaitForExit also waits for the rest of the output, so the checks on game.Output below
        // see all of it.
        Assert.Equal(exitCode, game.WaitForExit(15000));

        var text = File.ReadAllText(log!);
        Assert.EndsWith("\n", text);
        var types = text[..^1].Split('\n').Select(l => JsonDocument.Parse(l).RootElement.GetProperty("type").GetString()).ToList();
        Assert.Equal("session_start", types[0]);
        // A rack_start straight after the session_start shows that the match had really begun.
        Assert.Equal("rack_start", types[1]);
        Assert.Equal("session_end", types[^1]);
        // Together with the check before it, this requires one session_end, in last place, even
        // when the window or the connection was taken away.
        Assert.Single(types, "session_end");
        Assert.Equal(ProfilesJson, File.ReadAllText(Path.Combine(game.DataPath, "profiles.json")));
        Assert.Equal(SettingsJson, File.ReadAllText(Path.Combine(game.DataPath, "settings.json")));
        Assert.Equal(OldLog, File.ReadAllText(Path.Combine(playtests, OldLogName)));
        Assert.DoesNotContain("[exception]", game.Output);
        // losing the window is reported; a stop asked for is not an error
        Assert.Equal(exitCode == 1, game.Output.Contains("[error]"));
        // The game's own log file is searched as well, since an exception recorded there need not
        // appear in the captured output.
        Assert.DoesNotContain("[exception]", File.ReadAllText(Path.Combine(game.DataPath, "orbisdale.log")));
    }
}
