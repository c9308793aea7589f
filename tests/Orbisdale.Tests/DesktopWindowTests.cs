using System.Runtime.InteropServices;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Game;
using Orbisdale.Tests.Hud;
using Raylib_cs;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;

namespace Orbisdale.Tests;

/// <summary>The desktop window's own keys and memory: fullscreen on F11 and Alt+Enter (which must not also shoot), and the
/// window's size again at the next start. Keys are sent through the X server (XTEST), as a keyboard would.</summary>
[Collection("Window")]
public class DesktopWindowTests
{
    const int Width = 800, Height = 450;

    [WindowFact]
    public void F11_and_Alt_Enter_switch_borderless_fullscreen_and_back_and_Alt_Enter_does_not_shoot()
    {
        var data = NewDataFolder();
        try
        {
            var (host, backend) = Open(data, Width, Height);
            using (host)
            {
                var game = ReadyToBreak(host);
                using var keys = new FakeKeyboard();

                keys.Tap(FakeKeyboard.F11);
                RunUntil(host, () => backend.IsFullscreen, "F11 makes the window fullscreen");
                Assert.Equal(Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()), Raylib.GetScreenWidth());
                keys.Tap(FakeKeyboard.F11);
                RunUntil(host, () => !backend.IsFullscreen && Raylib.GetScreenWidth() == Width, "F11 again gives the window back");
                Assert.Equal(Height, Raylib.GetScreenHeight());

                // Alt held over several frames, as a hand holds it, with Enter pressed and released inside
                foreach (var fullscreen in new[] { true, false })
                {
                    keys.Send(FakeKeyboard.AltL, true);
                    RunFrames(host, 3, 10);
                    keys.Send(FakeKeyboard.Return, true);
                    RunFrames(host, 3, 10);
                    keys.Send(FakeKeyboard.Return, false);
                    RunFrames(host, 3, 10);
                    keys.Send(FakeKeyboard.AltL, false);
                    RunUntil(host, () => backend.IsFullscreen == fullscreen, "Alt+Enter switches to " + (fullscreen ? "fullscreen" : "the window"));
                    RunFrames(host, 20);
                    Assert.False(game.UiMoving, "Alt+Enter shot");
                }

                // the same key without Alt is the stroke: the keys did reach the table
                keys.Tap(FakeKeyboard.Return);
                RunUntil(host, () => game.UiMoving, "Enter shoots");
                Assert.False(backend.IsFullscreen);
            }
        }
        finally { Delete(data); }
    }

    [WindowFact]
    public void The_window_opens_at_the_size_it_had_when_it_closed()
    {
        var data = NewDataFolder();
        try
        {
            var (host, _) = Open(data, Width, Height);
            using (host)
            {
                RunFrames(host, 5);
                Raylib.SetWindowSize(700, 520);
                RunUntil(host, () => Raylib.GetScreenWidth() == 700 && Raylib.GetScreenHeight() == 520, "the window takes its new size");
                RunFrames(host, 5);
            }

            var (again, backend) = Open(data, 1024, 600);
            using (again)
            {
                RunFrames(again, 3);
                Assert.Equal((700, 520), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                Assert.Equal((700, 520), (backend.ScreenWidth, backend.ScreenHeight));
            }
        }
        finally { Delete(data); }
    }

    static (GameHost Host, Backend Backend) Open(string data, int width, int height)
    {
        var backend = new Backend(new RaylibWindowOptions { Width = width, Height = height, HighDpi = false, RememberPlacement = true });
        var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, CommandLineArgs = new[] { "Orbisdale" } });
        Program.InstallStartupHooks(host);
        return (host, backend);
    }

    static OrbisdaleGame ReadyToBreak(GameHost host)
    {
        RunFrames(host, 5);
        var game = host.Scene.FindObjectOfType<OrbisdaleGame>()!;
        game.MobileHud!.CloseHome();
        if (game.UiOpeningPending) game.UiAcceptOpening();
        RunUntil(host, () => game.UiCanAct && !game.UiMoving, "the human may break");
        return game;
    }

    static void RunFrames(GameHost host, int frames, int sleepMs = 0)
    {
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(1.0 / 60);
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
    }

    /// <summary>Runs frames (a little real time each, for the X server to deliver) until <paramref name="done"/>; at most 5 s.</summary>
    static void RunUntil(GameHost host, Func<bool> done, string what, Action? eachFrame = null)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(limit.Elapsed.TotalSeconds < 5, "not within 5 s: " + what);
            host.RunFrame(1.0 / 60);
            eachFrame?.Invoke();
            Thread.Sleep(5);
        }
    }

    static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "orbisdale-desktop-" + Guid.NewGuid().ToString("N"));

    static void Delete(string data)
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>Key presses through the XTEST extension, on a display connection of its own.</summary>
    sealed class FakeKeyboard : IDisposable
    {
        public const ulong F11 = 0xFFC8, Return = 0xFF0D, AltL = 0xFFE9;
        readonly IntPtr display;

        public FakeKeyboard()
        {
            display = XOpenDisplay(IntPtr.Zero);
            Assert.True(display != IntPtr.Zero, "no X display for the key presses");
            // keys go to the focused window: the pointer over ours and the focus on it (there is no window manager)
            var at = Raylib.GetWindowPosition();
            XTestFakeMotionEvent(display, -1, (int)at.X + Raylib.GetScreenWidth() / 2, (int)at.Y + Raylib.GetScreenHeight() / 2, 0);
            XSetInputFocus(display, 1, 1, 0); // PointerRoot: the window under the pointer
            XFlush(display);
        }

        public void Tap(ulong keysym)
        {
            Send(keysym, true);
            Thread.Sleep(30);
            Send(keysym, false);
        }

        public void Send(ulong keysym, bool press)
        {
            var code = XKeysymToKeycode(display, keysym);
            Assert.NotEqual(0, code);
            Assert.NotEqual(0, XTestFakeKeyEvent(display, code, press ? 1 : 0, 0));
            XFlush(display);
        }

        public void Dispose() => XCloseDisplay(display);

        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
        [DllImport("libX11.so.6")] static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);
        [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    }
}

/// <summary>On the headless host: a table at rest draws no 3D picture, while the HUD over it still changes.</summary>
public class TableAtRestTests
{
    [Fact]
    public void A_table_at_rest_draws_no_new_3D_picture_until_the_aim_changes_while_the_turn_clock_keeps_counting()
    {
        using var h = new GameHarness();
        var game = h.Game;
        if (game.UiOpeningPending) game.UiAcceptOpening();
        h.Until(() => game.UiCanAct && !game.UiMoving, 3000, "the human may break");
        // the camera settles on the aim first
        int quiet = 0;
        h.Until(() => (quiet = h.Backend.LastPlan.Draw3D ? 0 : quiet + 1) >= 30, 1200, "the view comes to rest");

        var timer = HudDriver.LabelOf(h, "Timer");
        int drawn = h.Backend.Drawn3DFrames, presented = h.Backend.PresentedFrames;
        var texts = new HashSet<string> { timer.Text };
        for (int i = 0; i < 150; i++)
        {
            h.Frames(1);
            texts.Add(timer.Text);
        }
        Assert.Equal(drawn, h.Backend.Drawn3DFrames);
        // 2.5 s of the clock: at least two new labels, each presented, and far fewer frames presented than run
        Assert.True(texts.Count >= 3, "the clock showed only " + string.Join(", ", texts));
        int shown = h.Backend.PresentedFrames - presented;
        Assert.InRange(shown, texts.Count - 1, 30);

        game.UiAim(3f);
        h.Frames(1);
        Assert.True(h.Backend.LastPlan.Draw3D, "the aim changed and the 3D view was not drawn");
        Assert.Equal(drawn + 1, h.Backend.Drawn3DFrames);
    }
}
