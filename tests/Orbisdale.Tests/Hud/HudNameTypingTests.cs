using Orbisdale.Engine;
using Orbisdale.Engine.UI;

namespace Orbisdale.Tests.Hud;

/// <summary>Names typed on a Russian keyboard: every letter reaches the name field and the stored profile, although
/// the physical keys under them are the table's shortcuts (W, M, F, Tab…) and arrive in the same frame.</summary>
public class HudNameTypingTests
{
    // Russian ЙЦУКЕН: each letter and the physical key it sits on; the window reports both in the same frame.
    const string Lower = "йцукенгшщзхъфывапролджэячсмитьбюё";
    static readonly KeyCode[] Physical =
    {
        KeyCode.Q, KeyCode.W, KeyCode.E, KeyCode.R, KeyCode.T, KeyCode.Y, KeyCode.U, KeyCode.I, KeyCode.O, KeyCode.P,
        KeyCode.LeftBracket, KeyCode.RightBracket, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.F, KeyCode.G, KeyCode.H,
        KeyCode.J, KeyCode.K, KeyCode.L, KeyCode.Semicolon, KeyCode.Quote, KeyCode.Z, KeyCode.X, KeyCode.C, KeyCode.V,
        KeyCode.B, KeyCode.N, KeyCode.M, KeyCode.Comma, KeyCode.Period, KeyCode.BackQuote,
    };

    static KeyCode KeyOf(char letter) => Physical[Lower.IndexOf(char.ToLowerInvariant(letter))];

    /// <summary>Types <paramref name="text"/> as a keyboard does: per frame <paramref name="perFrame"/> letters with
    /// their keys (and Shift for capitals) going down, then the keys coming up on the next frame.</summary>
    internal static void TypeOnKeys(GameHarness h, string text, int perFrame)
    {
        for (int i = 0; i < text.Length; i += perFrame)
        {
            string part = text.Substring(i, Math.Min(perFrame, text.Length - i));
            foreach (char c in part)
            {
                h.Script.KeyDown(KeyOf(c));
                if (char.IsUpper(c))
                    h.Script.KeyDown(KeyCode.LeftShift);
            }
            h.Script.Type(part);
            h.Frames(1);
            foreach (char c in part)
                h.Script.KeyUp(KeyOf(c));
            h.Script.KeyUp(KeyCode.LeftShift);
            h.Frames(1);
        }
    }

    [Theory]
    [InlineData("Choose local match", "Profile name input", "Create profile", 1)]
    [InlineData("Choose local match", "Profile name input", "Create profile", 4)]
    [InlineData("Choose computer", "Bot profile name input", "Create bot profile", 1)]
    [InlineData("Choose computer", "Bot profile name input", "Create bot profile", 4)]
    public void Every_Russian_letter_typed_into_a_name_field_arrives_and_is_stored(string screen, string input, string create, int perFrame)
    {
        using var h = GameHarness.OnHomeScreen();
        HudDriver.Click(h, "Play");
        HudDriver.Click(h, screen);
        var field = HudDriver.Element(h, input).GetComponent<InputField>()!;
        float power = h.Game.UiPower;
        string alphabet = Lower + Lower.ToUpperInvariant();
        Assert.Equal(66, alphabet.Length);
        Assert.Contains('Ё', alphabet);

        var stored = new List<string>();
        for (int start = 0; start < alphabet.Length; start += 10)
        {
            string name = alphabet.Substring(start, Math.Min(10, alphabet.Length - start));
            HudDriver.Click(h, input);
            TypeOnKeys(h, name, perFrame);
            Assert.Equal(name, field.Text);
            Assert.Equal(name, HudDriver.LabelOf(h, input).Text);
            HudDriver.Click(h, create);
            Assert.Equal("", field.Text);
            stored.Add(name);
        }
        Assert.Equal(stored, h.Game.UiProfiles!.All.Select(p => p.Name));
        Assert.Equal(power, h.Game.UiPower);
    }
}
