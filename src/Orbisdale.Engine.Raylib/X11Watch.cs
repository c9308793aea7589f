using System.Runtime.InteropServices;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>Xlib's own handlers end the process with exit(1) on any X error and when the connection to the X server
/// breaks (the window destroyed by another client, xkill, the X server gone), skipping every quit step. Ours turn an
/// X error into a request to close the window, and a broken connection into the quit steps run on the spot, before
/// Xlib ends the process.</summary>
static class X11Watch
{
    const string X11 = "libX11.so.6";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int IoErrorHandler(IntPtr display);

    [DllImport(X11)] static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    [DllImport(X11)] static extern IntPtr XSetIOErrorHandler(IoErrorHandler handler);

    // the native side holds only function pointers: keep the delegates alive for the life of the process
    static readonly ErrorHandler onError = OnError;
    static readonly IoErrorHandler onIoError = OnIoError;
    static bool installed;
    static volatile bool errorSeen;
    static volatile bool connectionLost;
    static Action? whenConnectionLost;

    /// <summary>An X error was reported since the window opened: the window may be gone.</summary>
    public static bool ErrorSeen => errorSeen;

    /// <summary>The connection to the X server broke: no further X call may be made.</summary>
    public static bool ConnectionLost => connectionLost;

    /// <summary>Installs the handlers (once the window is open, so GLFW's own temporary handlers hand back to ours);
    /// <paramref name="onConnectionLost"/> runs on the window's thread when the connection breaks, and the process ends after it.</summary>
    public static void Install(Action onConnectionLost)
    {
        whenConnectionLost = onConnectionLost;
        errorSeen = false;
        if (installed || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        try
        {
            XSetErrorHandler(onError);
            XSetIOErrorHandler(onIoError);
            installed = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // not on Xlib: the platform's own handling stays
        }
    }

    /// <summary>The window closed normally: a later connection loss has nothing left to end.</summary>
    public static void Uninstall() => whenConnectionLost = null;

    static int OnError(IntPtr display, IntPtr errorEvent)
    {
        if (!errorSeen)
        {
            errorSeen = true;
            // XErrorEvent (LP64): type, display, resource id, serial, then the error, request and minor codes
            byte code = Marshal.ReadByte(errorEvent, 32), request = Marshal.ReadByte(errorEvent, 33), minor = Marshal.ReadByte(errorEvent, 34);
            Log.Error("X error " + code + " (request " + request + "." + minor + "); closing the window");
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
