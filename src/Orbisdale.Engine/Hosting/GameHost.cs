using System.Diagnostics;
using System.Runtime.InteropServices;
using Orbisdale.Engine.Audio;
using Orbisdale.Engine.Services;

namespace Orbisdale.Engine.Hosting;

/// <summary>Screen size, safe area and density as the backend last reported them.</summary>
public sealed class ScreenInfo
{
    public int Width { get; internal set; } = 1280;
    public int Height { get; internal set; } = 720;
    public Rect SafeArea { get; internal set; } = new(0, 0, 1280, 720);
    public float Dpi { get; internal set; } = 96;
}

/// <summary>Runs one game: the scene, the clock, input, audio and services over a backend. One frame is:
/// poll input → fixed steps (0.01 s of scaled time each, bounded catch-up) → updates → late updates →
/// destruction steps → audio → 3D → UI stage → present. Everything runs on the thread that created the host.</summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic] static GameHost? current;

    readonly List<Action> startupHooks = new();
    readonly Stopwatch engineWork = new();
    bool started;
    volatile bool quitRequested;
    readonly ManualResetEventSlim shutdownFinished = new();
    int exitCode;
    int renderFailures;
    readonly int ownerThread;

    public GameHost(IPlatformBackend backend, GameHostOptions? options = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        options ??= new GameHostOptions();
        ownerThread = Environment.CurrentManagedThreadId;
        PersistentDataPath = options.PersistentDataPath ?? GameHostOptions.DefaultDataPath();
        try { Directory.CreateDirectory(PersistentDataPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("Data folder unavailable: " + ex.Message); }
        if (options.LogToFile)
        {
            LogFilePath = Path.Combine(PersistentDataPath, "orbisdale.log");
            Log.OpenFile(LogFilePath);
        }
        Version = options.Version ?? typeof(GameHost).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        CommandLineArgs = options.CommandLineArgs ?? Environment.GetCommandLineArgs();
        Clock = new GameClock();
        Input = new InputState();
        Scene = new Scene { Host = this };
        Settings = new SettingsStore(Path.Combine(PersistentDataPath, "settings.json"));
        var assets = options.AssetsPath ?? Path.Combine(AppContext.BaseDirectory, "assets");
        Resources = new ResourceStore(assets, backend.Decoder);
        MakeCurrent();
        try
        {
            backend.Initialize(this);
        }
        catch
        {
            // no window (no display, no GL): leave nothing half-open behind
            if (LogFilePath != null) Log.CloseFile(LogFilePath);
            if (current == this) { current = null; Scene.MakeActive(null); }
            throw;
        }
        Mixer = new AudioMixer(backend.Audio.SampleRate);
        RefreshScreen();
    }

    /// <summary>The host running on this thread.</summary>
    public static GameHost Current => current ?? throw new InvalidOperationException("No game host runs on this thread.");
    public static GameHost? CurrentOrNull => current;

    public IPlatformBackend Backend { get; }
    public Scene Scene { get; }
    public GameClock Clock { get; }
    public InputState Input { get; }
    public AudioMixer Mixer { get; }
    public SettingsStore Settings { get; }
    public ResourceStore Resources { get; }
    public ScreenInfo Screen { get; } = new();
    public string PersistentDataPath { get; }
    public string? LogFilePath { get; }
    public string Version { get; }
    public string[] CommandLineArgs { get; }
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool RunInBackground { get; set; } = true;
    public bool QuitRequested => quitRequested;
    public int ExitCode => exitCode;
    public bool IsShutDown { get; private set; }
    /// <summary>Frames run so far.</summary>
    public int Frames => Clock.FrameCount;
    /// <summary>Seconds of the last frame from polling input to the end of presenting (without the frame-rate wait).</summary>
    public double LastFrameEngineSeconds { get; private set; }
    /// <summary>Seconds of the last frame's scene work: input, fixed steps, updates, late updates, destruction, audio.</summary>
    public double LastFrameSceneSeconds { get; private set; }
    /// <summary>Seconds of the last frame's render stage (3D, UI and presenting, as the backend does them).</summary>
    public double LastFrameRenderSeconds { get; private set; }

    /// <summary>Draws the UI during <see cref="RenderUi"/> (the quads are recorded, then drawn by the backend).</summary>
    public Rendering.IUiPainter UiPainter => Backend.Painter;

    /// <summary>Decides what each frame draws and presents.</summary>
    public FrameChanges Changes { get; } = new();
    /// <summary>What the last frame did on screen.</summary>
    public FramePlan LastPlan { get; private set; }

    bool animationRequested;

    /// <summary>Draws the 3D view anew this frame even when nothing it shows seems to have changed (for motion the scene
    /// cannot see, such as a shader's own animation); call it every frame the animation runs.</summary>
    public void RequestAnimationFrame() => animationRequested = true;

    /// <summary>The next frame is drawn and presented in full.</summary>
    public void InvalidateFrame() => Changes.Invalidate();

    /// <summary>Runs after the 3D pass and before presenting (the canvas UI draws here, with <see cref="UiPainter"/>).</summary>
    public event Action? RenderUi;
    /// <summary>Runs after input is polled, before the fixed steps (the UI event system reads input here).</summary>
    public event Action? InputPolled;

    /// <summary>Adds a hook that runs once, before the first frame's steps (after the first scene exists).</summary>
    public void AddStartupHook(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (started) RunGuarded(hook, "Start-up hook");
        else startupHooks.Add(hook);
    }

    public void MakeCurrent()
    {
        current = this;
        Scene.MakeActive(Scene);
    }

    /// <summary>Asks the loop to stop after this frame with <paramref name="code"/>; quit and destruction steps run then.</summary>
    public void Quit(int code = 0)
    {
        if (quitRequested) return;
        exitCode = code;
        quitRequested = true;
    }

    void RefreshScreen()
    {
        Screen.Width = Math.Max(1, Backend.ScreenWidth);
        Screen.Height = Math.Max(1, Backend.ScreenHeight);
        Screen.SafeArea = Backend.SafeArea;
        Screen.Dpi = Backend.Dpi;
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds (null: the backend's frame time).</summary>
    public void RunFrame(double? frameSeconds = null)
    {
        if (IsShutDown) return;
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("A game host runs on the thread that created it.");
        MakeCurrent();
        double dt = frameSeconds ?? Backend.WaitForNextFrame(Clock.TargetFrameRate);
        engineWork.Restart();

        var events = new WindowEvents();
        Input.BeginFrame();
        Backend.PollEvents(Input, ref events);
        Input.EndFrame();
        RefreshScreen();
        if (events.CloseRequested) Quit(0);
        if (events.FocusChanged is bool focus && focus != IsFocused)
        {
            IsFocused = focus;
            Scene.Broadcast("OnApplicationFocus", b => b.CallOnApplicationFocus(focus));
        }
        if (events.PauseChanged is bool pause && pause != IsPaused)
        {
            IsPaused = pause;
            Scene.Broadcast("OnApplicationPause", b => b.CallOnApplicationPause(pause));
        }
        if (InputPolled != null) RunGuarded(InputPolled, "Input stage");

        if (!started)
        {
            started = true;
            foreach (var hook in startupHooks.ToArray()) RunGuarded(hook, "Start-up hook");
            startupHooks.Clear();
        }

        int steps = Clock.BeginFrame(dt);
        float frameScaled = Clock.DeltaTime;
        Clock.FrameGameTime += frameScaled;
        for (int i = 0; i < steps; i++)
        {
            Clock.EnterFixedStep();
            Scene.RunFixedUpdate();
        }
        Clock.LeaveFixedSteps(frameScaled, Clock.FrameGameTime);
        Scene.RunUpdate();
        Scene.RunLateUpdate();
        Scene.ProcessDestroyQueue();

        try { Backend.Audio.Pump(Mixer, Clock.UnscaledDeltaTime); }
        catch (Exception ex) { Log.Exception(ex, "Audio output"); }

        LastFrameSceneSeconds = engineWork.Elapsed.TotalSeconds;
        try
        {
            var ui = Backend.Painter;
            ui.BeginFrame(new System.Numerics.Vector2(Screen.Width, Screen.Height));
            if (RenderUi != null) RunGuarded(RenderUi, "UI stage");
            if (events.Resized) Changes.Invalidate();
            LastPlan = Changes.Decide(Scene, Screen.Width, Screen.Height, ui, animationRequested);
            animationRequested = false;
            Backend.RenderFrame(Scene, LastPlan, ui);
        }
        catch (Exception ex)
        {
            if (renderFailures++ < 10) Log.Exception(ex, "Rendering");
        }
        LastFrameEngineSeconds = engineWork.Elapsed.TotalSeconds;
        LastFrameRenderSeconds = LastFrameEngineSeconds - LastFrameSceneSeconds;
        if (quitRequested) Shutdown();
    }

    static void RunGuarded(Action action, string what)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, what); }
    }

    /// <summary>Runs <paramref name="count"/> frames (each of the backend's frame time unless given).</summary>
    public void RunFrames(int count, double? frameSeconds = null)
    {
        for (int i = 0; i < count && !IsShutDown; i++) RunFrame(frameSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="maxFrames"/> have run; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, double? frameSeconds = null)
    {
        for (int i = 0; i < maxFrames && !IsShutDown; i++)
        {
            if (condition()) return true;
            RunFrame(frameSeconds);
        }
        return condition();
    }

    /// <summary>Runs frames until the application quits (window closed, <see cref="Quit"/>, SIGHUP, SIGINT or SIGTERM); returns the exit code.</summary>
    public int Run()
    {
        using var sighup = TryRegister(PosixSignal.SIGHUP);
        using var sigint = TryRegister(PosixSignal.SIGINT);
        using var sigterm = TryRegister(PosixSignal.SIGTERM);
        while (!IsShutDown) RunFrame();
        return exitCode;
    }

    /// <summary>Seconds a stop signal gives the loop to finish its frame and shut down before the process exits regardless.</summary>
    public const int StopGraceSeconds = 5;

    /// <summary>The exit code a stop signal leaves: 128 + the signal's number, as a shell reports a process ended by it.</summary>
    public static int ExitCodeFor(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 129,
        PosixSignal.SIGINT => 130,
        PosixSignal.SIGTERM => 143,
        _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, "Not a stop signal."),
    };

    /// <summary>What a stop signal does, from whatever thread delivers it: the loop quits at the end of the current frame
    /// with <see cref="ExitCodeFor"/>, and the quit and destruction steps run on the host's thread. Later signals add nothing.</summary>
    public void RequestStop(PosixSignal signal) => Quit(ExitCodeFor(signal));

    PosixSignalRegistration? TryRegister(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true; // the loop quits at the end of the frame and runs the destruction steps
                bool first = !quitRequested;
                RequestStop(signal);
                if (first) ArmStopWatchdog();
            });
        }
        catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
        {
            return null;
        }
    }

    // A loop stuck inside a frame never reaches the end of it: after a signal the process still ends, a little later.
    void ArmStopWatchdog()
    {
        var watchdog = new Thread(() =>
        {
            if (shutdownFinished.Wait(TimeSpan.FromSeconds(StopGraceSeconds))) return;
            Log.Error("Not stopped within " + StopGraceSeconds + " s of the signal; exiting");
            Environment.Exit(exitCode);
        }) { IsBackground = true, Name = "Stop watchdog" };
        watchdog.Start();
    }

    /// <summary>Quit notifications, destruction of every object, then the backend closes. Runs once.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        MakeCurrent();
        Scene.Broadcast("OnApplicationQuit", static b => b.CallOnApplicationQuit());
        Scene.DestroyAll();
        Mixer.StopAll();
        try { Backend.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, "Closing the backend"); }
        if (LogFilePath != null) Log.CloseFile(LogFilePath);
        if (current == this) { current = null; Scene.MakeActive(null); }
        shutdownFinished.Set();
    }

    public void Dispose() => Shutdown();
}
