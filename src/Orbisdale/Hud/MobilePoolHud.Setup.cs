/*
 * Gathers the choices for a match in HUD fields and hands them to the game when the player presses
 * start. OpenBotSettings and OpenProfileSetup fill the fields from the game and the profile store;
 * the buttons change a field and call RefreshBotSettings or RefreshProfiles, which redraw from the
 * fields. StartSelectedBot and StartSelectedLocal send the settings before starting, and a start
 * that throws leaves the screen open with the message on it. Profiles are the exception to the
 * waiting: TryCreateProfile puts a new one in the store at once. Both screens share
 * selectedRotationMode with the mode screen.
 */
using System.Globalization;
using Orbisdale.Bot;
using Orbisdale.Engine;
using Orbisdale.Engine.UI;
using Orbisdale.Match;
using Orbisdale.Records;

namespace Orbisdale.Hud;

// The two match setup screens: the computer match (profile, level, rules) and the local match for two players
// (discipline, ball count, Rotation options, a profile for each seat, new profiles).
public sealed partial class MobilePoolHud
{
    const string SaveFailedMessage = "Не удалось сохранить профиль";
    const string Chevron = "  ›";

    /// <summary>
    /// Used by the local match only; a computer match in Rotation is given RotationConfig.Default
    /// instead.
    /// </summary>
    RotationConfig selectedRotationConfig = RotationConfig.Default;
    int selectedBallCount = 7;
    BotDifficulty selectedBotDifficulty;
    /// <summary>
    /// Seat that the name field creates a profile for: 0 is the first player, 1 the second. Texts
    /// show it plus one.
    /// </summary>
    int editingSeat;
    /// <summary>
    /// Ids, not profiles, so each use looks the profile up again. Null means nobody chosen for a
    /// seat, and the guest for the computer match.
    /// </summary>
    string? firstProfileId, secondProfileId, botProfileId;

    Button classicModeButton = null!, rotationModeButton = null!, ballCountButton = null!, profileRulesButton = null!, startProfiles = null!;
    TextLabel ballCountLabel = null!, botProfileLabel = null!, botDifficultyLabel = null!, botRulesLabel = null!;
    TextLabel firstProfileLabel = null!, secondProfileLabel = null!, profilePrompt = null!;
    TextLabel botProfileError = null!;
    TextLabel profileError = null!;
    InputField profileInput = null!, botProfileInput = null!;

    // Top distances at build of the local setup's lower elements; Classic lifts them by 70.
    static readonly (string Name, float Top)[] ProfileRows =
    {
        ("First caption", 165), ("Choose first", 183), ("Add first", 183), ("Second caption", 235), ("Choose second", 253),
        ("Add second", 253), ("New profile prompt", 305), ("Profile name input", 327), ("Create profile", 378),
        ("Profile error", 420), ("Start local match", 441), ("Back to menu", 489),
    };

    internal string? FirstProfileId => firstProfileId;
    internal string? SecondProfileId => secondProfileId;
    internal string? BotProfileId => botProfileId;
    internal int EditingSeat => editingSeat;
    /// <summary>
    /// Reads the button itself, which RefreshProfiles keeps up to date, so it is valid only after
    /// BuildProfiles.
    /// </summary>
    internal bool LocalStartEnabled => startProfiles.Interactable;

    void BuildBotSettings()
    {
        var p = botSettingsPanel = PanelFrame("Computer match settings", 390);
        PanelLabel(p, "Computer settings title", "Против компьютера", 21, Cream, TextAnchor.MiddleLeft, 20, 17, 310, 35);
        PanelLabel(p, "Computer profile caption", "ВАШ ПРОФИЛЬ", 10, Muted, TextAnchor.MiddleLeft, 20, 64, 310, 17);
        botProfileLabel = ButtonLabel(PanelButton(p, "Choose bot profile", "Гость" + Chevron, CycleBotProfile, false, 20, 84, 310, 42));
        botProfileInput = NameInput(p, "Bot profile name input", "Bot entered name", "Bot placeholder", "Новое имя", 20, 136, 222, 42);
        PanelButton(p, "Create bot profile", "СОЗДАТЬ", CreateBotProfile, false, 250, 136, 80, 42, 9);
        botProfileError = PanelLabel(p, "Bot profile error", "", 10, Amber, TextAnchor.MiddleCenter, 20, 180, 310, 18);
        // Steps through the numeric values 0, 1, 2 and back to 0. Another difficulty would need a
        // larger divisor here and its own name in RefreshBotSettings.
        botDifficultyLabel = ButtonLabel(PanelButton(p, "Selected bot difficulty", "УРОВЕНЬ", () =>
        {
            selectedBotDifficulty = (BotDifficulty)(((int)selectedBotDifficulty + 1) % 3);
            RefreshBotSettings();
        }, false, 20, 205, 310, 42));
        botRulesLabel = ButtonLabel(PanelButton(p, "Bot settings rules", "ПРАВИЛА CLASSIC", OpenRules, false, 20, 256, 310, 34, 11));
        PanelButton(p, "Start bot match", "Начать партию", StartSelectedBot, true, 20, 304, 310, 43);
        PanelButton(p, "Back to opponents", "Назад", () => Close(HudScreen.BotSettings), false, 20, 351, 310, 30, 11);
    }

    void BuildProfiles()
    {
        // Built in the taller Rotation layout. RefreshProfiles later moves the rows by their
        // names, so a renamed or shifted element needs the same change in ProfileRows.
        var p = profilePanel = PanelFrame("Choose local players", 535);
        PanelLabel(p, "Profiles title", "Настройки · вдвоём", 20, Cream, TextAnchor.MiddleLeft, 20, 14, 310, 34);
        profileRulesButton = PanelButton(p, "Selected mode rules", "ПРАВИЛА", OpenRules, false, 225, 16, 105, 30, 10);
        ballCountButton = PanelButton(p, "Test ball count", "7 ШАРОВ", () =>
        {
            // Goes 5, 7, 9 and back to 5; a count outside these also lands on 5. The position
            // given below is provisional, as RefreshProfiles moves the button for Classic and
            // hides it for Rotation.
            selectedBallCount = selectedBallCount switch { 5 => 7, 7 => 9, _ => 5 };
            RefreshProfiles();
        }, false, 245, 17, 85, 28, 9);
        ballCountLabel = ButtonLabel(ballCountButton);
        classicModeButton = PanelButton(p, "Classic mode", "CLASSIC", () => { selectedRotationMode = false; RefreshProfiles(); }, false, 20, 52, 150, 35);
        rotationModeButton = PanelButton(p, "Rotation mode", "ROTATION", () => { selectedRotationMode = true; RefreshProfiles(); }, false, 180, 52, 150, 35);
        // The with expression makes a changed copy, so the configuration read from the game stays
        // as it was until the start. The clock goes 120, 180, 300, 600 and round again; another
        // value restarts at 120.
        rotationOptions[0] = OptionButton(p, "Player clock", 20, 93, () => selectedRotationConfig = selectedRotationConfig with
        {
            PlayerSeconds = selectedRotationConfig.PlayerSeconds switch { 120 => 180, 180 => 300, 300 => 600, _ => 120 },
        });
        // Zero is a real choice here: RefreshProfiles words it as no limit. The order is 0, 20,
        // 30, 45, and an unlisted value returns to 0.
        rotationOptions[1] = OptionButton(p, "Shot clock", 180, 93, () => selectedRotationConfig = selectedRotationConfig with
        {
            ShotSeconds = selectedRotationConfig.ShotSeconds switch { 0 => 20, 20 => 30, 30 => 45, _ => 0 },
        });
        rotationOptions[2] = OptionButton(p, "Scratch penalty", 20, 126, () => selectedRotationConfig = selectedRotationConfig with
        {
            ScratchPenalty = selectedRotationConfig.ScratchPenalty == RotationScratchPenalty.Kitchen ? RotationScratchPenalty.FullTable : RotationScratchPenalty.Kitchen,
        });
        // Walks the four policies by number and wraps from 3 to 0, so it relies on their values
        // being 0 to 3.
        rotationOptions[3] = OptionButton(p, "Starter policy", 180, 126, () => selectedRotationConfig = selectedRotationConfig with
        {
            StarterPolicy = (RotationStarterPolicy)(((int)selectedRotationConfig.StarterPolicy + 1) % 4),
        });
        PanelLabel(p, "First caption", "ИГРОК 1", 10, Muted, TextAnchor.MiddleLeft, 20, 165, 310, 16);
        firstProfileLabel = ButtonLabel(PanelButton(p, "Choose first", "Выбрать профиль" + Chevron, () => CycleProfile(0), false, 20, 183, 228, 43));
        PanelButton(p, "Add first", "НОВЫЙ", () => SelectEditingSeat(0), false, 256, 183, 74, 43, 10);
        PanelLabel(p, "Second caption", "ИГРОК 2", 10, Muted, TextAnchor.MiddleLeft, 20, 235, 310, 16);
        secondProfileLabel = ButtonLabel(PanelButton(p, "Choose second", "Выбрать профиль" + Chevron, () => CycleProfile(1), false, 20, 253, 228, 43));
        PanelButton(p, "Add second", "НОВЫЙ", () => SelectEditingSeat(1), false, 256, 253, 74, 43, 10);
        profilePrompt = PanelLabel(p, "New profile prompt", "Новое имя для игрока 1", 11, Muted, TextAnchor.MiddleLeft, 20, 305, 310, 19);
        profileInput = NameInput(p, "Profile name input", "Entered name", "Placeholder", "Имя игрока", 20, 327, 310, 42);
        PanelButton(p, "Create profile", "Создать профиль", CreateProfile, false, 20, 378, 310, 38);
        profileError = PanelLabel(p, "Profile error", "", 10, Amber, TextAnchor.MiddleCenter, 20, 420, 310, 18);
        startProfiles = PanelButton(p, "Start local match", "Начать партию", StartSelectedLocal, true, 20, 441, 310, 42);
        PanelButton(p, "Back to menu", "Назад", () => Close(HudScreen.ProfileSetup), false, 20, 489, 310, 36, 11);
    }

    /// <summary>
    /// Runs the change before the refresh, so the caption shows the new value. It hands back the
    /// label, not the button; the caption stays blank until RefreshProfiles writes it.
    /// </summary>
    TextLabel OptionButton(RectTransform panel, string name, float x, float y, Action change) =>
        ButtonLabel(PanelButton(panel, name, "", () => { change(); RefreshProfiles(); }, false, x, y, 150, 29, 9));

    /// <summary>A single-line name box of at most 20 characters; the typed text is never translated.</summary>
    InputField NameInput(RectTransform panel, string name, string textName, string placeholderName, string placeholderText, float x, float y, float w, float h) =>
        TextInput(panel, name, textName, placeholderName, placeholderText, LocalProfiles.MaxNameLength, x, y, w, h);

    /// <summary>A single-line text box of at most <paramref name="limit"/> characters; the typed text is never translated.</summary>
    InputField TextInput(RectTransform panel, string name, string textName, string placeholderName, string placeholderText, int limit, float x, float y, float w, float h)
    {
        var box = Box(name, panel, Panel, true);
        Place(box, x, y, w, h);
        var text = Label(textName, box, "", 14, Cream, TextAnchor.MiddleLeft);
        Stretch(text.RectTransform, 12, 3, 12, 3);
        var placeholder = Label(placeholderName, box, placeholderText, 13, Muted, TextAnchor.MiddleLeft);
        Stretch(placeholder.RectTransform, 12, 3, 12, 3);
        var field = box.GameObject.AddComponent<InputField>();
        // The box's own image becomes the field's target graphic, and the two labels made above
        // serve as typed text and placeholder with the same insets, so they line up.
        field.TargetGraphic = box.GetComponent<Image>();
        field.Navigation = NavigationMode.None;
        field.CharacterLimit = limit;
        field.TextComponent = text;
        field.Placeholder = placeholder;
        ExcludeFromTranslation(text);
        return field;
    }

    /// <summary>
    /// With no game or no profile store this is an empty list, so callers need to test the count
    /// but not null.
    /// </summary>
    IReadOnlyList<LocalPlayerProfile> ProfileList => game?.UiProfiles?.All ?? Array.Empty<LocalPlayerProfile>();

    /// <summary>
    /// Null stands for an absent id, a missing store and an id the store does not find, so callers
    /// treat a vanished profile like no choice.
    /// </summary>
    LocalPlayerProfile? FindProfile(string? id) => string.IsNullOrEmpty(id) ? null : game?.UiProfiles?.Find(id);

    // ---- computer match ----

    /// <summary>The profile that played first last time, when it is still stored; else none (guest).</summary>
    string? RememberedProfile()
    {
        var profiles = game?.UiProfiles;
        return profiles != null && FindProfile(profiles.LastFirst) != null ? profiles.LastFirst : null;
    }

    /// <summary>The profile after <paramref name="id"/>; past the last one, none (guest).</summary>
    string? NextProfileOrGuest(string? id)
    {
        var all = ProfileList;
        // IndexOf gives -1 for the guest and for an unknown id, so at + 1 is 0 and the first
        // profile follows. With two profiles the round is guest, first, second, guest; with none
        // it stays at the guest.
        int at = IndexOf(all, id);
        return at + 1 < all.Count ? all[at + 1].Id : null;
    }

    /// <summary>What a profile choice button reads: the name, or "Гость" for none.</summary>
    string ProfileOrGuestTitle(string? id) => RichText.Escape(FindProfile(id)?.Name ?? "Гость") + Chevron;

    public void OpenBotSettings()
    {
        // Each opening starts from the remembered profile and the game's difficulty, dropping
        // choices left from a visit that was not started.
        botProfileId = RememberedProfile();
        if (game != null)
            selectedBotDifficulty = game.UiBotDifficulty;
        // A profiles file that could not be read is said here, where the profiles would show; else the line is clear.
        SetText(botProfileError, game?.UiProfiles?.ReadProblem ?? "");
        screens |= HudScreen.BotSettings;
        // Set here and not in RefreshBotSettings, because the discipline is chosen on the mode
        // screen and cannot change while this screen is on top.
        SetText(botRulesLabel, selectedRotationMode ? "ПРАВИЛА ROTATION" : "ПРАВИЛА CLASSIC");
        RefreshBotSettings();
        UpdateModal();
    }

    public void RefreshBotSettings()
    {
        SetText(botProfileLabel, ProfileOrGuestTitle(botProfileId));
        // The last arm names the third level and would also catch an unexpected value.
        string level = selectedBotDifficulty switch
        {
            BotDifficulty.Beginner => "НОВИЧОК",
            BotDifficulty.Regular => "ОБЫЧНЫЙ",
            _ => "СИЛЬНЫЙ",
        };
        SetText(botDifficultyLabel, "УРОВЕНЬ БОТА · " + level + Chevron);
    }

    /// <summary>First, second, …, last profile, then guest, then the first again.</summary>
    public void CycleBotProfile()
    {
        botProfileId = NextProfileOrGuest(botProfileId);
        RefreshBotSettings();
    }

    public void CreateBotProfile()
    {
        // A null result has already put its message in botProfileError, so the earlier choice
        // simply stays.
        var created = TryCreateProfile(botProfileInput, botProfileError);
        if (created == null)
            return;
        botProfileId = created.Id;
        RefreshBotSettings();
    }

    /// <summary>Starts the computer match as chosen, then closes every screen over the table.</summary>
    public void StartSelectedBot()
    {
        if (game == null)
            return;
        // Settings go in before UiStartBotMatch so that the match starts with them. If a call
        // throws, the message is shown and the screens stay, but settings already sent are not
        // taken back here.
        try
        {
            game.UiSetBotDifficulty(selectedBotDifficulty);
            game.UiSetRotationMode(selectedRotationMode);
            // This screen offers no Rotation options, so the defaults are sent to replace any left
            // over from a local match.
            if (selectedRotationMode)
                game.UiSetRotationConfig(RotationConfig.Default);
            game.UiStartBotMatch(botProfileId);
        }
        catch (Exception ex)
        {
            SetText(botProfileError, ex.Message);
            return;
        }
        screens &= ~(HudScreen.ModeSelect | HudScreen.BotSettings);
        // Setup can be reached from Home or from the pause menu, and closing the one that is open
        // lets time run again. Both calls return early if theirs is closed, hence the UpdateModal
        // after them.
        CloseHome();
        OpenMenu(false);
        UpdateModal();
    }

    // ---- local match ----

    public void OpenProfileSetup()
    {
        // Takes the options the game holds now, so edits abandoned on an earlier visit are gone.
        // Without a game the previous choices stay.
        if (game != null)
        {
            selectedRotationConfig = game.UiRotationConfig;
            selectedBallCount = game.UiLocalBallCount;
        }
        var all = ProfileList;
        var profiles = game?.UiProfiles;
        firstProfileId = profiles?.LastFirst;
        secondProfileId = profiles?.LastSecond;
        // A remembered player who is no longer stored gives way to the first profile in the list,
        // and the second seat likewise to the second. Each seat is filled without regard to the
        // other, so both may hold one profile, which keeps the start button off.
        if (FindProfile(firstProfileId) == null)
            firstProfileId = all.Count > 0 ? all[0].Id : null;
        if (FindProfile(secondProfileId) == null)
            secondProfileId = all.Count > 1 ? all[1].Id : null;
        // A new name goes to the second seat when the first is filled, and otherwise to the first.
        editingSeat = firstProfileId != null ? 1 : 0;
        SetText(profileError, profiles?.ReadProblem ?? "");
        screens |= HudScreen.ProfileSetup;
        // Layout and texts are settled before UpdateModal shows the panel.
        RefreshProfiles();
        UpdateModal();
    }

    /// <summary>Points the name field at a seat and focuses it.</summary>
    public void SelectEditingSeat(int seat)
    {
        editingSeat = seat;
        SetText(profilePrompt, "Новое имя для игрока " + (seat + 1).ToString(CultureInfo.InvariantCulture));
        // An error left from the other seat would mislead here, so it is cleared before typing
        // begins.
        SetText(profileError, "");
        profileInput.Select();
        profileInput.ActivateInputField();
    }

    /// <summary>The seat's next profile, wrapping; with no profiles at all it opens the name field for that seat.</summary>
    public void CycleProfile(int seat)
    {
        var all = ProfileList;
        if (all.Count == 0)
        {
            SelectEditingSeat(seat);
            return;
        }
        string? current = seat == 0 ? firstProfileId : secondProfileId;
        int at = IndexOf(all, current);
        // An unknown or missing choice starts at the first profile. With three profiles, index 2
        // goes to (2 + 1) % 3 = 0; unlike the computer match there is no guest step.
        string next = all[at < 0 ? 0 : (at + 1) % all.Count].Id;
        if (seat == 0)
            firstProfileId = next;
        else
            secondProfileId = next;
        // Both seats may land on one profile: the start button then stays dim.
        SetText(profileError, "");
        RefreshProfiles();
    }

    public void CreateProfile()
    {
        var created = TryCreateProfile(profileInput, profileError);
        if (created == null)
            return;
        // The new profile takes the seat being edited, and editingSeat stays put: creating another
        // one replaces the same seat's choice until the other seat is picked.
        if (editingSeat != 0)
            secondProfileId = created.Id;
        else
            firstProfileId = created.Id;
        RefreshProfiles();
    }

    /// <summary>
    /// Redraws the whole local setup from the fields, so a handler needs only to change its field
    /// and call this. It also decides whether the match may start.
    /// </summary>
    public void RefreshProfiles()
    {
        SetText(firstProfileLabel, RichText.Escape(FindProfile(firstProfileId)?.Name ?? "Выбрать профиль") + Chevron);
        SetText(secondProfileLabel, RichText.Escape(FindProfile(secondProfileId)?.Name ?? "Выбрать профиль") + Chevron);
        SetText(profilePrompt, "Новое имя для игрока " + (editingSeat + 1).ToString(CultureInfo.InvariantCulture));
        SetText(ballCountLabel, selectedBallCount.ToString(CultureInfo.InvariantCulture) + " ШАРОВ");

        bool rotation = selectedRotationMode;
        // Classic has no option rows, so the panel loses 70 in height and the rows below move up
        // by as much: the start button goes from 441 to 371.
        profilePanel.SizeDelta = new System.Numerics.Vector2(350, rotation ? 535 : 465);
        float lift = rotation ? 0 : 70;
        foreach (var (name, top) in ProfileRows)
        {
            // Positions come from the table and not from where the element stands, so repeated
            // refreshes do not add up. A name that is not found is skipped without an error, and
            // the sign is negative because tops are measured downwards.
            var element = profilePanel.Transform.Find(name)?.GameObject.GetComponent<RectTransform>();
            if (element != null)
                element.AnchoredPosition = new System.Numerics.Vector2(element.AnchoredPosition.X, -(top - lift));
        }
        FitProfilePanel();

        Show(ballCountButton, !rotation);
        // In Classic the button sits at the right end of the "ИГРОК 1" caption row, which the lift
        // puts at 165 - 70 = 95.
        if (!rotation)
            Place(ballCountButton.RectTransform, 245, 94, 85, 18);
        SetChoiceLook(classicModeButton, !rotation);
        SetChoiceLook(rotationModeButton, rotation);

        var c = selectedRotationConfig;
        var inv = CultureInfo.InvariantCulture;
        // Indexes follow the order in BuildProfiles: player clock, shot clock, scratch penalty,
        // starter.
        SetText(rotationOptions[0], "ИГРОК · " + c.PlayerSeconds.ToString(inv) + " С");
        SetText(rotationOptions[1], "УДАР · " + (c.ShotSeconds == 0 ? "БЕЗ ЛИМИТА" : c.ShotSeconds.ToString(inv) + " С"));
        SetText(rotationOptions[2], "ФОЛ · " + (c.ScratchPenalty == RotationScratchPenalty.Kitchen ? "КУХНЯ" : "ВЕСЬ СТОЛ"));
        SetText(rotationOptions[3], "ПЕРВЫЙ · " + c.StarterPolicy switch
        {
            RotationStarterPolicy.Alternate => "ПО ОЧЕРЕДИ",
            RotationStarterPolicy.First => "ИГРОК 1",
            RotationStarterPolicy.Second => "ИГРОК 2",
            _ => "СЛУЧАЙНО",
        });
        // The array holds captions, so the parent is looked up to hide the whole button and not
        // just its text.
        foreach (var option in rotationOptions)
            Show(option.Transform.Parent!.GameObject.GetComponent<Button>(), rotation);

        // Both ids must still lead to stored profiles and must differ. StartSelectedLocal relies
        // on this result, so a change to either id has to be followed by RefreshProfiles.
        startProfiles.Interactable = FindProfile(firstProfileId) != null && FindProfile(secondProfileId) != null
            && !string.Equals(firstProfileId, secondProfileId, StringComparison.Ordinal);
    }

    public void StartSelectedLocal()
    {
        // Interactable stands in for checking the seats again: it was set true only with two found
        // profiles, which is why the ids can be passed with ! below.
        if (game == null || !startProfiles.Interactable)
            return;
        game.UiSetRotationConfig(selectedRotationConfig);
        try
        {
            // Ball count and mode are sent before the start call, in Classic and Rotation alike. A
            // failure shows its message and returns before any screen is closed.
            game.UiSetLocalBallCount(selectedBallCount);
            game.UiSetRotationMode(selectedRotationMode);
            game.UiStartLocalMatch(firstProfileId!, secondProfileId!);
        }
        catch (Exception ex)
        {
            SetText(profileError, ex.Message);
            return;
        }
        // Flags go first and the redraw comes last, because CloseHome and OpenMenu(false) do
        // nothing if their screen is not open.
        screens &= ~(HudScreen.ProfileSetup | HudScreen.ModeSelect);
        CloseHome();
        OpenMenu(false);
        UpdateModal();
    }

    /// <summary>
    /// Compares ids exactly, case included. The -1 for no match is used by NextProfileOrGuest,
    /// where adding one leads to the first entry, and tested for by CycleProfile.
    /// </summary>
    static int IndexOf(IReadOnlyList<LocalPlayerProfile> all, string? id)
    {
        if (string.IsNullOrEmpty(id))
            return -1;
        for (int i = 0; i < all.Count; i++)
            if (string.Equals(all[i].Id, id, StringComparison.Ordinal))
                return i;
        return -1;
    }

    /// <summary>Creates a profile from a name field, then clears the field and the error line. A refused name shows the
    /// store's message, a failed save ours; either way the typed name stays and the field keeps the keyboard, so the
    /// player can correct it. A denied write counts as a failed save.</summary>
    LocalPlayerProfile? TryCreateProfile(InputField input, TextLabel error)
    {
        // Without a game or a store the attempt ends as a failed save, so the player gets an
        // answer to the press.
        var profiles = game?.UiProfiles;
        if (profiles == null)
        {
            // no store to save to
            SetText(error, SaveFailedMessage);
            Refocus(input);
            return null;
        }
        try
        {
            // Field and error line are cleared only after Create has returned, which is what keeps
            // a refused name in place. Exceptions other than the kinds caught below pass on to the
            // caller.
            var created = profiles.Create(input.Text);
            input.Text = "";
            SetText(error, "");
            return created;
        }
        catch (ArgumentException ex)
        {
            SetText(error, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetText(error, SaveFailedMessage);
        }
        // Reached only after a caught failure, since success has already returned the profile.
        Refocus(input);
        return null;
    }

    /// <summary>Gives the keyboard back to a name field the create button took it from.</summary>
    static void Refocus(InputField input)
    {
        input.Select();
        input.ActivateInputField();
    }
}
