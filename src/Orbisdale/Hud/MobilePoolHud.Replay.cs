/*
 * Shows the game's replay state on the HUD and passes button presses back to the game, keeping no
 * shot data of its own. RefreshReplay builds the widgets on its first run with a game, follows the
 * log mode into and out of the home screen, then takes visibility and texts from the game's
 * UiReplay values. The buttons call the game and leave their own captions alone, so a press
 * becomes visible at the next RefreshReplay. An open modal screen hides the replay pieces without
 * ending the replay.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.UI;

namespace Orbisdale.Hud;

// The replay control and the replay screen: a bar at the bottom with the shot on show and its buttons, a shot list,
// and a clear cover over the table's own controls while it is up.
public sealed partial class MobilePoolHud
{
    const float ReplayBarWidth = 380f;
    const float ReplayBarHeight = 146f;

    /// <summary>
    /// Until BuildReplay has run, the widget fields below are null despite their non-null types, so
    /// ReplayButton and ReplayBar return null before the first RefreshReplay that has a game.
    /// </summary>
    bool replayBuilt;
    /// <summary>
    /// Log mode as the previous RefreshReplay saw it, kept to find the frame in which a log closes.
    /// It starts false, so a first frame without a log does not open Home.
    /// </summary>
    bool replayWasLog;
    Button replayButton = null!;
    RectTransform replayCover = null!, replayBar = null!, replayListPanel = null!;
    TextLabel replayCaption = null!, replayTitle = null!, replayDetail = null!, replayList = null!, replayApproximate = null!;
    Button replaySlowButton = null!, replayCameraButton = null!, replayRackBack = null!, replayRackOn = null!;

    internal Button ReplayButton => replayButton;
    internal RectTransform ReplayBar => replayBar;

    void BuildReplay()
    {
        replayBuilt = true;
        var built = new List<TextLabel>();

        replayButton = Button("Replay", safe, "ПОВТОР", () => game?.UiStartReplay(), false);
        var b = replayButton.RectTransform;
        b.AnchorMin = b.AnchorMax = b.Pivot = Vector2.Zero;
        b.AnchoredPosition = new Vector2(8, 8);
        b.SizeDelta = new Vector2(96, 40);
        ButtonLabel(replayButton).FontSize = 12;

        // Clicks on the table's own controls land here while a replay is up.
        replayCover = Box("Replay cover", safe, new Color(0, 0, 0, 0), true);
        replayCover.GetComponent<Image>()!.Sprite = null;
        Stretch(replayCover, 0, 60, 0, 0);

        replayBar = Box("Replay bar", safe, Ink.WithAlpha(0.9f), true);
        replayBar.AnchorMin = replayBar.AnchorMax = replayBar.Pivot = new Vector2(0.5f, 0);
        replayBar.AnchoredPosition = new Vector2(0, 6);
        replayBar.SizeDelta = new Vector2(ReplayBarWidth, ReplayBarHeight);
        replayCaption = Label("Replay caption", replayBar, "ПОВТОР", 11, Amber, TextAnchor.MiddleLeft);
        Place(replayCaption.RectTransform, 10, 6, 150, 16);
        replayApproximate = Label("Replay approximate", replayBar, "ПРИБЛИЗИТЕЛЬНО", 11, Amber, TextAnchor.MiddleRight);
        Place(replayApproximate.RectTransform, 200, 6, 170, 16);
        replayTitle = Label("Replay title", replayBar, "", 14, Cream, TextAnchor.MiddleLeft);
        Place(replayTitle.RectTransform, 10, 22, 360, 20);
        replayDetail = Label("Replay detail", replayBar, "", 11, Muted, TextAnchor.UpperLeft);
        Place(replayDetail.RectTransform, 10, 43, 360, 28);

        // Columns step by 91, the width of 86 plus a gap of 5, so the last one ends at 283 + 86 =
        // 369 within the bar's 380. The second row ends at 110 + 30 = 140 within its 146, so a
        // third row needs a taller ReplayBarHeight.
        float y1 = 74, y2 = 110, w = 86, h = 30;
        ReplayButtonAt("Replay previous shot", "‹ УДАР", () => game?.UiReplayStep(-1), 10, y1, w, h);
        ReplayButtonAt("Replay next shot", "УДАР ›", () => game?.UiReplayStep(1), 101, y1, w, h);
        replayRackBack = ReplayButtonAt("Replay previous rack", "‹ ПАРТИЯ", () => game?.UiReplayRack(-1), 192, y1, w, h);
        replayRackOn = ReplayButtonAt("Replay next rack", "ПАРТИЯ ›", () => game?.UiReplayRack(1), 283, y1, w, h);
        replaySlowButton = ReplayButtonAt("Replay slow motion", "ЗАМЕДЛЕНИЕ", () => game?.UiReplayToggleSlow(), 10, y2, w, h);
        replayCameraButton = ReplayButtonAt("Replay camera", "КАМЕРА УДАРА", () => game?.UiReplayToggleCamera(), 101, y2, w, h);
        ReplayButtonAt("Replay again", "ЕЩЁ РАЗ", () => game?.UiReplayAgain(), 192, y2, w, h);
        var close = ReplayButtonAt("Replay close", "ЗАКРЫТЬ", () => game?.UiStopReplay(), 283, y2, w, h);
        close.GetComponent<Image>()!.Color = Mint;
        ButtonLabel(close).Color = Ink;

        replayListPanel = Box("Replay shots", safe, Ink, false);
        replayListPanel.AnchorRight(6, 66, 132, 166);
        var listCaption = Label("Replay shots caption", replayListPanel, "УДАРЫ", 10, Amber, TextAnchor.MiddleLeft);
        Place(listCaption.RectTransform, 8, 4, 116, 14);
        replayList = Label("Replay shot list", replayListPanel, "", 10, Cream, TextAnchor.UpperLeft);
        replayList.Overflow = TextOverflow.Truncate;
        replayList.WordWrap = false;
        Place(replayList.RectTransform, 8, 20, 120, 142);

        // Labels are gathered from the three roots, inactive ones included, so a label added under
        // them above this point is registered for translation without further work.
        built.AddRange(replayButton.GameObject.GetComponentsInChildren<TextLabel>(includeInactive: true));
        built.AddRange(replayBar.GameObject.GetComponentsInChildren<TextLabel>(includeInactive: true));
        built.AddRange(replayListPanel.GameObject.GetComponentsInChildren<TextLabel>(includeInactive: true));
        localizedLabels.AddRange(built);
        replayCover.GameObject.SetActive(false);
        replayBar.GameObject.SetActive(false);
        replayListPanel.GameObject.SetActive(false);
        replayButton.GameObject.SetActive(false);
    }

    /// <summary>
    /// Adds a button to replayBar. Auto-sizing may take the caption down to 7, which leaves room
    /// for longer words such as "КАМЕРА УДАРА" in the narrow columns.
    /// </summary>
    Button ReplayButtonAt(string name, string title, Action action, float x, float y, float w, float h)
    {
        var button = Button(name, replayBar, title, action, false);
        Place(button.RectTransform, x, y, w, h);
        var label = ButtonLabel(button);
        label.FontSize = 10;
        label.AutoSize = true;
        label.FontSizeMin = 7;
        return button;
    }

    /// <summary>Every frame: builds the replay pieces once, then shows the control or the screen as the game stands.</summary>
    void RefreshReplay()
    {
        if (game == null)
            return;
        if (!replayBuilt)
            BuildReplay();
        bool log = game.UiReplayLogMode;
        // A log opened from the command line is the first thing shown; closing it leads to the home screen.
        if (log && IsOpen(HudScreen.Home))
            CloseHome();
        // Has to run before active is worked out: the Home opened here makes IsModal true, which
        // hides the replay pieces in this same frame.
        if (replayWasLog && !log)
            OpenHome();
        replayWasLog = log;

        bool active = game.UiReplayActive && !IsModal;
        // The start button and the bar exclude each other through UiReplayActive. With a modal
        // screen up both are hidden, and the bar returns when that screen closes if the replay is
        // still active.
        Show(replayButton, !game.UiReplayActive && game.UiReplayAvailable && !IsModal);
        Show(replayCover, active);
        Show(replayBar, active);
        Show(replayListPanel, active && game.UiReplayList.Length > 0);
        // Hidden labels may keep old text, because the call that shows them again also rewrites
        // them below.
        if (!active)
            return;
        replayCaption.Text = log ? "ЖУРНАЛ" : "ПОВТОР";
        replayTitle.Text = game.UiReplayTitle;
        replayDetail.Text = game.UiReplayDetail;
        replayList.Text = game.UiReplayList;
        Show(replayApproximate, game.UiReplayApproximate);
        Show(replayRackBack, log);
        Show(replayRackOn, log);
        // Both captions name the mode a press leads to, not the present one: in slow motion the
        // button reads "ОБЫЧНО".
        ButtonLabel(replaySlowButton).Text = game.UiReplaySlow ? "ОБЫЧНО" : "ЗАМЕДЛЕНИЕ";
        ButtonLabel(replayCameraButton).Text = game.UiReplayShotCamera ? "ВИД ИГРЫ" : "КАМЕРА УДАРА";
    }
}
