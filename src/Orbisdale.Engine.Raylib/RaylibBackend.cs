using System.Diagnostics;
using System.Numerics;
using Orbisdale.Engine.Audio;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.Services;
using Raylib_cs;
using EKey = Orbisdale.Engine.KeyCode;

namespace Orbisdale.Engine.RaylibBackend;

public sealed class RaylibWindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Orbisdale";
    public bool Msaa { get; set; } = true;
    /// <summary>Wait for the display's refresh; off, the target frame rate paces the loop instead.</summary>
    public bool VSync { get; set; }
    public bool Resizable { get; set; } = true;
    public bool HighDpi { get; set; } = true;
    /// <summary>Open the window hidden (tests and benchmarks that only read pixels back).</summary>
    public bool Hidden { get; set; }
    /// <summary>Restore the window's size, position and fullscreen state from the host's settings, and store them when
    /// they change and when the window closes.</summary>
    public bool RememberPlacement { get; set; }
}

/// <summary>The window backend: a raylib (GLFW/OpenGL 3.3) window, our renderer, input polling, audio output and the clipboard.
/// All calls must stay on the thread that created it.</summary>
public sealed class RaylibBackend : IPlatformBackend
{
    readonly RaylibWindowOptions options;
    readonly SceneRenderer renderer = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    RaylibAudioOutput? audio;
    readonly RaylibClipboard clipboard = new();
    double lastFrameStart = -1;
    int appliedTarget = int.MinValue;
    bool focused = true, minimised;
    bool open;
    GameHost? host;
    string? pendingScreenshot;
    readonly QuickClickCounter quickClicks = new();
    X11RawButtons? rawButtons;
    readonly int thread = Environment.CurrentManagedThreadId;

    static readonly (EKey key, KeyboardKey rl)[] Keys = BuildKeyMap();

    public RaylibBackend(RaylibWindowOptions? options = null)
    {
        this.options = options ?? new RaylibWindowOptions();
    }

    /// <summary>The managed thread that owns the open window (GL calls are allowed only there); 0 when none is open.</summary>
    internal static volatile int WindowThread;

    /// <summary>Whether a window can be opened here (a display is reachable).</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public string Name => "raylib";
    public bool HasWindow => open;
    public int ScreenWidth => open ? Raylib.GetRenderWidth() : options.Width;
    public int ScreenHeight => open ? Raylib.GetRenderHeight() : options.Height;
    public Rect SafeArea => new(0, 0, ScreenWidth, ScreenHeight);
    public float Dpi => open ? 96f * Raylib.GetWindowScaleDPI().X : 96f;
    public IAudioOutput Audio => audio ?? throw new InvalidOperationException("The window is not open.");
    public IClipboard Clipboard => clipboard;
    public IAssetDecoder Decoder => RaylibAssetDecoder.Instance;
    public Rendering.RecordingUiPainter Painter { get; } = new();
    RaylibUiPainter? painter;
    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    public int LastDrawCalls => renderer.DrawCalls;
    /// <summary>Whether the last frame showed the previous 3D picture again (a camera asked to skip frames).</summary>
    public bool LastPictureReused => renderer.PictureReused;
    /// <summary>Seconds of the last frame's shadow pass submission.</summary>
    public double LastShadowSeconds => renderer.ShadowSeconds;

    public void Initialize(GameHost host)
    {
        if (!DisplayAvailable) throw new InvalidOperationException("No display: set DISPLAY (or run under xvfb-run), or use the headless backend.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Install();
        // multisampling is fixed when the window opens, so it follows the tier asked for or the one the machine
        // predicts; the shading tier then follows the renderer the window really got
        var quality = RenderQuality.Requested();
        var predicted = quality ?? RenderQuality.Predicted();
        bool msaa = options.Msaa && predicted.Msaa;
        var placement = options.RememberPlacement ? WindowPlacement.Load(host.Settings) : null;
        if (placement != null) { options.Width = placement.Width; options.Height = placement.Height; }
        // llvmpipe reads its thread count when the context is made
        int threads = RenderThreads.Apply(predicted, false, options.Width, options.Height);
        // the window is single-sampled: changing views are edge-smoothed, and a view at rest is drawn once more into a
        // multisampled target of the renderer's own
        OpenWindow(false);
        var rendererName = RenderQuality.CurrentRenderer();
        renderer.Quality = quality ?? RenderQuality.ForRenderer(rendererName);
        renderer.RestingMsaa = msaa;
        open = true;
        Log.Info(RenderThreads.Describe(rendererName, renderer.Quality, msaa, threads, asked: quality != null));
        if (placement != null) placement.Apply();
        windowed = openedAs = WindowPlacement.Current(false);
        openedFullscreen = IsFullscreen;
        WindowThread = thread;
        this.host = host;
        X11Watch.Install(options.Title, host.Shutdown);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        renderer.Initialize();
        painter = new RaylibUiPainter(renderer.Resources);
        audio = new RaylibAudioOutput();
        rawButtons = X11RawButtons.TryOpen();
    }

    void OpenWindow(bool msaa)
    {
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        // Creating the GL window fails now and then on a busy X server (seen under Xvfb); raylib releases GLFW again
        // after a failed attempt, so it is safe to try once more before giving up.
        for (int attempt = 1; ; attempt++)
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (Raylib.IsWindowReady())
                return;
            if (attempt == 3)
                throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL 3.3).");
            Log.Warning("The window could not be opened; trying again");
            Thread.Sleep(250 * attempt);
        }
    }

    WindowPlacement? windowed, openedAs;
    bool openedFullscreen;

    /// <summary>Whether the window covers its monitor without borders.</summary>
    public bool IsFullscreen => open && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between borderless fullscreen on the window's monitor and the window as it was (F11, Alt+Enter).</summary>
    public void ToggleFullscreen()
    {
        CheckThread();
        if (!open) return;
        if (!IsFullscreen && !X11Watch.WindowLost && !minimised) windowed = WindowPlacement.Current(false);
        Raylib.ToggleBorderlessWindowed();
        if (options.RememberPlacement && host != null) WindowPlacement.Save(host.Settings, windowed);
    }

    /// <summary>The quality tier the renderer uses ("high" or "low"; see <c>ORBISDALE_QUALITY</c>).</summary>
    public string QualityTier => renderer.Quality.Name;

    void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != thread) throw new InvalidOperationException("The window is used from another thread.");
    }

    public void PollEvents(Orbisdale.Engine.InputState input, ref WindowEvents events)
    {
        CheckThread();
        // raylib polled the events at the end of the previous frame (inside EndDrawing)
        if (Raylib.WindowShouldClose()) events.CloseRequested = true;
        if (X11Watch.WindowLost)
        {
            // the X server refused a request for our window (most often: it was destroyed under us)
            host?.Quit(1);
            events.CloseRequested = true;
        }
        bool f = Raylib.IsWindowFocused();
        if (f != focused) { focused = f; events.FocusChanged = f; if (!f) input.ReleaseAll(); }
        bool m = Raylib.IsWindowMinimized();
        if (m != minimised) { minimised = m; events.PauseChanged = m; }
        if (Raylib.IsWindowResized()) events.Resized = true;
        if (!IsFullscreen && !X11Watch.WindowLost && !minimised) windowed = WindowPlacement.Current(false);

        input.TouchSupported = false;
        input.MousePresent = true;
        // Every press since the last poll is in raylib's queue of pressed keys, in order, even a key pressed and released
        // in between (which leaves no edge in its key state); typed characters are in a queue of their own. Both go in
        // whole, merged in the order they were typed, then the held state and the platform's key repeats.
        Span<(EKey, bool)> presses = stackalloc (EKey, bool)[64];
        Span<int> typedChars = stackalloc int[64];
        int pressCount = 0, charCount = 0;
        bool typingBlocked = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (int k = Raylib.GetKeyPressed(); k != 0 && pressCount < presses.Length; k = Raylib.GetKeyPressed())
        {
            var key = EKey.None;
            foreach (var (ek, rl) in Keys) if ((int)rl == k) { key = ek; break; }
            // keys that type a character: space, signs, digits, letters and the keypad's digits and signs (not its Enter)
            bool types = !typingBlocked && (k is 32 or 39 or (>= 44 and <= 57) or 59 or 61 or (>= 65 and <= 93) or 96 or (>= 320 and <= 336) && k != 335);
            presses[pressCount++] = (key, types);
        }
        for (int cp = Raylib.GetCharPressed(); cp != 0 && charCount < typedChars.Length; cp = Raylib.GetCharPressed())
            typedChars[charCount++] = cp;
        input.AddPressesAndText(presses[..pressCount], typedChars[..charCount]);
        // F11 and Alt+Enter switch fullscreen, also when tapped between two polls (then only in the queue)
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool toggle = Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));
        foreach (var (key, _) in presses[..pressCount]) toggle |= key == EKey.F11 || (alt && key is EKey.Return or EKey.KeypadEnter);
        if (toggle)
        {
            ToggleFullscreen();
            events.Resized = true;
        }
        foreach (var (key, rl) in Keys)
        {
            bool down = Raylib.IsKeyDown(rl);
            if (!down && Raylib.IsKeyPressed(rl) && !input.GetKeyDown(key)) input.SetKey(key, true); // pressed and released within the frame
            input.SetKey(key, down);
        }
        foreach (var (key, rl) in Keys)
            if (Raylib.IsKeyPressedRepeat(rl)) input.RepeatKey(key);
        for (int b = 0; b < 3; b++)
        {
            var mb = (Raylib_cs.MouseButton)b;
            bool down = Raylib.IsMouseButtonDown(mb), pressed = Raylib.IsMouseButtonPressed(mb);
            // a click raylib missed (pressed and released between two of its polls) counts one frame late
            bool lost = rawButtons != null && quickClicks.Reconcile(b, pressed, down);
            if (!down && (pressed || lost)) input.SetMouseButton(b, true); // pressed and released within the frame
            input.SetMouseButton(b, down);
        }
        if (rawButtons != null)
        {
            rawButtons.Drain(quickClicks, focused && Raylib.IsCursorOnScreen());
            quickClicks.EndPoll();
        }
        // logical window coordinates from the top left → framebuffer pixels from the bottom left
        var pos = Raylib.GetMousePosition();
        float sx = Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1;
        float sy = Raylib.GetScreenHeight() > 0 ? Raylib.GetRenderHeight() / (float)Raylib.GetScreenHeight() : 1;
        input.SetMousePosition(new Vector2(pos.X * sx, Raylib.GetRenderHeight() - pos.Y * sy));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);
    }

    /// <summary>Seconds the last frame spent building and submitting draw calls (3D and UI), before presenting.</summary>
    public double LastSubmitSeconds { get; private set; }
    /// <summary>Seconds the last frame spent presenting (buffer swap; a software GL rasterises here, plus any frame-rate wait).</summary>
    public double LastPresentSeconds { get; private set; }

    /// <summary>Whether the last frame presented a new picture.</summary>
    public bool LastPresented { get; private set; }
    /// <summary>Frames presented since the window opened.</summary>
    public int PresentedFrames { get; private set; }
    /// <summary>How often the kept shadow map of the still scene has been drawn.</summary>
    public int StillShadowDraws => renderer.StillShadowDraws;
    /// <summary>3D pictures drawn in full, and frames that redrew only the movers' part of the kept picture.</summary>
    public int FullPictures => renderer.FullDraws;
    public int MoverRedraws => renderer.MoverRedraws;
    /// <summary>Frames that drew a band of a resting picture built over several frames, or showed one once built.</summary>
    public int RestBandDraws => renderer.RestBandDraws;
    /// <summary>How often a view at rest has been drawn once more with MSAA after single-sampled frames.</summary>
    public int MsaaRefines => renderer.Refines;
    /// <summary>Whether the last frame drew the travelling view at the tier's moving scale.</summary>
    public bool LastPictureLowered => renderer.PictureLowered;

    public void RenderFrame(Scene scene, FramePlan plan, Rendering.RecordingUiPainter ui)
    {
        CheckThread();
        var t0 = clock.Elapsed.TotalSeconds;
        // a view that came to rest after single-sampled frames is drawn once more with MSAA
        if (!plan.Present && renderer.RefinePending(scene)) plan = new FramePlan(true, false);
        if (!plan.Present && pendingScreenshot == null)
        {
            // nothing new to show: the window keeps its picture; input still has to be read
            LastPresented = false;
            LastSubmitSeconds = 0;
            Raylib.PollInputEvents();
            LastPresentSeconds = clock.Elapsed.TotalSeconds - t0;
            return;
        }
        LastPresented = true;
        PresentedFrames++;
        Raylib.BeginDrawing();
        renderer.Render(scene, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), plan.Draw3D);
        painter!.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        painter.Replay(ui);
        painter.End();
        if (pendingScreenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            try
            {
                var dir = Path.GetDirectoryName(pendingScreenshot);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (!Raylib.ExportImage(img, pendingScreenshot)) Log.Error("Screenshot could not be written: " + pendingScreenshot);
            }
            finally { Raylib.UnloadImage(img); }
            pendingScreenshot = null;
        }
        var t1 = clock.Elapsed.TotalSeconds;
        Raylib.EndDrawing();
        LastSubmitSeconds = t1 - t0;
        LastPresentSeconds = clock.Elapsed.TotalSeconds - t1;
    }

    /// <summary>Frees GPU copies of meshes and textures that are no longer referenced (also done every 300 frames);
    /// returns how many were freed.</summary>
    public int ReleaseUnusedGpuResources()
    {
        CheckThread();
        return renderer.Resources.Sweep();
    }

    /// <summary>Saves the next rendered frame (3D and UI) as a PNG at <paramref name="path"/> (keep it ASCII).</summary>
    public void CaptureNextFrame(string path) => pendingScreenshot = path;

    public double WaitForNextFrame(int targetFrameRate)
    {
        // raylib waits inside EndDrawing for the target frame rate; a frame that presented nothing waits here
        if (targetFrameRate != appliedTarget && open)
        {
            appliedTarget = targetFrameRate;
            Raylib.SetTargetFPS(targetFrameRate > 0 ? targetFrameRate : 0);
        }
        if (!LastPresented && lastFrameStart >= 0)
        {
            double due = lastFrameStart + (targetFrameRate > 0 ? 1.0 / targetFrameRate : 0.001);
            double wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        double now = clock.Elapsed.TotalSeconds;
        double dt = lastFrameStart < 0 ? 1.0 / 60.0 : now - lastFrameStart;
        lastFrameStart = now;
        return dt;
    }

    public void Dispose()
    {
        if (!open) return;
        CheckThread();
        X11Watch.Uninstall();
        if (X11Watch.ConnectionLost)
        {
            // nothing may reach the X server any more, and the process ends right after this
            open = false;
            WindowThread = 0;
            return;
        }
        // stored only once the user moved, resized or switched the window: an untouched window leaves the settings as they are
        if (options.RememberPlacement && host != null && !X11Watch.WindowLost && (windowed != openedAs || IsFullscreen != openedFullscreen))
            WindowPlacement.Save(host.Settings, windowed);
        audio?.Dispose();
        rawButtons?.Dispose();
        rawButtons = null;
        renderer.Dispose();
        Raylib.CloseWindow();
        open = false;
        WindowThread = 0;
    }

    static (EKey, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(EKey, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((EKey.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((EKey.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((EKey.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (EKey, KeyboardKey)[]
        {
            (EKey.Space, KeyboardKey.Space), (EKey.Return, KeyboardKey.Enter), (EKey.Escape, KeyboardKey.Escape),
            (EKey.Tab, KeyboardKey.Tab), (EKey.Backspace, KeyboardKey.Backspace), (EKey.Delete, KeyboardKey.Delete),
            (EKey.Insert, KeyboardKey.Insert), (EKey.Home, KeyboardKey.Home), (EKey.End, KeyboardKey.End),
            (EKey.PageUp, KeyboardKey.PageUp), (EKey.PageDown, KeyboardKey.PageDown),
            (EKey.LeftArrow, KeyboardKey.Left), (EKey.RightArrow, KeyboardKey.Right), (EKey.UpArrow, KeyboardKey.Up), (EKey.DownArrow, KeyboardKey.Down),
            (EKey.LeftShift, KeyboardKey.LeftShift), (EKey.RightShift, KeyboardKey.RightShift),
            (EKey.LeftControl, KeyboardKey.LeftControl), (EKey.RightControl, KeyboardKey.RightControl),
            (EKey.LeftAlt, KeyboardKey.LeftAlt), (EKey.RightAlt, KeyboardKey.RightAlt),
            (EKey.LeftCommand, KeyboardKey.LeftSuper), (EKey.RightCommand, KeyboardKey.RightSuper),
            (EKey.KeypadEnter, KeyboardKey.KpEnter), (EKey.KeypadPlus, KeyboardKey.KpAdd), (EKey.KeypadMinus, KeyboardKey.KpSubtract),
            (EKey.Minus, KeyboardKey.Minus), (EKey.Equals, KeyboardKey.Equal), (EKey.Comma, KeyboardKey.Comma), (EKey.Period, KeyboardKey.Period),
            (EKey.Slash, KeyboardKey.Slash), (EKey.Semicolon, KeyboardKey.Semicolon), (EKey.Quote, KeyboardKey.Apostrophe),
            (EKey.LeftBracket, KeyboardKey.LeftBracket), (EKey.RightBracket, KeyboardKey.RightBracket),
            (EKey.Backslash, KeyboardKey.Backslash), (EKey.BackQuote, KeyboardKey.Grave),
        });
        return list.ToArray();
    }
}
