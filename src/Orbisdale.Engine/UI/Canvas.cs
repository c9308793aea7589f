using System.Numerics;

namespace Orbisdale.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0 }

/// <summary>A screen-space overlay canvas: its element tree is drawn over the 3D view, in hierarchy order (a later
/// sibling over an earlier one); canvases draw in ascending <see cref="SortingOrder"/>. The root rectangle covers the
/// screen in canvas units (screen pixels ÷ <see cref="ScaleFactor"/>), centred on the screen.</summary>
public sealed class Canvas : Behaviour
{
    float scaleFactor = 1f;
    internal int RegistrationOrder;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>Higher orders draw over and receive pointer events before lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Canvas units to pixels: the scaler's value when the object has an enabled scaler, else the value set here.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(ScreenSize) : scaleFactor;
        }
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Scale factor must be positive.");
            scaleFactor = value;
        }
    }

    public float ReferencePixelsPerUnit => GetComponent<CanvasScaler>()?.ReferencePixelsPerUnit ?? 100f;

    /// <summary>The screen in pixels (the host's, else 1280 × 720).</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var screen = GameObject.Scene.Host?.Screen;
            return screen == null ? new Vector2(1280, 720) : new Vector2(screen.Width, screen.Height);
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Root rectangle in canvas units, origin at its centre.</summary>
    public Rect RootRect
    {
        get
        {
            var size = ScreenSize / ScaleFactor;
            return new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        }
    }

    internal Matrix3x2 RootToScreen
    {
        get
        {
            float s = ScaleFactor;
            var screen = ScreenSize;
            return Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(screen / 2);
        }
    }

    /// <summary>Whether this is the top canvas of its tree (not nested in another canvas).</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<RectTransform>() == null) return true;
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            }
            return true;
        }
    }

    protected override void OnEnable() => UiSystem.For(GameObject.Scene).Register(this);
    protected override void OnDisable() => UiSystem.For(GameObject.Scene).Unregister(this);

    /// <summary>Runs the pending layout of every canvas now (layout groups place their children).</summary>
    public static void ForceUpdateCanvases() => UiSystem.For(Scene.Active).RunLayout();
}

public enum CanvasScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }
public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

/// <summary>Sets the canvas scale from the screen size. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> and
/// <see cref="ScreenMatchMode.MatchWidthOrHeight"/>, the scale is 2 raised to the blend, by
/// <see cref="MatchWidthOrHeight"/> (0 width, 1 height), of log2(screen width ÷ reference width) and
/// log2(screen height ÷ reference height).</summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    public float MatchWidthOrHeight { get; set; }
    /// <summary>Scale used in constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;
    /// <summary>Sprite pixels that make one canvas unit at a sprite's own pixels per unit.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (!(reference.X > 0) || !(reference.Y > 0) || !(screen.X > 0) || !(screen.Y > 0)) return 1f;
        float w = screen.X / reference.X, h = screen.Y / reference.Y;
        switch (ScreenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(w, h);
            case ScreenMatchMode.Shrink: return MathF.Max(w, h);
            default:
                float t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                float log = MathF.Log2(w) * (1 - t) + MathF.Log2(h) * t;
                return MathF.Pow(2, log);
        }
    }
}

/// <summary>Lets the event system hit the graphics of this canvas.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>Graphics under <paramref name="screen"/> that take pointer hits, topmost first.</summary>
    public void Raycast(Vector2 screen, List<Graphic> into)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var hits = new List<Graphic>();
        UiSystem.Walk(canvas, (g, toScreen, rect) =>
        {
            if (!g.RaycastTarget) return;
            if (!Matrix3x2.Invert(toScreen, out var inv)) return;
            if (rect.Contains(Vector2.Transform(screen, inv))) hits.Add(g);
        });
        for (int i = hits.Count - 1; i >= 0; i--) into.Add(hits[i]);
    }
}
