/*
 * Exercises a single-line text field: typing up to a limit, moving the caret, ending or cancelling
 * an edit, and the order of keys and characters that arrive within one frame. Build makes the
 * field with its two labels and returns them in a NameBox, which also collects the texts reported
 * when an edit ends. A test gives the field the focus, queues input on the game's script, runs a
 * frame and then compares the text. Without the focus typed characters are ignored, so that step
 * has to come first.
 */
using System.Numerics;
using Orbisdale.Engine.UI;
using static Orbisdale.Engine.Tests.UI.UiFixture;

namespace Orbisdale.Engine.Tests.UI;

public class InputFieldTests
{
    sealed class NameBox
    {
        public required InputField Field;
        public required TextLabel Text, Placeholder;
        /// <summary>
        /// Gets one entry each time an edit ends, so comparing the list checks how often that
        /// happened as well as the text passed on.
        /// </summary>
        public List<string> Ended { get; } = new();
    }

    /// <summary>
    /// Both labels fill the box with the same insets. The placeholder is meant to show only while
    /// the text is empty, so the two do not overlap visibly.
    /// </summary>
    static NameBox Build(UiFixture ui)
    {
        var box = ui.Box("Profile name input", ui.Root.Transform, new Color(0.13f, 0.19f, 0.18f, 1), true);
        Place(box.RectTransform, 20, 20, 310, 42);
        var field = box.GameObject.AddComponent<InputField>();
        field.TargetGraphic = box;
        field.CharacterLimit = 20;
        TextLabel Label(string name, string value, float size)
        {
            var r = Rect(name, box.Transform);
            Stretch(r, 12, 3, 12, 3);
            var l = r.GameObject.AddComponent<TextLabel>();
            // The labels lie over the box and would otherwise take the click meant for the field.
            l.Text = value; l.FontSize = size; l.Alignment = TextAnchor.MiddleLeft; l.RaycastTarget = false;
            return l;
        }
        var text = Label("Entered name", "", 14);
        var placeholder = Label("Placeholder", "Имя игрока", 13);
        field.TextComponent = text;
        field.Placeholder = placeholder;
        var nb = new NameBox { Field = field, Text = text, Placeholder = placeholder };
        field.OnEndEdit.AddListener(nb.Ended.Add);
        return nb;
    }

    [Fact]
    public void TypingStopsAtTheLimitAndBackspaceAndTheCaretEdit()
    {
        using var ui = new UiFixture(400, 300);
        var nb = Build(ui);
        ui.Frame();
        Assert.True(nb.Placeholder.Enabled);
        ui.Click(CentreOf(nb.Field));
        Assert.True(nb.Field.IsFocused);

        ui.Game.Script.Type("Алексей Николаевич Толстой");   // 26 characters, 20 allowed
        ui.Frame();
        Assert.Equal("Алексей Николаевич Т", nb.Field.Text);
        Assert.Equal(nb.Field.Text, nb.Text.Text);
        Assert.False(nb.Placeholder.Enabled);
        // Backspace arrives as a typed character here, and each one removes the character before
        // the caret: 20 become 17.
        ui.Game.Script.Type("\b\b\b");
        ui.Frame();
        Assert.Equal("Алексей Николаеви", nb.Field.Text);
        // Home needs a frame of its own here so that the caret is at 0 before the letter is typed.
        // The letter then goes in at the front and leaves the caret at 1.
        ui.Game.Script.KeyDown(KeyCode.Home); ui.Frame();
        ui.Game.Script.KeyUp(KeyCode.Home).Type("Д");
        ui.Frame();
        Assert.Equal("ДАлексей Николаеви", nb.Field.Text);
        Assert.Equal(1, nb.Field.CaretPosition);
        // The caret is a child object of the text label.
        var caret = nb.Text.Transform.Find("Caret");
        Assert.NotNull(caret);

        // The text holds 18 characters, so "<" and "b" take the last two places. They go in at the
        // caret, after the first letter.
        ui.Game.Script.Type("<\tbЪ\n");   // the tab is dropped, "Ъ" is past the limit, Enter ends the edit
        ui.Frame();
        Assert.False(nb.Field.IsFocused);
        Assert.Equal("Д<bАлексей Николаеви", nb.Field.Text);
        Assert.Equal(new[] { nb.Field.Text }, nb.Ended);
        Assert.Equal("Д<bАлексей Николаеви", nb.Text.RenderedText);   // the label never reads the text as tags
        ui.Game.Script.Type("x");
        ui.Frame();
        Assert.Equal(20, nb.Field.Text.Length);                 // not focused: typing goes nowhere
    }

    [Fact]
    public void SettingTheTextAppliesTheLimitAndEscapeRestoresTheTextBeforeTheEdit()
    {
        using var ui = new UiFixture(400, 300);
        var nb = Build(ui);
        nb.Field.Text = "123456789012345678901234\n";
        Assert.Equal("12345678901234567890", nb.Field.Text);
        // The text present when the edit begins is what Escape brings back, so it is set before
        // the field is activated.
        nb.Field.Text = "Аня";
        // Starting the edit from code, without a pointer, has to leave the event system in step:
        // the field is the selected object and text editing is reported.
        nb.Field.Select();
        nb.Field.ActivateInputField();
        Assert.True(nb.Field.IsFocused);
        Assert.Equal(nb.Field.GameObject, ui.Events.CurrentSelectedGameObject);
        Assert.True(ui.Events.IsEditingText);
        // The caret starts at the end: two backspaces leave "А", and the four typed letters
        // complete the new name.
        ui.Game.Script.Type("\b\bлиса");
        ui.Frame();
        Assert.Equal("Алиса", nb.Field.Text);
        ui.Game.Script.KeyDown(KeyCode.Escape);
        ui.Frame();
        Assert.Equal("Аня", nb.Field.Text);
        Assert.False(nb.Field.IsFocused);
        Assert.False(ui.Events.IsEditingText);

        // a press elsewhere ends the edit too
        ui.Game.Script.KeyUp(KeyCode.Escape);
        ui.Click(CentreOf(nb.Field));
        Assert.True(nb.Field.IsFocused);
        // The field covers 20..330 × 238..280 on screen, so this point is well outside it.
        ui.Click(new Vector2(390, 10));
        Assert.False(nb.Field.IsFocused);
        // Setting the text from code updates the placeholder at once, without a frame and without
        // the focus.
        nb.Field.Text = "";
        Assert.True(nb.Placeholder.Enabled);
    }

    [Fact]
    public void EveryPressAndRepeatBetweenTwoFramesEditsInTheOrderTyped()
    {
        using var ui = new UiFixture(400, 300);
        var nb = Build(ui);
        nb.Field.Text = "абвгдеёжзийк";
        ui.Click(CentreOf(nb.Field));
        // Twelve letters less ten leave two. Looking only at whether the key went down during the
        // frame would delete just one.
        ui.Game.Script.TapKey(KeyCode.Backspace, 10);   // ten quick taps, one frame
        ui.Frame();
        Assert.Equal("аб", nb.Field.Text);

        // Step by step: "абв", caret back to 1, "аябв", Delete removes "б" to give "аяв", and End
        // puts "!" last. Handling all characters before all keys, or the reverse, would give
        // another text.
        ui.Game.Script.Type("в").TapKey(KeyCode.LeftArrow, 2).Type("я").TapKey(KeyCode.Delete).TapKey(KeyCode.End).Type("!");
        ui.Frame();
        Assert.Equal("аяв!", nb.Field.Text);
        Assert.Equal(4, nb.Field.CaretPosition);

        // Backspace held: the press, then one repeat per frame as the platform gives them
        ui.Game.Script.KeyDown(KeyCode.Backspace);
        ui.Frame();
        // One press and two repeats remove three characters from "аяв!"; the release must not
        // remove a fourth.
        for (int i = 0; i < 2; i++) { ui.Game.Script.RepeatKey(KeyCode.Backspace); ui.Frame(); }
        ui.Game.Script.KeyUp(KeyCode.Backspace);
        ui.Frame();
        Assert.Equal("а", nb.Field.Text);
        Assert.True(nb.Field.IsFocused);

        // typed after Enter in the same frame goes nowhere: the edit ended there
        ui.Game.Script.Type("б").TapKey(KeyCode.Return).Type("в");
        ui.Frame();
        Assert.Equal("аб", nb.Field.Text);
        Assert.False(nb.Field.IsFocused);
        Assert.Equal(new[] { "аб" }, nb.Ended);
    }

    // The Russian letters in keyboard order, each with the physical key under it on ЙЦУКЕН.
    const string Russian = "йцукенгшщзхъфывапролджэячсмитьбюё";
    /// <summary>
    /// Paired with the string above by index, so the two must keep the same order and length.
    /// </summary>
    static readonly KeyCode[] RussianKeys =
    {
        KeyCode.Q, KeyCode.W, KeyCode.E, KeyCode.R, KeyCode.T, KeyCode.Y, KeyCode.U, KeyCode.I, KeyCode.O, KeyCode.P,
        KeyCode.LeftBracket, KeyCode.RightBracket, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.F, KeyCode.G, KeyCode.H,
        KeyCode.J, KeyCode.K, KeyCode.L, KeyCode.Semicolon, KeyCode.Quote, KeyCode.Z, KeyCode.X, KeyCode.C, KeyCode.V,
        KeyCode.B, KeyCode.N, KeyCode.M, KeyCode.Comma, KeyCode.Period, KeyCode.BackQuote,
    };

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(20)]
    public void EveryLetterALayoutTypesArrivesWithItsKeyDownInTheSameFrame(int perFrame)
    {
        Assert.Equal((33, 33), (Russian.Length, RussianKeys.Length)); // the whole alphabet, ё included
        using var ui = new UiFixture(400, 300);
        var nb = Build(ui);
        // A limit of 0 means no limit; the string typed below is far longer than the 20 that Build
        // sets.
        nb.Field.CharacterLimit = 0;
        ui.Click(CentreOf(nb.Field));
        string typed = Russian + Russian.ToUpperInvariant() + "ΑλφαΩ Ǆǅ ﻻ ß ğİ ئ 名字 😀";
        for (int i = 0; i < typed.Length; i += perFrame)
        {
            int n = Math.Min(perFrame, typed.Length - i);
            if (char.IsHighSurrogate(typed[i + n - 1]) && i + n < typed.Length) n++;
            string part = typed.Substring(i, n);
            // Capitals are folded to find their key: "Й" gives index 0 and so Q. Characters
            // outside the Russian alphabet give -1 and arrive without a key press.
            var keys = part.Select(c => Russian.IndexOf(char.ToLowerInvariant(c))).Where(k => k >= 0).Select(k => RussianKeys[k]).ToList();
            // The keys go down ahead of their characters in the same frame, so a field that
            // treated some letter key as a command or swallowed its character would lose text
            // here.
            foreach (var key in keys) ui.Game.Script.KeyDown(key);
            if (part.Any(char.IsUpper)) ui.Game.Script.KeyDown(KeyCode.LeftShift);
            ui.Game.Script.Type(part);
            ui.Frame();
            // The keys are released in a separate frame, so that a letter that comes up again in a
            // later group is a new press.
            foreach (var key in keys) ui.Game.Script.KeyUp(key);
            ui.Game.Script.KeyUp(KeyCode.LeftShift);
            ui.Frame();
        }
        // Exact equality also shows that the key presses add nothing themselves: each letter comes
        // once, from the typed text.
        Assert.Equal(typed, nb.Field.Text);
        Assert.Equal(typed, nb.Text.Text);
        Assert.True(nb.Field.IsFocused);
    }
}
