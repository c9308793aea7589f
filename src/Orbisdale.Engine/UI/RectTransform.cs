using System.Numerics;

namespace Orbisdale.Engine.UI;

/// <summary>The anchored rectangle of a canvas element, in canvas units with y up. The anchors are fractions of the
/// parent's rectangle; the pivot is a fraction of this rectangle; <see cref="AnchoredPosition"/> is the pivot's offset
/// from the anchors' reference point and <see cref="SizeDelta"/> the size beyond the anchors' span. Scale and rotation
/// (about z, in degrees) come from the object's <see cref="Transform"/> and act about the pivot.</summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100);

    /// <summary>Creates a named object with a rectangle transform, parented under <paramref name="parent"/> keeping its local placement.</summary>
    public static RectTransform Create(string name, Transform? parent, Scene? scene = null)
    {
        var go = new GameObject(name, scene ?? parent?.GameObject.Scene ?? Scene.Active);
        var rect = go.AddComponent<RectTransform>();
        if (parent != null) go.Transform.SetParent(parent, false);
        return rect;
    }

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    /// <summary>Changing the pivot keeps the anchored position and size, so the rectangle moves.</summary>
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>A w × h box whose top-right corner sits x in from the parent's right edge and y down from its top.</summary>
    public void AnchorRight(float x, float y, float w, float h)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(1, 1);
        AnchoredPosition = new Vector2(-x, -y);
        SizeDelta = new Vector2(w, h);
    }

    /// <summary>A w × h box centred in the parent.</summary>
    public void Center(float w, float h)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(w, h);
    }

    /// <summary>Exactly the part of the parent between the fractions <paramref name="min"/> and <paramref name="max"/>.</summary>
    public void Mask(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>Rotation about z in degrees (counter-clockwise on screen).</summary>
    public float LocalRotationDegrees
    {
        get
        {
            var x = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
            return MathF.Atan2(x.Y, x.X) * MathUtil.Rad2Deg;
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathUtil.Deg2Rad);
    }

    /// <summary>Sets the size on one axis (0 x, 1 y) keeping the anchors, as width or height of the rectangle.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRectSize();
        if (axis == 0) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>The nearest ancestor's rectangle transform, or null at a root or directly under a non-UI object.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The root canvas this element draws on, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) found = c;
                if (t.GameObject.GetComponent<RectTransform>() == null) break;
            }
            return found;
        }
    }

    bool IsCanvasRoot(out Canvas canvas)
    {
        canvas = GameObject.GetComponent<Canvas>()!;
        return canvas != null && ParentRect == null;
    }

    /// <summary>This rectangle in its own local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            if (IsCanvasRoot(out var canvas)) return canvas.RootRect;
            return ComputeRect(ParentRectSize());
        }
    }

    internal Vector2 ParentRectSize()
    {
        var p = ParentRect;
        if (p != null) return p.Rect.Size;
        var canvas = Canvas;
        return canvas != null ? canvas.RootRect.Size : Vector2.Zero;
    }

    internal Rect ComputeRect(Vector2 parentSize)
    {
        var size = parentSize * (anchorMax - anchorMin) + sizeDelta;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Where the pivot sits in the parent's local space (origin at the parent's pivot).</summary>
    internal Vector2 LocalPivotPosition(Rect parentRect)
    {
        var ps = parentRect.Size;
        var reference = parentRect.Position + ps * anchorMin + ps * (anchorMax - anchorMin) * pivot;
        return reference + anchoredPosition;
    }

    internal Matrix3x2 LocalToParent(Rect parentRect)
    {
        var s = Transform.LocalScale;
        return Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(LocalRotationDegrees * MathUtil.Deg2Rad)
             * Matrix3x2.CreateTranslation(LocalPivotPosition(parentRect));
    }

    /// <summary>Local space of this rectangle to screen pixels (bottom-left origin).</summary>
    public Matrix3x2 LocalToScreenMatrix
    {
        get
        {
            if (IsCanvasRoot(out var canvas)) return canvas.RootToScreen;
            var p = ParentRect;
            if (p != null) return LocalToParent(p.Rect) * p.LocalToScreenMatrix;
            var c = Canvas;
            return c != null ? LocalToParent(c.RootRect) * c.RootToScreen : LocalToParent(default);
        }
    }

    /// <summary>Corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToScreenMatrix;
        return new[]
        {
            Vector2.Transform(new Vector2(r.XMin, r.YMin), m), Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m), Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
        };
    }

    /// <summary>The screen-pixel box around the rectangle's corners (the rectangle itself when not rotated).</summary>
    public Rect ScreenBounds
    {
        get
        {
            var c = GetWorldCorners();
            float x0 = c.Min(p => p.X), y0 = c.Min(p => p.Y), x1 = c.Max(p => p.X), y1 = c.Max(p => p.Y);
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetLocalCorners()
    {
        var r = Rect;
        return new[] { new Vector2(r.XMin, r.YMin), new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.YMin) };
    }

    /// <summary>A screen point (pixels) in this rectangle's local space; false when the placement cannot be inverted.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreenMatrix, out var inv) || !float.IsFinite(inv.M11 + inv.M12 + inv.M21 + inv.M22 + inv.M31 + inv.M32))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Whether a screen point lies in the rectangle (low edges inside, high edges outside).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocalPoint(screen, out var local) && Rect.Contains(local);

    public override string ToString() => "RectTransform \"" + (IsDestroyed ? "?" : Name) + "\"";
}

/// <summary>Screen-point helpers for overlay canvases (no camera).</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        rect.ScreenPointToLocalPoint(screenPoint, out localPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);
}
