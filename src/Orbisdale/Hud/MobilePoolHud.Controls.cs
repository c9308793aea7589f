/*
 * Runs the HUD's table controls: pulling the cue control down charges a stroke, letting go plays
 * or cancels it, and a plain tap folds or unfolds the control. BeginStrokeAt, StrokeTo and
 * ReleaseStroke work in that order on the shared strokeHeld, strokeArmed and strokePull, and the
 * later two do nothing unless a stroke is held. The tip pad sets spin through a similar begin,
 * drag and end. Power and spin themselves live in the game, which this code changes and reads back
 * through its Ui members, while RefreshTableControls, ApplyCuePresentation and UpdateAimCue show
 * the result.
 */
using System.Globalization;
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Services;
using Orbisdale.Engine.UI;

namespace Orbisdale.Hud;

// The table controls: the cue control's stroke, the tip pad, the buttons beside them and the first-person cue.
public sealed partial class MobilePoolHud
{
    public const string CueExpandedKey = "Orbisdale.CueExpanded";

    /// <summary>
    /// Holds the saved preference between strokes, but is forced true while one is held.
    /// </summary>
    bool cueExpanded;
    bool strokeStartedExpanded;
    bool strokeHeld;
    /// <summary>
    /// Latches when the pull leaves the dead zone and stays set if the finger comes back, which
    /// tells a withdrawn pull from a tap.
    /// </summary>
    bool strokeArmed;
    float strokeStartY;
    float strokePull;
    bool tipMode;
    bool tipDragging;
    /// <summary>
    /// The press point and the spin at that moment; drags are measured from both, so touching the
    /// pad does not make the spin jump.
    /// </summary>
    Vector2 tipStart;
    Vector2 tipAtStart;

    internal bool StrokeHeld => strokeHeld;
    internal bool StrokeArmed => strokeArmed;
    internal float StrokePull => strokePull;
    internal bool CueExpanded => cueExpanded;
    internal bool TipMode => tipMode;
    internal bool TipDragging => tipDragging;

    void ReadCuePresentation() => cueExpanded = StoredSettings.GetInt(CueExpandedKey, 0) != 0;

    /// <summary>A screen point on one of the HUD's table controls, which the table input leaves alone.</summary>
    public bool IsCueControl(Vector2 screen)
    {
        // A tip drag claims the whole screen, so a finger that slides off the pad does not start
        // turning the aim.
        if (tipDragging)
            return true;
        if (canvas == null)
            return false;
        bool Hit(Component c, bool needShown) =>
            (!needShown || c.GameObject.ActiveInHierarchy) && RectTransformUtility.RectangleContainsScreenPoint(c.GetComponent<RectTransform>()!, screen);
        return Hit(cueControl, true) || Hit(tipPad, true) || Hit(cameraButton, false)
            || Hit(tipButton, true) || Hit(precisionButton, true) || Hit(cancelButton, true) || Hit(placeButton, true);
    }

    /// <summary>Drops every gesture when the device changes hands.</summary>
    public void CancelStrokeForHandoff()
    {
        // Clearing strokeHeld also disarms the finger still on the screen: its later StrokeTo and
        // ReleaseStroke calls return at once.
        tipDragging = false;
        strokeArmed = false;
        strokeHeld = false;
        strokePull = 0f;
        game?.UiCancelStroke();
    }

    void DropGestures()
    {
        strokeHeld = false;
        strokeArmed = false;
        tipDragging = false;
        strokePull = 0f;
        game?.UiCancelStroke();
    }

    bool Landscape => Screen.Height <= Screen.Width;

    internal void BeginStroke(PointerEventData e)
    {
        BeginStrokeAt(e.Position);
    }

    internal void StrokePointer(PointerEventData e) => StrokeTo(e.Position);

    internal void BeginStrokeAt(Vector2 screen)
    {
        if (game == null || !game.UiReady)
            return;
        // Must be read before the next line forces the control open, since release and cancel use
        // it to restore or flip the old state.
        strokeStartedExpanded = cueExpanded;
        cueExpanded = true;
        strokeArmed = false;
        strokeHeld = true;
        strokePull = 0f;
        strokeStartY = screen.Y;
        game.UiBeginStroke();
        ApplyCuePresentation();
    }

    internal void StrokeTo(Vector2 screen)
    {
        if (!strokeHeld || game == null)
            return;
        float h = Screen.Height;
        // The dead zone is 1.2% of the screen height and at least 12 pixels; 1080 gives 12.96.
        float dead = MathF.Max(12f, 0.012f * h);
        float down = strokeStartY - screen.Y;
        if (!strokeArmed)
        {
            if (down < dead)
                return;
            strokeArmed = true;
        }
        // Full pull takes this much travel beyond the dead zone. In landscape at 1080 the range is
        // 194.4, so 110 pixels down gives (110 - 12.96) / 194.4, about 0.5. Subtracting the dead
        // zone makes the pull start from 0.
        float range = MathF.Max(120f, (Landscape ? 0.18f : 0.17f) * h);
        strokePull = Math.Clamp((down - dead) / range, 0f, 1f);
        game.UiPullStroke(strokePull);
    }

    internal void ReleaseStroke(PointerEventData e)
    {
        if (!strokeHeld || game == null)
            return;
        strokeHeld = false;
        // An armed pull is played above 0.012 and cancelled when brought back below that; either
        // way the old size returns without being saved. A press that never armed is a tap, which
        // flips the size and stores it.
        if (strokeArmed)
        {
            if (strokePull > 0.012f)
                game.UiReleaseStroke();
            else
                game.UiCancelStroke();
            cueExpanded = strokeStartedExpanded;
        }
        else
        {
            game.UiCancelStroke();
            SetCueExpanded(!strokeStartedExpanded);
        }
        strokeArmed = false;
        strokePull = 0f;
        ApplyCuePresentation();
    }

    /// <summary>
    /// Does nothing without a held stroke. It hides the cancel button itself because
    /// ApplyCuePresentation only places that button.
    /// </summary>
    public void CancelStroke()
    {
        if (!strokeHeld)
            return;
        strokeHeld = false;
        strokeArmed = false;
        strokePull = 0f;
        game?.UiCancelStroke();
        cueExpanded = strokeStartedExpanded;
        Show(cancelButton, false);
        ApplyCuePresentation();
    }

    void SetCueExpanded(bool expanded)
    {
        cueExpanded = expanded;
        StoredSettings.SetInt(CueExpandedKey, expanded ? 1 : 0);
        StoredSettings.Save();
    }

    public void ToggleTipMode()
    {
        if (game == null || !game.UiCanAct)
            return;
        // Ends a drag in progress, as IsCueControl would otherwise go on claiming the whole screen
        // after the pad is hidden.
        tipDragging = false;
        tipMode = !tipMode;
        ApplyCuePresentation();
    }

    /// <summary>The M key: the same as the tip button.</summary>
    public void ToggleTipFromKeyboard() => ToggleTipMode();

    internal void BeginTipDrag(PointerEventData e)
    {
        if (game == null || !game.UiCanAct)
            return;
        tipDragging = true;
        tipStart = e.Position;
        tipAtStart = game.UiSpin;
    }

    internal void DragTip(PointerEventData e)
    {
        if (!tipDragging || game == null)
            return;
        // Spin changes by 1 over 29% of the screen height, about 313 pixels at 1080, and never
        // over less than 120.
        float range = MathF.Max(120f, 0.29f * Screen.Height);
        game.UiSetSpin(tipAtStart + (e.Position - tipStart) / range);
        // Reads the spin back from the game so that the marker shows the value it holds, not the
        // one requested.
        tipMarker.AnchoredPosition = game.UiSpin * 34f;
    }

    internal void EndTipDrag(PointerEventData e)
    {
        // Takes in the release position first; DragTip ignores calls once tipDragging is false.
        DragTip(e);
        tipDragging = false;
    }

    /// <summary>Which table controls show, and the precision button's look.</summary>
    void RefreshTableControls()
    {
        var g = game!;
        bool modal = IsModal;
        // The tip pad and buttons need only the right to act, while the cue control also needs
        // UiReady. The pad and the cue control are never shown together.
        bool active = g.UiCanAct && !g.UiPlacing && !modal;
        bool ready = active && g.UiReady;
        Show(cueControl, ready && !tipMode);
        Show(tipPad, active && tipMode);
        Show(tipButton, active);
        Show(precisionButton, active && g.UiCameraMode != 1);
        Show(cancelButton, ready && strokeHeld);
        Show(placeButton, g.UiPlacing && !modal);
        placeButton.Interactable = g.UiPlacementValid;
        bool fine = g.UiPrecisionAiming;
        precisionButton.GetComponent<Image>()!.Color = fine ? Mint.WithAlpha(0.7f) : Panel.WithAlpha(0.52f);
        var label = ButtonLabel(precisionButton);
        SetText(label, fine ? "ТОЧНО\nВКЛ" : "ТОЧНО\nВЫКЛ");
        label.Color = fine ? Ink : Cream;
    }

    /// <summary>Sizes and places the cue control and the buttons stacked beside it.</summary>
    void ApplyCuePresentation()
    {
        if (game == null)
            return;
        bool landscape = Landscape;
        float height = cueExpanded ? (landscape ? 230f : 318f) : 60f;
        cueControl.SizeDelta = new Vector2(44, height);
        // Half the height of whatever stands there, so the buttons are stacked from its upper
        // edge.
        float b = tipMode ? 118f : height / 2f;
        precisionButton.RectTransform.AnchoredPosition = new Vector2(2, b - 19);
        cancelButton.RectTransform.AnchoredPosition = new Vector2(2, b - 65);
        // The tip and camera buttons stack above the control; where the header leaves no room for the camera button it
        // moves left of the tip button, and where neither fits they both sit left of the control.
        float tipY = b + 30, cameraY = b + 82, tipX = -2, cameraX = -2;
        // The 22 is half a button. Unfolded in landscape, b is 115, tipY 145 and cameraY 197: with
        // a controlRoom of 200 the camera button would reach 219 and moves left, while the tip
        // button reaches 167 and stays.
        if (cameraY + 22 > controlRoom)
        {
            cameraX = -54;
            cameraY = tipY;
            if (tipY + 22 > controlRoom)
            {
                // Clears the 44 wide control, or 100 in tip mode, plus a gap of 8; the camera
                // button goes another 52 left, its own width and the same gap.
                tipX = -2 - (tipMode ? 100 : 44) - 8;
                cameraX = tipX - 52;
                tipY = cameraY = MathF.Min(tipY, controlRoom - 22);
            }
        }
        PositionControlButton(tipButton.RectTransform, tipX, tipY);
        PositionControlButton(cameraButton.RectTransform, cameraX, cameraY);
        tipButton.GetComponent<Image>()!.Color = tipMode ? Mint.WithAlpha(0.78f) : Panel.WithAlpha(0.74f);
        ButtonLabel(tipButton).Color = tipMode ? Ink : Cream;
        tipMarker.AnchoredPosition = game.UiSpin * 34f;
        cueControl.GetComponent<Image>()!.Color = Ink.WithAlpha(cueExpanded ? 0.58f : 0.44f);
        Show(powerTrack, cueExpanded);
        Show(powerThumb, cueExpanded);
        SetText(cuePower, MathF.Round(game.UiPower * 100f, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%");
        cuePower.FontSize = 12;
        // Folded, the track and thumb are hidden, so their layout below is skipped.
        if (!cueExpanded)
        {
            SetText(cueHint, "↓");
            Place(cueHint.RectTransform, 0, 29, 44, 22);
            return;
        }
        float pull = strokeHeld && strokeArmed ? strokePull : 0f;
        float h = pull * (landscape ? 142f : 230f);
        powerFill.SizeDelta = new Vector2(10, MathF.Max(h, 0.01f));
        powerThumb.AnchoredPosition = new Vector2(11, -26 - h);
        SetText(cueHint, "ТЯНИ ↓");
        Place(cueHint.RectTransform, 0, landscape ? 192 : 280, 44, 20);
    }

    void PositionControlButton(RectTransform rect, float x, float y)
    {
        // Anchored and pivoted on the right edge, so x is the distance of the button's right side
        // from its parent's and y the height of its middle.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, controlAnchor);
        rect.Pivot = new Vector2(1, 0.5f);
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(44, 44);
    }

    /// <summary>The first-person cue over the aiming view, pointing at the cue ball and drawing back with the charge.</summary>
    void UpdateAimCue()
    {
        var g = game!;
        if (IsModal || !g.UiAimCueVisible)
        {
            Show(aimCue, false);
            return;
        }
        var ball = g.UiCueBallScreen;
        if (ball.Z <= 0)
        {
            Show(aimCue, false);
            return;
        }
        var p = PlayPixels;
        float screenH = Screen.Height;
        // Tests the lower bound first instead of using Math.Clamp, which throws when the bounds
        // cross, as they would in an area under 56 wide.
        float x = ball.X < p.X + 28 ? p.X + 28 : MathF.Min(ball.X, p.X + p.Width - 28);
        // The cue draws back by up to 2.5% of the screen height, 27 pixels at 1080 and full power.
        float draw = g.UiCharging ? g.UiPower * screenH * 0.025f : 0f;
        float tipY = ball.Y - 30 - draw;
        tipY = tipY < p.Y + 85 ? p.Y + 85 : MathF.Min(tipY, p.Y + p.Height - 24);
        // On the desktop the butt stops above the help line at the bottom rather than running through its text.
        float floor = desktopHelp.GameObject.ActiveInHierarchy ? MathF.Max(18f, MathF.Min(28f * LayoutScale(Screen.Width, screenH, portrait), tipY - p.Y - 40f)) : 18f;
        // The cue is at most 28% of the screen height or 260 pixels long, and is cut shorter where
        // the butt would drop below the floor.
        float buttY = MathF.Max(p.Y + floor, tipY - MathF.Min(0.28f * screenH, 260f));
        if (!safe.ScreenPointToLocalPoint(new Vector2(x, tipY), out var tip) || !safe.ScreenPointToLocalPoint(new Vector2(x, buttY), out var butt))
            return;
        Show(aimCue, true);
        float length = Vector2.Distance(tip, butt);
        aimCue.AnchorMin = aimCue.AnchorMax = aimCue.Pivot = new Vector2(0.5f, 0.5f);
        aimCue.AnchoredPosition = (tip + butt) / 2f;
        aimCue.SizeDelta = new Vector2(6, length);
        var up = tip - butt;
        // Atan2 measures from the x axis but the cue's length runs along y, hence the 90 taken
        // off: a tip straight above the butt gives 0.
        aimCue.LocalRotationDegrees = MathF.Atan2(up.Y, up.X) * 180f / MathF.PI - 90f;
        aimCueGrip.SizeDelta = new Vector2(8, 0.3f * length);
        aimCueTip.SizeDelta = new Vector2(7, 9);
    }
}
