/*
 * Drives a real raylib window with synthetic mouse input and counts the button edges a Behaviour
 * sees through Input. The test opens its own X connection, moves the pointer over the window, then
 * sends presses and releases between calls to RunFrames. XSync has to follow each group of events,
 * so that the server has handled them before the next frames poll.
 */
using System.Runtime.InteropServices;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.RaylibBackend;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;

namespace Orbisdale.Engine.Tests;

/// <summary>Clicks made through the X server's test extension reach the window like a real mouse's.</summary>
[Collection("Window")]
public class QuickClickWindowTests
{
    const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XSync(IntPtr display, bool discard);
    [DllImport(Xtst)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    /// <summary>
    /// The bool is marshalled as a 4-byte integer, which matches Xlib's Bool, and ulong matches the
    /// C unsigned long of 64-bit Linux.
    /// </summary>
    [DllImport(Xtst)] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);

    /// <summary>
    /// Counts in Update, as game code would read the mouse, so one frame adds at most one press and
    /// one release.
    /// </summary>
    sealed class PressCounter : Behaviour
    {
        public int Presses, Releases;
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Presses++;
            if (Input.GetMouseButtonUp(0)) Releases++;
        }
    }

    [WindowFact]
    public void A_click_pressed_and_released_between_two_frames_counts_once_and_a_slow_click_too()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-clicks-" + Guid.NewGuid().ToString("N"));
        var backend = new Backend(new RaylibWindowOptions { Width = 400, Height = 300, HighDpi = false, Msaa = false });
        using var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false });
        var counter = new GameObject("Counter", host.Scene).AddComponent<PressCounter>();
        host.RunFrames(5, 1.0 / 60);

        var x = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, x);
        try
        {
            var at = Raylib_cs.Raylib.GetWindowPosition();
            // Screen -1 means the screen the pointer is on. The offset of 200, 150 is the middle
            // of the 400 by 300 window, so the clicks land inside it.
            XTestFakeMotionEvent(x, -1, (int)at.X + 200, (int)at.Y + 150, 0);
            XSync(x, false);
            host.RunFrames(3, 1.0 / 60);

            // press and release reach the window together, between two polls
            XTestFakeButtonEvent(x, 1, true, 0);
            XTestFakeButtonEvent(x, 1, false, 0);
            XSync(x, false);
            // More frames than one click needs, so that an edge reported late is still counted and
            // one reported twice shows up as well.
            host.RunFrames(6, 1.0 / 60);
            Assert.Equal((1, 1), (counter.Presses, counter.Releases));

            // a click held over several frames
            XTestFakeButtonEvent(x, 1, true, 0);
            XSync(x, false);
            host.RunFrames(4, 1.0 / 60);
            XTestFakeButtonEvent(x, 1, false, 0);
            XSync(x, false);
            host.RunFrames(6, 1.0 / 60);
            // The counters are not reset, so the slow click must add exactly one press and one
            // release to the earlier pair.
            Assert.Equal((2, 2), (counter.Presses, counter.Releases));
        }
        finally
        {
            // Runs when an assertion fails too, so the X connection is closed either way.
            XCloseDisplay(x);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
