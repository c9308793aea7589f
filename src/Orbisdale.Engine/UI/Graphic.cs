using System.Numerics;
using Orbisdale.Engine.Rendering;

namespace Orbisdale.Engine.UI;

/// <summary>One vertex of canvas geometry: a position (local units while built, screen pixels when drawn),
/// texture coordinates (v = 0 at the texture's bottom row) and a colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 UV, Color Color);

/// <summary>Quads of one graphic, four vertices each (bottom-left, top-left, top-right, bottom-right).</summary>
public sealed class UiMesh
{
    readonly List<UiVertex> vertices = new();
    public IReadOnlyList<UiVertex> Vertices => vertices;
    public int QuadCount => vertices.Count / 4;
    public void Clear() => vertices.Clear();

    /// <summary>Adds an axis-aligned quad with a UV rectangle.</summary>
    public void AddQuad(Rect position, Rect uv, Color color)
    {
        vertices.Add(new UiVertex(new Vector2(position.XMin, position.YMin), new Vector2(uv.XMin, uv.YMin), color));
        vertices.Add(new UiVertex(new Vector2(position.XMin, position.YMax), new Vector2(uv.XMin, uv.YMax), color));
        vertices.Add(new UiVertex(new Vector2(position.XMax, position.YMax), new Vector2(uv.XMax, uv.YMax), color));
        vertices.Add(new UiVertex(new Vector2(position.XMax, position.YMin), new Vector2(uv.XMax, uv.YMin), color));
    }

    internal void CopyTransformed(Matrix3x2 m, List<UiVertex> into)
    {
        foreach (var v in vertices) into.Add(v with { Position = Vector2.Transform(v.Position, m) });
    }
}

/// <summary>Something drawn on a canvas: a colour, whether it takes pointer hits, and a tint that selectables
/// cross-fade (the drawn colour is <see cref="Color"/> × the tint).</summary>
public abstract class Graphic : Behaviour
{
    Color tintFrom = Color.White, tintTo = Color.White;
    double fadeStart, fadeDuration;

    public Color Color { get; set; } = Color.White;
    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>The texture the quads sample; null is plain white.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The tint at this moment of the fade.</summary>
    public Color CurrentTint
    {
        get
        {
            if (fadeDuration <= 0) return tintTo;
            double t = (Now() - fadeStart) / fadeDuration;
            return t >= 1 ? tintTo : Color.Lerp(tintFrom, tintTo, (float)Math.Max(0, t));
        }
    }

    /// <summary>The colour the quads are drawn in.</summary>
    public Color DrawnColor => Color * CurrentTint;

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds of unscaled time
    /// (0: at once). Without <paramref name="useAlpha"/> the current alpha is kept.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        var now = CurrentTint;
        if (!useAlpha) target = target with { A = now.A };
        tintFrom = now;
        tintTo = target;
        fadeStart = Now();
        fadeDuration = duration > 0 ? duration : 0;
    }

    double Now() => GameObject.Scene.Host?.Clock.UnscaledTimeAsDouble ?? 0;

    /// <summary>This graphic's quads for its current rectangle, in its local space.</summary>
    public UiMesh GenerateMesh()
    {
        var mesh = new UiMesh();
        PopulateMesh(mesh, RectTransform.Rect);
        return mesh;
    }

    /// <summary>Builds this graphic's quads in its local space for the rectangle <paramref name="rect"/>.</summary>
    protected internal abstract void PopulateMesh(UiMesh mesh, Rect rect);
}
