using System.Numerics;
using Orbisdale.Engine.Rendering;

namespace Orbisdale.Engine.UI;

/// <summary>A region of a texture with a pivot, a pixel density and a nine-slice border (pixels: left, bottom, right, top).</summary>
public sealed class Sprite
{
    Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; set; }
    public Texture2D Texture { get; }
    /// <summary>The region in texture pixels (bottom-left origin).</summary>
    public Rect Rect { get; }
    /// <summary>The pivot as a fraction of the region.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 Border { get; }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, "The sprite's region must lie inside its texture.");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), border, "The border must fit inside the sprite's region.");
        return new Sprite(texture.Name, texture, rect, pivot, pixelsPerUnit, border);
    }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The region as texture coordinates.</summary>
    public Rect OuterUV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>The region inside the border as texture coordinates.</summary>
    public Rect InnerUV => Rect.MinMax((Rect.X + Border.X) / Texture.Width, (Rect.Y + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);
}

public enum ImageType { Simple = 0, Sliced = 1 }

/// <summary>Draws a sprite (or plain white) over its rectangle: stretched (simple), or nine-sliced so the border keeps
/// its size in canvas units; when the rectangle is narrower than both borders together, they shrink in proportion.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool FillCenter { get; set; } = true;
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override Texture2D? MainTexture => Sprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float spritePpu = Sprite?.PixelsPerUnit ?? 100f;
            float reference = RectTransform.Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference * (PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f);
        }
    }

    /// <summary>The border in canvas units for <paramref name="rect"/> (x left, y bottom, z right, w top), after shrinking to fit.</summary>
    public Vector4 AdjustedBorder(Rect rect)
    {
        if (Sprite == null) return Vector4.Zero;
        var b = Sprite.Border / PixelsPerUnit;
        float horizontal = b.X + b.Z, vertical = b.Y + b.W;
        if (horizontal > rect.Width && horizontal > 0) { float k = rect.Width / horizontal; b.X *= k; b.Z *= k; }
        if (vertical > rect.Height && vertical > 0) { float k = rect.Height / vertical; b.Y *= k; b.W *= k; }
        return b;
    }

    protected internal override void PopulateMesh(UiMesh mesh, Rect rect)
    {
        var color = DrawnColor;
        var uv = Sprite?.OuterUV ?? new Rect(0, 0, 1, 1);
        if (Type != ImageType.Sliced || Sprite == null || !Sprite.HasBorder)
        {
            mesh.AddQuad(rect, uv, color);
            return;
        }
        var b = AdjustedBorder(rect);
        var inner = Sprite.InnerUV;
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + b.X, rect.XMax - b.Z, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + b.Y, rect.YMax - b.W, rect.YMax };
        Span<float> us = stackalloc float[] { uv.XMin, inner.XMin, inner.XMax, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, inner.YMin, inner.YMax, uv.YMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                mesh.AddQuad(Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), color);
            }
    }
}
