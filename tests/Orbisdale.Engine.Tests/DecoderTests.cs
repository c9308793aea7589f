/*
 * Loads fonts and images through Resources with the real raylib decoder plugged into a headless
 * game. The font tests look at glyph coverage, text measuring and the spacing of the atlas. The
 * image test writes its own files below the game's data path and then loads them by resource path,
 * so the files must exist before the load.
 */
using Orbisdale.Engine;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.Services;
using RL = Raylib_cs.Raylib;

namespace Orbisdale.Engine.Tests;

/// <summary>raylib's CPU-side decoders on a headless host (no window).</summary>
public class DecoderTests
{
    [Fact]
    public void TheClubFontFallsBackToASystemFontWithCyrillicAndTheHudSymbols()
    {
        using var g = new HeadlessGame(decoder: RaylibAssetDecoder.Instance);
        var font = Resources.Load<Font>(ResourceStore.ClubFontPath);
        Assert.NotNull(font);
        // A second load has to return the same object, not decode the font again.
        Assert.Same(font, Resources.Load<Font>(ResourceStore.ClubFontPath));
        foreach (var c in "ЖжЁё№∞•›←→↑↓·—AZaz09")
        {
            Assert.True(font!.HasGlyph(c), $"no glyph for {c}");
            Assert.True(font.GetGlyph(c).Advance > 0, $"{c} has no advance");
        }
        // every glyph got a place in the atlas (none lost to an overflowing atlas)
        var visible = Font.StandardCodepoints().Where(cp => cp > 0x20 && cp != 0xA0 && cp != 0xAD && font!.GetGlyph(cp).Width > 0).Count();
        // Space, no-break space (0xA0) and soft hyphen (0xAD) are left out of the count, as they
        // need not have a picture.
        Assert.True(visible > 300, $"{visible} glyphs in the atlas");
        Assert.True(font!.MeasureWidth("Сверху", 24) > font.MeasureWidth("Сверх", 24));
        // Width scales linearly with the size: half the size gives half the width.
        Assert.Equal(font.MeasureWidth("ab", 48) * 0.5f, font.MeasureWidth("ab", 24), 3);
    }

    [Fact]
    public void TheFontAtlasIsMipmappedWithGlyphsFarEnoughApartThatSmallTextDoesNotBlendInItsNeighbours()
    {
        using var g = new HeadlessGame(decoder: RaylibAssetDecoder.Instance);
        var font = Resources.Load<Font>(ResourceStore.ClubFontPath)!;
        Assert.True(font.Atlas.MipMaps);
        Assert.Equal(FilterMode.Trilinear, font.Atlas.FilterMode);
        // A negative bias picks a sharper mip level than the default choice.
        Assert.InRange(font.Atlas.MipMapBias, -1f, -0.01f);
        // three mip levels down (text an eighth of the atlas size) an 8-pixel gap is still a whole texel
        var rects = Font.StandardCodepoints().Select(font.GetGlyph).Where(r => r.Width > 0 && r.Height > 0).Distinct().ToList();
        // Compares each pair once. Repeats were removed above, because a glyph returned for two
        // codepoints would overlap itself and fail.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i];
                var b = rects[j];
                // One of the two differences is negative when the boxes are apart, and both are
                // when they overlap. With a at 0 to 10 and b starting at 20, 10 wide, they are 10
                // and -30, so the gap is 10.
                float gapX = MathF.Max(b.AtlasX - (a.AtlasX + a.Width), a.AtlasX - (b.AtlasX + b.Width));
                float gapY = MathF.Max(b.AtlasY - (a.AtlasY + a.Height), a.AtlasY - (b.AtlasY + b.Height));
                // Separation along one axis is enough, so the larger gap counts.
                Assert.True(MathF.Max(gapX, gapY) >= 8f, $"glyphs {a.Codepoint} and {b.Codepoint} are {MathF.Max(gapX, gapY)} px apart");
            }
    }

    [Fact]
    public void AMissingFontOtherThanTheClubFontIsNull()
    {
        using var g = new HeadlessGame(decoder: RaylibAssetDecoder.Instance);
        Assert.Null(Resources.Load<Font>("UI/NoSuchFont"));
    }

    [Fact]
    public void ImagesLoadWithTheirBottomRowFirst()
    {
        using var g = new HeadlessGame(decoder: RaylibAssetDecoder.Instance);
        // The resource path loaded below is this folder under assets plus the file name without
        // its extension.
        var dir = Path.Combine(g.DataPath, "assets", "Club", "Textures");
        Directory.CreateDirectory(dir);
        // 2 × 2 image: top row red, green; bottom row blue, white
        var img = RL.GenImageColor(2, 2, new Raylib_cs.Color(0, 0, 0, 255));
        RL.ImageDrawPixel(ref img, 0, 0, new Raylib_cs.Color(255, 0, 0, 255));
        RL.ImageDrawPixel(ref img, 1, 0, new Raylib_cs.Color(0, 255, 0, 255));
        RL.ImageDrawPixel(ref img, 0, 1, new Raylib_cs.Color(0, 0, 255, 255));
        RL.ImageDrawPixel(ref img, 1, 1, new Raylib_cs.Color(255, 255, 255, 255));
        Assert.True(RL.ExportImage(img, Path.Combine(dir, "Ball_07.png")));
        // The image lives in native memory that the garbage collector does not free, and it must
        // outlast the export.
        RL.UnloadImage(img);

        var tex = Resources.Load<Texture2D>("Club/Textures/Ball_07");
        Assert.NotNull(tex);
        // Blue was drawn at row 1 of an image whose rows count downwards; in the texture that
        // bottom row is y = 0.
        Assert.Equal(new Color(0, 0, 1, 1), tex!.GetPixel(0, 0));
        Assert.Equal(new Color(1, 0, 0, 1), tex.GetPixel(0, 1));
        Assert.Equal(new Color(0, 1, 0, 1), tex.GetPixel(1, 1));
        Assert.Null(Resources.Load<Texture2D>("Club/Textures/Ball_08"));
        // models need the window's GL context: headless they are missing, not an error
        File.WriteAllText(Path.Combine(dir, "Tri.obj"), "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        Assert.Null(Resources.Load<ModelAsset>("Club/Textures/Tri"));
    }
}
