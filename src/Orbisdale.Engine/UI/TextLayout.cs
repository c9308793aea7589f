/*
 * Turns text into positioned lines and then into glyph quads. Layout parses the text to styled
 * characters, fills lines greedily, measures them, cuts what does not fit as the overflow mode
 * asks, and places the rest in the rectangle. The TextLayoutResult then feeds AddGlyphQuads for
 * drawing and CaretPosition for the caret, so both work from the same line positions and advances.
 * Nothing is kept between calls; TextLabel does the caching. Y grows upwards, so the first line
 * lies nearest YMax and later ones go down.
 */
using System.Numerics;
using Orbisdale.Engine.Services;

namespace Orbisdale.Engine.UI;

/// <summary>
/// Place reads the column as value % 3 and the row as value / 3, so the order of the names matters:
/// MiddleRight is 5, which gives column 2 and row 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// TextLabel packs the value into two bits of its cache flags, so a value above 3 would run into
/// the alignment bits.
/// </summary>
public enum TextOverflow
{
    /// <summary>Lines beyond the rectangle are drawn anyway.</summary>
    Overflow = 0,
    /// <summary>Lines that do not fit are dropped.</summary>
    Truncate = 1,
    /// <summary>The last line that fits ends in "…" when text is cut (and so does a too-long line without wrapping).</summary>
    Ellipsis = 2,
}

/// <summary>One laid-out line: its characters, advance width (trailing spaces excluded), height and baseline.</summary>
public sealed class TextLine
{
    public List<StyledChar> Chars { get; } = new();
    /// <summary>
    /// Parallel to Chars, one advance per character; code that adds to or removes from one list
    /// must do the same in the other.
    /// </summary>
    public List<float> Advances { get; } = new();
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    /// <summary>Left edge of the line in the label's local space.</summary>
    public float X { get; internal set; }
    /// <summary>Top of the line in the label's local space.</summary>
    public float Top { get; internal set; }
    public float Baseline { get; internal set; }
    /// <summary>
    /// Largest character size on the line. Layout sets it beforehand on an empty line, which has no
    /// characters to give it a height.
    /// </summary>
    public float MaxSize { get; internal set; }
    public string Text => string.Concat(Chars.Select(c => char.ConvertFromUtf32(c.Codepoint)));
}

public sealed class TextLayoutResult
{
    public List<TextLine> Lines { get; } = new();
    /// <summary>Size the base text was laid out at (after auto-sizing).</summary>
    public float FontSize { get; internal set; }
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    /// <summary>Some text did not fit (dropped, cut with an ellipsis, or drawn beyond the rectangle).</summary>
    public bool Overflowed { get; internal set; }
    /// <summary>A word had to be broken inside because it was wider than the rectangle.</summary>
    public bool BrokeWord { get; internal set; }
    /// <summary>Characters left out of the visible lines.</summary>
    public bool Truncated { get; internal set; }
    public string VisibleText => string.Join("\n", Lines.Select(l => l.Text));
}

public struct TextSettings
{
    public Font Font;
    public float FontSize;
    public Color Color;
    public bool RichText;
    public bool WordWrap;
    public TextOverflow Overflow;
    public TextAnchor Alignment;
    /// <summary>
    /// Zero or less counts as 1, so a default-initialised struct still gets normal spacing.
    /// </summary>
    public float LineSpacing;
}

/// <summary>Measures and lays out (rich) text with a font's advances. Units are canvas units; a glyph box is
/// <c>size</c> high with its baseline <see cref="Ascent"/> × size below its top; lines are the font's line height
/// (× line spacing) for the largest size on them.</summary>
public static class TextLayout
{
    public const float Ascent = 0.8f;
    public const string EllipsisChar = "…";

    public static float LineFactor(Font font) => font.PixelSize > 0 ? font.LineHeight / font.PixelSize : 1.2f;

    /// <summary>
    /// Glyph advances are held at the font's PixelSize and scaled linearly: 5 units at pixel size
    /// 10 become 7 at size 14. A tab is as wide as one space.
    /// </summary>
    public static float Advance(Font font, int codepoint, float size)
    {
        if (codepoint == '\n') return 0;
        if (codepoint == '\t') codepoint = ' ';
        return font.GetGlyph(codepoint).Advance * size / font.PixelSize;
    }

    /// <summary>Width of one unwrapped line of plain text.</summary>
    public static float MeasureWidth(Font font, string text, float size) =>
        RichText.Parse(text, size, Color.White, false).Sum(c => Advance(font, c.Codepoint, c.Size));

    public static TextLayoutResult Layout(string text, in TextSettings s, Rect rect)
    {
        var chars = RichText.Parse(text ?? "", s.FontSize, s.Color, s.RichText);
        return Layout(chars, s, rect);
    }

    public static TextLayoutResult Layout(List<StyledChar> chars, in TextSettings s, Rect rect)
    {
        var font = s.Font;
        float spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        float lineFactor = LineFactor(font) * spacing;
        float maxWidth = rect.Width;
        // Absorbs rounding in the summed advances, so text measured at some width still fits a
        // rectangle of that width.
        const float eps = 0.001f;
        var result = new TextLayoutResult { FontSize = s.FontSize };
        var lines = new List<TextLine>();
        var cur = new TextLine();
        float curWidth = 0;
        int lastSpace = -1;
        float sizeHere = s.FontSize;

        void Finish()
        {
            lines.Add(cur);
            cur = new TextLine();
            curWidth = 0;
            lastSpace = -1;
        }

        foreach (var c in chars)
        {
            // The break is not stored as a character. A blank line takes its size from the break,
            // as nothing else can give it a height.
            if (c.Codepoint == '\n') { sizeHere = c.Size; if (cur.Chars.Count == 0) cur.MaxSize = c.Size; Finish(); continue; }
            float adv = Advance(font, c.Codepoint, c.Size);
            bool space = c.Codepoint is ' ' or '\t';
            // A space does not wrap; it hangs past the edge and Measure leaves it out of the
            // width. The count check stops a glyph wider than the rectangle from wrapping off an
            // empty line.
            if (s.WordWrap && !space && cur.Chars.Count > 0 && curWidth + adv > maxWidth + eps)
            {
                // Breaks after the last space and carries the unfinished word over. With 5-unit
                // advances and width 25, "ab cd" fills the line; "e" would make it 30, so "cd"
                // moves down and "e" joins it.
                if (lastSpace >= 0)
                {
                    var rest = new TextLine();
                    for (int i = lastSpace + 1; i < cur.Chars.Count; i++) { rest.Chars.Add(cur.Chars[i]); rest.Advances.Add(cur.Advances[i]); }
                    cur.Chars.RemoveRange(lastSpace + 1, cur.Chars.Count - lastSpace - 1);
                    cur.Advances.RemoveRange(lastSpace + 1, cur.Advances.Count - lastSpace - 1);
                    Finish();
                    cur = rest;
                    curWidth = rest.Advances.Sum();
                    // The carried part fitted before, but may leave too little room for a wide
                    // glyph. If it is empty, the space came last and no word is broken.
                    if (cur.Chars.Count > 0 && curWidth + adv > maxWidth + eps)
                    {
                        result.BrokeWord = true;
                        Finish();
                    }
                }
                else
                {
                    result.BrokeWord = true;
                    Finish();
                }
            }
            cur.Chars.Add(c);
            cur.Advances.Add(adv);
            curWidth += adv;
            sizeHere = c.Size;
            if (space) lastSpace = cur.Chars.Count - 1;
        }
        // Empty text, or text ending in a break, still yields a last empty line as high as the
        // size in force there.
        if (cur.Chars.Count == 0) cur.MaxSize = sizeHere;
        lines.Add(cur);

        foreach (var line in lines) Measure(line, lineFactor);

        // vertical fit
        int fitting = 0;
        float used = 0;
        foreach (var line in lines)
        {
            if (used + line.Height > rect.Height + eps) break;
            used += line.Height;
            fitting++;
        }
        bool verticalCut = fitting < lines.Count;
        if (verticalCut && s.Overflow != TextOverflow.Overflow)
        {
            // Ellipsis keeps one line even in a rectangle too low for it; Truncate may keep none,
            // which leaves a result without lines.
            int keep = s.Overflow == TextOverflow.Ellipsis ? Math.Max(1, fitting) : fitting;
            lines.RemoveRange(keep, lines.Count - keep);
            result.Truncated = true;
            if (s.Overflow == TextOverflow.Ellipsis && lines.Count > 0) AddEllipsis(lines[^1], font, maxWidth, s, lineFactor);
        }
        // Set in Overflow mode too, since TextLabel's auto-size search relies on it whatever the
        // mode.
        if (verticalCut) result.Overflowed = true;

        foreach (var line in lines)
        {
            if (line.Width > maxWidth + eps)
            {
                result.Overflowed = true;
                if (s.Overflow == TextOverflow.Ellipsis && !s.WordWrap) { AddEllipsis(line, font, maxWidth, s, lineFactor); result.Truncated = true; }
            }
        }

        Place(lines, s.Alignment, rect, lineFactor);
        result.Lines.AddRange(lines);
        result.Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        result.Height = lines.Sum(l => l.Height);
        return result;
    }

    static void Measure(TextLine line, float lineFactor)
    {
        float width = 0;
        int last = line.Chars.Count - 1;
        while (last >= 0 && line.Chars[last].Codepoint is ' ' or '\t') last--;
        for (int i = 0; i <= last; i++) width += line.Advances[i];
        line.Width = width;
        // Starts from the stored size, so a blank line keeps its height and a line measured again
        // after losing characters does not shrink, which keeps the earlier vertical fit valid.
        float max = line.MaxSize;
        foreach (var c in line.Chars) max = MathF.Max(max, c.Size);
        line.MaxSize = max;
        line.Height = max * lineFactor;
    }

    static void AddEllipsis(TextLine line, Font font, float maxWidth, in TextSettings s, float lineFactor)
    {
        var style = line.Chars.Count > 0 ? line.Chars[^1] : new StyledChar('…', s.FontSize, s.Color);
        float ellipsis = Advance(font, '…', style.Size);
        // Removes characters from the end until the ellipsis fits, and also a space right before
        // it. With 5-unit advances and width 25, "abcdefg" becomes "abcd…". If no character can
        // stay, the ellipsis stands alone.
        while (line.Chars.Count > 0)
        {
            Measure(line, lineFactor);
            bool trailingSpace = line.Chars[^1].Codepoint == ' ';
            if (!trailingSpace && line.Width + ellipsis <= maxWidth + 0.001f) break;
            style = line.Chars[^1];
            line.Chars.RemoveAt(line.Chars.Count - 1);
            line.Advances.RemoveAt(line.Advances.Count - 1);
        }
        line.Chars.Add(style with { Codepoint = '…' });
        line.Advances.Add(Advance(font, '…', style.Size));
        Measure(line, lineFactor);
    }

    static void Place(List<TextLine> lines, TextAnchor alignment, Rect rect, float lineFactor)
    {
        float total = lines.Sum(l => l.Height);
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.YMax - (rect.Height - total) / 2,
            _ => rect.YMin + total,
        };
        foreach (var line in lines)
        {
            line.Top = top;
            line.X = col switch
            {
                0 => rect.XMin,
                1 => rect.XMin + (rect.Width - line.Width) / 2,
                _ => rect.XMax - line.Width,
            };
            // Half of the extra line height goes above the glyph box and half below. At size 10
            // and factor 1.2 the line is 12 high, the box starts 1 below its top and the baseline
            // lies 9 below it.
            line.Baseline = top - line.MaxSize * (Ascent + (lineFactor - 1) / 2);
            top -= line.Height;
        }
    }

    /// <summary>Glyph quads of a layout, in the label's local space.</summary>
    public static void AddGlyphQuads(TextLayoutResult layout, Font font, UiMesh mesh, Color tint)
    {
        var atlas = font.Atlas;
        foreach (var line in layout.Lines)
        {
            float pen = line.X;
            for (int i = 0; i < line.Chars.Count; i++)
            {
                var c = line.Chars[i];
                var g = font.GetGlyph(c.Codepoint);
                float k = c.Size / font.PixelSize;
                // Spaces and empty glyphs draw nothing but still move the pen.
                if (g.Width > 0 && g.Height > 0 && c.Codepoint > ' ')
                {
                    float left = pen + g.OffsetX * k;
                    // Each glyph hangs from the shared baseline by its own size, so mixed sizes
                    // line up; OffsetY counts down from the top of the glyph box.
                    float top = line.Baseline + Ascent * c.Size - g.OffsetY * k;
                    var pos = Rect.MinMax(left, top - g.Height * k, left + g.Width * k, top);
                    var uv = new Rect(g.AtlasX / atlas.Width, g.AtlasY / atlas.Height, g.Width / atlas.Width, g.Height / atlas.Height);
                    mesh.AddQuad(pos, uv, c.Color * tint);
                }
                pen += line.Advances[i];
            }
        }
    }

    /// <summary>Where a caret after <paramref name="index"/> visible characters sits: x, line centre y and line height.</summary>
    public static Vector3 CaretPosition(TextLayoutResult layout, int index, Rect rect, float fallbackSize, float lineFactor)
    {
        // Truncate can drop all the lines; the caret then sits at the left edge, at mid height.
        if (layout.Lines.Count == 0) return new Vector3(rect.XMin, rect.Center.Y, fallbackSize * lineFactor);
        int remaining = Math.Max(0, index);
        foreach (var line in layout.Lines)
        {
            // An index at the end of a wrapped line stays on that line. Hard breaks are not
            // counted: with "ab" and "cd" on two lines, index 3 is after "c". An index past the
            // end stops after the last character.
            if (remaining <= line.Chars.Count || line == layout.Lines[^1])
            {
                float x = line.X;
                for (int i = 0; i < Math.Min(remaining, line.Chars.Count); i++) x += line.Advances[i];
                return new Vector3(x, line.Top - line.Height / 2, line.Height);
            }
            remaining -= line.Chars.Count;
        }
        var l = layout.Lines[^1];
        return new Vector3(l.X + l.Width, l.Top - l.Height / 2, l.Height);
    }
}
