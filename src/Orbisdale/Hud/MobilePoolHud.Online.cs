/*
 * Runs the HUD side of an online match, from entering an address to leaving the table. Button
 * handlers pass requests to the game object, and the game's online state, not the handler, decides
 * which panel appears. RunOnlineTriggers compares that state with the last one it handled, adjusts
 * the screen flags on a change and calls UpdateModal, while ShowOnlinePanels turns flags and state
 * into visible panels. Create, join and server start share RunOnlineAction, which validates the
 * address first and reports exceptions on the form. BuildOnline has to run before the other
 * methods that touch widgets, because it fills the fields they use.
 */
using System.Numerics;
using System.Text;
using Orbisdale.Engine;
using Orbisdale.Engine.UI;
using Orbisdale.Game;

namespace Orbisdale.Hud;

// The online Classic match: its set-up screen (server address, profile, create or join, a server on this computer),
// the connecting, waiting and failed panels that follow the game's online state, the banner while the connection comes
// back, the panel when it does not, and the question before leaving a running online match.
public sealed partial class MobilePoolHud
{
    const string AddressErrorMessage = "Адрес: хост:порт";
    const string MissingCodeMessage = "Введите код матча";
    /// <summary>
    /// RefreshOnline swaps this caption with the next one. TranslateLabels hands a label's own text
    /// to UiLocalization.Translate, so rewording either string changes what gets looked up.
    /// </summary>
    const string ServerRunningText = "Сервер запущен на этом компьютере";
    const string StartServerText = "Запустить сервер на этом компьютере";
    const int AddressLimit = 100;
    // A join code is 32 characters; room for the spaces of one typed in groups as it is shown.
    const int CodeLimit = 48;

    /// <summary>
    /// Profile chosen on the form, passed as it is to create and join, null included. OpenOnline
    /// resets it from the remembered profile, so a choice lasts only until the screen is next
    /// opened.
    /// </summary>
    string? onlineProfileId;
    /// <summary>
    /// The state RunOnlineTriggers last acted on. Only that method writes it, which makes the
    /// transition steps run once per change rather than on each call.
    /// </summary>
    OnlineState shownOnlineState;

    /// <summary>
    /// These stay null until BuildOnline assigns them; the null-forgiving initialisers only quiet
    /// the compiler.
    /// </summary>
    RectTransform onlinePanel = null!, onlineConnectingPanel = null!, onlineWaitingPanel = null!, onlineFailedPanel = null!;
    RectTransform onlineLostPanel = null!, leaveOnlinePanel = null!, reconnectBanner = null!;
    InputField onlineAddressInput = null!, onlineNameInput = null!, onlineCodeInput = null!;
    TextLabel onlineAddressError = null!, onlineProfileLabel = null!, onlineError = null!, onlineServerLabel = null!;
    TextLabel onlineConnectingAddress = null!, onlineCodeLabel = null!, onlineCopyStatus = null!, onlineFailedMessage = null!;
    Button onlineServerButton = null!;

    internal string? OnlineProfileId => onlineProfileId;

    void BuildOnline()
    {
        // The trailing numbers of each row are x, y, width and height inside the panel, and rows
        // must fit the height given to PanelFrame: here the last button ends at 419 + 34 = 453 of
        // 470. Adding a row means moving those below it and raising that height.
        var p = onlinePanel = PanelFrame("Online match", 470);
        PanelLabel(p, "Online title", "По сети", 21, Cream, TextAnchor.MiddleLeft, 20, 17, 190, 35);
        PanelLabel(p, "Online discipline", "ТОЛЬКО CLASSIC", 10, Amber, TextAnchor.MiddleRight, 200, 26, 130, 18);
        PanelLabel(p, "Online address caption", "АДРЕС СЕРВЕРА", 10, Muted, TextAnchor.MiddleLeft, 20, 60, 310, 17);
        onlineAddressInput = TextInput(p, "Online address input", "Entered address", "Address placeholder", "хост:порт", AddressLimit, 20, 79, 310, 40);
        // Leaving the field checks the address at once, so the error shows before a button is
        // pressed. The result is dropped here because RunOnlineAction checks again.
        onlineAddressInput.OnEndEdit.AddListener(_ => ApplyOnlineAddress());
        onlineAddressError = PanelLabel(p, "Online address error", "", 10, Amber, TextAnchor.MiddleCenter, 20, 121, 310, 16);
        PanelLabel(p, "Online profile caption", "ВАШ ПРОФИЛЬ", 10, Muted, TextAnchor.MiddleLeft, 20, 140, 310, 17);
        onlineProfileLabel = ButtonLabel(PanelButton(p, "Choose online profile", "Гость" + Chevron, CycleOnlineProfile, false, 20, 159, 310, 40));
        onlineNameInput = NameInput(p, "Online profile name input", "Online entered name", "Online placeholder", "Новое имя", 20, 205, 222, 40);
        PanelButton(p, "Create online profile", "СОЗДАТЬ", CreateOnlineProfile, false, 250, 205, 80, 40, 9);
        onlineError = PanelLabel(p, "Online error", "", 10, Amber, TextAnchor.MiddleCenter, 20, 247, 310, 16);
        PanelButton(p, "Create online match", "Создать матч", CreateOnlineMatch, true, 20, 267, 310, 44);
        onlineCodeInput = TextInput(p, "Join code input", "Entered join code", "Join code placeholder", "Код матча", CodeLimit, 20, 321, 170, 42);
        PanelButton(p, "Join online match", "Войти по коду", JoinOnlineMatch, false, 198, 321, 132, 42, 12);
        // The button is kept as well as its label, since RefreshOnline disables it while the
        // server runs.
        onlineServerButton = PanelButton(p, "Start local server", StartServerText, StartOnlineServer, false, 20, 373, 310, 36, 10);
        onlineServerLabel = ButtonLabel(onlineServerButton);
        PanelButton(p, "Back from online", "Назад", CloseOnline, false, 20, 419, 310, 34, 11);

        var c = onlineConnectingPanel = PanelFrame("Online connecting", 204);
        PanelLabel(c, "Connecting title", "Подключение…", 22, Cream, TextAnchor.MiddleCenter, 20, 36, 310, 40);
        onlineConnectingAddress = PanelLabel(c, "Connecting address", "", 12, Muted, TextAnchor.MiddleCenter, 20, 84, 310, 22);
        // The address is data, not wording. Without this call the translation pass would treat it
        // as source text.
        ExcludeFromTranslation(onlineConnectingAddress);
        PanelButton(c, "Cancel connecting", "Отмена", CancelOnline, false, 20, 140, 310, 44);

        var w = onlineWaitingPanel = PanelFrame("Online waiting", 330);
        PanelLabel(w, "Join code caption", "КОД МАТЧА", 12, Amber, TextAnchor.MiddleCenter, 20, 18, 310, 22);
        onlineCodeLabel = PanelLabel(w, "Join code", "", 26, Cream, TextAnchor.MiddleCenter, 20, 44, 310, 72);
        // The label may shrink to size 12, because a 32-character code becomes two lines of 19
        // characters each, spaces included.
        onlineCodeLabel.AutoSize = true;
        onlineCodeLabel.FontSizeMin = 12;
        ExcludeFromTranslation(onlineCodeLabel);
        PanelButton(w, "Copy join code", "Скопировать код", CopyJoinCode, false, 20, 124, 310, 42);
        onlineCopyStatus = PanelLabel(w, "Copy status", "", 10, Mint, TextAnchor.MiddleCenter, 20, 170, 310, 18);
        PanelLabel(w, "Waiting state", "Ждём соперника…", 16, Cream, TextAnchor.MiddleCenter, 20, 192, 310, 28);
        PanelLabel(w, "Waiting hint", "Второй игрок вводит этот код в «Войти по коду»", 11, Muted, TextAnchor.MiddleCenter, 20, 222, 310, 36);
        PanelButton(w, "Cancel waiting", "Отмена", CancelOnline, false, 20, 270, 310, 42);

        var f = onlineFailedPanel = PanelFrame("Online failed", 238);
        // Filled from the game's message. Unlike the address and the join code, this label stays
        // in the translation pass.
        onlineFailedMessage = PanelLabel(f, "Online failure", "", 17, Amber, TextAnchor.MiddleCenter, 20, 24, 310, 84);
        onlineFailedMessage.AutoSize = true;
        onlineFailedMessage.FontSizeMin = 11;
        // This only asks the game to retry. The panel changes when RunOnlineTriggers next sees a
        // different state.
        PanelButton(f, "Retry online", "Повторить", () => game?.UiOnlineRetry(), true, 20, 124, 310, 44);
        PanelButton(f, "Back from failure", "Назад", CancelOnline, false, 20, 180, 310, 38, 11);

        var l = onlineLostPanel = PanelFrame("Connection lost", 248);
        PanelLabel(l, "Lost message", "Связь не восстановлена", 20, Amber, TextAnchor.MiddleCenter, 20, 24, 310, 50);
        PanelLabel(l, "Lost hint", "Можно подождать ещё или выйти из матча", 12, Muted, TextAnchor.MiddleCenter, 20, 78, 310, 40);
        PanelButton(l, "Keep waiting", "Ждать дальше", () => { game?.UiOnlineKeepWaiting(); UpdateModal(); }, true, 20, 130, 310, 44);
        PanelButton(l, "Leave lost match", "Выйти из матча", LeaveLostMatch, false, 20, 184, 310, 44);

        var q = leaveOnlinePanel = PanelFrame("Leave online match", 222);
        PanelLabel(q, "Leave question", "Покинуть матч по сети?", 20, Cream, TextAnchor.MiddleCenter, 20, 22, 310, 50);
        PanelLabel(q, "Leave hint", "Вернуться в этот матч будет нельзя", 12, Muted, TextAnchor.MiddleCenter, 20, 74, 310, 30);
        PanelButton(q, "Stay in online match", "Остаться", () => Close(HudScreen.LeaveOnline), true, 20, 116, 310, 44);
        PanelButton(q, "Confirm leaving", "Покинуть", LeaveForNewGame, false, 20, 168, 310, 38);

        // Over the table while the connection comes back: the table stays in view and nothing waits for a tap.
        reconnectBanner = Box("Reconnect banner", safe, Ink.WithAlpha(0.9f), false);
        var banner = Label("Reconnect message", reconnectBanner, "Связь потеряна · переподключение…", 12, Amber, TextAnchor.MiddleCenter);
        Stretch(banner.RectTransform, 8, 2, 8, 2);
        // Hidden from the start; afterwards ShowReconnectBanner alone decides its visibility.
        reconnectBanner.GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds a new array on each read, so read it only after BuildOnline or it holds nulls. The
    /// reconnect banner is left out; it has its own layout method.
    /// </summary>
    IEnumerable<RectTransform> OnlinePanels => new[]
    {
        onlinePanel, onlineConnectingPanel, onlineWaitingPanel, onlineFailedPanel, onlineLostPanel, leaveOnlinePanel,
    };

    /// <summary>Bottom centre of the table view, above the cue ball placement button.</summary>
    void LayoutReconnectBanner()
    {
        // With the pivot on the bottom edge, the offset of 58 is the gap below the banner, which
        // therefore covers heights 58 to 88 of its parent.
        reconnectBanner.AnchorMin = reconnectBanner.AnchorMax = reconnectBanner.Pivot = new Vector2(0.5f, 0);
        reconnectBanner.AnchoredPosition = new Vector2(0, 58);
        reconnectBanner.SizeDelta = new Vector2(300, 30);
    }

    /// <summary>
    /// Without a game the state counts as Idle, so the online screen falls back to the form.
    /// </summary>
    OnlineState OnlineStateNow => game?.UiOnlineState ?? OnlineState.Idle;

    // The online screen shows the panel of the state it is in: the form while idle, else connecting, waiting or failed.
    void ShowOnlinePanels(HudScreen top, bool noScreen)
    {
        var state = OnlineStateNow;
        bool online = (top & HudScreen.Online) != 0;
        // The form covers whatever state is not named here, so with the Online flag set one of
        // these four panels is always visible, even in a state such as Lost.
        Show(onlinePanel, online && state is not (OnlineState.Connecting or OnlineState.Waiting or OnlineState.Failed));
        Show(onlineConnectingPanel, online && state == OnlineState.Connecting);
        Show(onlineWaitingPanel, online && state == OnlineState.Waiting);
        Show(onlineFailedPanel, online && state == OnlineState.Failed);
        Show(leaveOnlinePanel, (top & HudScreen.LeaveOnline) != 0);
        // Needs noScreen as well as the state, so the panel gives way to a screen that is already
        // open.
        Show(onlineLostPanel, noScreen && state == OnlineState.Lost);
        ShowReconnectBanner();
    }

    void ShowReconnectBanner() => Show(reconnectBanner, OnlineStateNow == OnlineState.Reconnecting && !IsModal);

    // ---- the set-up screen ----

    public void OpenOnline()
    {
        // Profile, address and both error texts are reset before the screen is flagged open, so
        // nothing from an earlier visit shows. A problem reading the profiles takes the error line
        // instead of an empty text.
        onlineProfileId = RememberedProfile();
        if (game != null)
            onlineAddressInput.Text = game.UiOnlineAddress;
        SetText(onlineAddressError, "");
        SetText(onlineError, game?.UiProfiles?.ReadProblem ?? "");
        screens |= HudScreen.Online;
        RefreshOnline();
        UpdateModal();
    }

    void CloseOnline() => Close(HudScreen.Online);

    /// <summary>Rewrites the online screen's texts from the game.</summary>
    public void RefreshOnline()
    {
        // Leaves the input fields and error labels alone. RunOnlineTriggers calls this repeatedly
        // while the screen is open, and writing to them here would disturb typing or wipe a
        // message.
        if (game == null)
            return;
        SetText(onlineProfileLabel, ProfileOrGuestTitle(onlineProfileId));
        bool running = game.UiOnlineServerRunning;
        SetText(onlineServerLabel, running ? ServerRunningText : StartServerText);
        onlineServerButton.Interactable = !running;
        SetText(onlineConnectingAddress, game.UiOnlineAddress);
        SetText(onlineCodeLabel, ShownJoinCode(game.UiOnlineJoinCode));
        SetText(onlineFailedMessage, game.UiOnlineMessage);
    }

    /// <summary>A long join code in groups of four, on two lines once it is longer than four groups.</summary>
    internal static string ShownJoinCode(string code)
    {
        // Codes of up to 8 characters are shown unbroken.
        if (code.Length <= 8)
            return code;
        var groups = new List<string>();
        // The last group may be short: 10 characters give groups of 4, 4 and 2.
        for (int i = 0; i < code.Length; i += 4)
            groups.Add(code.Substring(i, Math.Min(4, code.Length - i)));
        if (groups.Count <= 4)
            return string.Join(" ", groups);
        // Rounds up so the first line takes the extra group: 20 characters make 5 groups, split 3
        // and 2, while 32 make 8, split 4 and 4.
        int half = (groups.Count + 1) / 2;
        return string.Join(" ", groups.Take(half)) + "\n" + string.Join(" ", groups.Skip(half));
    }

    /// <summary>A typed or pasted code without the spaces and line breaks it may have been shown with.</summary>
    internal static string TypedJoinCode(string typed)
    {
        // Undoes the separators of ShownJoinCode, so a code copied as displayed, line break
        // included, joins the same match as the bare one.
        var code = new StringBuilder(typed.Length);
        foreach (char c in typed)
            if (!char.IsWhiteSpace(c))
                code.Append(c);
        return code.ToString();
    }

    /// <summary>Hands the typed address to the game; a refused one is said under the field.</summary>
    bool ApplyOnlineAddress()
    {
        if (game == null)
            return false;
        // The game judges the trimmed address; the return value tells RunOnlineAction whether to
        // go on. Success also clears an earlier address error.
        bool kept = game.UiSetOnlineAddress(onlineAddressInput.Text.Trim());
        SetText(onlineAddressError, kept ? "" : AddressErrorMessage);
        return kept;
    }

    void CycleOnlineProfile()
    {
        onlineProfileId = NextProfileOrGuest(onlineProfileId);
        RefreshOnline();
    }

    void CreateOnlineProfile()
    {
        // Null means no profile was made, and the current choice then stays.
        var created = TryCreateProfile(onlineNameInput, onlineError);
        if (created == null)
            return;
        onlineProfileId = created.Id;
        RefreshOnline();
    }

    void CreateOnlineMatch() => RunOnlineAction(g => g.UiOnlineCreate(onlineProfileId));

    void JoinOnlineMatch()
    {
        string code = TypedJoinCode(onlineCodeInput.Text);
        // Tested after whitespace is removed, so a field of spaces counts as empty. The cursor
        // goes back to the field and the game is not called.
        if (code.Length == 0)
        {
            SetText(onlineError, MissingCodeMessage);
            onlineCodeInput.Select();
            onlineCodeInput.ActivateInputField();
            return;
        }
        RunOnlineAction(g => g.UiOnlineJoin(onlineProfileId, code));
    }

    void StartOnlineServer() => RunOnlineAction(g => g.UiOnlineStartServer());

    // Every action first keeps the address as typed; a refused address stops it. A failure of the call itself is shown
    // on the screen, which stays as it was.
    void RunOnlineAction(Action<IGameUi> action)
    {
        // Stops before the action when the address is refused, leaving the explanation under the
        // address field.
        if (game == null || !ApplyOnlineAddress())
            return;
        try
        {
            action(game);
        }
        catch (Exception ex)
        {
            // Returns before the triggers run, so the typed values and the open panel remain for
            // another attempt.
            SetText(onlineError, ex.Message);
            return;
        }
        SetText(onlineError, "");
        // The game may have changed the address (a server started here is reached on loopback).
        onlineAddressInput.Text = game.UiOnlineAddress;
        // Applies a state change made by the action at once. The refresh after it is still needed,
        // because the triggers refresh only while the Online flag is set.
        RunOnlineTriggers(game);
        RefreshOnline();
    }

    void CopyJoinCode()
    {
        game?.UiCopyJoinCode();
        // Remains until RunOnlineTriggers clears it on the next entry into Waiting.
        SetText(onlineCopyStatus, "Код скопирован");
    }

    void CancelOnline()
    {
        if (game == null)
            return;
        // The Online flag is not cleared, so once the game is idle again the player is back on the
        // form. UpdateModal is called explicitly because the triggers call it only when the state
        // has changed.
        game.UiOnlineCancel();
        RunOnlineTriggers(game);
        UpdateModal();
    }

    bool OnlineFieldFocused => onlineAddressInput.IsFocused || onlineNameInput.IsFocused || onlineCodeInput.IsFocused;

    // Escape is the screen's "Назад": the form's closes the screen, the failure's goes back to the form.
    void OnlineBackFromKeyboard()
    {
        // While a field has focus the key neither closes the screen nor cancels anything.
        if (OnlineFieldFocused)
            return;
        switch (OnlineStateNow)
        {
            case OnlineState.Failed:
                CancelOnline();
                break;
            // Connecting and Waiting match no case, so Escape does nothing there and only the
            // cancel button ends the attempt.
            case not (OnlineState.Connecting or OnlineState.Waiting):
                CloseOnline();
                break;
        }
    }

    // ---- during the match ----

    void ChooseNewGame()
    {
        // The online test comes first, so even a finished online match asks before leaving.
        // Offline, only an unfinished match asks.
        if (game != null && game.UiOnlineMatch)
            Open(HudScreen.LeaveOnline);
        else if (game != null && !game.UiFinished)
            Open(HudScreen.LeaveMatch);
        else
            OpenModeSelect();
    }

    void LeaveForNewGame()
    {
        // Drops the question's flag first, so it is no longer open when mode selection appears.
        screens &= ~HudScreen.LeaveOnline;
        game?.UiOnlineLeave();
        OpenModeSelect();
    }

    void LeaveLostMatch()
    {
        game?.UiOnlineLeave();
        OpenHome();
    }

    /// <summary>Follows the game's online state: the set-up states keep the online screen open on their panel, and the
    /// first frame of play closes every screen over the table.</summary>
    void RunOnlineTriggers(IGameUi g)
    {
        var state = g.UiOnlineState;
        if (state != shownOnlineState)
        {
            // The old state must be saved before it is overwritten, as the test for entering play
            // depends on it.
            var before = shownOnlineState;
            shownOnlineState = state;
            if (state == OnlineState.Waiting)
                SetText(onlineCopyStatus, "");
            // The flag is only added here. Going back to Idle leaves it set, which is how a
            // cancelled attempt returns to the form.
            if (state is OnlineState.Connecting or OnlineState.Waiting or OnlineState.Failed)
                screens |= HudScreen.Online;
            // The alternatives all belong to the pattern on the previous state, so Playing is
            // required for each. Going from Reconnecting to Playing does not match, and a menu
            // opened during the outage stays open.
            if (state == OnlineState.Playing && before is OnlineState.Idle or OnlineState.Connecting or OnlineState.Waiting or OnlineState.Failed)
            {
                screens &= ~(HudScreen.Online | HudScreen.ModeSelect | HudScreen.LeaveOnline);
                CloseHome();
                OpenMenu(false);
            }
            UpdateModal();
        }
        // Runs even when the state is unchanged, since the join code, message or server status can
        // change within one state.
        if (IsOpen(HudScreen.Online))
            RefreshOnline();
        ShowReconnectBanner();
    }
}
