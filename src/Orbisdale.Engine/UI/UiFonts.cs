using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.Services;

namespace Orbisdale.Engine.UI;

/// <summary>The kit's fonts: the label default when a label has none, and a metrics-only font used where no font
/// file can be read (headless tests): every glyph advances half the size, lines are 1.2 × the size, nothing is drawn.</summary>
public static class UiFonts
{
    static Font? fallback;
    static readonly object gate = new();

    public static Font Fallback
    {
        get
        {
            lock (gate)
            {
                if (fallback != null) return fallback;
                var atlas = new Texture2D(1, 1, TextureFormat.RGBA32, false, true) { Name = "Fallback font atlas" };
                var cps = Font.StandardCodepoints();
                const int px = 10;
                var glyphs = cps.Select(cp => new FontGlyph(cp, 0, 0, 0, 0, 0, 0, px * 0.5f));
                fallback = new Font("Fallback", px, px * 1.2f, atlas, glyphs, "");
                return fallback;
            }
        }
    }
}
