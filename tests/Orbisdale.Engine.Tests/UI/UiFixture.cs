/*
 * Gives the UI tests a ready scene and short ways to fill and operate it. The constructor starts
 * the headless game first, because the canvas root and the event system are created in its scene.
 * The static builders only set anchors, offsets and layout values; Box and Button add components
 * on top of them. The pointer helpers script the mouse and then run a frame, so their effect can
 * be checked as soon as they return.
 */
using System.Numerics;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.UI;

namespace Orbisdale.Engine.Tests.UI;

/// <summary>A headless host with one overlay canvas (scaler, raycaster) and an event system, plus the small builders
/// a HUD writes on top of the kit.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 800, int height = 600, float constantScale = 1f)
    {
        Game = new HeadlessGame(width, height);
        var root = new GameObject("UI root", Game.Scene);
        Root = root.AddComponent<RectTransform>();
        Canvas = root.AddComponent<Canvas>();
        Scaler = root.AddComponent<CanvasScaler>();
        Scaler.ScaleFactor = constantScale;
        root.AddComponent<GraphicRaycaster>();
        var es = new GameObject("UI EventSystem", Game.Scene);
        Events = es.AddComponent<EventSystem>();
        es.AddComponent<UiInputModule>();
    }

    public HeadlessGame Game { get; }
    public RectTransform Root { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }
    public EventSystem Events { get; }

    public void Frame() => Game.Host.RunFrame(1.0 / 60);
    public void Frames(int n) => Game.Host.RunFrames(n, 1.0 / 60);

    public void Dispose() => Game.Dispose();

    // builders in the shape the HUD uses
    public static RectTransform Rect(string name, Transform parent) => RectTransform.Create(name, parent);

    /// <summary>
    /// The arguments are insets from the parent's edges. OffsetMax grows to the right and up, hence
    /// the minus signs: insets of 5, 2, 5, 2 in a 150 × 48 parent leave 140 × 44.
    /// </summary>
    public static void Stretch(RectTransform r, float left, float top, float right, float bottom)
    {
        r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One;
        r.OffsetMin = new Vector2(left, bottom); r.OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>
    /// Takes x and y of the top-left corner from the parent's top left, with y counted downwards;
    /// the layout's own y runs upwards, so it is negated.
    /// </summary>
    public static void Place(RectTransform r, float x, float y, float w, float h)
    {
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(x, -y);
        r.SizeDelta = new Vector2(w, h);
    }

    /// <summary>
    /// Here y is the gap above the strip: y 0 and h 60 give offsets from -60 to 0, the parent's top
    /// 60 units.
    /// </summary>
    public static void TopStretch(RectTransform r, float y, float h, float inset)
    {
        r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1);
        r.OffsetMin = new Vector2(inset, -y - h); r.OffsetMax = new Vector2(-inset, -y);
    }

    public static void BottomStretch(RectTransform r, float y, float h, float inset)
    {
        r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f, 0);
        r.OffsetMin = new Vector2(inset, y); r.OffsetMax = new Vector2(-inset, y + h);
    }


    /// <summary>
    /// Minimum and preferred width are equal, so an item grows only by its flexible share. In a row
    /// of 400 with items of 100, 72 and 100 and two gaps of 6, 116 is left over, and two items of
    /// flexible width 1 become 158 each.
    /// </summary>
    public static void Layout(Component item, float width, float flexible)
    {
        var le = item.GetComponent<LayoutElement>() ?? item.GameObject.AddComponent<LayoutElement>();
        le.MinWidth = width; le.PreferredWidth = width; le.FlexibleWidth = flexible;
    }

    /// <summary>A 64 × 64 white rounded square (corner radius 10, soft edge), nine-slice border 16.</summary>
    public static Sprite RoundedSprite()
    {
        var tex = new Texture2D(64, 64, TextureFormat.RGBA32, false) { Name = "UI rounded surface", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Distance from a core that reaches 21 pixels either side of the centre at 31.5;
                // inside the core it is 0.
                float dx = MathF.Max(MathF.Abs(x - 31.5f) - 21, 0), dy = MathF.Max(MathF.Abs(y - 31.5f) - 21, 0);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The edge fades over one pixel: alpha is 1 at d = 9.5, 0.5 at 10 and 0 at 10.5,
                // which is the outermost row.
                tex.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(0.5f - (d - 10), 0, 1)));
            }
        tex.Apply();
        // The curve lies in the outer 11 pixels, inside the border of 16, so slicing does not
        // stretch the corners.
        return Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(16, 16, 16, 16));
    }

    public Image Box(string name, Transform parent, Color color, bool raycast, Sprite? sprite = null)
    {
        var r = Rect(name, parent);
        var img = r.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = sprite != null && sprite.HasBorder ? ImageType.Sliced : ImageType.Simple;
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    public Button Button(string name, Transform parent, Action? action, Sprite? sprite = null)
    {
        // The image takes raycasts because it is the surface the pointer hits for this button.
        var img = Box(name, parent, Color.White, true, sprite);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Navigation = NavigationMode.None;
        if (action != null) b.OnClick.AddListener(action);
        return b;
    }

    /// <summary>Screen centre of a rectangle in pixels.</summary>
    public static Vector2 CentreOf(Component c) => c.GetComponent<RectTransform>()!.ScreenBounds.Center;

    // scripted pointer
    public void MouseTo(Vector2 p) { Game.Script.MoveMouse(p); Frame(); }
    public void MouseDown(Vector2 p) { Game.Script.MoveMouse(p).PressMouse(); Frame(); }
    public void MouseUp(Vector2 p) { Game.Script.MoveMouse(p).ReleaseMouse(); Frame(); }
    /// <summary>
    /// Press and release fall in separate frames, so a click takes two.
    /// </summary>
    public void Click(Vector2 p) { MouseDown(p); MouseUp(p); }
}
