/*
 * Checks how anchors, offsets, pivot, scale and rotation turn into rectangles on screen, and how
 * screen points are taken back into them. Expected values are worked out by hand for small
 * canvases, with the origin at the lower left and y pointing up. The layout helpers measure from
 * whichever edge they are named for, so most of the arithmetic is converting between the two. The
 * last test needs no canvas, as the scale factor is computed from the scaler's settings and a
 * screen size alone.
 */
using System.Numerics;
using Orbisdale.Engine.UI;
using static Orbisdale.Engine.Tests.UI.UiFixture;

namespace Orbisdale.Engine.Tests.UI;

public class RectTransformTests
{
    static void AssertNear(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Fixes the corner order as well as the positions: lower left, upper left, upper right, lower
    /// right. The four limits fit only a rectangle that is not rotated.
    /// </summary>
    static void AssertCorners(RectTransform r, float xMin, float yMin, float xMax, float yMax, float tolerance = 1e-3f)
    {
        var c = r.GetWorldCorners();
        AssertNear(xMin, c[0].X, tolerance); AssertNear(yMin, c[0].Y, tolerance);
        AssertNear(xMin, c[1].X, tolerance); AssertNear(yMax, c[1].Y, tolerance);
        AssertNear(xMax, c[2].X, tolerance); AssertNear(yMax, c[2].Y, tolerance);
        AssertNear(xMax, c[3].X, tolerance); AssertNear(yMin, c[3].Y, tolerance);
    }

    // 800 × 600 pixels at scale 2: the canvas is 400 × 300 units, and a unit point (x, y) from its lower-left is pixel (2x, 2y)
    [Theory]
    [InlineData("stretch", 10, 20, 30, 40, 10, 40, 370, 280)]
    [InlineData("stretch", 0, 0, 0, 0, 0, 0, 400, 300)]
    [InlineData("place", 20, 30, 100, 50, 20, 220, 120, 270)]
    [InlineData("place", -20, -20, 88, 18, -20, 302, 68, 320)]
    [InlineData("top", 5, 60, 8, 0, 8, 235, 392, 295)]
    [InlineData("bottom", 3, 20, 4, 0, 4, 3, 396, 23)]
    [InlineData("right", 8, 10, 48, 22, 344, 268, 392, 290)]
    [InlineData("center", 350, 200, 0, 0, 25, 50, 375, 250)]
    [InlineData("mask", 0.25f, 0.5f, 0.75f, 1f, 100, 150, 300, 300)]
    public void BuildersPlaceRectanglesAsHandComputed(string kind, float a, float b, float c, float d, float xMin, float yMin, float xMax, float yMax)
    {
        using var ui = new UiFixture(800, 600, 2);
        var r = Rect("r", ui.Root.Transform);
        switch (kind)
        {
            // The insets go left, top, right, bottom: 10, 20, 30, 40 on 400 × 300 units leaves
            // 10..370 × 40..280.
            case "stretch": Stretch(r, a, b, c, d); break;
            // Left and top distance, then width and height: 30 down with a height of 50 spans y
            // 220 to 270. Negative distances are allowed and put the rectangle partly outside its
            // parent.
            case "place": Place(r, a, b, c, d); break;
            case "top": TopStretch(r, a, b, c); break;
            case "bottom": BottomStretch(r, a, b, c); break;
            // Distances from the right and top edges, then the size: 8 in with a width of 48 spans
            // x 344 to 392.
            case "right": r.AnchorRight(a, b, c, d); break;
            case "center": r.Center(a, b); break;
            // The values are fractions of the parent, not units: 0.25 and 0.75 of 400 are 100 and
            // 300.
            case "mask": r.Mask(new Vector2(a, b), new Vector2(c, d)); break;
        }
        // World corners are in pixels, hence the factor 2, while the rectangle's own size below
        // stays in canvas units.
        AssertCorners(r, 2 * xMin, 2 * yMin, 2 * xMax, 2 * yMax);
        Assert.Equal(xMax - xMin, r.Rect.Width, 3);
        Assert.Equal(yMax - yMin, r.Rect.Height, 3);
    }

    [Fact]
    public void OffsetsSizeDeltaAndPivotAgree()
    {
        using var ui = new UiFixture(400, 300);
        var r = Rect("r", ui.Root.Transform);
        // The anchors span the middle half of the width and the full height; the pivot is the
        // top-left corner.
        r.AnchorMin = new Vector2(0.25f, 0); r.AnchorMax = new Vector2(0.75f, 1); r.Pivot = new Vector2(0, 1);
        r.OffsetMin = new Vector2(10, 20);
        r.OffsetMax = new Vector2(-30, -40);
        // span 200 × 300; the rectangle runs from 100 + 10 to 300 − 30 across and 20 to 260 up
        Assert.Equal(new Vector2(-40, -60), r.SizeDelta);
        // The size delta is the upper offset less the lower one. The anchored position is the
        // lower offset plus pivot × size delta: 10 + 0 × -40 = 10 and 20 + 1 × -60 = -40.
        Assert.Equal(new Vector2(10, -40), r.AnchoredPosition);
        AssertCorners(r, 110, 20, 270, 260);
        // The rectangle is given relative to its pivot, so with the pivot at the top it reaches
        // from -240 up to 0.
        Assert.Equal(new Rect(0, -240, 160, 240), r.Rect);

        // a new pivot keeps the anchored position and size delta: the pivot is now the centre, 10 right of and 40 below
        // the anchors' centre (200, 150), so the rectangle moves
        r.Pivot = new Vector2(0.5f, 0.5f);
        AssertCorners(r, 130, -10, 290, 230);
        // The offsets are derived from the pivot, so they change with it: 10 + 0.5 × 40 = 30 and
        // -40 + 0.5 × 60 = -10.
        Assert.Equal(new Vector2(30, -10), r.OffsetMin);
    }

    [Fact]
    public void NestedScaleAndRotationActAboutEachPivot()
    {
        using var ui = new UiFixture(400, 300);
        var panel = Rect("panel", ui.Root.Transform);
        panel.Center(200, 100);
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = Rect("child", panel.Transform);
        Place(child, 10, 10, 40, 20);
        // the panel spans 100..300 × 100..200 unscaled; scaled about its centre (200, 150) it spans 150..250 × 125..175
        AssertCorners(panel, 150, 125, 250, 175);
        // child: 10 from the left, 10 down from the top, in panel units, halved
        AssertCorners(child, 155, 160, 175, 170);

        var bar = Rect("bar", ui.Root.Transform);
        bar.Center(100, 20);
        bar.LocalRotationDegrees = 90;
        var c = bar.GetWorldCorners();
        // a quarter turn counter-clockwise about the centre (200, 150): the lower-left corner goes to the lower right
        AssertNear(210, c[0].X); AssertNear(100, c[0].Y);
        AssertNear(190, c[2].X); AssertNear(200, c[2].Y);
        AssertNear(90, bar.LocalRotationDegrees);

        // The point is (5, 40) from the centre; turning it back by 90° gives (40, -5), inside the
        // 100 × 20 bar.
        Assert.True(bar.ScreenPointToLocalPoint(new Vector2(205, 190), out var local));
        AssertNear(40, local.X); AssertNear(-5, local.Y);
        Assert.True(bar.ContainsScreenPoint(new Vector2(205, 190)));
        // This point would be inside the bar if it were not turned, and the one above would be
        // outside, so a test against the unrotated rectangle fails both.
        Assert.False(bar.ContainsScreenPoint(new Vector2(215, 150)));
    }

    [Fact]
    public void ContainmentIsHalfOpenAndAZeroScaleCannotBeInverted()
    {
        using var ui = new UiFixture(400, 300);
        var r = Rect("r", ui.Root.Transform);
        Place(r, 0, 0, 100, 50);
        // The rectangle covers 0..100 × 250..300. Its left and lower edges belong to it and its
        // right and upper edges do not, so two rectangles side by side never both claim a point on
        // their common edge.
        Assert.True(r.ContainsScreenPoint(new Vector2(0, 250)));
        Assert.True(r.ContainsScreenPoint(new Vector2(99.9f, 299.9f)));
        Assert.False(r.ContainsScreenPoint(new Vector2(100, 260)));
        Assert.False(r.ContainsScreenPoint(new Vector2(50, 300)));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(25, 275), out var p));
        // Local points count from the pivot, which Place puts at the top left, so 25 below the top
        // is -25.
        Assert.Equal(new Vector2(25, -25), p);

        // With no width left, many local points share one screen point and there is no inverse.
        // Both calls must report failure, even for (0, 260), which lies on the collapsed line.
        r.LocalScale = new Vector3(0, 1, 1);
        Assert.False(r.ScreenPointToLocalPoint(new Vector2(1, 1), out _));
        Assert.False(r.ContainsScreenPoint(new Vector2(0, 260)));
    }

    [Theory]
    [InlineData(1080, 2400, 390, 844, 0f, 2.769231f)]
    [InlineData(2400, 1080, 844, 390, 0.5f, 2.806169f)]
    [InlineData(1000, 1000, 844, 390, 0.5f, 1.742996f)]
    [InlineData(720, 1280, 390, 844, 0f, 1.846154f)]
    [InlineData(1280, 720, 844, 390, 1f, 1.846154f)]
    public void TheScalerBlendsWidthAndHeightOnALogScale(int w, int h, float refW, float refH, float match, float expected)
    {
        // A match of 0 uses the width ratio alone, 1080 / 390 = 2.769231, and 1 the height ratio
        // alone. For 1000 × 1000 at one half the ratios are 1.184834 and 2.564103, giving
        // 1.742996; a plain average would give 1.874.
        var scaler = new CanvasScaler
        {
            ScaleMode = CanvasScaleMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(refW, refH), MatchWidthOrHeight = match,
        };
        AssertNear(expected, scaler.ComputeScaleFactor(new Vector2(w, h)), 1e-5f);
        // the blend at one half is the geometric mean of the two ratios
        if (match == 0.5f) AssertNear(MathF.Sqrt(w / refW * (h / refH)), scaler.ComputeScaleFactor(new Vector2(w, h)), 1e-5f);
    }
}
