/*
 * Checks the meshes that images generate and the quads that reach the renderer after a frame. The
 * mesh tests call GenerateMesh directly and look at positions, texture coordinates and colours in
 * the image's own units. The drawing tests run a frame and read the recorded quads from the
 * headless backend, in screen pixels, where their order in the list is the drawing order.
 */
using System.Numerics;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.UI;
using static Orbisdale.Engine.Tests.UI.UiFixture;

namespace Orbisdale.Engine.Tests.UI;

public class ImageAndDrawingTests
{
    /// <summary>
    /// Reads four vertices per quad, with the first at the lower left and the third at the upper
    /// right. Two opposite corners describe a quad only while it is not rotated.
    /// </summary>
    static List<Rect> Quads(UiMesh mesh)
    {
        var list = new List<Rect>();
        for (int i = 0; i < mesh.Vertices.Count; i += 4)
            list.Add(Rect.MinMax(mesh.Vertices[i].Position.X, mesh.Vertices[i].Position.Y, mesh.Vertices[i + 2].Position.X, mesh.Vertices[i + 2].Position.Y));
        return list;
    }

    static UiMesh MeshOf(Image img) => img.GenerateMesh();

    [Theory]
    // width × height in canvas units, then the border actually used across and up: 16 while both borders fit,
    // shrunk in proportion when the side is shorter than 32
    [InlineData(400, 44, 16, 16)]
    [InlineData(40, 44, 16, 16)]
    [InlineData(32, 32, 16, 16)]
    [InlineData(20, 44, 10, 16)]
    [InlineData(400, 3, 16, 1.5f)]
    public void ASlicedRoundedBoxKeepsItsCornerSizeWhereverItFits(float w, float h, float across, float up)
    {
        using var ui = new UiFixture(800, 600);
        var img = ui.Box("Box", ui.Root.Transform, Color.White, false, RoundedSprite());
        img.RectTransform.Center(w, h);
        var quads = Quads(MeshOf(img));
        // Mesh positions are relative to the centred pivot, so a 400 × 44 box starts at (-200,
        // -22). Each axis shrinks its borders on its own: a width of 20 gives 16 × 20 / 32 = 10
        // across, while a height of 44 keeps 16 up.
        float x0 = -w / 2, y0 = -h / 2;
        Assert.Equal(Rect.MinMax(x0, y0, x0 + across, y0 + up), quads[0]);                   // lower-left corner
        Assert.Equal(Rect.MinMax(w / 2 - across, h / 2 - up, w / 2, h / 2), quads[^1]);      // upper-right corner
        // 400 × 44 gives 3 × 3 = 9 slices, 20 × 44 gives 2 × 3 = 6 and 32 × 32 only the 4 corners.
        // Empty middle slices must be left out, not emitted with no area.
        int cols = w > 2 * across ? 3 : 2, rows = h > 2 * up ? 3 : 2; // a middle band vanishes when the borders meet
        Assert.Equal(cols * rows, quads.Count);
        Assert.Equal(w * h, quads.Sum(q => q.Width * q.Height), 2);                       // the slices tile the box

        // the corner slices sample the 16-pixel corners of the 64-pixel texture
        var uv = MeshOf(img).Vertices[2].UV;
        // 16 / 64 = 0.25. It holds for the shrunk boxes too: a corner that does not fit is
        // squeezed as a whole, not cropped.
        Assert.Equal(new Vector2(0.25f, 0.25f), uv);
    }

    [Fact]
    public void ASimpleImageStretchesTheWholeSpriteAndAPlainOneIsWhite()
    {
        using var ui = new UiFixture(800, 600);
        var sprite = RoundedSprite();
        var img = ui.Box("Disc", ui.Root.Transform, Color.White, false, sprite);
        // Simple ignores the sprite's borders, so the image becomes one quad with texture
        // coordinates from 0 to 1.
        img.Type = ImageType.Simple;
        img.RectTransform.Center(30, 30);
        var mesh = MeshOf(img);
        Assert.Equal(1, mesh.QuadCount);
        Assert.Equal(new Vector2(0, 0), mesh.Vertices[0].UV);
        Assert.Equal(new Vector2(1, 1), mesh.Vertices[2].UV);
        Assert.Same(sprite.Texture, img.MainTexture);
        var plain = ui.Box("Plain", ui.Root.Transform, new Color(1, 0, 0, 0.5f), false);
        // Without a sprite there is no texture to report, and the colour, alpha included, travels
        // on the vertices.
        Assert.Null(plain.MainTexture);
        Assert.Equal(new Color(1, 0, 0, 0.5f), MeshOf(plain).Vertices[0].Color);
    }

    [Fact]
    public void CanvasesDrawInSortingOrderAndTreesInHierarchyOrderSkippingHiddenParts()
    {
        using var ui = new UiFixture(400, 300);
        var top = new GameObject("Top canvas", ui.Game.Scene);
        top.AddComponent<RectTransform>();
        // This canvas is created before the boxes on the root canvas, so only its sorting order
        // can put its box last.
        top.AddComponent<Canvas>().SortingOrder = 50;

        // The red value serves as a name tag: it is how each box is recognised among the recorded
        // quads.
        Color C(float r) => new(r, 0, 0, 1);
        var inTop = ui.Box("In top", top.Transform, C(0.9f), false);
        var parent = ui.Box("Parent", ui.Root.Transform, C(0.1f), false);
        ui.Box("Child", parent.Transform, C(0.2f), false);
        ui.Box("Later sibling", ui.Root.Transform, C(0.3f), false);
        var hidden = ui.Box("Hidden", ui.Root.Transform, C(0.4f), false);
        ui.Box("Under hidden", hidden.Transform, C(0.5f), false);
        // Deactivating an object takes its whole subtree out, so 0.4 and 0.5 are both missing.
        // Disabling only the graphic drops 0.6 but still draws its child, 0.7.
        hidden.GameObject.SetActive(false);
        var disabled = ui.Box("Disabled graphic", ui.Root.Transform, C(0.6f), false);
        disabled.Enabled = false;
        ui.Box("Child of disabled graphic", disabled.Transform, C(0.7f), false);
        inTop.RectTransform.Center(10, 10);

        ui.Frame();
        var drawn = ui.Game.Backend.Recorder.Quads.Select(q => q.Color.R).ToArray();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.7f, 0.9f }, drawn);
        // the top canvas's box is centred on the screen, 10 units at scale 1
        var q = ui.Game.Backend.Recorder.Quads[^1];
        Assert.Equal(new Vector2(195, 145), q.BottomLeft);
        Assert.Equal(new Vector2(205, 155), q.TopRight);
    }

    [Fact]
    public void ARotatedImageIsDrawnRotatedWithItsRectangle()
    {
        using var ui = new UiFixture(400, 300);
        var bar = ui.Box("Cue", ui.Root.Transform, Color.White, false);
        bar.RectTransform.Center(6, 100);
        // Positive angles turn counter-clockwise. The top-left corner, (-3, 50) from the centre,
        // goes to (50, 3), which is (250, 153) on screen; the recorded corners keep the names they
        // had before the turn.
        bar.RectTransform.LocalRotationDegrees = -90;
        ui.Frame();
        var q = ui.Game.Backend.Recorder.Quads.Single();
        // turned a quarter clockwise about the centre: the top edge now points right
        Assert.Equal(250, q.TopLeft.X, 3);
        Assert.Equal(153, q.TopLeft.Y, 3);
        Assert.Equal(150, q.BottomLeft.X, 3);
    }
}
