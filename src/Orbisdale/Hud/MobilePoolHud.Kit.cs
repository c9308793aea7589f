/*
 * Builds the pool HUD's canvas, controls and score display in code and keeps references to the
 * elements that change during play. Initialize is the entry point: it loads the font and draws the
 * sprites first, because Label and Box read them, then creates the canvas, runs the builders,
 * collects the labels and ends with ApplyLayout, Refresh and OpenHome. The helpers stack: Button
 * combines Box and Label, which both start from Rect, while Stretch, Place, TopStretch and
 * BottomStretch write anchors and offsets. Several positions set while building are provisional,
 * because ApplyLayout overwrites them for the current screen shape.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.Services;
using Orbisdale.Engine.UI;
using Orbisdale.Game;

namespace Orbisdale.Hud;

// The building kit: colours, procedural sprites, the element builders, the score cards and the live element tree.
public sealed partial class MobilePoolHud
{
    /// <summary>Glyphs every label relies on; the club font loader rasterises a superset of them.</summary>
    public const string GlyphSet =
        "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдеёжзийклмнопрстуфхцчшщъыьэюяABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789 ·:—↓%+";

    /// <summary>
    /// These references stay null until Initialize has run BuildTree and BuildTargetRings; the
    /// null! initialisers only quiet the compiler, so code that touches them earlier fails at run
    /// time.
    /// </summary>
    RectTransform root = null!;
    RectTransform safe = null!;
    RectTransform header = null!;
    RectTransform scoreRow = null!;
    Button cameraButton = null!;
    TextLabel cameraLabel = null!;
    Button tipButton = null!;
    Button precisionButton = null!;
    Button cancelButton = null!;
    Button placeButton = null!;
    /// <summary>
    /// Filled through the out parameters of ScoreCard, one call for each side of the scoreboard.
    /// </summary>
    TextLabel playerScore = null!, botScore = null!, playerMeta = null!, botMeta = null!;
    Image playerAccent = null!, botAccent = null!;
    /// <summary>
    /// Invisible hit area over the clock. Its RaycastTarget decides whether a tap reveals the
    /// rotation targets or falls through to the header and opens the menu.
    /// </summary>
    Image clockTapImage = null!;
    TextLabel round = null!, timer = null!, status = null!;
    Image timeFill = null!;
    RectTransform cueControl = null!;
    RectTransform powerTrack = null!, powerFill = null!, powerThumb = null!;
    TextLabel cuePower = null!, cueHint = null!;
    TextLabel desktopHelp = null!;
    RectTransform tipPad = null!, tipBall = null!, tipMarker = null!;
    Button tipResetButton = null!;
    RectTransform feedRoot = null!;
    RectTransform aimCue = null!, aimCueGrip = null!, aimCueTip = null!;
    Image dimmer = null!;
    RectTransform targetHint = null!, nextHint = null!;
    TextLabel targetHintLabel = null!, nextHintLabel = null!;

    /// <summary>Builds the whole interface for <paramref name="owner"/> and opens the home screen, paused.</summary>
    internal void Initialize(IGameUi owner)
    {
        // Checked before any state changes, so a call with null leaves the HUD uninitialised and
        // still usable.
        ArgumentNullException.ThrowIfNull(owner);
        // A set game field doubles as the "already built" flag; a second run would create a
        // duplicate canvas and overwrite the element references.
        if (game != null)
            throw new InvalidOperationException("The HUD is already initialised.");
        game = owner;
        // The loader rasterises the standard set, which holds every glyph of GlyphSet and the symbols of the texts.
        font = Resources.Load<Engine.Services.Font>(ResourceStore.ClubFontPath);
        ReadCuePresentation();
        // Both sprites must exist before the first Box call: Box falls back to the rounded one
        // when it gets no sprite, and the builders pass disc for round parts.
        rounded = MakeSprite(false);
        disc = MakeSprite(true);

        root = Rect("Mobile pool UI", Transform);
        canvas = root.GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 50;
        // Only the scaling mode is fixed here. ApplyLayout supplies the reference size and match
        // value: 390 by 844 matched on width in portrait, 844 by 390 matched halfway in landscape.
        scaler = root.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        root.GameObject.AddComponent<GraphicRaycaster>();
        // Inactive objects are searched too, so a disabled event system already in the scene
        // counts and no second one is added.
        if (GameObject.Scene.FindObjectOfType<EventSystem>(includeInactive: true) == null)
        {
            var events = new GameObject("UI EventSystem", GameObject.Scene);
            events.AddComponent<EventSystem>();
            events.AddComponent<UiInputModule>();
        }

        // BuildTree comes first because it creates the safe area that BuildTargetRings, and
        // everything anchored inside the safe area, hangs from.
        BuildTree();
        BuildHome();
        BuildModeSelect();
        BuildBotSettings();
        BuildMenu();
        BuildProfiles();
        BuildResult();
        BuildHandoff();
        BuildOpening();
        BuildRules();
        BuildControls();
        BuildOnline();
        BuildTargetRings();
        // The rings and the dimmer are built active and hidden here, so none of them shows before
        // play or a dialog asks for it.
        targetHint.GameObject.SetActive(false);
        nextHint.GameObject.SetActive(false);
        dimmer.GameObject.SetActive(false);

        // Runs after the last builder and includes inactive objects, so labels on hidden screens
        // are collected as well. A label created after this point has to be added to the list
        // separately.
        localizedLabels.AddRange(root.GameObject.GetComponentsInChildren<TextLabel>(includeInactive: true));

        // Needs the finished tree: it positions the feed, cue and tip controls and rescales each
        // panel, so it would hit null references if it ran before the builders.
        ApplyLayout();
        Refresh();
        OpenHome();
    }

    void BuildTree()
    {
        // The index matters: ApplyLayout uses 0 for the strip below the safe area, 1 for the one
        // above, 2 for the left and 3 for the right.
        for (int i = 0; i < 4; i++)
        {
            var margin = Box("Safe margin " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root, Ink, false);
            var image = margin.GetComponent<Image>()!;
            // Replaces the rounded sprite that Box assigned, since rounded corners would leave
            // gaps at the screen edges.
            image.Sprite = null;
            image.Type = ImageType.Simple;
            safeMasks[i] = image;
        }
        safe = Rect("Safe area", root);
        // Fills the root only until ApplyLayout narrows it to the device's safe area.
        Stretch(safe, 0, 0, 0, 0);

        header = Box("Header", safe, Ink.WithAlpha(0.76f), true);
        var headerImage = header.GetComponent<Image>()!;
        headerImage.Sprite = null;
        headerImage.Type = ImageType.Simple;
        var headerButton = header.GameObject.AddComponent<Button>();
        headerButton.TargetGraphic = headerImage;
        headerButton.Navigation = NavigationMode.None;
        // The whole header acts as the menu button. The cards, labels and time track inside it
        // ignore raycasts, so a tap on them lands on the header.
        headerButton.OnClick.AddListener(() => OpenMenu(true));
        Label("Menu hint", header, "МЕНЮ", 9, Muted, TextAnchor.MiddleCenter).RectTransform.AnchorRight(8, 10, 48, 22);

        // The lambda reads game when it is clicked rather than when it is built, and does nothing
        // if game is null at that moment.
        cameraButton = Button("Camera", safe, "ВИД", () => game?.UiToggleView(), false);
        cameraButton.GetComponent<Image>()!.Color = Panel.WithAlpha(0.74f);
        cameraLabel = ButtonLabel(cameraButton);
        cameraLabel.FontSize = 10;
        // A view name longer than the 44-unit button (English "Tableside") shrinks rather than breaks in two.
        cameraLabel.AutoSize = true;
        cameraLabel.FontSizeMin = 6;
        tipButton = Button("Tip mode", safe, "ТОЧКА", ToggleTipMode, false);
        ButtonLabel(tipButton).FontSize = 9;
        precisionButton = Button("Precision aim", safe, "ТОЧНО\nВЫКЛ", () => game?.UiTogglePrecision(), false);
        ButtonLabel(precisionButton).FontSize = 10;
        // ApplyLayout starts this button and the precision button from the same anchor, offset and
        // 58 by 38 size, so showing both there at once would make them overlap.
        cancelButton = Button("Cancel shot", safe, "ОТМЕНА", CancelStroke, false);
        cancelButton.GetComponent<Image>()!.Color = Panel.WithAlpha(0.68f);
        ButtonLabel(cancelButton).FontSize = 9;
        placeButton = Button("Confirm cue placement", safe, "ПОСТАВИТЬ БИТОК", () => game?.UiPlace(), true);
        placeButton.GetComponent<Image>()!.Color = Mint.WithAlpha(0.82f);
        ButtonLabel(placeButton).FontSize = 12;

        scoreRow = Rect("Scoreboard", header);
        // Widths come from each child's LayoutElement: 100 for a card, 72 for the clock, plus two
        // gaps of 6, or 284 in all. In a row 716 wide the spare 432 is split between the two
        // cards, making each 316, while the clock stays at 72 because forced expansion is off.
        var row = scoreRow.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 6;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        // Provisional numbers; ApplyLayout sets the row to offset 3, height 35 and inset 64. The
        // order in which the children are created below gives the left-to-right order.
        TopStretch(scoreRow, 37, 48, 16);
        ScoreCard(scoreRow, "You", out playerScore, out playerMeta, out playerAccent);
        var clock = Rect("Clock", scoreRow);
        Layout(clock, 72, 0);
        clockTapImage = clock.GameObject.AddComponent<Image>();
        // Fully transparent, because the image serves only as the button's target. With raycasts
        // off, taps on the clock go to the header behind it.
        clockTapImage.Color = new Color(0, 0, 0, 0);
        clockTapImage.RaycastTarget = false;
        var clockButton = clock.GameObject.AddComponent<Button>();
        clockButton.TargetGraphic = clockTapImage;
        clockButton.Navigation = NavigationMode.None;
        clockButton.OnClick.AddListener(() => game?.UiRevealRotationTargets());
        round = Label("Round", clock, "ПАРТИЯ 1 / 5", 10, Muted, TextAnchor.MiddleCenter);
        TopStretch(round.RectTransform, 0, 12, 0);
        timer = Label("Timer", clock, "01:00", 18, Cream, TextAnchor.MiddleCenter);
        TopStretch(timer.RectTransform, 12, 22, 0);
        ScoreCard(scoreRow, "Opponent", out botScore, out botMeta, out botAccent);

        status = Label("Turn status", header, "Ваш ход · Разбейте пирамиду", 11, Cream, TextAnchor.MiddleCenter);
        TopStretch(status.RectTransform, 39, 17, 16);
        // Occupies the lowest 3 units of the header. The status line above it ends 56 units down
        // in a header of 60, which leaves 1 unit between them.
        var track = Box("Turn time track", header, Panel, false);
        BottomStretch(track, 0, 3, 0);
        var fill = Box("Turn time", track, Mint, false);
        Stretch(fill, 0, 0, 0, 0);
        timeFill = fill.GetComponent<Image>()!;

        // The panel itself receives the press, drag and release of a stroke. Its children are all
        // built with raycasts off; one that accepted them could intercept the gesture.
        cueControl = Box("2D cue control", safe, Ink, true);
        var cuePointer = cueControl.GameObject.AddComponent<HudPointer>();
        cuePointer.DownPointer = BeginStroke;
        cuePointer.Pointer = StrokePointer;
        cuePointer.UpPointer = ReleaseStroke;
        // The track, fill, thumb and both captions get no position here; ApplyLayout places them,
        // with a track 238 high in portrait and 150 in landscape.
        powerTrack = Box("Power track", cueControl, new Color(0.24f, 0.33f, 0.30f, 0.68f), false);
        powerFill = Box("Power fill", powerTrack, Mint, false);
        powerThumb = Box("Power thumb", cueControl, Cream.WithAlpha(0.88f), false, disc);
        cuePower = Label("Cue power", cueControl, "СИЛА", 12, Cream, TextAnchor.MiddleCenter);
        cueHint = Label("Power instruction", cueControl, "ТЯНИ ↓", 11, Cream, TextAnchor.MiddleCenter);

        desktopHelp = Label("Desktop controls", safe, "ЗАЖМИТЕ ЛКМ И ВЕДИТЕ ПО СТОЛУ — ПРИЦЕЛ · КОЛЕСО — СИЛА · ТЯНИТЕ КИЙ — УДАР", 9, Cream, TextAnchor.MiddleCenter);
        BottomStretch(desktopHelp.RectTransform, 2, 24, 64);

        // Takes the tip drag in the same way as the cue control, except that the reset button
        // inside it accepts raycasts and handles its own clicks.
        tipPad = Box("Tip control", safe, Ink.WithAlpha(0.3f), true);
        var tipPointer = tipPad.GameObject.AddComponent<HudPointer>();
        tipPointer.DownPointer = BeginTipDrag;
        tipPointer.Pointer = DragTip;
        tipPointer.UpPointer = EndTipDrag;
        Place(Label("Tip instruction", tipPad, "СДВИГ", 8, Muted, TextAnchor.MiddleCenter).RectTransform, 8, 3, 84, 18);
        tipBall = Box("Cue ball target", tipPad, Cream.WithAlpha(0.55f), false, disc);
        // A child of the ball, not of the pad. ApplyLayout anchors it at the ball's centre, so its
        // anchored position is the offset from that centre.
        tipMarker = Box("Tip marker", tipBall, new Color(0.12f, 0.47f, 0.86f, 1f), false, disc);
        tipResetButton = Button("Reset tip", tipPad, "СБРОС", () => game?.UiSetSpin(Vector2.Zero), false);
        tipResetButton.GetComponent<Image>()!.Color = Panel.WithAlpha(0.58f);
        ButtonLabel(tipResetButton).FontSize = 9;

        feedRoot = Rect("Pocket feed", safe);
        // Four rows match the four fade flags used by KeepTableInSight, so change both together.
        // ApplyLayout stacks rows 38 high at steps of 42: the last ends at 164, inside the feed's
        // height of 170.
        for (int i = 0; i < 4; i++)
        {
            var feedRow = Box("Feed row " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), feedRoot, new Color(0.075f, 0.12f, 0.115f, 0.72f), false);
            feedRows[i] = feedRow.GetComponent<Image>()!;
            var badge = Box("Ball badge", feedRow, Mint, false, disc);
            Place(badge, 6, 7, 27, 27);
            feedBadges[i] = Label("Ball number", badge, "", 13, Ink, TextAnchor.MiddleCenter);
            Stretch(feedBadges[i].RectTransform, 0, 0, 0, 0);
            feedTitles[i] = Label("Feed title", feedRow, "", 11, Cream, TextAnchor.MiddleLeft);
            // ApplyLayout recomputes this width and the detail's as the feed width minus 47, for
            // example 163 for a feed 210 wide.
            Place(feedTitles[i].RectTransform, 40, 3, 166, 17);
            feedDetails[i] = Label("Feed detail", feedRow, "", 9, Muted, TextAnchor.MiddleLeft);
            Place(feedDetails[i].RectTransform, 40, 19, 166, 15);
            feedRow.GameObject.SetActive(false);
        }

        // The shaft stretches over the whole rectangle, the grip is pinned to its bottom centre
        // and the tip to its top centre, so all three follow when aimCue is moved or resized.
        aimCue = Rect("First person cue", safe);
        var shaft = Box("Visible cue shaft", aimCue, new Color(0.86f, 0.59f, 0.29f, 0.74f), false);
        Stretch(shaft, 0, 0, 0, 0);
        aimCueGrip = Box("Cue grip", aimCue, new Color(0.16f, 0.12f, 0.10f, 0.78f), false);
        aimCueGrip.AnchorMin = aimCueGrip.AnchorMax = aimCueGrip.Pivot = new Vector2(0.5f, 0f);
        aimCueTip = Box("Cue tip", aimCue, new Color(0.86f, 0.92f, 0.84f, 0.90f), false);
        aimCueTip.AnchorMin = aimCueTip.AnchorMax = aimCueTip.Pivot = new Vector2(0.5f, 1f);
        aimCue.GameObject.SetActive(false);

        // Accepts raycasts on purpose: while active it catches presses meant for the table
        // controls it covers.
        var scrim = Box("Modal scrim", safe, new Color(0.025f, 0.045f, 0.04f, 0.78f), true);
        Stretch(scrim, 0, 0, 0, 0);
        dimmer = scrim.GetComponent<Image>()!;
    }

    void BuildTargetRings()
    {
        // One white sprite serves both rings; the Image colour makes one Amber and the other Mint.
        var ring = MakeRingSprite();
        targetHint = Box("Current target highlight", safe, Amber, false, ring);
        nextHint = Box("Next target highlight", safe, Mint, false, ring);
        foreach (var r in new[] { targetHint, nextHint })
        {
            // With a central anchor and pivot, the ring's anchored position is its centre measured
            // from the centre of the safe area.
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
            r.SizeDelta = new Vector2(48, 48);
        }
        targetHintLabel = Label("Current target number", targetHint, "ЦЕЛЬ №1", 10, Amber, TextAnchor.MiddleCenter);
        // Centres the 88-wide caption over the 48-wide ring, since -20 + 44 = 24, half the ring.
        // Its top is 20 above the ring and its height is 18, which leaves a gap of 2.
        Place(targetHintLabel.RectTransform, -20, -20, 88, 18);
        nextHintLabel = Label("Next target number", nextHint, "СЛЕД №2", 9, Mint, TextAnchor.MiddleCenter);
        Place(nextHintLabel.RectTransform, -20, -20, 88, 18);
    }

    // ---- builders ----

    internal static RectTransform Rect(string name, Component parent) => RectTransform.Create(name, parent.Transform);

    /// <summary>
    /// Creates a child with an Image. Pass raycast as true only for surfaces that should receive or
    /// block input, because decoration that accepts it would cover the control beneath.
    /// </summary>
    internal RectTransform Box(string name, Component parent, Color color, bool raycast, Sprite? sprite = null)
    {
        var r = Rect(name, parent);
        var image = r.GameObject.AddComponent<Image>();
        image.Sprite = sprite ?? rounded;
        // The default rounded sprite has nine-slice borders and keeps its corners at any size; a
        // sprite passed in, such as disc or the ring, has none and is scaled whole.
        image.Type = sprite == null ? ImageType.Sliced : ImageType.Simple;
        image.Color = color;
        image.RaycastTarget = raycast;
        return r;
    }

    /// <summary>
    /// Raycasts are off so that text never takes a press from the button or pad under it. Text that
    /// does not fit wraps first and then ends in an ellipsis.
    /// </summary>
    internal TextLabel Label(string name, Component parent, string value, float size, Color color, TextAnchor alignment)
    {
        var r = Rect(name, parent);
        var label = r.GameObject.AddComponent<TextLabel>();
        if (font != null)
            label.Font = font;
        label.Text = value;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.WordWrap = true;
        label.Overflow = TextOverflow.Ellipsis;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Builds a Box, the Button component and a child caption. A null action adds no listener,
    /// which lets the caller attach one later.
    /// </summary>
    internal Button Button(string name, Component parent, string title, Action? action, bool primary)
    {
        var box = Box(name, parent, primary ? Mint : Panel, true);
        var button = box.GameObject.AddComponent<Button>();
        button.TargetGraphic = box.GetComponent<Image>();
        var colors = button.Colors;
        // Only the three listed tints change; the other colour settings are carried over, and the
        // modified copy has to be assigned back to take effect.
        button.Colors = colors with
        {
            HighlightedColor = new Color(1, 1, 1, 1),
            PressedColor = new Color(0.72f, 0.85f, 0.78f, 1),
            DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.65f),
        };
        button.Navigation = NavigationMode.None;
        if (action != null)
            button.OnClick.AddListener(action);
        // The child's name is a contract: ButtonLabel finds the caption by "Label", so renaming it
        // breaks each caller that restyles a caption.
        var label = Label("Label", box, title, primary ? 15 : 13, primary ? Ink : Cream, TextAnchor.MiddleCenter);
        Stretch(label.RectTransform, 5, 2, 5, 2);
        // Matters only inside a layout group; buttons with an explicit rectangle, such as those
        // ApplyLayout positions, do not depend on it.
        Layout(box, 44, 1);
        return button;
    }

    /// <summary>
    /// Works only on objects made by Button, since it looks for a direct child named "Label" and
    /// assumes that it exists.
    /// </summary>
    static TextLabel ButtonLabel(Component button) => button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<TextLabel>()!;

    /// <summary>
    /// Insets from all four parent edges, given as positive numbers; the right and top are negated
    /// because offsets grow rightwards and upwards. Insets 5, 2, 5, 2 in a 58 by 38 button leave 48
    /// by 34 for the caption.
    /// </summary>
    internal static void Stretch(RectTransform r, float left, float top, float right, float bottom)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.OffsetMin = new Vector2(left, bottom);
        r.OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>
    /// Coordinates run from the parent's top-left corner with y downwards, hence the sign change: y
    /// = 26 becomes an anchored y of -26. A negative y puts the element above the parent.
    /// </summary>
    internal static void Place(RectTransform r, float x, float y, float w, float h)
    {
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(x, -y);
        r.SizeDelta = new Vector2(w, h);
    }

    /// <summary>
    /// Spans the parent's width less the inset on each side, with y measured down from the top
    /// edge. For y = 39 and h = 17 the vertical offsets are -56 and -39.
    /// </summary>
    internal static void TopStretch(RectTransform r, float y, float h, float inset)
    {
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.OffsetMin = new Vector2(inset, -y - h);
        r.OffsetMax = new Vector2(-inset, -y);
    }

    /// <summary>
    /// The counterpart for the bottom edge, with y measured upwards: y = 2 and h = 24 cover the
    /// band from 2 to 26.
    /// </summary>
    internal static void BottomStretch(RectTransform r, float y, float h, float inset)
    {
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(1, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.OffsetMin = new Vector2(inset, y);
        r.OffsetMax = new Vector2(-inset, y + h);
    }

    /// <summary>
    /// Reuses an existing LayoutElement, so a later call replaces the earlier widths instead of
    /// adding a second component. Equal minimum and preferred widths mean that an item grows only
    /// through its flexible share.
    /// </summary>
    internal static void Layout(Component item, float width, float flexible)
    {
        var element = item.GetComponent<LayoutElement>() ?? item.GameObject.AddComponent<LayoutElement>();
        element.MinWidth = width;
        element.PreferredWidth = width;
        element.FlexibleWidth = flexible;
    }

    /// <summary>The disc (radius 30) or the rounded surface (62-pixel square, corner radius 10, nine-slice border 16).</summary>
    internal static Sprite MakeSprite(bool circle)
    {
        var texture = new Texture2D(64, 64, TextureFormat.RGBA32, false)
        {
            Name = circle ? "UI disc" : "UI rounded surface",
            WrapMode = TextureWrapMode.Clamp,
        };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float alpha;
                if (circle)
                {
                    // Pixel indexes run from 0 to 63, so the centre lies at 31.5. Alpha is 1 up to
                    // distance 29.5, one half at 30 and 0 from 30.5, a soft edge one pixel wide.
                    float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
                    alpha = Math.Clamp(0.5f - (d - 30f), 0f, 1f);
                }
                else
                {
                    // Distance from an inner square reaching 21 pixels each way from the centre;
                    // points inside it get 0. On the middle row, x = 0 gives 10.5 and alpha 0,
                    // while x = 1 gives 9.5 and alpha 1. At pixel (1, 1) the distance is about
                    // 13.4, so the corner is clear.
                    float dx = MathF.Max(MathF.Abs(x - 31.5f) - 21f, 0f), dy = MathF.Max(MathF.Abs(y - 31.5f) - 21f, 0f);
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    alpha = Math.Clamp(0.5f - (d - 10f), 0f, 1f);
                }
                // The pixels are white and vary only in alpha, so the Image colour alone decides
                // the final tint.
                texture.SetPixel(x, y, new Color(1, 1, 1, alpha));
            }
        texture.Apply();
        // The corner curve ends within 11 pixels of the edge, so a border of 16 holds all of it
        // and only uniform strips are stretched.
        var border = circle ? Vector4.Zero : new Vector4(16, 16, 16, 16);
        return Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, border);
    }

    /// <summary>A ring between radii 24 and 31 with soft edges.</summary>
    internal static Sprite MakeRingSprite()
    {
        var texture = new Texture2D(64, 64, TextureFormat.RGBA32, false) { Name = "Temporary target ring", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
                // The product of an inner and an outer ramp, each 1.25 pixels wide. Alpha rises
                // from 0 at distance 24 to 1 at 25.25, holds until 29.75 and returns to 0 at 31;
                // at 24.5 it is 0.4.
                float alpha = Math.Clamp((d - 24f) * 0.8f, 0f, 1f) * Math.Clamp((31f - d) * 0.8f, 0f, 1f);
                texture.SetPixel(x, y, new Color(1, 1, 1, alpha));
            }
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100);
    }

    /// <summary>One player card: the "You" card has its avatar at the right and right-aligned texts, "Opponent" the mirror.</summary>
    void ScoreCard(RectTransform parent, string name, out TextLabel score, out TextLabel meta, out Image accent)
    {
        // The name also selects the layout: exactly "You" gives the right-hand avatar, and any
        // other text gives the opponent's card.
        bool own = name == "You";
        var card = Rect(name, parent);
        Layout(card, 100, 1);
        var avatar = Box("Avatar " + name, card, own ? Mint : new Color(0.77f, 0.58f, 0.44f, 1f), false, disc);
        if (own)
        {
            // Place can only pin to the top left, so the mirrored avatar is anchored by hand, 2
            // units in from the right and 3 down.
            avatar.AnchorMin = avatar.AnchorMax = avatar.Pivot = new Vector2(1, 1);
            avatar.AnchoredPosition = new Vector2(-2, -3);
            avatar.SizeDelta = new Vector2(30, 30);
        }
        else
            Place(avatar, 2, 3, 30, 30);
        // The portrait parts use the avatar's own 30 by 30 coordinates, so the same numbers serve
        // both cards.
        Place(Box("Portrait head", avatar, Cream, false, disc), 10, 6, 10, 10);
        Place(Box("Portrait shoulders", avatar, Panel, false, disc), 5, 17, 20, 10);
        if (!own)
            Place(Box("Opponent hair", avatar, Panel, false), 9, 4, 12, 5);
        var alignment = own ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        meta = Label("Player label", card, "", 8, Muted, alignment);
        // A long name or level with its sets or clock shrinks a little on a narrow header before it is cut.
        meta.AutoSize = true;
        meta.FontSizeMin = 6;
        TopStretch(meta.RectTransform, 0, 13, 0);
        score = Label("Points", card, "0 <size=9>очк.</size>", 17, Cream, alignment);
        TopStretch(score.RectTransform, 12, 22, 0);
        // Moves the texts clear of the avatar, which ends 32 units from its edge; 39 leaves a gap
        // of 7. This must follow TopStretch, which would overwrite the offsets.
        foreach (var r in new[] { meta.RectTransform, score.RectTransform })
        {
            if (own)
                r.OffsetMax = new Vector2(r.OffsetMax.X - 39, r.OffsetMax.Y);
            else
                r.OffsetMin = new Vector2(r.OffsetMin.X + 39, r.OffsetMin.Y);
        }
        // A strip 2 units high along the card's bottom edge, handed back as accent so the caller
        // can restyle it later.
        var bar = Box("Active player", card, Mint, false);
        BottomStretch(bar, 0, 2, 0);
        accent = bar.GetComponent<Image>()!;
    }

    /// <summary>Chosen look (Mint box, Ink text) or plain look (Panel box, Cream text) of a two-state button.</summary>
    static void SetChoiceLook(Button? button, bool chosen)
    {
        // A null button is accepted and ignored, so callers need no check of their own.
        if (button == null)
            return;
        // Uses the same colour pairs as Button for primary and plain buttons, but leaves the
        // caption's size alone, so toggling does not change the text size.
        button.GetComponent<Image>()!.Color = chosen ? Mint : Panel;
        ButtonLabel(button).Color = chosen ? Ink : Cream;
    }
}
