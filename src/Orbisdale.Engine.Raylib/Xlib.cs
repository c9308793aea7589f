using System.Runtime.InteropServices;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>The Xlib calls our X11 helpers share; each helper works on a connection of its own.</summary>
static class Xlib
{
    public const string Library = "libX11.so.6";

    /// <summary>Whether this process was given an X11 display to connect to.</summary>
    public static bool DisplayNamed =>
        OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [DllImport(Library)] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Library)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(Library)] public static extern ulong XDefaultRootWindow(IntPtr display);
}
