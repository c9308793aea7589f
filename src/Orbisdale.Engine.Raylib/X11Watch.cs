using System.Runtime.InteropServices;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>Xlib's own handlers end the process with exit(1) on any X error and when the connection to the X server
/// breaks (the window destroyed by another client, xkill, the X server gone), skipping every quit step. Ours turn an
/// error about our window into a request to close it, log any other error once and go on, and run the quit steps on
/// the spot when the connection breaks, before Xlib ends the process. The handlers are Xlib's, so they see the errors
/// of every connection this process opened.</summary>
static class X11Watch
{
    const string X11 = Xlib.Library;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int IoErrorHandler(IntPtr display);

    [DllImport(X11)] static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    [DllImport(X11)] static extern IntPtr XSetIOErrorHandler(IoErrorHandler handler);
    [DllImport(X11)] static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)] static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr value);

    // the native side holds only function pointers: keep the delegates alive for the life of the process
    static readonly ErrorHandler onError = OnError;
    static readonly IoErrorHandler onIoError = OnIoError;
    static bool installed;
    static volatile bool windowLost, otherErrorLogged;
    static ulong window;
    static volatile bool connectionLost;
    static Action? whenConnectionLost;

    /// <summary>The X server reported an error about our window (most often: another client destroyed it).</summary>
    public static bool WindowLost => windowLost;

    /// <summary>The connection to the X server broke: no further X call may be made.</summary>
    public static bool ConnectionLost => connectionLost;

    /// <summary>Installs the handlers for the open window titled <paramref name="title"/> (once it is open, so GLFW's own
    /// temporary handlers hand back to ours); <paramref name="onConnectionLost"/> runs on the window's thread when the
    /// connection breaks, and the process ends after it.</summary>
    public static void Install(string title, Action onConnectionLost)
    {
        whenConnectionLost = onConnectionLost;
        window = 0;
        windowLost = false;
        if (!Xlib.DisplayNamed)
            return;
        try
        {
            window = FindOwnWindow(title);
            if (installed) return;
            XSetErrorHandler(onError);
            XSetIOErrorHandler(onIoError);
            installed = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // not on Xlib: the platform's own handling stays
        }
    }

    /// <summary>The X id of this process's window named <paramref name="title"/> (GLFW marks it with our pid), or 0.
    /// raylib hands out GLFW's window, not the X one, so it is looked up over a connection of our own.</summary>
    static ulong FindOwnWindow(string title)
    {
        var display = Xlib.XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return 0;
        try
        {
            ulong pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            long pid = Environment.ProcessId;
            ulong Search(ulong w, int depth)
            {
                if (XGetWindowProperty(display, w, pidAtom, 0, 1, false, 0, out _, out int format, out ulong items, out _, out var value) == 0 && value != IntPtr.Zero)
                {
                    long owner = format == 32 && items == 1 ? Marshal.ReadInt64(value) : -1;
                    XFree(value);
                    if (owner == pid && XFetchName(display, w, out var name) != 0 && name != IntPtr.Zero)
                    {
                        bool same = Marshal.PtrToStringUTF8(name) == title;
                        XFree(name);
                        if (same) return w;
                    }
                }
                if (depth == 0 || XQueryTree(display, w, out _, out _, out var children, out uint count) == 0) return 0;
                try
                {
                    // newest (topmost) first
                    for (int i = (int)count - 1; i >= 0; i--)
                    {
                        ulong found = Search((ulong)Marshal.ReadInt64(children, i * 8), depth - 1);
                        if (found != 0) return found;
                    }
                    return 0;
                }
                finally { if (children != IntPtr.Zero) XFree(children); }
            }
            return Search(Xlib.XDefaultRootWindow(display), 3);
        }
        finally { Xlib.XCloseDisplay(display); }
    }

    /// <summary>The window closed normally: a later connection loss has nothing left to end.</summary>
    public static void Uninstall()
    {
        whenConnectionLost = null;
        window = 0;
    }

    static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent (LP64): type, display, resource id, serial, then the error, request and minor codes
        ulong resource = (ulong)Marshal.ReadInt64(errorEvent, 16);
        byte code = Marshal.ReadByte(errorEvent, 32), request = Marshal.ReadByte(errorEvent, 33), minor = Marshal.ReadByte(errorEvent, 34);
        string what = "X error " + code + " (request " + request + "." + minor + ")";
        if (window != 0 && resource == window)
        {
            if (!windowLost) Log.Error(what + " on the game's window; closing it");
            windowLost = true;
        }
        else if (!otherErrorLogged)
        {
            otherErrorLogged = true;
            Log.Warning(what + " on resource 0x" + resource.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        }
        return 0;
    }

    static int OnIoError(IntPtr display)
    {
        connectionLost = true;
        var action = Interlocked.Exchange(ref whenConnectionLost, null);
        if (action != null)
        {
            Log.Error("The connection to the display was lost; closing");
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "Closing after the display was lost"); }
        }
        return 0; // Xlib ends the process when this returns
    }
}
