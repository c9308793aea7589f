using System.Numerics;

namespace Orbisdale.Engine.UI;

/// <summary>Size wishes of an element inside a layout group; negative values are unset (0).</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

public readonly record struct RectOffset(int Left, int Right, int Top, int Bottom);

/// <summary>Places its active children in a row, left to right, <see cref="Spacing"/> apart, inside the padding.
/// With width control each child gets its minimum width, then towards its preferred width as room allows, then a share
/// of what is left by flexible width (children with force-expand count as flexible 1); children get the row height when
/// they are flexible in height (or force-expanded), else their preferred height. Children are anchored to the
/// row's top-left corner. Alignment places the row when it is narrower than the group and nothing is flexible.</summary>
public sealed class HorizontalLayoutGroup : Behaviour
{
    public float Spacing { get; set; }
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    readonly record struct Sizes(float Min, float Preferred, float Flexible);

    List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).GameObject;
            if (!c.ActiveInHierarchy) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = c.GetComponent<LayoutElement>();
            if (le != null && le.IsActiveAndEnabled && le.IgnoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    Sizes ChildSizes(RectTransform child, int axis, bool control, bool expand)
    {
        float min, pref, flex;
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            pref = min;
            flex = 0;
        }
        else
        {
            var le = child.GameObject.GetComponent<LayoutElement>();
            bool use = le != null && le.IsActiveAndEnabled;
            float Get(float v) => use && v >= 0 ? v : 0;
            min = Get(axis == 0 ? le?.MinWidth ?? -1 : le?.MinHeight ?? -1);
            pref = MathF.Max(min, Get(axis == 0 ? le?.PreferredWidth ?? -1 : le?.PreferredHeight ?? -1));
            flex = Get(axis == 0 ? le?.FlexibleWidth ?? -1 : le?.FlexibleHeight ?? -1);
        }
        if (expand) flex = MathF.Max(flex, 1);
        return new Sizes(min, pref, flex);
    }

    /// <summary>Totals along x: minimum, preferred and flexible widths including spacing and padding.</summary>
    public (float Min, float Preferred, float Flexible) HorizontalTotals()
    {
        var children = Children();
        float min = Padding.Left + Padding.Right, pref = min, flex = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var s = ChildSizes(children[i], 0, ChildControlWidth, ChildForceExpandWidth);
            if (i > 0) { min += Spacing; pref += Spacing; }
            min += s.Min;
            pref += s.Preferred;
            flex += s.Flexible;
        }
        return (min, pref, flex);
    }

    /// <summary>Sets the children's rectangles now.</summary>
    public void SetLayout()
    {
        var children = Children();
        if (children.Count == 0) return;
        var rect = RectTransform.Rect;
        var (totalMin, totalPref, totalFlex) = HorizontalTotals();
        float width = rect.Width;
        float col = ((int)ChildAlignment % 3) / 2f, row = ((int)ChildAlignment / 3) / 2f;

        float pos = Padding.Left;
        float lerp = 0, flexMultiplier = 0;
        if (totalMin != totalPref) lerp = Math.Clamp((width - totalMin) / (totalPref - totalMin), 0, 1);
        if (width > totalPref && totalFlex > 0) flexMultiplier = (width - totalPref) / totalFlex;
        if (totalFlex == 0 && totalPref < width) pos = Padding.Left + (width - totalPref) * col;

        float innerHeight = rect.Height - Padding.Top - Padding.Bottom;
        foreach (var child in children)
        {
            var sx = ChildSizes(child, 0, ChildControlWidth, ChildForceExpandWidth);
            float w = sx.Min + (sx.Preferred - sx.Min) * lerp + sx.Flexible * flexMultiplier;
            if (!ChildControlWidth) w = child.SizeDelta.X;

            var sy = ChildSizes(child, 1, ChildControlHeight, ChildForceExpandHeight);
            float h = ChildControlHeight
                ? Math.Clamp(innerHeight, sy.Min, sy.Flexible > 0 ? rect.Height : sy.Preferred)
                : child.SizeDelta.Y;
            float y = Padding.Top + (innerHeight - h) * row;

            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.SizeDelta = new Vector2(w, h);
            child.AnchoredPosition = new Vector2(pos + w * child.Pivot.X, -y - h * (1 - child.Pivot.Y));
            pos += w + Spacing;
        }
    }
}

/// <summary>Runs layout at once instead of before the next event or drawing pass.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        void Run(Transform t)
        {
            if (!t.GameObject.ActiveInHierarchy) return;
            var g = t.GameObject.GetComponent<HorizontalLayoutGroup>();
            if (g != null && g.IsActiveAndEnabled) g.SetLayout();
            for (int i = 0; i < t.ChildCount; i++) Run(t.GetChild(i));
        }
        Run(rect.Transform);
    }
}
