namespace Orbisdale.Engine.Services;

public enum ScreenOrientation { AutoRotation = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4 }

/// <summary>The running host's application services.</summary>
public static class Application
{
    static Hosting.GameHost Host => Hosting.GameHost.Current;

    public static string PersistentDataPath => Host.PersistentDataPath;
    public static string Version => Host.Version;
    public static bool IsFocused => Host.IsFocused;
    public static bool IsPaused => Host.IsPaused;
    /// <summary>Keep running while without focus (the desktop always does; recorded for callers).</summary>
    public static bool RunInBackground { get => Host.RunInBackground; set => Host.RunInBackground = value; }
    public static bool IsMobilePlatform => false;
    public static bool IsHeadless => !Host.Backend.HasWindow;
    public static string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
    public static string[] CommandLineArgs => Host.CommandLineArgs;
    public static int TargetFrameRate { get => Host.Clock.TargetFrameRate; set => Host.Clock.TargetFrameRate = value; }
    /// <summary>The system clipboard's text.</summary>
    public static string Clipboard { get => Host.Backend.Clipboard.GetText(); set => Host.Backend.Clipboard.SetText(value ?? ""); }

    /// <summary>Asks the host to stop after this frame, running the quit and destruction steps, with this process exit code.</summary>
    public static void Quit(int exitCode = 0) => Host.Quit(exitCode);
}

/// <summary>The running host's screen: pixel size and the safe area (bottom-left origin).</summary>
public static class Screen
{
    static Hosting.GameHost Host => Hosting.GameHost.Current;
    public static int Width => Host.Screen.Width;
    public static int Height => Host.Screen.Height;
    public static Rect SafeArea => Host.Screen.SafeArea;
    public static float Dpi => Host.Screen.Dpi;
    /// <summary>Mobile-only; on the desktop these are recorded and have no effect.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.AutoRotation;
    public static bool AutorotateToPortrait { get; set; } = true;
    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public static bool AutorotateToLandscapeLeft { get; set; } = true;
    public static bool AutorotateToLandscapeRight { get; set; } = true;
}
