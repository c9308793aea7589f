using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Services;
using Orbisdale.Engine.UI;

namespace Orbisdale.Hud;

/// <summary>What the table shows that the HUD must not hide: screen circles of the pockets and of the balls.</summary>
public interface ITableMarks
{
    /// <summary>Fills <paramref name="marks"/> with circles (x, y: centre in pixels from the bottom left; z: radius in pixels).</summary>
    void TableMarks(List<Vector3> marks);
}

// Fitting the HUD to the screen and its safe area, and the table view it leaves to the game.
public sealed partial class MobilePoolHud
{
    Vector2 lastScreen;
    Rect lastSafe;
    bool portrait;
    float controlAnchor = 0.5f;
    // Canvas units from the control's anchor line up to 4 below the header.
    float controlRoom = float.MaxValue;

    // One unit below the 60-high header in both shapes, so the feed never covers the turn-time bar.
    const float FeedTop = 61f;
    const float FeedHeight = 170f;
    // Right of the 58-wide precision and cancel buttons at x 2.
    const float FeedShiftedX = 66f;

    internal float ControlAnchor => controlAnchor;
    internal bool Portrait => portrait;
    internal int LayoutPasses { get; private set; }

    /// <summary>The table view in pixels: the safe area below the header.</summary>
    public Rect PlayPixels { get; private set; } = new(0, 0, 1, 1);

    /// <summary>Canvas units to pixels for the current screen.</summary>
    static float LayoutScale(float w, float h, bool tall) =>
        tall ? w / 390f : MathF.Sqrt(w / 844f * (h / 390f));

    /// <summary>The full layout pass.</summary>
    public void ApplyLayout()
    {
        LayoutPasses++;
        float w = Screen.Width, h = Screen.Height;
        var area = Screen.SafeArea;
        lastScreen = new Vector2(w, h);
        lastSafe = area;
        portrait = h > w;
        scaler.ReferenceResolution = portrait ? new Vector2(390, 844) : new Vector2(844, 390);
        scaler.MatchWidthOrHeight = portrait ? 0f : 0.5f;

        var min = new Vector2(area.X / w, area.Y / h);
        var max = new Vector2((area.X + area.Width) / w, (area.Y + area.Height) / h);
        safe.Mask(min, max);
        float s = LayoutScale(w, h, portrait);
        safeMasks[0].RectTransform.Mask(Vector2.Zero, new Vector2(1, min.Y));
        safeMasks[1].RectTransform.Mask(new Vector2(0, max.Y), Vector2.One);
        safeMasks[2].RectTransform.Mask(new Vector2(0, min.Y), new Vector2(min.X, max.Y));
        safeMasks[3].RectTransform.Mask(new Vector2(max.X, min.Y), new Vector2(1, max.Y));

        TopStretch(header, 0, 60, 0);
        TopStretch(scoreRow, 3, 35, 64);
        TopStretch(status.RectTransform, 39, 17, portrait ? 12 : 90);
        Show(status, true);
        Show(round, true);
        PlayPixels = new Rect(area.X, area.Y, area.Width, MathF.Max(1f, area.Height - 60f * s));

        float u = area.Height / s;
        float half = portrait ? 159f : 115f;
        float lo = half + 4f, hi = MathF.Max(lo, u - 60f - half - 108f);
        float anchor = u * (portrait ? 0.54f : 0.32f);
        if (anchor < lo) anchor = lo;
        else if (anchor > hi) anchor = hi;
        controlAnchor = u > 0 ? anchor / u : 0.5f;
        controlRoom = u - 60f - 4f - anchor;

        // The feed starts just below the header. Where the precision and cancel buttons at the left edge reach up into
        // its band, it moves right of them.
        float feedX = u - FeedTop - FeedHeight < anchor + MathF.Max(half, 118f) ? FeedShiftedX : 8f;
        float feedWidth = MathF.Min(portrait ? 210f : 235f, area.Width / s - 20f - (feedX - 8f));
        Place(feedRoot, feedX, FeedTop, feedWidth, FeedHeight);
        for (int i = 0; i < feedRows.Length; i++)
        {
            Place(feedRows[i].RectTransform, 0, 42 * i, feedWidth, 38);
            Place(feedTitles[i].RectTransform, 40, 3, feedWidth - 47, 17);
            Place(feedDetails[i].RectTransform, 40, 19, feedWidth - 47, 15);
        }

        cueControl.AnchorMin = cueControl.AnchorMax = new Vector2(1, controlAnchor);
        cueControl.Pivot = new Vector2(1, 0.5f);
        cueControl.AnchoredPosition = new Vector2(-2, 0);
        foreach (var button in new[] { precisionButton, cancelButton })
        {
            var r = button.RectTransform;
            r.AnchorMin = r.AnchorMax = new Vector2(0, controlAnchor);
            r.Pivot = new Vector2(0, 0.5f);
            r.AnchoredPosition = new Vector2(2, 0);
            r.SizeDelta = new Vector2(58, 38);
        }
        var place = placeButton.RectTransform;
        place.AnchorMin = place.AnchorMax = place.Pivot = new Vector2(0.5f, 0);
        place.AnchoredPosition = new Vector2(0, 8);
        place.SizeDelta = new Vector2(150, 42);

        tipPad.AnchorMin = tipPad.AnchorMax = new Vector2(1, controlAnchor);
        tipPad.Pivot = new Vector2(1, 0.5f);
        tipPad.AnchoredPosition = new Vector2(-2, 42);
        tipPad.SizeDelta = new Vector2(100, 152);
        Place(tipBall, 8, 26, 84, 84);
        Place(tipResetButton.RectTransform, 18, 119, 64, 28);
        tipMarker.AnchorMin = tipMarker.AnchorMax = tipMarker.Pivot = new Vector2(0.5f, 0.5f);
        tipMarker.SizeDelta = new Vector2(11, 11);

        Place(powerTrack, 14, 34, 16, portrait ? 238 : 150);
        Place(powerFill, 3, 3, 10, 1);
        Place(powerThumb, 11, 26, 22, 22);
        Place(cuePower.RectTransform, 0, 5, 44, 19);
        Place(cueHint.RectTransform, 0, portrait ? 280 : 192, 44, 20);
        LayoutReconnectBanner();

        float widthFit = MathF.Min(area.Width / s - 24f, 350f) / 350f;
        foreach (var panel in Panels)
        {
            float g = MathF.Min(1f, MathF.Min(widthFit, (area.Height / s - 20f) / panel.SizeDelta.Y));
            if (panel == profilePanel && !portrait)
                g = MathF.Min(g, 0.68f);
            panel.SizeDelta = new Vector2(350, panel.SizeDelta.Y);
            panel.LocalScale = new Vector3(g, g, 1);
        }
        if (IsOpen(HudScreen.ProfileSetup))
            FitProfilePanel();

        DropGestures();
        ApplyCuePresentation();
    }

    readonly List<Vector3> tableMarks = new();
    readonly bool[] feedFaded = new bool[4];
    static readonly Color FeedFade = new(1f, 1f, 1f, 0.14f);
    const float FeedFadeSeconds = 0.15f;
    const float PlaceButtonWidth = 150f, PlaceButtonHeight = 42f, PlaceButtonLift = 8f;
    // Where along the bottom edge the place button may sit, as a share of the safe width from its centre: the middle,
    // else between the pockets of the near side (left first, away from the cue control).
    static readonly float[] PlaceButtonShifts = { 0f, -0.17f, -0.25f, 0.17f, -0.33f, 0.25f, -0.4f };

    /// <summary>Keeps the table's pockets and balls in sight: the place button moves along the bottom edge to a stretch
    /// that covers none of them, and a feed card over one fades until the table under it is clear again.</summary>
    void KeepTableInSight()
    {
        if (game is not ITableMarks source)
            return;
        source.TableMarks(tableMarks);
        float w = Screen.Width, h = Screen.Height;
        var area = Screen.SafeArea;
        float s = MathF.Max(0.01f, LayoutScale(w, h, h > w));
        if (placeButton.GameObject.ActiveSelf)
        {
            float unitsWide = area.Width / s;
            float limit = MathF.Max(0f, unitsWide / 2f - PlaceButtonWidth / 2f - 8f);
            float chosen = 0f;
            foreach (float share in PlaceButtonShifts)
            {
                float shift = Math.Clamp(share * unitsWide, -limit, limit);
                var r = new Rect(area.X + area.Width / 2f + (shift - PlaceButtonWidth / 2f) * s, area.Y + PlaceButtonLift * s, PlaceButtonWidth * s, PlaceButtonHeight * s);
                if (!CoversTableMark(r))
                {
                    chosen = shift;
                    break;
                }
            }
            var place = placeButton.RectTransform;
            if (place.AnchoredPosition.X != chosen)
                place.AnchoredPosition = new Vector2(chosen, PlaceButtonLift);
        }
        for (int i = 0; i < feedRows.Length; i++)
        {
            bool fade = feedRows[i].GameObject.ActiveSelf && CoversTableMark(feedRows[i].RectTransform.ScreenBounds);
            if (fade == feedFaded[i])
                continue;
            feedFaded[i] = fade;
            foreach (var graphic in feedRows[i].GameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
                graphic.CrossFadeColor(fade ? FeedFade : Color.White, FeedFadeSeconds);
        }
    }

    bool CoversTableMark(Rect r)
    {
        foreach (var m in tableMarks)
        {
            float dx = MathF.Max(MathF.Max(r.XMin - m.X, 0f), m.X - r.XMax), dy = MathF.Max(MathF.Max(r.YMin - m.Y, 0f), m.Y - r.YMax);
            if (dx * dx + dy * dy < m.Z * m.Z)
                return true;
        }
        return false;
    }

    IEnumerable<RectTransform> Panels => new[]
    {
        homePanel, modePanel, botSettingsPanel, menuPanel, resultPanel, profilePanel, handoffPanel, openingPanel, rulesPanel, controlsPanel,
    }.Concat(OnlinePanels);

    /// <summary>Rescales the local setup panel alone, for its current height.</summary>
    public void FitProfilePanel()
    {
        float w = Screen.Width, h = Screen.Height;
        var area = Screen.SafeArea;
        bool tall = h > w;
        float s = MathF.Max(0.01f, LayoutScale(w, h, tall));
        float g = MathF.Min(1f, MathF.Min((area.Width / s - 24f) / 350f, (area.Height / s - 20f) / profilePanel.SizeDelta.Y));
        if (!tall)
            g = MathF.Min(g, 0.68f);
        g = MathF.Max(g, 0.2f);
        profilePanel.LocalScale = new Vector3(g, g, 1);
    }
}
