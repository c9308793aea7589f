/*
 * Checks rich-text parsing and label layout without a window. The parser tests call RichText
 * directly and compare the styled characters it returns; the layout tests build a TextLabel
 * through Label on a UiFixture canvas and read back its lines and sizes. They run no frame, so a
 * label must work out its layout when it is read, also after a property has changed.
 */
using System.Numerics;
using Orbisdale.Engine.UI;
using static Orbisdale.Engine.Tests.UI.UiFixture;

namespace Orbisdale.Engine.Tests.UI;

/// <summary>Headless labels use the metrics-only font: every character advances half the size, lines are 1.2 × the size.</summary>
public class TextTests
{
    static readonly Color Cream = new(0.96f, 0.96f, 0.91f, 1);
    static readonly Color Amber = new(1, 181 / 255f, 94 / 255f, 1);

    /// <summary>
    /// Groups over the whole list, not over neighbouring runs, in order of first appearance: in the
    /// second case below the a and the e share one group, giving 17:ae.
    /// </summary>
    static string Describe(List<StyledChar> chars) =>
        string.Join("|", chars.GroupBy(c => (c.Size, c.Color)).Select(g => g.Key.Size + ":" + string.Concat(g.Select(c => char.ConvertFromUtf32(c.Codepoint)))));

    /// <summary>
    /// A percentage is taken from the enclosing size, so 50% inside 20 gives 10. An unknown tag, a
    /// size of zero or one that is not a number stays as text, while a closing tag with nothing to
    /// close disappears. A noparse without an end runs to the end of the text.
    /// </summary>
    [Theory]
    [InlineData("0 <size=9>очк.</size>", "17:0 |9:очк.")]
    [InlineData("a<size=20>b<size=50%>c</size>d</size>e", "17:ae|20:bd|10:c")]
    [InlineData("<b>x</b>", "17:<b>x</b>")]
    [InlineData("<size=abc>x</size>", "17:<size=abc>x")]
    [InlineData("<size=0>x", "17:<size=0>x")]
    [InlineData("a < b > c", "17:a < b > c")]
    [InlineData("</size>ok</color>", "17:ok")]
    [InlineData("<SIZE=\"12\">x</SIZE>", "12:x")]
    [InlineData("tail <size=9", "17:tail <size=9")]
    [InlineData("<noparse><size=9>x</size></noparse><size=9>y", "17:<size=9>x</size>|9:y")]
    [InlineData("<NOPARSE>a<size=9>b", "17:a<size=9>b")]
    public void RichTextTagsNestAndAnythingElseShowsAsText(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(text, 17, Cream)));
    }

    [Theory]
    [InlineData("<size=300>Ж</size>")]
    [InlineData("</noparse><size=9>x")]
    [InlineData("<noparse>")]
    [InlineData("<color=#F00>red")]
    [InlineData("a<b>c")]
    [InlineData("Анна")]
    public void EscapedTextShowsEveryCharacterAsItStandsInsideRichText(string name)
    {
        var chars = RichText.Parse("<size=9>" + RichText.Escape(name) + "</size>!", 17, Cream);
        Assert.Equal(name + "!", string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint))));
        // Take counts UTF-16 units but the list holds code points; the two agree because no sample
        // needs a surrogate pair.
        Assert.All(chars.Take(name.Length), c => Assert.Equal((9f, Cream), (c.Size, c.Color)));
        // The mark after the closing tag is back at 17, which fails if the name swallows that tag.
        Assert.Equal(17f, chars[^1].Size);
    }

    [Fact]
    public void ColourTagsTakeHexInThreeFormsAndRestoreTheEnclosingColour()
    {
        // Positions after parsing: a is 0, the four-letter word 1 to 4, the space 5, № 6, the
        // digit 7, b 8 and r 9.
        var chars = RichText.Parse("a<color=#FFB55E>ЦЕЛЬ <color=#80D6AD80>№</color>1</color>b<color=#F00>r</color><color=red>x", 10, Cream);
        Assert.Equal(Cream, chars[0].Color);
        Assert.Equal(Amber, chars[1].Color);
        // Eight digits carry the alpha last: 80, D6, AD, 80 are 128, 214, 173, 128.
        Assert.Equal(new Color(128 / 255f, 214 / 255f, 173 / 255f, 128 / 255f), chars[6].Color);
        Assert.Equal(Amber, chars[7].Color);
        Assert.Equal(Cream, chars[8].Color);
        Assert.Equal(new Color(1, 0, 0, 1), chars[9].Color);
        Assert.Equal("aЦЕЛЬ №1br<color=red>x", RichText.Strip("a<color=#FFB55E>ЦЕЛЬ <color=#80D6AD80>№</color>1</color>b<color=#F00>r</color><color=red>x"));
    }

    /// <summary>
    /// Line positions are relative to the middle of this centred box, so one of 100 by 100 spans
    /// -50 to 50 on both axes.
    /// </summary>
    static TextLabel Label(UiFixture ui, string text, float w, float h, float size = 10, bool wrap = true, TextOverflow overflow = TextOverflow.Ellipsis, TextAnchor align = TextAnchor.UpperLeft)
    {
        var r = Rect("Label", ui.Root.Transform);
        r.Center(w, h);
        var label = r.GameObject.AddComponent<TextLabel>();
        label.Text = text; label.FontSize = size; label.WordWrap = wrap; label.Overflow = overflow; label.Alignment = align;
        label.Color = Cream;
        return label;
    }

    /// <summary>
    /// A space at a line's end does not count towards its width: in the second case ten characters
    /// fill the 50 and the space after them stays on that line. An ellipsis takes one character's
    /// room, so nine characters remain before it. A box lower than a line still shows one.
    /// </summary>
    [Theory]
    // box 50 wide (ten characters at size 10), 60 high (five lines of 12)
    [InlineData("aaaa bbbb cccc", 50, 60, true, TextOverflow.Ellipsis, "aaaa bbbb \ncccc", false)]
    [InlineData("aaaa bbbbb cc", 50, 60, true, TextOverflow.Ellipsis, "aaaa bbbbb \ncc", false)]
    [InlineData("abcdefghijkl", 50, 60, true, TextOverflow.Ellipsis, "abcdefghij\nkl", false)]
    [InlineData("ab\n\ncd", 50, 60, true, TextOverflow.Ellipsis, "ab\n\ncd", false)]
    [InlineData("aaaa bbbb cccc", 50, 12, true, TextOverflow.Ellipsis, "aaaa bbbb…", true)]
    [InlineData("aaaa bbbb cccc dd", 50, 24, true, TextOverflow.Ellipsis, "aaaa bbbb \ncccc dd", false)]
    [InlineData("aaaa bbbb cccc dddd eeee", 50, 24, true, TextOverflow.Ellipsis, "aaaa bbbb \ncccc dddd…", true)]
    [InlineData("aaaa bbbb cccc", 50, 12, true, TextOverflow.Truncate, "aaaa bbbb ", true)]
    [InlineData("aaaa bbbb cccc", 50, 12, true, TextOverflow.Overflow, "aaaa bbbb \ncccc", false)]
    [InlineData("abcdefghijkl", 50, 12, false, TextOverflow.Ellipsis, "abcdefghi…", true)]
    [InlineData("abcdefghij", 50, 12, false, TextOverflow.Ellipsis, "abcdefghij", false)]
    [InlineData("aaaa bbbb cccc", 50, 5, true, TextOverflow.Ellipsis, "aaaa bbbb…", true)]
    public void TextWrapsAtSpacesBreaksLongWordsAndEndsCutTextInAnEllipsis(string text, float w, float h, bool wrap, TextOverflow overflow, string shown, bool truncated)
    {
        using var ui = new UiFixture(800, 600);
        var label = Label(ui, text, w, h, wrap: wrap, overflow: overflow);
        Assert.Equal(shown, label.RenderedText);
        Assert.Equal(truncated, label.IsTruncated);
        Assert.All(label.CurrentLayout.Lines, l => Assert.True(overflow == TextOverflow.Overflow || l.Width <= w + 1e-3f, l.Text));
    }

    [Fact]
    public void RichSizesSetTheLineHeightAndAlignmentPlacesLines()
    {
        using var ui = new UiFixture(800, 600);
        // The lines are 24 + 12 = 36 high, so the block's top is at 36 / 2 = 18; widths of 30 and
        // 10 put the left edges at -15 and -5.
        var label = Label(ui, "0 <size=20>00</size>\nab", 100, 100, size: 10, align: TextAnchor.MiddleCenter);
        var layout = label.CurrentLayout;
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(24, layout.Lines[0].Height, 3);       // the size-20 run makes the first line 20 × 1.2
        Assert.Equal(12, layout.Lines[1].Height, 3);
        Assert.Equal(30, layout.Lines[0].Width, 3);        // "0 " at 5 each, then two characters of 10
        Assert.Equal(18, layout.Lines[0].Top, 3);          // 36 of text centred in 100 high: 32 below the box's top (50)
        Assert.Equal(-15, layout.Lines[0].X, 3);
        Assert.Equal(-5, layout.Lines[1].X, 3);

        label.Alignment = TextAnchor.MiddleRight;
        Assert.Equal(50 - 30, label.CurrentLayout.Lines[0].X, 3);
        label.Alignment = TextAnchor.LowerLeft;
        Assert.Equal(-50 + 36, label.CurrentLayout.Lines[0].Top, 3);
        Assert.Equal(-50, label.CurrentLayout.Lines[0].X, 3);
    }

    /// <summary>
    /// A broken word does not count as fitting: twenty letters in two lines of ten would allow
    /// 18.333, yet 10 is expected, where 20 × 5 = 100 fills one line. The two-word case takes 44 /
    /// 2.4 = 18.333, more than the 100 / 5.5 = 18.18 of a single line.
    /// </summary>
    [Theory]
    // box width, text, default size, minimum, expected applied size
    [InlineData(100, "abcdefghijklmnopqrst", 23, 5, 10)]
    [InlineData(100, "abcdefghijklmnopqrst", 23, 15, 15)]
    [InlineData(100, "short", 23, 15, 23)]
    [InlineData(100, "ИВАН ПЕТРОВ", 23, 15, 18.333f)]  // two lines of 2.4 × size in 44
    public void AutoSizeFindsTheLargestSizeThatFitsBetweenTheMinimumAndTheDefault(float width, string text, float size, float min, float expected)
    {
        using var ui = new UiFixture(800, 600);
        var label = Label(ui, text, width, 44, size: size, align: TextAnchor.MiddleCenter);
        label.AutoSize = true;
        label.FontSizeMin = min;
        Assert.Equal(expected, label.AppliedFontSize, 1);
        // At the minimum the text may still overflow, so only larger results are checked for fit.
        if (expected > min) Assert.False(label.CurrentLayout.Overflowed);
    }

    [Fact]
    public void PreferredSizesMeasureTheText()
    {
        using var ui = new UiFixture(800, 600);
        var label = Label(ui, "Ваш ход · Разбейте пирамиду", 60, 100);
        // The preferred width ignores wrapping: 27 characters of 5 are 135, although the box is 60
        // wide.
        Assert.Equal(27 * 5, label.PreferredWidth, 3);
        Assert.Equal(3 * 12, label.PreferredHeight, 3); // "Ваш ход · " / "Разбейте " / "пирамиду" at 12 characters a line
        Assert.Equal(new Vector2(15, 12), label.GetPreferredValues("abc", 100));
    }
}
