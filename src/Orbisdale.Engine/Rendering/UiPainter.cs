using System.Numerics;

namespace Orbisdale.Engine.Rendering;

/// <summary>One textured, tinted quad of the UI pass. Corners are screen pixels from the bottom left, in the order
/// bottom left, bottom right, top right, top left; <see cref="Uv"/> is the texture rectangle (0..1, v up).
/// Colours are drawn as given (display values), blended by alpha.</summary>
public readonly record struct UiQuad(Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight, Vector2 TopLeft, Rect Uv, Texture2D? Texture, Color Color)
{
    /// <summary>An axis-aligned quad over <paramref name="pixels"/>.</summary>
    public static UiQuad Axis(Rect pixels, Color color, Texture2D? texture = null, Rect? uv = null) =>
        new(new Vector2(pixels.XMin, pixels.YMin), new Vector2(pixels.XMax, pixels.YMin), new Vector2(pixels.XMax, pixels.YMax), new Vector2(pixels.XMin, pixels.YMax),
            uv ?? new Rect(0, 0, 1, 1), texture, color);
}

/// <summary>What the UI stage draws with, after the 3D pass of a frame. Only valid during the host's
/// <see cref="Hosting.GameHost.RenderUi"/> stage.</summary>
public interface IUiPainter
{
    /// <summary>Screen size in pixels.</summary>
    Vector2 ScreenSize { get; }
    void DrawQuad(in UiQuad quad);
    /// <summary>Limits drawing to <paramref name="pixels"/> (intersected with the current clip) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect pixels);
    void PopClip();
}

/// <summary>The headless painter: keeps the quads of the current frame so tests can see what the UI drew.</summary>
public sealed class RecordingUiPainter : IUiPainter
{
    readonly List<UiQuad> quads = new();
    readonly Stack<Rect> clips = new();

    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public IReadOnlyList<UiQuad> Quads => quads;
    /// <summary>The clip rectangle in force when each quad was drawn (the screen when none).</summary>
    public IReadOnlyList<Rect> QuadClips => quadClips;
    readonly List<Rect> quadClips = new();

    public void BeginFrame(Vector2 screen)
    {
        ScreenSize = screen;
        quads.Clear();
        quadClips.Clear();
        clips.Clear();
    }

    public void DrawQuad(in UiQuad quad)
    {
        quads.Add(quad);
        quadClips.Add(clips.Count > 0 ? clips.Peek() : new Rect(0, 0, ScreenSize.X, ScreenSize.Y));
    }

    public void PushClip(Rect pixels)
    {
        var current = clips.Count > 0 ? clips.Peek() : new Rect(0, 0, ScreenSize.X, ScreenSize.Y);
        clips.Push(Intersect(current, pixels));
    }

    public void PopClip() { if (clips.Count > 0) clips.Pop(); }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
