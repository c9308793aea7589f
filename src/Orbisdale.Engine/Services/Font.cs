using Orbisdale.Engine.Rendering;

namespace Orbisdale.Engine.Services;

/// <summary>A rasterised font: glyph metrics at one pixel size and an alpha atlas. Text is measured and drawn from it.</summary>
public sealed class Font
{
    readonly Dictionary<int, FontGlyph> glyphs;

    public Font(string name, int pixelSize, float lineHeight, Texture2D atlas, IEnumerable<FontGlyph> glyphList, string sourcePath)
    {
        Name = name;
        PixelSize = pixelSize;
        LineHeight = lineHeight;
        Atlas = atlas;
        SourcePath = sourcePath;
        glyphs = new Dictionary<int, FontGlyph>();
        foreach (var g in glyphList) glyphs[g.Codepoint] = g;
    }

    public string Name { get; }
    /// <summary>The size the atlas was rasterised at.</summary>
    public int PixelSize { get; }
    public float LineHeight { get; }
    /// <summary>Glyph images (white with alpha); atlas pixel rows count from the bottom.</summary>
    public Texture2D Atlas { get; }
    /// <summary>The font file it came from.</summary>
    public string SourcePath { get; }
    public int GlyphCount => glyphs.Count;

    public bool HasGlyph(int codepoint) => glyphs.ContainsKey(codepoint);

    /// <summary>The glyph of a codepoint, or of '?' when the font lacks it.</summary>
    public FontGlyph GetGlyph(int codepoint) =>
        glyphs.TryGetValue(codepoint, out var g) ? g : glyphs.TryGetValue('?', out var q) ? q : default;

    /// <summary>Width in pixels of one line of plain text at <paramref name="size"/> pixels.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float scale = size / PixelSize, w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += GetGlyph(cp).Advance * scale;
        }
        return w;
    }

    /// <summary>Every codepoint the HUD can show: ASCII, Latin-1, Cyrillic, punctuation, arrows and symbols.</summary>
    public static int[] StandardCodepoints()
    {
        var set = new SortedSet<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) set.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x400, 0x45F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        Range(0x2190, 0x2195);
        foreach (var c in new[] { 0x2116, 0x221E, 0x2212, 0x2022, 0x20AC, 0x2122, 0x2713, 0x2715, 0x2716, 0x2605, 0x2606, 0x25CF, 0x25CB, 0x25B2, 0x25BC, 0x25C0, 0x25B6, 0x2264, 0x2265, 0x2248, 0x2260, 0x00D7, 0x00F7 })
            set.Add(c);
        return set.ToArray();
    }
}

/// <summary>One glyph: where it sits in the atlas (pixels, bottom-left origin) and how it is placed on the line.</summary>
public readonly record struct FontGlyph(int Codepoint, float AtlasX, float AtlasY, float Width, float Height, float OffsetX, float OffsetY, float Advance);
