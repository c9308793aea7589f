using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Audio;
using Orbisdale.Engine.Services;
using Orbisdale.Engine.UI;
using Orbisdale.Game;

namespace Orbisdale.Hud;

/// <summary>
/// The whole on-screen interface, built in code on the canvas kit. It reads and drives the game only through the
/// controller's Ui members; every frame it checks the screen triggers, rewrites the live display and, after all
/// updates, shows every label in the chosen language.
/// </summary>
public sealed partial class MobilePoolHud : Behaviour, IGameHud
{
    public static readonly Color Ink = new(0.075f, 0.12f, 0.115f, 0.98f);
    public static readonly Color Panel = new(0.13f, 0.19f, 0.18f, 1f);
    public static readonly Color Cream = new(0.96f, 0.96f, 0.91f, 1f);
    public static readonly Color Muted = new(0.65f, 0.73f, 0.69f, 1f);
    public static readonly Color Mint = new(0.5f, 0.84f, 0.68f, 1f);
    public static readonly Color Amber = new(1f, 0.71f, 0.37f, 1f);

    IGameUi? game;
    Canvas canvas = null!;
    CanvasScaler scaler = null!;
    Engine.Services.Font? font;
    Sprite rounded = null!;
    Sprite disc = null!;
    readonly Dictionary<TextLabel, string> sourceText = new();
    readonly Dictionary<TextLabel, string> renderedText = new();
    readonly List<TextLabel> localizedLabels = new();

    readonly TextLabel[] rotationOptions = new TextLabel[4];
    readonly Image[] feedRows = new Image[4];
    readonly TextLabel[] feedBadges = new TextLabel[4];
    readonly TextLabel[] feedTitles = new TextLabel[4];
    readonly TextLabel[] feedDetails = new TextLabel[4];
    readonly Image[] safeMasks = new Image[4];
    float savedTimeScale = 1f;

    /// <summary>The controller this HUD shows; absent until <see cref="Initialize"/>.</summary>
    internal IGameUi? Game => game;

    /// <summary>The HUD's root canvas.</summary>
    internal Canvas RootCanvas => canvas;

    protected override void Update()
    {
        if (game == null)
            return;
        if (strokeHeld && (Input.GetMouseButtonDown(1) || Input.GetKeyDown(KeyCode.Escape)))
            CancelStroke();
        else if (Input.GetKeyDown(KeyCode.Escape))
            EscapeFromKeyboard();
        if (LayoutChanged())
            ApplyLayout();
        RunScreenTriggers();
        if (IsOpen(HudScreen.Rules))
            RefreshRules();
        Refresh();
        KeepTableInSight();
        RefreshReplay();
        if (IsOpen(HudScreen.ProfileSetup))
            FitProfilePanel();
    }

    protected override void LateUpdate()
    {
        AcceptScreenFromKeyboard();
        TranslateLabels();
    }

    // Enter presses the only button of the opening and hand-off screens. It is read after every update of the frame,
    // so the same press cannot also reach the table's keys, where Enter shoots or places the cue ball.
    // The hand-off can appear under a player still pressing Enter to place or shoot (the shot clock ran out a moment
    // before): it takes Enter only once it has been on screen for a little while, so the press is meant for it.
    const float HandoffKeyDelay = 0.6f;
    float handoffShownAt = -1f;

    void AcceptScreenFromKeyboard()
    {
        bool handoff = game != null && handoffPanel.GameObject.ActiveInHierarchy;
        if (!handoff)
            handoffShownAt = -1f;
        else if (handoffShownAt < 0f)
            handoffShownAt = Time.UnscaledTime;
        if (game == null || !(Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
            return;
        if (handoff)
        {
            if (Time.UnscaledTime - handoffShownAt >= HandoffKeyDelay)
                AcceptHandoff();
        }
        else if (openingPanel.GameObject.ActiveInHierarchy)
            AcceptOpening();
    }

    // Escape does what the top screen's "Назад" does: it closes the rules, controls, computer settings or local setup
    // screen, answers "stay" to a leave question, or closes the pause menu when nothing else is open; on the table and
    // on the match opening card it opens the pause menu. A name field being edited takes the press first (it ends the
    // edit), so one press never both leaves the field and closes its screen. The home, game choice, result and hand-off
    // screens keep their buttons.
    void EscapeFromKeyboard()
    {
        var top = TopScreens;
        switch (top)
        {
            case HudScreen.Controls or HudScreen.Rules or HudScreen.LeaveMatch or HudScreen.LeaveOnline:
                Close(top);
                break;
            case HudScreen.BotSettings when !FieldTookEscape(botProfileInput):
            case HudScreen.ProfileSetup when !FieldTookEscape(profileInput):
                Close(top);
                break;
            case HudScreen.Online:
                OnlineBackFromKeyboard();
                break;
            case HudScreen.Menu:
                OpenMenu(false);
                break;
            case HudScreen.None when game != null && game.UiReplayActive && !IsModal:
                game.UiStopReplay();
                break;
            case HudScreen.None when !IsModal || OpeningCardOnly:
                OpenMenu(true);
                break;
        }
    }

    static bool FieldTookEscape(InputField field) => field.IsFocused || field.EscapedFrame == Time.FrameCount;

    // The match opening card alone covers the table: no hand-off over it and the link is not lost.
    bool OpeningCardOnly =>
        game != null && game.UiOpeningPending && !game.UiLocalHandoffPending && game.UiOnlineState != OnlineState.Lost;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && game != null && !game.UiFinished && !IsModal)
            OpenMenu(true);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
            return;
        strokeHeld = false;
        strokePull = 0f;
        game?.UiCancelStroke();
    }

    protected override void OnDestroy()
    {
        if (Engine.Hosting.GameHost.CurrentOrNull == null)
            return;
        if (IsOpen(HudScreen.Menu | HudScreen.Home))
            Time.TimeScale = savedTimeScale;
        if (muted)
            AudioListener.Volume = 1f;
    }

    bool LayoutChanged()
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        return screen != lastScreen || Screen.SafeArea != lastSafe;
    }
}
