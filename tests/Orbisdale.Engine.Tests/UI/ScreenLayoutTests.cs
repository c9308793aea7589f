using System.Numerics;
using Orbisdale.Engine.UI;
using static Orbisdale.Engine.Tests.UI.UiFixture;

namespace Orbisdale.Engine.Tests.UI;

/// <summary>A phone HUD's frame on the kit: a scaled canvas, a safe-area element, a header across its top, a control
/// anchored at a fraction of its height, centred panels with a uniform scale and a row of cards in a layout group.</summary>
public class ScreenLayoutTests
{
    sealed class Frame
    {
        public required RectTransform Safe, Header, Control;
        public required float Scale;
    }

    static Frame Build(UiFixture ui, int w, int h, Rect safe, float controlAnchor)
    {
        bool portrait = h > w; // a square screen is laid out as landscape
        ui.Scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        ui.Scaler.ReferenceResolution = portrait ? new Vector2(390, 844) : new Vector2(844, 390);
        ui.Scaler.MatchWidthOrHeight = portrait ? 0 : 0.5f;
        var s = Rect("Safe area", ui.Root.Transform);
        s.AnchorMin = new Vector2(safe.X / w, safe.Y / h);
        s.AnchorMax = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        s.OffsetMin = s.OffsetMax = Vector2.Zero;
        var header = Rect("Header", s.Transform);
        TopStretch(header, 0, 60, 0);
        var control = Rect("2D cue control", s.Transform);
        control.AnchorMin = control.AnchorMax = new Vector2(1, controlAnchor);
        control.Pivot = new Vector2(1, 0.5f);
        control.AnchoredPosition = new Vector2(-2, 0);
        control.SizeDelta = new Vector2(44, 318);
        return new Frame { Safe = s, Header = header, Control = control, Scale = ui.Canvas.ScaleFactor };
    }

    [Theory]
    // width, height, safe area, expected scale, table-view height (safe area below the header), control anchor
    [InlineData(1080, 2400, 0, 0, 1080, 2400, 2.769231f, 2233.846f, 0.54f)]
    [InlineData(2400, 1080, 0, 0, 2400, 1080, 2.806169f, 911.6299f, 0.3092f)]
    [InlineData(1080, 2400, 0, 0, 1080, 2300, 2.769231f, 2133.846f, 0.54f)]   // a notch: the top 100 pixels are outside
    [InlineData(720, 1280, 0, 0, 720, 1280, 1.846154f, 1169.231f, 0.5284f)]
    [InlineData(1536, 2048, 0, 0, 1536, 2048, 3.938462f, 1811.692f, 0.3712f)]
    [InlineData(1000, 1000, 0, 0, 1000, 1000, 1.742996f, 895.4203f, 0.32f)]    // square counts as landscape
    [InlineData(2400, 1080, 90, 30, 2220, 1050, 2.806169f, 881.6299f, 0.3092f)]
    public void TheHeaderBottomIsTheTableViewTopAndTheControlSitsOnItsAnchor(int w, int h, float sx, float sy, float sw, float sh, float scale, float playHeight, float anchor)
    {
        using var ui = new UiFixture(w, h);
        var f = Build(ui, w, h, new Rect(sx, sy, sw, sh), anchor);
        Assert.Equal(scale, f.Scale, 4);

        var safe = f.Safe.GetWorldCorners();
        Assert.Equal(sx, safe[0].X, 2); Assert.Equal(sy, safe[0].Y, 2);
        Assert.Equal(sx + sw, safe[2].X, 2); Assert.Equal(sy + sh, safe[2].Y, 2);

        var header = f.Header.GetWorldCorners();
        // the header is the safe area's top 60 units: the table view below it is max(1, safe height − 60 × s) high
        Assert.Equal(sy + sh, header[1].Y, 2);
        Assert.Equal(playHeight, header[0].Y - sy, 2);
        Assert.Equal(MathF.Max(1, sh - 60 * scale), header[0].Y - sy, 2);
        Assert.Equal(sw, header[2].X - header[0].X, 2);

        var control = f.Control.GetWorldCorners();
        Assert.Equal(sy + anchor * sh, (control[0].Y + control[1].Y) / 2, 2);
        Assert.Equal(sx + sw - 2 * scale, control[2].X, 2);
        Assert.Equal(318 * scale, control[1].Y - control[0].Y, 2);
    }

    [Theory]
    // panel height, expected uniform scale on a 2400 × 1080 landscape screen (smallest of 1, width fit, height fit)
    [InlineData(332, 1f)]
    [InlineData(365, 0.9996f)]
    [InlineData(417, 0.875f)]
    [InlineData(470, 0.7763f)]
    public void AScaledCentredPanelStaysCentredAndFitsTheSafeArea(float height, float expected)
    {
        using var ui = new UiFixture(2400, 1080);
        var f = Build(ui, 2400, 1080, new Rect(0, 0, 2400, 1080), 0.3092f);
        float s = f.Scale;
        float g = MathF.Min(1, MathF.Min(MathF.Min(2400 / s - 24, 350) / 350, (1080 / s - 20) / height));
        Assert.Equal(expected, g, 4);
        var scrim = Rect("Modal scrim", f.Safe.Transform);
        Stretch(scrim, 0, 0, 0, 0);
        var panel = Rect("Panel", scrim.Transform);
        panel.Center(350, height);
        panel.LocalScale = new Vector3(g, g, 1);
        var c = panel.GetWorldCorners();
        Assert.Equal(1200, (c[0].X + c[2].X) / 2, 2);
        Assert.Equal(540, (c[0].Y + c[2].Y) / 2, 2);
        Assert.Equal(height * g * s, c[1].Y - c[0].Y, 2);
        Assert.True(c[1].Y - c[0].Y <= 1080 - 20 * s + 0.01f);
    }

    [Theory]
    // row width, then the three cards' left edges and widths: cards are 100 (flexible 1), the clock 72 (fixed), 6 apart
    [InlineData(262, 0, 100, 106, 72, 184, 100)]
    [InlineData(284, 0, 100, 106, 72, 184, 100)]
    [InlineData(400, 0, 158, 164, 72, 242, 158)]
    public void AScoreRowGivesMinimumWidthsFirstThenSharesTheRestByFlexibleWidth(float width, float x0, float w0, float x1, float w1, float x2, float w2)
    {
        using var ui = new UiFixture(1000, 400);
        var row = Rect("Scoreboard", ui.Root.Transform);
        Place(row, 0, 0, width, 35);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 6;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        var you = Rect("You", row.Transform); Layout(you, 100, 1);
        var clock = Rect("Clock", row.Transform); Layout(clock, 72, 0);
        var hidden = Rect("Hidden", row.Transform); hidden.GameObject.SetActive(false);
        var opponent = Rect("Opponent", row.Transform); Layout(opponent, 100, 1);
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        float top = 400;
        foreach (var (r, x, w) in new[] { (you, x0, w0), (clock, x1, w1), (opponent, x2, w2) })
        {
            var c = r.GetWorldCorners();
            Assert.Equal(x, c[0].X, 3);
            Assert.Equal(w, c[2].X - c[0].X, 3);
            Assert.Equal(top, c[1].Y, 3);
            Assert.Equal(35, c[1].Y - c[0].Y, 3); // heights are force-expanded to the row
        }
    }

    [Fact]
    public void LayoutRunsBeforeDrawingWithoutBeingAskedAndFollowsAResizedScreen()
    {
        using var ui = new UiFixture(400, 300);
        var row = Rect("Row", ui.Root.Transform);
        Stretch(row, 0, 0, 0, 0);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        var a = Rect("A", row.Transform); Layout(a, 50, 1);
        var b = Rect("B", row.Transform); Layout(b, 50, 1);
        ui.Frame();
        Assert.Equal(200, b.GetWorldCorners()[0].X, 3);
        ui.Game.Backend.SetScreenSize(600, 300);
        ui.Frame();
        Assert.Equal(300, b.GetWorldCorners()[0].X, 3);
        Assert.Equal(300, a.Rect.Width, 3);
    }
}
