using Orbisdale.Engine.Audio;
using Orbisdale.Engine.Services;

namespace Orbisdale.Engine.Hosting;

/// <summary>What the window reported since the last frame.</summary>
public struct WindowEvents
{
    public bool CloseRequested;
    /// <summary>Focus now, when it changed; null when unchanged.</summary>
    public bool? FocusChanged;
    /// <summary>Minimised (paused) now, when it changed; null when unchanged.</summary>
    public bool? PauseChanged;
    public bool Resized;
}

/// <summary>The platform under a <see cref="GameHost"/>: a window with a GPU and audio, or nothing (headless).</summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }
    /// <summary>True when frames are drawn to a real window.</summary>
    bool HasWindow { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    Rect SafeArea { get; }
    float Dpi { get; }
    IAudioOutput Audio { get; }
    IClipboard Clipboard { get; }
    /// <summary>Decodes image, font and model files; a backend without one returns null from every call.</summary>
    IAssetDecoder Decoder { get; }
    /// <summary>Where the UI stage's quads are recorded (see <see cref="Rendering.IUiPainter"/>); the backend draws them
    /// in <see cref="RenderFrame"/>.</summary>
    Rendering.RecordingUiPainter Painter { get; }

    void Initialize(GameHost host);
    /// <summary>Feeds this frame's input into <paramref name="input"/> (between its BeginFrame and EndFrame) and reports window events.</summary>
    void PollEvents(InputState input, ref WindowEvents events);
    /// <summary>Carries out <paramref name="plan"/>: draws the scene's cameras (or shows the last 3D picture), then the UI
    /// quads <paramref name="ui"/> recorded this frame, and presents; a plan that does not present draws nothing.</summary>
    void RenderFrame(Scene scene, FramePlan plan, Rendering.RecordingUiPainter ui);
    /// <summary>Seconds since the previous call (the real frame time), after any frame-rate wait.</summary>
    double WaitForNextFrame(int targetFrameRate);
}
