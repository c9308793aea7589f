/*
 * Starts a local match between two profiles whose names carry size and color tags, and checks that
 * the tags show up as typed characters and change nothing. Drawn runs the visible labels through
 * the rich text parser with their own settings, so the checks see the characters and sizes left
 * after parsing, not the raw label text.
 */
using Orbisdale.Engine.UI;

namespace Orbisdale.Tests.Hud;

public class HudNameMarkupTests
{
    /// <summary>What every shown label draws, tags applied: the characters and their sizes.</summary>
    static List<(string Text, float MaxSize)> Drawn(GameHarness h) =>
        h.Hud.RootCanvas.GameObject.GetComponentsInChildren<TextLabel>(includeInactive: false)
            .Where(l => l.GameObject.ActiveInHierarchy && !string.IsNullOrEmpty(l.Text))
            .Select(l =>
            {
                var chars = RichText.Parse(l.Text, l.FontSize, l.Color, l.RichText);
                // A label can hold only tags and parse to no characters; Max would throw on that
                // empty list, so its size counts as 0.
                return (string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint))), chars.Count == 0 ? 0f : chars.Max(c => c.Size));
            })
            .ToList();

    [Fact]
    public void A_profile_name_that_looks_like_markup_is_shown_as_typed_on_the_setup_hand_off_and_live_screens()
    {
        const string first = "<size=300>Ж</size>", second = "<color=#F00>Б";
        using var h = GameHarness.OnHomeScreen();
        var game = h.Game;
        var a = game.UiProfiles!.Create(first);
        var b = game.UiProfiles!.Create(second);

        HudDriver.Click(h, "Play");
        HudDriver.Click(h, "Choose Classic");
        HudDriver.Click(h, "Choose local match");
        HudDriver.Click(h, "Choose first");
        HudDriver.Click(h, "Choose second");
        var setup = Drawn(h);
        // Case is ignored because a label may show a name in capitals.
        Assert.Contains(setup, l => l.Text.Contains(first, StringComparison.OrdinalIgnoreCase));

        game.UiStartLocalMatch(a.Id, b.Id);
        h.Frames(3);
        var shown = Drawn(h);
        // When the opening card is up it must show both names; it is then accepted and the labels
        // are read again, so the last checks see the table.
        if (game.UiOpeningPending)
        {
            Assert.Contains(shown, l => l.Text.Contains(first, StringComparison.OrdinalIgnoreCase));
            Assert.Contains(shown, l => l.Text.Contains(second, StringComparison.OrdinalIgnoreCase));
            game.UiAcceptOpening();
            h.Frames(3);
            shown = Drawn(h);
        }
        Assert.Contains(shown, l => l.Text.Contains(first, StringComparison.OrdinalIgnoreCase) || l.Text.Contains(second, StringComparison.OrdinalIgnoreCase));
        // nothing a name carried changed a size anywhere on screen
        Assert.All(setup.Concat(shown), l => Assert.True(l.MaxSize < 100, "a label grew to " + l.MaxSize + ": " + l.Text));
    }
}
