/*
 * Draws a menu panel in a real window and checks the picture pixel by pixel. Box and Label build
 * the parts under a scaled canvas; after a few frames the backend saves a screenshot, which is
 * decoded and sampled at places computed from the elements' world corners. The hierarchy must
 * therefore be complete before the capture, and world coordinates must match image pixels one to
 * one.
 */
using System.Numerics;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Engine.Services;
using Orbisdale.Engine.UI;
using static Orbisdale.Engine.Tests.UI.UiFixture;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;

namespace Orbisdale.Engine.Tests.UI;

/// <summary>
/// Tests that share a collection run one after another, so the window tests do not open their
/// windows side by side.
/// </summary>
[Collection("Window")]
public class UiWindowTests
{
    static readonly Color Ink = new(0.075f, 0.12f, 0.115f, 0.98f);
    static readonly Color Panel = new(0.13f, 0.19f, 0.18f, 1);
    static readonly Color Cream = new(0.96f, 0.96f, 0.91f, 1);
    static readonly Color Mint = new(0.5f, 0.84f, 0.68f, 1);
    static readonly Color Amber = new(1, 0.71f, 0.37f, 1);

    /// <summary>
    /// The caller picks sliced or simple, because the test draws the same bordered sprite both
    /// ways.
    /// </summary>
    static Image Box(Transform parent, string name, Color color, Sprite sprite, bool sliced = true)
    {
        var r = Rect(name, parent);
        var img = r.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Wrapping with an ellipsis is what the last check on the body text relies on: text that does
    /// not fit must end in the mark.
    /// </summary>
    static TextLabel Label(Transform parent, string name, string text, float size, Color color, TextAnchor align, Font? font)
    {
        var r = Rect(name, parent);
        var l = r.GameObject.AddComponent<TextLabel>();
        l.Font = font; l.Text = text; l.FontSize = size; l.Color = color; l.Alignment = align;
        l.WordWrap = true; l.Overflow = TextOverflow.Ellipsis; l.RaycastTarget = false;
        return l;
    }

    [WindowFact]
    public void APanelWithRoundedButtonsCyrillicRichTextAndSlicedBoxesIsDrawnOverTheScene()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-window-" + Guid.NewGuid().ToString("N"));
        // The checks use layout coordinates as pixel indices, so the picture has to be 800 × 600
        // without high-DPI scaling.
        var backend = new Backend(new RaylibWindowOptions { Width = 800, Height = 600, HighDpi = false });
        using var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, AssetsPath = Path.Combine(data, "assets") });
        var font = host.Resources.Load<Font>(ResourceStore.ClubFontPath);
        Assert.NotNull(font);
        // Fails here, with a clear cause, if the font lacks the Cyrillic or the number sign drawn
        // below.
        Assert.True(font!.HasGlyph('Ж') && font.HasGlyph('№'));

        var rootObject = new GameObject("UI", host.Scene);
        rootObject.AddComponent<RectTransform>();
        rootObject.AddComponent<Canvas>().SortingOrder = 50;
        var scaler = rootObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // With a match of 0.5 the scale is the geometric mean of both ratios: √(800 / 844 × 600 /
        // 390) ≈ 1.208, so the 350 × 300 panel covers about 423 × 362 pixels.
        scaler.ReferenceResolution = new Vector2(844, 390);
        scaler.MatchWidthOrHeight = 0.5f;
        var root = rootObject.Transform;
        var rounded = RoundedSprite();

        var panel = Box(root, "Pause menu", Ink, rounded);
        panel.RectTransform.Center(350, 300);
        var title = Label(panel.Transform, "Pause title", "Пауза · <color=#FFB55E>ЦЕЛЬ №1</color> <size=12>очк.</size>", 24, Cream, TextAnchor.MiddleLeft, font);
        Place(title.RectTransform, 20, 14, 310, 40);
        var body = Label(panel.Transform, "Body", "Съешь же ещё этих мягких французских булок, да выпей чаю — ЖЁЛТЫЙ ШАР №8 в лузу", 13, Cream, TextAnchor.UpperLeft, font);
        Place(body.RectTransform, 20, 58, 310, 56);

        var resume = Box(panel.Transform, "Resume", Mint, rounded);
        Place(resume.RectTransform, 20, 124, 150, 48);
        Stretch(Label(resume.Transform, "Label", "Продолжить", 15, Ink, TextAnchor.MiddleCenter, font).RectTransform, 5, 2, 5, 2);
        var sound = Box(panel.Transform, "Sound", Panel, rounded);
        Place(sound.RectTransform, 180, 124, 150, 48);
        Stretch(Label(sound.Transform, "Label", "Звук · включён", 13, Cream, TextAnchor.MiddleCenter, font).RectTransform, 5, 2, 5, 2);

        var wide = Box(panel.Transform, "Wide sliced", Amber, rounded);
        Place(wide.RectTransform, 20, 190, 310, 40);
        var narrow = Box(panel.Transform, "Narrow sliced", Amber, rounded);
        Place(narrow.RectTransform, 20, 244, 40, 40);
        var stretched = Box(panel.Transform, "Stretched simple", Amber, rounded, sliced: false);
        Place(stretched.RectTransform, 80, 244, 250, 40);

        // a bar turned 30° counter-clockwise about its centre, below the panel
        var bar = Box(root, "Turned bar", Mint, rounded);
        bar.RectTransform.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        // Puts the centre near pixel (86, 72). The panel starts at about x = 189, so neither the
        // bar nor the two points sampled around it touch the panel.
        bar.RectTransform.AnchoredPosition = new Vector2(-260, 60);
        bar.RectTransform.SizeDelta = new Vector2(160, 14);
        bar.RectTransform.LocalRotationDegrees = 30;

        var shot = Screenshots.PathFor("ui-panel-rounded-buttons-cyrillic");
        // Removes a picture left by an earlier run; otherwise the existence check could pass
        // without a new capture.
        if (File.Exists(shot)) File.Delete(shot);
        host.RunFrames(2, 1.0 / 60);
        // The request applies to the next frame, so one more has to run before the file is read.
        backend.CaptureNextFrame(shot);
        host.RunFrame(1.0 / 60);
        Assert.True(File.Exists(shot), "no screenshot written");
        var image = RaylibAssetDecoder.Instance.DecodeImage(shot)!;

        // Fractions run from the bottom-left corner (0) to the top-right (1). This holds for
        // upright boxes only, so the turned bar gets its own calculation below.
        Color At(Image img, float fx, float fy)
        {
            var c = img.RectTransform.GetWorldCorners();
            var p = c[0] + (c[2] - c[0]) * new Vector2(fx, fy);
            return image.GetPixel((int)p.X, (int)p.Y);
        }
        // Compares red, green and blue but not alpha, and leaves room for blending and rounding.
        static void Near(Color expected, Color actual, float tolerance = 0.04f) =>
            Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance,
                $"expected about {expected}, got {actual}");

        Near(Mint, At(resume, 0.03f, 0.5f));        // inside the left edge, clear of the text
        Near(Panel, At(sound, 0.97f, 0.5f));
        // 0.03 of 300 is 9 units above the panel's bottom. The lowest boxes end at 244 + 40 = 284
        // from the top, 16 units above it, so only the panel is hit.
        Near(Ink, At(panel, 0.5f, 0.03f), 0.05f);
        Near(Amber, At(wide, 0.5f, 0.5f));
        // rounded corners: the very corner pixel of a sliced box shows what is behind it
        Near(Ink, At(wide, 0.002f, 0.01f), 0.06f);
        // 0.01 of 40 units is about half a pixel, which lands in the corner where the sprite is
        // transparent.
        Near(Ink, At(narrow, 0.01f, 0.01f), 0.06f);
        Near(new Color(0, 0, 0), At(panel, 0.001f, 0.002f), 0.06f);
        // the turned bar: mint along its long axis, 60 units from its centre, background across it at the same distance
        var centre = (bar.RectTransform.GetWorldCorners()[0] + bar.RectTransform.GetWorldCorners()[2]) / 2;
        // World corners are in pixels, so the 60 canvas units have to be scaled before they are
        // added.
        float s = rootObject.GetComponent<Canvas>()!.ScaleFactor;
        var along = centre + new Vector2(MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6)) * 60 * s;
        // A quarter turn from the bar's direction: 60 units is far beyond its half thickness of 7,
        // while along the bar it is within the half length of 80.
        var across = centre + new Vector2(MathF.Cos(MathF.PI / 6 + MathF.PI / 2), MathF.Sin(MathF.PI / 6 + MathF.PI / 2)) * 60 * s;
        Near(Mint, image.GetPixel((int)along.X, (int)along.Y));
        Near(new Color(0, 0, 0), image.GetPixel((int)across.X, (int)across.Y));
        // text: bright pixels inside the title row, amber ones in its coloured run
        var tc = title.RectTransform.GetWorldCorners();
        int bright = 0, amber = 0;
        for (int y = (int)tc[0].Y; y < (int)tc[1].Y; y++)
            for (int x = (int)tc[0].X; x < (int)tc[2].X; x++)
            {
                var c = image.GetPixel(x, y);
                // Cream passes this test and amber fails it on green; amber passes the next one
                // with about 0.71 green and 0.37 blue. Smoothed glyph edges may match neither, so
                // the totals are only compared with lower limits.
                if (c.R > 0.85f && c.G > 0.85f && c.B > 0.8f) bright++;
                if (c.R > 0.85f && c.G > 0.55f && c.G < 0.8f && c.B < 0.5f) amber++;
            }
        Assert.True(bright > 100, $"title text pixels: {bright}");
        Assert.True(amber > 50, $"coloured text pixels: {amber}");
        // Cut text is allowed here, but only if it ends in the ellipsis.
        Assert.False(body.IsTruncated && !body.RenderedText.EndsWith("…"));

        // Closes the host before its data folder is deleted. The using declaration disposes it
        // again at the end of the method, so a second Dispose must do no harm.
        host.Dispose();
        // A folder that cannot be removed yet is left in the temporary directory rather than
        // failing the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

