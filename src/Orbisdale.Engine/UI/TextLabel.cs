using System.Numerics;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.Services;

namespace Orbisdale.Engine.UI;

/// <summary>A text label: rich text in a font, size and colour, aligned, wrapped and cut inside its rectangle.
/// With <see cref="AutoSize"/> the base size is the largest in [<see cref="FontSizeMin"/>, <see cref="FontSizeMax"/>]
/// at which the text fits without overflow or broken words (the minimum when none does).</summary>
public sealed class TextLabel : Graphic
{
    string text = "";
    (string, Font, float, Vector2, int, Color) cacheKey;
    TextLayoutResult? cache;

    public string Text { get => text; set => text = value ?? ""; }
    /// <summary>The label's font; null uses the kit's default font.</summary>
    public Font? Font { get; set; }
    public float FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool RichText { get; set; } = true;
    public bool WordWrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    public float LineSpacing { get; set; } = 1f;
    public bool AutoSize { get; set; }
    public float FontSizeMin { get; set; } = 10;
    /// <summary>Largest auto size; 0 or less means <see cref="FontSize"/>.</summary>
    public float FontSizeMax { get; set; }

    /// <summary>The font actually used.</summary>
    public Font ResolvedFont => Font ?? UiSystem.DefaultFont(GameObject.Scene);

    public override Texture2D? MainTexture => ResolvedFont.Atlas;

    TextSettings Settings(float size) => new()
    {
        Font = ResolvedFont, FontSize = size, Color = Color, RichText = RichText, WordWrap = WordWrap,
        Overflow = Overflow, Alignment = Alignment, LineSpacing = LineSpacing,
    };

    /// <summary>The layout for the current rectangle (cached until something changes).</summary>
    public TextLayoutResult CurrentLayout => LayoutFor(RectTransform.Rect);

    /// <summary>Base size used after auto-sizing.</summary>
    public float AppliedFontSize => CurrentLayout.FontSize;

    /// <summary>Text as shown, without tags, after cutting ("…" included).</summary>
    public string RenderedText => CurrentLayout.VisibleText;

    public bool IsTruncated => CurrentLayout.Truncated;

    internal TextLayoutResult LayoutFor(Rect rect)
    {
        int flags = (RichText ? 1 : 0) | (WordWrap ? 2 : 0) | ((int)Overflow << 2) | ((int)Alignment << 4) | (AutoSize ? 1 << 8 : 0);
        var key = (text, ResolvedFont, FontSize * 1000 + FontSizeMin * 7 + FontSizeMax * 13 + LineSpacing * 17, rect.Size, flags, Color);
        if (cache != null && key == cacheKey && cacheRect == rect) return cache;
        cache = Compute(rect);
        cacheKey = key;
        cacheRect = rect;
        return cache;
    }

    Rect cacheRect;

    TextLayoutResult Compute(Rect rect)
    {
        if (!AutoSize) return TextLayout.Layout(text, Settings(FontSize), rect);
        float max = FontSizeMax > 0 ? FontSizeMax : FontSize;
        float min = MathF.Min(FontSizeMin, max);
        bool Fits(TextLayoutResult r) => !r.Overflowed && !r.BrokeWord;
        var atMax = TextLayout.Layout(text, Settings(max), rect);
        if (Fits(atMax)) return atMax;
        var atMin = TextLayout.Layout(text, Settings(min), rect);
        if (!Fits(atMin)) return atMin;
        float lo = min, hi = max;
        var best = atMin;
        for (int i = 0; i < 12 && hi - lo > 0.01f; i++)
        {
            float mid = (lo + hi) / 2;
            var r = TextLayout.Layout(text, Settings(mid), rect);
            if (Fits(r)) { lo = mid; best = r; } else hi = mid;
        }
        return best;
    }

    /// <summary>Width of the text on one line per hard break (no wrapping), at the label's size.</summary>
    public float PreferredWidth => GetPreferredValues(text, float.PositiveInfinity).X;

    /// <summary>Height of the text wrapped to the current width, all lines.</summary>
    public float PreferredHeight => GetPreferredValues(text, RectTransform.Rect.Width).Y;

    /// <summary>Size the text would take wrapped (when wrapping is on) at <paramref name="width"/>, with no height limit.</summary>
    public Vector2 GetPreferredValues(string value, float width)
    {
        var s = Settings(FontSize);
        s.Overflow = TextOverflow.Overflow;
        if (float.IsInfinity(width)) { s.WordWrap = false; width = 0; }
        var r = TextLayout.Layout(value ?? "", s, new Rect(0, 0, width, float.MaxValue / 4));
        return new Vector2(r.Width, r.Height);
    }

    /// <summary>Caret after <paramref name="index"/> shown characters: local x, line centre y, line height.</summary>
    public Vector3 CaretPosition(int index)
    {
        var rect = RectTransform.Rect;
        return TextLayout.CaretPosition(LayoutFor(rect), index, rect, AppliedFontSize, TextLayout.LineFactor(ResolvedFont) * (LineSpacing > 0 ? LineSpacing : 1));
    }

    protected internal override void PopulateMesh(UiMesh mesh, Rect rect)
    {
        if (text.Length == 0) return;
        TextLayout.AddGlyphQuads(LayoutFor(rect), ResolvedFont, mesh, CurrentTint);
    }
}
