using System.Runtime.InteropServices;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>
/// Catches mouse clicks too short for raylib's per-frame button state. raylib keeps one up/down state per button and
/// compares it with the previous frame's, so a press and its release that reach the window between two polls (a
/// touchpad tap, a quick click during a slow frame) leave no edge. On X11 this watcher counts the presses the X server
/// itself reports (XInput 2 raw button events on the root window, its own connection), and <see cref="Reconcile"/> turns
/// presses raylib never saw into a click.
/// </summary>
/// <remarks>
/// Presses are counted at the start of a frame; raylib reads its events at the end of that frame, so a press counted
/// at one poll has reached raylib by the next. Only a count older than one poll is compared with what raylib saw.
/// Presses are counted only while the window has focus and the pointer is over it.
/// </remarks>
public sealed class QuickClickCounter
{
    readonly long[] rawTotal = new long[3];
    readonly long[] rawAtLastPoll = new long[3];
    readonly long[] seen = new long[3];
    readonly int[] behind = new int[3];

    /// <summary>A press the X server reported for button 0 (left), 1 (right) or 2 (middle).</summary>
    public void CountRawPress(int button)
    {
        if ((uint)button < 3) rawTotal[button]++;
    }

    /// <summary>
    /// One frame's check for one button: <paramref name="pressedEdge"/> is raylib's press edge this frame and
    /// <paramref name="down"/> its state. Returns true when a click was lost and should count this frame.
    /// Call once per button per frame, before the raw presses of this frame are counted.
    /// </summary>
    public bool Reconcile(int button, bool pressedEdge, bool down)
    {
        if (pressedEdge) seen[button]++;
        long missing = rawAtLastPoll[button] - seen[button];
        bool lost = false;
        if (missing > 0)
        {
            // One click stands for any number lost in the gap; while the button is held, the hold is the press.
            lost = !down;
            seen[button] = rawAtLastPoll[button];
        }
        else if (missing < 0 && ++behind[button] >= 3)
        {
            // raylib saw presses the server count missed (focus changing under the click): start again level.
            seen[button] = rawAtLastPoll[button];
        }
        if (missing >= 0) behind[button] = 0;
        return lost;
    }

    /// <summary>Ends the frame's poll: presses counted so far are compared at the next one.</summary>
    public void EndPoll() => Array.Copy(rawTotal, rawAtLastPoll, 3);
}

/// <summary>The X11 side: XInput 2 raw button presses from the master pointer, read without blocking.</summary>
sealed class X11RawButtons : IDisposable
{
    const string X11 = Xlib.Library, Xi = "libXi.so.6";
    const int GenericEvent = 35, XIAllMasterDevices = 1, XI_RawButtonPress = 15;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLen; public IntPtr Mask; }

    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, IntPtr eventReturn);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);

    // XGenericEventCookie on LP64: type@0, extension@32, evtype@36, data@48; XIRawEvent: detail (the button)@56.
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    IntPtr display;
    readonly int opcode;
    readonly IntPtr eventBuffer = Marshal.AllocHGlobal(256); // an XEvent is 192 bytes

    X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Opens the watcher, or returns null where there is no X11 display or no XInput 2.1.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!Xlib.DisplayNamed)
            return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = Xlib.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) { Xlib.XCloseDisplay(display); return null; }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) { Xlib.XCloseDisplay(display); return null; }
            var mask = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(mask, 0);
                Marshal.WriteByte(mask, XI_RawButtonPress >> 3, (byte)(1 << (XI_RawButtonPress & 7)));
                var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = mask };
                XISelectEvents(display, Xlib.XDefaultRootWindow(display), ref m, 1);
                XFlush(display);
            }
            finally { Marshal.FreeHGlobal(mask); }
            return new X11RawButtons(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero) Xlib.XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Reads every queued event; each raw press of buttons 1-3 is passed on as 0 left, 1 right, 2 middle
    /// when <paramref name="count"/> is true, and dropped otherwise.</summary>
    public void Drain(QuickClickCounter counter, bool count)
    {
        if (display == IntPtr.Zero) return;
        for (int guard = 0; guard < 256 && XPending(display) > 0; guard++)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, CookieExtension) != opcode)
                continue;
            if (XGetEventData(display, eventBuffer) == 0)
                continue;
            try
            {
                if (Marshal.ReadInt32(eventBuffer, CookieEvType) != XI_RawButtonPress || !count)
                    continue;
                var data = Marshal.ReadIntPtr(eventBuffer, CookieData);
                if (data == IntPtr.Zero) continue;
                int button = Marshal.ReadInt32(data, RawDetail) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button >= 0) counter.CountRawPress(button);
            }
            finally { XFreeEventData(display, eventBuffer); }
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        Xlib.XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }
}
