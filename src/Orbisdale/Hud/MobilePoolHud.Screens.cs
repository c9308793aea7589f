/*
 * Keeps the open screens as flags in one field and derives from it which panels show. The Build
 * methods make the panels, hidden, inside the dimmer; navigation methods change the flags and
 * finish with UpdateModal, which shows the screens TopScreens returns. Home and the pause menu
 * also stop game time, so they go through OpenHome, CloseHome and OpenMenu instead of the plain
 * Open and Close. RunScreenTriggers turns game state (a hand-off, a finished rack, a match
 * opening) into screens. selectedRotationMode carries the chosen discipline from the mode screen
 * to the setup screens and the rules text.
 */
using System.Globalization;
using Orbisdale.Engine;
using Orbisdale.Engine.Audio;
using Orbisdale.Engine.Services;
using Orbisdale.Engine.UI;
using Orbisdale.Game;

namespace Orbisdale.Hud;

// The screens over the table: their panels, which of them shows, pausing, navigation, rules and the language choice.
public sealed partial class MobilePoolHud
{
    /// <summary>
    /// Hex text for the colour tags in the rules: amber marks the target and mint the next ball, in
    /// step with the orange and green rings that RotationRulesBody describes.
    /// </summary>
    const string AmberHex = "#FFB55E";
    const string MintHex = "#80D6AD";

    /// <summary>The screens over the table, bottom first. They stack: an open screen hides every open screen of a lower
    /// level, and closing it shows them again. The three setup screens share a level.</summary>
    [Flags]
    enum HudScreen
    {
        /// <summary>
        /// Values are separate bits so that several screens can be open at once. Stacking order
        /// comes from Levels, not from these numbers.
        /// </summary>
        None = 0,
        Menu = 1,
        Home = 2,
        ModeSelect = 4,
        BotSettings = 8,
        ProfileSetup = 16,
        Rules = 32,
        Controls = 64,
        Result = 128,
        Online = 256,
        LeaveOnline = 512,
        LeaveMatch = 1024,
    }

    // Top level first.
    static readonly HudScreen[] Levels =
    {
        HudScreen.Result, HudScreen.Controls, HudScreen.Rules, HudScreen.BotSettings | HudScreen.ProfileSetup | HudScreen.Online,
        HudScreen.ModeSelect, HudScreen.LeaveOnline | HudScreen.LeaveMatch, HudScreen.Home, HudScreen.Menu,
    };

    /// <summary>
    /// Holds covered screens too. Rules opened from the bot settings, reached through Home and the
    /// mode screen, gives 2 + 4 + 8 + 32 = 46; Rules shows, and closing it leaves 14, which brings
    /// BotSettings back.
    /// </summary>
    HudScreen screens;
    /// <summary>
    /// The hand-off state RunScreenTriggers last acted on, so that it reacts to a change and not on
    /// every frame.
    /// </summary>
    bool handoffShown;
    bool muted;
    /// <summary>
    /// The discipline picked on the setup screens. It can differ from the mode of the rack on the
    /// table until a start method sends it to the game.
    /// </summary>
    bool selectedRotationMode;

    RectTransform homePanel = null!, modePanel = null!, botSettingsPanel = null!, menuPanel = null!, resultPanel = null!, leaveMatchPanel = null!;
    RectTransform profilePanel = null!, handoffPanel = null!, openingPanel = null!, rulesPanel = null!, controlsPanel = null!;
    Button russianButton = null!, englishButton = null!, languageButton = null!;
    Button modeClassicButton = null!, modeRotationButton = null!;
    Button menuRulesButton = null!, menuHighlightButton = null!, nextRackButton = null!, finishLocalButton = null!;
    TextLabel modeLabel = null!, exportStatus = null!, rulesTitle = null!, rulesSequence = null!, rulesBody = null!;
    TextLabel handoffTitle = null!, openingTitle = null!, openingBody = null!, resultTitle = null!, resultBody = null!;

    /// <summary>A screen covers the table: any open screen, a pending hand-off or match opening, or a lost connection.</summary>
    public bool IsModal =>
        screens != HudScreen.None
        || (game != null && (game.UiLocalHandoffPending || game.UiOpeningPending || game.UiOnlineState == OnlineState.Lost));

    /// <summary>
    /// These report that a screen is open, not that it is visible: MenuOpen stays true while Rules
    /// covers the menu.
    /// </summary>
    internal bool HomeOpen => IsOpen(HudScreen.Home);
    internal bool ModeOpen => IsOpen(HudScreen.ModeSelect);
    internal bool BotSettingsOpen => IsOpen(HudScreen.BotSettings);
    internal bool MenuOpen => IsOpen(HudScreen.Menu);
    internal bool ResultOpen => IsOpen(HudScreen.Result);
    internal bool ProfileOpen => IsOpen(HudScreen.ProfileSetup);
    internal bool RulesOpen => IsOpen(HudScreen.Rules);
    internal bool ControlsOpen => IsOpen(HudScreen.Controls);
    internal bool OnlineOpen => IsOpen(HudScreen.Online);
    internal bool LeaveOnlineOpen => IsOpen(HudScreen.LeaveOnline);
    internal bool LeaveMatchOpen => IsOpen(HudScreen.LeaveMatch);
    internal bool SoundMuted => muted;

    /// <summary>
    /// True when at least one of the given flags is set, so a whole level or a pair such as
    /// ProfileSetup | BotSettings can be tested in one call.
    /// </summary>
    bool IsOpen(HudScreen any) => (screens & any) != 0;

    /// <summary>The open screens of the top open level: the ones on show.</summary>
    HudScreen TopScreens
    {
        get
        {
            // The first level with an open screen wins, and the mask drops everything below it. A
            // new HudScreen flag has to be added to Levels as well: without that IsModal would
            // raise the dimmer while no level reports the screen.
            foreach (var level in Levels)
                if (IsOpen(level))
                    return screens & level;
            return HudScreen.None;
        }
    }

    /// <summary>
    /// Sets the flag and redraws, nothing more. Opening Home or the menu this way would leave game
    /// time running and savedTimeScale unset.
    /// </summary>
    void Open(HudScreen screen)
    {
        screens |= screen;
        UpdateModal();
    }

    /// <summary>
    /// Lower screens kept their flags, so the one underneath returns without being reopened. A
    /// screen that is not open is left as it was.
    /// </summary>
    void Close(HudScreen screen)
    {
        screens &= ~screen;
        UpdateModal();
    }

    // ---- panels ----

    RectTransform PanelFrame(string name, float height)
    {
        // Panels are children of the dimmer and start inactive, so UpdateModal has to show both
        // the dimmer and the panel. The width of 350 is what the 20 margins and 310 wide rows
        // below are laid out for.
        var panel = Box(name, dimmer, Ink, true);
        panel.Center(350, height);
        panel.GameObject.SetActive(false);
        return panel;
    }

    TextLabel PanelLabel(RectTransform panel, string name, string text, float size, Color color, TextAnchor alignment, float x, float y, float w, float h)
    {
        var label = Label(name, panel, text, size, color, alignment);
        Place(label.RectTransform, x, y, w, h);
        return label;
    }

    Button PanelButton(RectTransform panel, string name, string title, Action action, bool primary, float x, float y, float w, float h, float labelSize = 0)
    {
        var button = Button(name, panel, title, action, primary);
        Place(button.RectTransform, x, y, w, h);
        // A labelSize of 0, the default, keeps the font size that Button gave the label.
        if (labelSize > 0)
            ButtonLabel(button).FontSize = labelSize;
        return button;
    }

    void BuildHome()
    {
        homePanel = PanelFrame("Home", 332);
        PanelLabel(homePanel, "Home title", "ORBISDALE", 26, Cream, TextAnchor.MiddleCenter, 20, 28, 310, 46);
        PanelLabel(homePanel, "Home subtitle", "Бильярд · выберите, с кем играть", 12, Muted, TextAnchor.MiddleCenter, 20, 76, 310, 25);
        PanelLabel(homePanel, "Language heading", "ЯЗЫК / LANGUAGE", 10, Muted, TextAnchor.MiddleCenter, 20, 107, 310, 18);
        russianButton = PanelButton(homePanel, "Russian language", "Русский", () => SelectLanguage(false), false, 20, 130, 150, 40);
        englishButton = PanelButton(homePanel, "English language", "English", () => SelectLanguage(true), false, 180, 130, 150, 40);
        PanelButton(homePanel, "Play", "ИГРАТЬ", OpenModeSelect, true, 20, 182, 310, 52);
        PanelButton(homePanel, "Home controls", "УПРАВЛЕНИЕ", OpenControls, false, 20, 247, 310, 39);
        PanelLabel(homePanel, "Build version", "v" + Application.Version + " · ORBISDALE_COMPETITIVE_0_1", 9, Muted, TextAnchor.MiddleCenter, 20, 297, 310, 20);
        // Marks the current language as soon as both buttons exist; before that the method returns
        // without doing anything.
        RefreshLanguageChoices();
    }

    void BuildModeSelect()
    {
        modePanel = PanelFrame("Choose opponent", 365);
        PanelLabel(modePanel, "Opponent title", "Выберите игру", 23, Cream, TextAnchor.MiddleCenter, 20, 22, 310, 38);
        PanelLabel(modePanel, "Opponent hint", "Дисциплина и соперник", 11, Muted, TextAnchor.MiddleCenter, 20, 62, 310, 30);
        // The choice stays in the HUD here. The game learns of it when StartSelectedBot or
        // StartSelectedLocal runs.
        modeClassicButton = PanelButton(modePanel, "Choose Classic", "CLASSIC", () => { selectedRotationMode = false; RefreshDisciplineButtons(); }, false, 20, 99, 150, 40);
        modeRotationButton = PanelButton(modePanel, "Choose Rotation", "ROTATION", () => { selectedRotationMode = true; RefreshDisciplineButtons(); }, false, 180, 99, 150, 40);
        PanelButton(modePanel, "Choose computer", "Против компьютера", OpenBotSettings, true, 20, 150, 310, 46);
        PanelButton(modePanel, "Choose local match", "Вдвоём на одном устройстве", OpenProfileSetup, false, 20, 204, 310, 46);
        PanelButton(modePanel, "Choose online", "По сети", OpenOnline, false, 20, 258, 310, 46);
        // Clearing the flag is enough to go back: Home, or the pause menu this screen was reached
        // from, is still open beneath it.
        PanelButton(modePanel, "Back to home", "Назад", () => Close(HudScreen.ModeSelect), false, 20, 314, 310, 36, 11);
    }

    void BuildMenu()
    {
        menuPanel = PanelFrame("Pause menu", 463);
        PanelLabel(menuPanel, "Pause title", "Пауза", 24, Cream, TextAnchor.MiddleLeft, 20, 18, 310, 35);
        PanelButton(menuPanel, "Resume", "Продолжить", () => OpenMenu(false), true, 20, 65, 310, 48);
        var sound = PanelButton(menuPanel, "Sound", "Звук · включён", ToggleSound, false, 20, 123, 150, 44, 10);
        sound.GameObject.AddComponent<HudSoundLabel>().Hud = this;
        // The toggle changes the language first, then both language displays are redrawn, so the
        // home screen already agrees with the menu when it next opens.
        languageButton = PanelButton(menuPanel, "Language", "РУССКИЙ ›", () =>
        {
            UiLocalization.Toggle();
            RefreshLanguageButton();
            RefreshLanguageChoices();
        }, false, 180, 123, 150, 44, 10);
        var gameMode = PanelButton(menuPanel, "Game mode", "Выбрать новую игру", ChooseNewGame, false, 20, 175, 310, 44);
        modeLabel = ButtonLabel(gameMode);
        menuRulesButton = PanelButton(menuPanel, "Match rules", "ПРАВИЛА", OpenRules, false, 20, 230, 150, 36, 11);
        menuHighlightButton = PanelButton(menuPanel, "Show ball order", "ПОДСВЕТИТЬ ШАРЫ", ShowBallOrder, false, 180, 230, 150, 36, 10);
        PanelButton(menuPanel, "Menu controls", "УПРАВЛЕНИЕ", OpenControls, false, 20, 277, 310, 39);
        PanelButton(menuPanel, "Export playtest", "Поделиться журналом", ExportPlaytest, false, 20, 328, 310, 42);
        // Doubles as the result line of ExportPlaytest, and OpenMenu replaces its text once a
        // record could not be saved.
        exportStatus = PanelLabel(menuPanel, "Export status", "Журнал сохраняется автоматически", 9, Muted, TextAnchor.MiddleCenter, 20, 379, 310, 23);
        // Ends the game as closing the window does: the log gets its session end on the way out.
        PanelButton(menuPanel, "Quit game", "Выйти из игры", () => Application.Quit(), false, 20, 409, 310, 40);
        RefreshLanguageButton();

        // A new game ends the rack on the table: asked first while it is still being played.
        var q = leaveMatchPanel = PanelFrame("Leave match", 222);
        PanelLabel(q, "Abandon question", "Прервать текущую партию?", 20, Cream, TextAnchor.MiddleCenter, 20, 22, 310, 50);
        PanelLabel(q, "Abandon hint", "Новая игра завершит текущую партию", 12, Muted, TextAnchor.MiddleCenter, 20, 74, 310, 30);
        PanelButton(q, "Stay in match", "Остаться", () => Close(HudScreen.LeaveMatch), true, 20, 116, 310, 44);
        PanelButton(q, "Confirm new game", "Прервать", () =>
        {
            // The flag is cleared without a redraw because OpenModeSelect redraws at its end. Left
            // set, the question would come back when the mode screen closes, since it lies one
            // level below.
            screens &= ~HudScreen.LeaveMatch;
            OpenModeSelect();
        }, false, 20, 168, 310, 38);
    }

    void BuildResult()
    {
        resultPanel = PanelFrame("Result", 280);
        resultTitle = PanelLabel(resultPanel, "Result title", "Партия ваша", 24, Mint, TextAnchor.MiddleLeft, 20, 22, 310, 42);
        resultBody = PanelLabel(resultPanel, "Result score", "", 13, Cream, TextAnchor.MiddleLeft, 20, 70, 310, 130);
        nextRackButton = PanelButton(resultPanel, "Next rack", "Ещё партия", NextAfterResult, true, 20, 213, 150, 48);
        finishLocalButton = PanelButton(resultPanel, "Finish local", "Закончить", () =>
        {
            // Result is the top level, so it has to go before Home can show. The game call matters
            // as well: RunScreenTriggers opens Result again for as long as UiFinished holds.
            screens &= ~HudScreen.Result;
            game?.UiFinishLocalMatch();
            OpenHome();
        }, false, 180, 213, 150, 48);
    }

    // An online match is one rack: after it the player leaves the match for the home screen.
    void NextAfterResult()
    {
        screens &= ~HudScreen.Result;
        if (game != null && game.UiOnlineMatch)
        {
            // Returning here keeps an online match from reaching UiNextRack. OpenHome does the
            // redraw for the cleared Result flag.
            game.UiOnlineLeave();
            OpenHome();
            return;
        }
        game?.UiNextRack();
        // Redraws after the game call, so that a hand-off or opening it leaves pending is shown at
        // once.
        UpdateModal();
    }

    void BuildHandoff()
    {
        handoffPanel = PanelFrame("Pass the phone", 238);
        PanelLabel(handoffPanel, "Handoff caption", "ПЕРЕДАЙТЕ ТЕЛЕФОН", 12, Amber, TextAnchor.MiddleCenter, 20, 20, 310, 28);
        handoffTitle = PanelLabel(handoffPanel, "Next player", "", 23, Cream, TextAnchor.MiddleCenter, 20, 54, 310, 44);
        // Player names vary in length, so the title may shrink to 15 to fit its 310 by 44 box.
        handoffTitle.AutoSize = true;
        handoffTitle.FontSizeMin = 15;
        PanelLabel(handoffPanel, "Handoff help", "Новый игрок принимает управление.\nВремя начнётся после нажатия кнопки.", 12, Muted, TextAnchor.MiddleCenter, 20, 105, 310, 54);
        PanelButton(handoffPanel, "Accept handoff", "ГОТОВ · НАЧАТЬ ХОД", AcceptHandoff, true, 20, 174, 310, 48);
    }

    void AcceptHandoff()
    {
        // The game changes its state first; the redraw then reads UiLocalHandoffPending again and
        // hides the panel if it has been cleared.
        game?.UiAcceptLocalHandoff();
        UpdateModal();
    }

    void AcceptOpening()
    {
        game?.UiAcceptOpening();
        // This redraw takes the opening panel away. RunScreenTriggers redraws for an opening only
        // while it is pending, so it would not hide the panel afterwards.
        UpdateModal();
    }

    void BuildOpening()
    {
        openingPanel = PanelFrame("Match opening", 258);
        PanelLabel(openingPanel, "Opening caption", "УЧАСТНИКИ", 12, Amber, TextAnchor.MiddleCenter, 20, 20, 310, 28);
        openingTitle = PanelLabel(openingPanel, "Opening names", "", 21, Cream, TextAnchor.MiddleCenter, 20, 54, 310, 60);
        openingTitle.AutoSize = true;
        openingTitle.FontSizeMin = 14;
        openingBody = PanelLabel(openingPanel, "Opening starter", "", 14, Muted, TextAnchor.MiddleCenter, 20, 125, 310, 47);
        PanelButton(openingPanel, "Begin match", "НАЧАТЬ ПАРТИЮ", AcceptOpening, true, 20, 190, 310, 48);
    }

    void BuildRules()
    {
        rulesPanel = PanelFrame("Mode rules", 440);
        rulesTitle = PanelLabel(rulesPanel, "Rules title", "ПРАВИЛА", 23, Cream, TextAnchor.MiddleCenter, 20, 18, 310, 38);
        rulesSequence = PanelLabel(rulesPanel, "Ball order", "", 15, Amber, TextAnchor.MiddleCenter, 20, 58, 310, 48);
        rulesBody = PanelLabel(rulesPanel, "Rules body", "", 11.5f, Cream, TextAnchor.UpperLeft, 22, 114, 306, 231);
        // The English rules run a line or two longer than the Russian: they shrink a little rather than lose the end.
        rulesBody.AutoSize = true;
        // Auto-sizing from 11.5 may go no lower than 9, so a longer rules text has to fit the 306
        // by 231 box at that size.
        rulesBody.FontSizeMin = 9f;
        PanelLabel(rulesPanel, "Rules controls", "ПО СТОЛУ — ПРИЦЕЛ · КИЙ — СИЛА · ТОЧКА — ВРАЩЕНИЕ", 9, Muted, TextAnchor.MiddleCenter, 20, 348, 310, 20);
        PanelButton(rulesPanel, "Close rules", "НАЗАД", CloseRules, true, 20, 377, 310, 45);
    }

    void BuildControls()
    {
        controlsPanel = PanelFrame("Controls guide", 470);
        PanelLabel(controlsPanel, "Controls title", "УПРАВЛЕНИЕ", 23, Cream, TextAnchor.MiddleCenter, 20, 17, 310, 34);
        PanelLabel(controlsPanel, "Mouse heading", "МЫШЬ", 12, Amber, TextAnchor.MiddleLeft, 22, 62, 306, 21);
        PanelLabel(controlsPanel, "Mouse controls",
            "ЛКМ + движение по столу — поворот прицела\nКолесо — сила удара; Ctrl + колесо — масштаб\nПотянуть кий вниз — удар; ПКМ или Esc — отмена замаха",
            11, Cream, TextAnchor.UpperLeft, 22, 87, 306, 98);
        PanelLabel(controlsPanel, "Keyboard heading", "КЛАВИАТУРА", 12, Amber, TextAnchor.MiddleLeft, 22, 190, 306, 21);
        PanelLabel(controlsPanel, "Keyboard controls",
            "A / ← и D / → — прицел влево и вправо\nShift (удерживать) или ТОЧНО — точное прицеливание\nW / ↑ и S / ↓ — увеличить и уменьшить силу\nQ / E — вращение влево и вправо\nR / F — верхнее и нижнее вращение\nПробел / Enter — удар; Enter — поставить биток с руки\nTab — сменить вид; M — точка удара",
            11, Cream, TextAnchor.UpperLeft, 22, 215, 306, 187);
        PanelButton(controlsPanel, "Close controls", "НАЗАД", () => Close(HudScreen.Controls), true, 20, 412, 310, 43);
    }

    // ---- visibility ----

    /// <summary>Shows the scrim, the top open screens and, with no screen open, the controller's pending screens.</summary>
    public void UpdateModal()
    {
        bool handoff = game != null && game.UiLocalHandoffPending;
        bool opening = game != null && game.UiOpeningPending;
        // Read once, so that all the panels below are switched by the same answer. Covered screens
        // are missing from it and so are hidden, though their flags stay set.
        var top = TopScreens;
        bool none = screens == HudScreen.None;
        Show(dimmer, IsModal);
        Show(homePanel, (top & HudScreen.Home) != 0);
        Show(modePanel, (top & HudScreen.ModeSelect) != 0);
        Show(botSettingsPanel, (top & HudScreen.BotSettings) != 0);
        Show(menuPanel, (top & HudScreen.Menu) != 0);
        Show(leaveMatchPanel, (top & HudScreen.LeaveMatch) != 0);
        Show(profilePanel, (top & HudScreen.ProfileSetup) != 0);
        Show(resultPanel, (top & HudScreen.Result) != 0);
        // Hand-off and opening are states of the game, not flags in screens. They wait behind any
        // open screen and appear once the last one closes, while IsModal stays true throughout.
        Show(handoffPanel, handoff && none);
        Show(openingPanel, opening && none);
        Show(rulesPanel, (top & HudScreen.Rules) != 0);
        Show(controlsPanel, (top & HudScreen.Controls) != 0);
        ShowOnlinePanels(top, none);
        // A pending hand-off implies a game, which is why game! holds here. The name is taken anew
        // at each redraw.
        if (handoff)
            handoffTitle.Text = game!.UiPlayerName(game.UiPlayer).ToUpperInvariant();
    }

    /// <summary>
    /// Takes null for an element not built yet and touches the object only on a real change, which
    /// suits callers that run every frame, such as RefreshReplay.
    /// </summary>
    static void Show(Component? element, bool shown)
    {
        if (element != null && element.GameObject.ActiveSelf != shown)
            element.GameObject.SetActive(shown);
    }

    // ---- pausing screens ----

    public void OpenHome()
    {
        if (!IsOpen(HudScreen.Home))
        {
            // The open check protects this value: a second call would otherwise save the 0 set on
            // the next line, and closing Home would leave time stopped.
            savedTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
            if (game != null)
                game.UiPaused = true;
            screens |= HudScreen.Home;
        }
        // Runs even if Home was already open, because callers such as the Finish button clear a
        // flag of their own and rely on this redraw.
        UpdateModal();
    }

    public void CloseHome()
    {
        // Leaves without a redraw when Home is closed, so a caller that has changed other flags
        // has to call UpdateModal itself.
        if (!IsOpen(HudScreen.Home))
            return;
        screens &= ~HudScreen.Home;
        Time.TimeScale = savedTimeScale;
        if (game != null)
            game.UiPaused = false;
        UpdateModal();
    }

    public void OpenMenu(bool open)
    {
        // Asking for the present state does nothing. That keeps savedTimeScale from being
        // overwritten with 0, and lets the start methods call OpenMenu(false) without checking
        // first.
        if (open == IsOpen(HudScreen.Menu))
            return;
        screens = open ? screens | HudScreen.Menu : screens & ~HudScreen.Menu;
        // A stroke in progress is dropped both on opening and on closing, in the HUD's own fields
        // and in the game, so a half-pulled cue does not carry on across the pause.
        strokeHeld = false;
        strokePull = 0f;
        game?.UiCancelStroke();
        if (open)
        {
            // "Saved automatically" would be a false report once a record could not be written.
            if (game != null && game.UiPlaytestUnsaved)
                exportStatus.Text = Records.PlaytestRecorder.NotSavedStatus;
            savedTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
            if (game != null)
                game.UiPaused = true;
        }
        else
        {
            // Puts back the scale found on opening instead of assuming 1, so a slowed or sped-up
            // game resumes at its own pace.
            Time.TimeScale = savedTimeScale;
            if (game != null)
                game.UiPaused = false;
        }
        UpdateModal();
    }

    // ---- navigation ----

    public void OpenModeSelect()
    {
        // Starts from the game's own choice each time, so a pick abandoned on an earlier visit is
        // dropped. Without a game the last pick stays.
        if (game != null)
            selectedRotationMode = game.UiSelectedRotationMode;
        RefreshDisciplineButtons();
        Open(HudScreen.ModeSelect);
    }

    public void RefreshDisciplineButtons()
    {
        SetChoiceLook(modeClassicButton, !selectedRotationMode);
        SetChoiceLook(modeRotationButton, selectedRotationMode);
    }

    public void OpenRules()
    {
        screens |= HudScreen.Rules;
        // The text is rebuilt at each opening because the mode, the target ball and the setup
        // screen beneath may have changed since the last one.
        RefreshRules();
        UpdateModal();
    }

    public void CloseRules() => Close(HudScreen.Rules);

    public void OpenControls() => Open(HudScreen.Controls);

    public void ShowBallOrder()
    {
        // The menu closes first, so time runs again and the table is uncovered when the targets
        // are revealed.
        OpenMenu(false);
        game?.UiRevealRotationTargets();
    }

    void ToggleSound()
    {
        // Unmuting sets the volume to 1, not to an earlier level. The button's caption is not
        // changed here.
        muted = !muted;
        AudioListener.Volume = muted ? 0f : 1f;
    }

    void ExportPlaytest()
    {
        if (game == null)
            return;
        // Success and failure share one status line: the game's returned text, or the exception
        // message after a prefix, so a failed export does not escape the click.
        try
        {
            exportStatus.Text = game.UiExportPlaytestData();
        }
        catch (Exception ex)
        {
            exportStatus.Text = "Ошибка экспорта: " + ex.Message;
        }
    }

    // ---- rules ----

    public void RefreshRules()
    {
        // During setup the rules describe the discipline being chosen; otherwise they describe the
        // rack on the table. With no game and no setup screen open, Classic is shown.
        bool setupOpen = IsOpen(HudScreen.ProfileSetup | HudScreen.BotSettings);
        bool rotation = setupOpen ? selectedRotationMode : game != null && game.UiRotationMode;
        if (!rotation)
        {
            rulesTitle.Text = "CLASSIC · ПРАВИЛА";
            rulesSequence.Text = "ОБЫЧНЫЕ ШАРЫ → ВОСЬМЁРКА";
            rulesBody.Text = ClassicRulesBody;
            return;
        }
        rulesTitle.Text = "ROTATION · ПРАВИЛА";
        string second;
        // The local setup concerns a match not yet begun, so it gets the bare colour legend
        // instead of ball numbers from the present rack.
        if (IsOpen(HudScreen.ProfileSetup) || game == null || !game.UiRotationMode)
            second = "<color=" + AmberHex + ">ЦЕЛЬ</color> · <color=" + MintHex + ">СЛЕДУЮЩИЙ ШАР</color>";
        else
        {
            var inv = CultureInfo.InvariantCulture;
            int next = game.UiRotationNextTarget;
            // With target 6 and next 8 the line reads "ЦЕЛЬ №6 · СЛЕД №8". A next of 0 or less
            // means nothing follows, so target 8 with next 0 reads "ЦЕЛЬ №8 · ПОСЛЕДНИЙ ШАР".
            second = "<color=" + AmberHex + ">ЦЕЛЬ №" + game.UiRotationTarget.ToString(inv) + "</color>"
                + (next <= 0 ? " · ПОСЛЕДНИЙ ШАР" : " · <color=" + MintHex + ">СЛЕД №" + next.ToString(inv) + "</color>");
        }
        rulesSequence.Text = "1 → 2 → 3 → 4 → 5 → 6 → 8\n" + second;
        rulesBody.Text = RotationRulesBody;
    }

    /// <summary>
    /// The scoring and the 5 and 1 minute limits are fixed words, not read from the game, so a
    /// change to those rules has to be made here too.
    /// </summary>
    const string ClassicRulesBody =
        "После разбоя обычные шары дают по 1 очку. Восьмёрку забивают последней.\n\n"
        + "После каждого удара ход переходит сопернику. Когда шары закончились или отрыв недосягаем, побеждает игрок с большим счётом.\n\n"
        + "Фол: биток в лузе, ранняя восьмёрка, нет касания шара либо после контакта нет борта и лузы. После фола соперник ставит биток с руки.\n\n"
        + "В локальной игре на ход даётся 5 минут. В игре с ботом — 1 минута.";

    /// <summary>
    /// The winning score of 4 and the ring colours are plain text as well and do not follow
    /// RotationConfig.
    /// </summary>
    const string RotationRulesBody =
        "Оранжевое кольцо — цель, зелёное — следующий шар. Разбой автоматический; забитые шары возвращаются.\n\n"
        + "Первое касание — только по текущей цели. После каждого удара ход переходит сопернику.\n\n"
        + "Засчитываются шары подряд от цели. Остальные возвращаются. Каждый шар даёт 1 очко; первый с 4 очками побеждает.\n\n"
        + "Фол: чужая цель, биток в лузе или за столом, после контакта нет лузы и борта. После потери битка соперник ставит его с руки.\n\n"
        + "Личные часы идут у текущего игрока. При нуле он проигрывает.";

    // ---- language ----

    public void SelectLanguage(bool english)
    {
        // The language is set before the redraws because both of them read UiLocalization.English.
        UiLocalization.SetEnglish(english);
        RefreshLanguageChoices();
        RefreshLanguageButton();
    }

    public void RefreshLanguageChoices()
    {
        // The home screen's buttons may not exist yet when a language is set; BuildHome calls this
        // again once they do.
        if (russianButton == null || englishButton == null)
            return;
        bool english = UiLocalization.English;
        SetChoiceLook(russianButton, !english);
        SetChoiceLook(englishButton, english);
    }

    public void RefreshLanguageButton()
    {
        if (languageButton == null)
            return;
        ButtonLabel(languageButton).Text = UiLocalization.English ? "ENGLISH ›" : "РУССКИЙ ›";
    }

    // ---- per-frame triggers ----

    void RunScreenTriggers()
    {
        // Callers must have a game: nothing below checks for null.
        var g = game!;
        bool handoff = g.UiLocalHandoffPending;
        // Acts on the change alone. The stroke is cancelled once as the hand-off begins, while the
        // redraw runs at both its start and its end.
        if (handoff != handoffShown)
        {
            handoffShown = handoff;
            if (handoff)
                CancelStrokeForHandoff();
            UpdateModal();
        }
        if (g.UiFinished && !IsOpen(HudScreen.Result))
        {
            // Result covers Rules, so a Rules flag left set would bring the rules back when the
            // result closes. The IsOpen test above makes this happen once per showing.
            screens &= ~HudScreen.Rules;
            Open(HudScreen.Result);
        }
        // There is no remembered state for the opening, so names and starter are rewritten on each
        // frame while it is pending. The repeated redraw costs little because Show skips unchanged
        // panels.
        if (g.UiOpeningPending)
        {
            openingTitle.Text = g.UiPlayerName(0) + "  •  " + g.UiPlayerName(1);
            openingBody.Text = "Первым ходит: " + g.UiPlayerName(g.UiPlayer);
            UpdateModal();
        }
        RunOnlineTriggers(g);
    }
}
