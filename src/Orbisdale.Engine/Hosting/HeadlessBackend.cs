using System.Diagnostics;
using System.Numerics;
using Orbisdale.Engine.Audio;
using Orbisdale.Engine.Services;

namespace Orbisdale.Engine.Hosting;

/// <summary>No window, GPU or audio device. Frames take <see cref="FrameTime"/> seconds of game time each and never
/// wait, unless <see cref="RealTime"/> is on (a dedicated server), when they are paced by the wall clock.
/// Input comes from the script (<see cref="ScriptedInput"/>).</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    readonly Stopwatch clock = new();
    double lastFrame;

    public HeadlessBackend(int width = 1280, int height = 720, IAssetDecoder? decoder = null)
    {
        SetScreenSize(width, height);
        Decoder = decoder ?? NullAssetDecoder.Instance;
    }

    public string Name => "headless";
    public bool HasWindow => false;
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public Rect SafeArea { get; set; }
    public float Dpi { get; set; } = 96;
    public IAudioOutput Audio { get; } = new NullAudioOutput();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public IAssetDecoder Decoder { get; }
    public Rendering.RecordingUiPainter Painter => Recorder;
    /// <summary>The quads the UI stage drew in the last frame.</summary>
    public Rendering.RecordingUiPainter Recorder { get; } = new();
    /// <summary>Seconds per frame when the caller does not give one.</summary>
    public double FrameTime { get; set; } = 1.0 / 60.0;
    /// <summary>Pace frames by the wall clock at the target frame rate (for a server); off for tests.</summary>
    public bool RealTime { get; set; }
    public ScriptedInput Script { get; } = new();
    /// <summary>Frames "drawn" (the render stage ran).</summary>
    public int RenderedFrames { get; private set; }
    /// <summary>Frames that presented something new, and those of them that drew the 3D view anew.</summary>
    public int PresentedFrames { get; private set; }
    public int Drawn3DFrames { get; private set; }
    /// <summary>The plan of the last frame.</summary>
    public FramePlan LastPlan { get; private set; }

    /// <summary>Changes the screen; the safe area becomes the whole screen.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(width < 1 ? nameof(width) : nameof(height));
        ScreenWidth = width;
        ScreenHeight = height;
        SafeArea = new Rect(0, 0, width, height);
    }

    public void Initialize(GameHost host) { clock.Start(); }

    public void PollEvents(InputState input, ref WindowEvents events)
    {
        input.TouchSupported = Script.TouchSupported;
        input.MousePresent = Script.MousePresent;
        Script.Apply(input, ref events);
    }

    public void RenderFrame(Scene scene, FramePlan plan, Rendering.RecordingUiPainter ui)
    {
        RenderedFrames++;
        LastPlan = plan;
        if (plan.Present) PresentedFrames++;
        if (plan.Present && plan.Draw3D) Drawn3DFrames++;
    }

    public double WaitForNextFrame(int targetFrameRate)
    {
        if (!RealTime) return FrameTime;
        double target = targetFrameRate > 0 ? 1.0 / targetFrameRate : FrameTime;
        double now = clock.Elapsed.TotalSeconds;
        double wait = lastFrame + target - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        now = clock.Elapsed.TotalSeconds;
        double dt = lastFrame == 0 ? target : now - lastFrame;
        lastFrame = now;
        return dt;
    }

    public void Dispose() { Audio.Dispose(); }
}

/// <summary>Input for headless frames: queue what happens, it is delivered at the start of the next frame in order.
/// Positions are pixels from the bottom left.</summary>
public sealed class ScriptedInput
{
    readonly List<Action<InputState>> queue = new();
    bool? focus, pause;
    bool close;

    public bool TouchSupported { get; set; }
    public bool MousePresent { get; set; } = true;

    public ScriptedInput MoveMouse(Vector2 position) { queue.Add(s => s.SetMousePosition(position)); return this; }
    public ScriptedInput PressMouse(int button = 0) { queue.Add(s => s.SetMouseButton(button, true)); return this; }
    public ScriptedInput ReleaseMouse(int button = 0) { queue.Add(s => s.SetMouseButton(button, false)); return this; }
    public ScriptedInput Scroll(float notches) { queue.Add(s => s.AddScroll(new Vector2(0, notches))); return this; }
    public ScriptedInput KeyDown(KeyCode key) { queue.Add(s => s.SetKey(key, true)); return this; }
    public ScriptedInput KeyUp(KeyCode key) { queue.Add(s => s.SetKey(key, false)); return this; }
    /// <summary>Presses and releases the key, <paramref name="times"/> times, all before the next frame.</summary>
    public ScriptedInput TapKey(KeyCode key, int times = 1)
    {
        for (int i = 0; i < times; i++) queue.Add(s => { s.PressKey(key); s.SetKey(key, false); });
        return this;
    }
    /// <summary>The platform repeats a held key once.</summary>
    public ScriptedInput RepeatKey(KeyCode key) { queue.Add(s => s.RepeatKey(key)); return this; }
    /// <summary>Types text; '\b' is a backspace.</summary>
    public ScriptedInput Type(string text) { queue.Add(s => s.AddText(text)); return this; }
    public ScriptedInput TouchDown(int id, Vector2 position) { queue.Add(s => s.SetTouch(id, TouchPhase.Began, position)); return this; }
    public ScriptedInput TouchMove(int id, Vector2 position) { queue.Add(s => s.SetTouch(id, TouchPhase.Moved, position)); return this; }
    public ScriptedInput TouchUp(int id, Vector2 position) { queue.Add(s => s.SetTouch(id, TouchPhase.Ended, position)); return this; }
    public ScriptedInput SetFocus(bool focused) { focus = focused; return this; }
    public ScriptedInput SetPaused(bool paused) { pause = paused; return this; }
    public ScriptedInput CloseWindow() { close = true; return this; }

    internal void Apply(InputState state, ref WindowEvents events)
    {
        foreach (var a in queue) a(state);
        queue.Clear();
        if (focus is bool f) { events.FocusChanged = f; if (!f) state.ReleaseAll(); }
        if (pause is bool p) events.PauseChanged = p;
        if (close) events.CloseRequested = true;
        focus = null; pause = null; close = false;
    }
}
