using System.Globalization;

namespace Orbisdale.Engine.UI;

/// <summary>One character of laid-out text with its own size and colour.</summary>
public readonly record struct StyledChar(int Codepoint, float Size, Color Color);

/// <summary>Rich text: <c>&lt;size=N&gt;</c> (canvas units, or N% of the enclosing size) and <c>&lt;color=#RGB&gt;</c>,
/// <c>#RRGGBB</c> or <c>#RRGGBBAA</c>, each closed by its end tag; tags nest. Anything else in angle brackets,
/// including malformed tags, is shown as text; an end tag with nothing open is dropped. Text between
/// <c>&lt;noparse&gt;</c> and <c>&lt;/noparse&gt;</c> is shown as it stands (see <see cref="Escape"/>).</summary>
public static class RichText
{
    public static List<StyledChar> Parse(string text, float size, Color color, bool rich = true)
    {
        var result = new List<StyledChar>(text.Length);
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        float curSize = size;
        var curColor = color;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<')
            {
                if (text.AsSpan(i).StartsWith(NoParse, StringComparison.OrdinalIgnoreCase))
                {
                    int start = i + NoParse.Length;
                    int end = text.IndexOf(NoParseEnd, start, StringComparison.OrdinalIgnoreCase);
                    if (end < 0) end = text.Length;
                    AddLiteral(result, text.AsSpan(start, end - start), curSize, curColor);
                    i = Math.Min(text.Length, end + NoParseEnd.Length) - 1;
                    continue;
                }
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), curSize, ref curSize, ref curColor, sizes, colors))
                {
                    i = close;
                    continue;
                }
            }
            AddChar(result, text, ref i, curSize, curColor);
        }
        return result;
    }

    const string NoParse = "<noparse>", NoParseEnd = "</noparse>";

    /// <summary>Text from outside (a player's name) made safe to put into rich text: every '&lt;' is shown as
    /// itself, so nothing in it can open a tag.</summary>
    public static string Escape(string text) =>
        string.IsNullOrEmpty(text) || !text.Contains('<') ? text ?? "" : text.Replace("<", NoParse + "<" + NoParseEnd);

    static void AddLiteral(List<StyledChar> result, ReadOnlySpan<char> text, float size, Color color)
    {
        for (int i = 0; i < text.Length; i++)
            AddChar(result, text, ref i, size, color);
    }

    /// <summary>Adds the character at <paramref name="i"/> (a surrogate pair as one codepoint, moving past it); a
    /// carriage return adds nothing.</summary>
    static void AddChar(List<StyledChar> result, ReadOnlySpan<char> text, ref int i, float size, Color color)
    {
        char c = text[i];
        int cp = c;
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
        }
        else if (c == '\r') return;
        result.Add(new StyledChar(cp, size, color));
    }

    /// <summary>The text without its recognised tags.</summary>
    public static string Strip(string text)
    {
        var chars = Parse(text, 1, Color.White);
        var sb = new System.Text.StringBuilder(chars.Count);
        foreach (var c in chars) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    static bool TryTag(ReadOnlySpan<char> tag, float enclosing, ref float size, ref Color color, Stack<float> sizes, Stack<Color> colors)
    {
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count > 0) size = sizes.Pop();
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count > 0) color = colors.Pop();
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[5..]);
            bool percent = value.EndsWith("%");
            if (percent) value = value[..^1];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v <= 0 || v > 1000) return false;
            sizes.Push(size);
            size = percent ? enclosing * v / 100f : v;
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseHex(Unquote(tag[6..]), out var c)) return false;
            colors.Push(color);
            color = c;
            return true;
        }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    /// <summary>Parses #RGB, #RRGGBB or #RRGGBBAA.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length < 2 || s[0] != '#') return false;
        s = s[1..];
        if (s.Length is not (3 or 6 or 8)) return false;
        foreach (var ch in s) if (!char.IsAsciiHexDigit(ch)) return false;
        if (s.Length == 3)
        {
            float D(char ch) => Convert.ToInt32(ch.ToString(), 16) * 17 / 255f;
            color = new Color(D(s[0]), D(s[1]), D(s[2]));
            return true;
        }
        float B(ReadOnlySpan<char> two) => int.Parse(two, NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        color = new Color(B(s[..2]), B(s[2..4]), B(s[4..6]), s.Length == 8 ? B(s[6..8]) : 1f);
        return true;
    }
}
