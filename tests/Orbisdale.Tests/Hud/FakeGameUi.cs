/*
 * Stands in for the game behind IGameUi and runs the real MobilePoolHud against it on a headless
 * host. A test sets the fake's properties, steps a frame so that the HUD reads them, then clicks
 * or types through FakeGameHud and looks at the labels or at the call counts. Most operations only
 * count themselves; some also store their argument or change the few flags a HUD screen depends
 * on. No rules, clock or physics run here, so state changes only when a test, a HUD call or a
 * property setter changes it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Orbisdale.Bot;
using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;
using Orbisdale.Game;
using Orbisdale.Hud;
using Orbisdale.Match;
using Orbisdale.Records;

namespace Orbisdale.Tests.Hud;

/// <summary>A game that is only what the test sets. Operations are counted by name; the few the HUD expects to end
/// a state (the next rack, the hand-off, the opening) end it, as the controller does.</summary>
public sealed class FakeGameUi : IGameUi
{
    /// <summary>
    /// Keyed by the member's exact name, so tests should ask with nameof; a name that was never
    /// counted reads as 0.
    /// </summary>
    readonly Dictionary<string, int> calls = new();

    public int CallsOf(string member) => calls.GetValueOrDefault(member);

    /// <summary>
    /// The compiler fills in the name of the calling member, so this must be called directly from
    /// the operation being counted; through a helper, the helper's name would be counted instead.
    /// </summary>
    void Called([CallerMemberName] string member = "") => calls[member] = CallsOf(member) + 1;

    /// <summary>
    /// Indexed by seat, 0 or 1. The array cannot be replaced, so tests write its elements, and
    /// UiScore reads them live.
    /// </summary>
    public int[] Scores { get; } = new int[2];
    public int[] Sets { get; } = new int[2];
    public string[] Names { get; } = { "Вы", "Бот" };
    public int[] PlayerSeconds { get; } = { 180, 180 };
    public int[] Fouls { get; } = new int[2];
    public List<MobileFeedEntry> Feed { get; } = new();
    public string ExportText { get; set; } = "";

    /// <summary>
    /// The HUD writes this as well as the test: opening the home screen or the menu sets it and
    /// closing them clears it. Setting a property is not counted in calls.
    /// </summary>
    public bool UiPaused { get; set; }

    public string UiStatus { get; set; } = "";
    public string UiResult { get; set; } = "";
    public int UiRound { get; set; } = 1;
    public int UiSeconds { get; set; } = 60;
    public int UiClassicTurnLimit { get; set; } = 60;
    public int UiPlayer { get; set; }
    public bool UiFinished { get; set; }
    /// <summary>
    /// -1 means no winner; together with UiFinished it stands for a drawn rack.
    /// </summary>
    public int UiWinner { get; set; } = -1;
    public bool UiMoving { get; set; }
    public int UiScore(int player) => Scores[player];
    public int UiSets(int player) => Sets[player];

    /// <summary>
    /// Clears both result fields, since a rack left finished would keep the result screen up.
    /// Scores, sets and the round stay as the test set them.
    /// </summary>
    public void UiNextRack()
    {
        Called();
        UiFinished = false;
        UiWinner = -1;
    }

    public bool UiLocalMatch { get; set; }
    public bool UiOpeningPending { get; set; }

    public void UiAcceptOpening()
    {
        Called();
        UiOpeningPending = false;
    }

    public bool UiLocalHandoffPending { get; set; }

    /// <summary>
    /// Without the flag being cleared here, the hand-off screen would still be wanted on the next
    /// frame and the HUD would stay modal.
    /// </summary>
    public void UiAcceptLocalHandoff()
    {
        Called();
        UiLocalHandoffPending = false;
    }

    public bool UiRotationMode { get; set; }
    public bool UiSelectedRotationMode { get; set; }
    /// <summary>
    /// Changes only the selection. UiRotationMode, the mode of the rack in play, stays put until
    /// the test sets it.
    /// </summary>
    public void UiSetRotationMode(bool selected) { Called(); UiSelectedRotationMode = selected; }
    public RotationConfig UiRotationConfig { get; set; } = RotationConfig.Default;
    public void UiSetRotationConfig(RotationConfig selected) { Called(); UiRotationConfig = selected; }
    public int UiRotationTarget { get; set; } = 1;
    public int UiRotationNextTarget { get; set; } = 2;
    public int UiRotationShotLimit { get; set; }
    public int UiRotationPlayerSeconds(int seat) => PlayerSeconds[seat];
    public bool UiRotationHintVisible { get; set; }
    public void UiRevealRotationTargets() => Called();
    public Vector3 UiRotationBallScreen(int number) => new(0f, 0f, -1f);
    public bool UiRotationKitchen { get; set; }
    public LocalProfiles? UiProfiles { get; set; }
    public string UiPlayerName(int seat) => Names[seat];
    public int UiLocalBallCount { get; set; } = 7;
    public void UiSetLocalBallCount(int selected) { Called(); UiLocalBallCount = selected; }
    /// <summary>
    /// Counted only: the ids are dropped and UiLocalMatch does not change, so a test that needs the
    /// match running sets that itself.
    /// </summary>
    public void UiStartLocalMatch(string firstId, string secondId) => Called();
    public void UiStartBotMatch(string? profileId) => Called();
    public void UiFinishLocalMatch() => Called();

    public string UiExportPlaytestData()
    {
        Called();
        return ExportText;
    }

    public bool UiPlaytestUnsaved { get; set; }
    public int UiLocalShotCount { get; set; }
    public int UiLocalFouls(int seat) => Fouls[seat];
    public int UiLocalDurationSeconds { get; set; }

    public BotDifficulty UiBotDifficulty { get; set; } = BotDifficulty.Regular;
    public string UiBotDifficultyName { get; set; } = "Бот";
    /// <summary>
    /// UiBotDifficultyName does not follow the choice; a test that checks the opponent's label sets
    /// the name separately.
    /// </summary>
    public void UiSetBotDifficulty(BotDifficulty selected) { Called(); UiBotDifficulty = selected; }

    public bool UiCanAct { get; set; }
    public bool UiReady { get; set; }
    public bool UiPlacing { get; set; }
    public bool UiPlacementValid { get; set; }
    public void UiPlace() => Called();
    public bool UiCharging { get; set; }
    public float UiPower { get; set; } = 0.5f;
    public Vector2 UiSpin { get; set; }
    public bool UiPrecisionAiming { get; set; }
    /// <summary>
    /// The stroke calls leave UiCharging and UiPower alone, so a test that wants a drawn cue sets
    /// them by hand.
    /// </summary>
    public void UiBeginStroke() => Called();
    public void UiPullStroke(float amount) => Called();
    public void UiReleaseStroke() => Called();
    public void UiCancelStroke() => Called();
    public void UiSetSpin(Vector2 value) { Called(); UiSpin = value; }
    public void UiTogglePrecision() => Called();

    public int UiCameraMode { get; set; }
    public string UiCameraPresentationName { get; set; } = "";
    public bool UiActionCamera { get; set; }
    /// <summary>
    /// Only counted; UiCameraMode and UiCameraPresentationName keep their values.
    /// </summary>
    public void UiToggleView() => Called();
    public bool UiCueBlocked { get; set; }
    public bool UiAimCueVisible { get; set; }
    public Vector3 UiCueBallScreen { get; set; } = new(0f, 0f, -1f);
    public int UiFeedCount => Feed.Count;
    public MobileFeedEntry UiFeedEntry(int index) => Feed[index];

    /// <summary>The profile of the last create or join (none: guest), and the code of the last join.</summary>
    public string? OnlineProfileId { get; private set; }
    /// <summary>
    /// Written by a join and not cleared by a create, so after a join followed by a create it still
    /// holds the earlier code.
    /// </summary>
    public string? JoinedCode { get; private set; }

    public string UiOnlineAddress { get; set; } = "127.0.0.1:7777";

    /// <summary>Keeps host:port with a port of 1 to 65535, as the game does.</summary>
    public bool UiSetOnlineAddress(string address)
    {
        Called();
        int colon = address.LastIndexOf(':');
        // An index of -1 means no colon and 0 means an empty host. "host:" fails to parse and
        // "host:70000" is out of range. The host part itself is not checked.
        if (colon <= 0 || !int.TryParse(address[(colon + 1)..], out int port) || port is < 1 or > 65535)
            return false;
        // Reached only by an accepted address; a refused one leaves the old value in place, though
        // the call has been counted.
        UiOnlineAddress = address;
        return true;
    }

    public OnlineState UiOnlineState { get; set; }
    public bool UiOnlineMatch { get; set; }
    public string UiOnlineJoinCode { get; set; } = "";
    public string UiOnlineMessage { get; set; } = "";

    /// <summary>
    /// Leaves UiOnlineState alone, so the test plays the server and sets each following state
    /// itself.
    /// </summary>
    public void UiOnlineCreate(string? profileId)
    {
        Called();
        OnlineProfileId = profileId;
    }

    public void UiOnlineJoin(string? profileId, string joinCode)
    {
        Called();
        OnlineProfileId = profileId;
        JoinedCode = joinCode;
    }

    public void UiOnlineRetry() => Called();

    /// <summary>
    /// Returns the state to Idle but keeps UiOnlineMatch, unlike UiOnlineLeave, which ends the
    /// match too.
    /// </summary>
    public void UiOnlineCancel()
    {
        Called();
        UiOnlineState = OnlineState.Idle;
    }

    public void UiOnlineKeepWaiting()
    {
        Called();
        UiOnlineState = OnlineState.Reconnecting;
    }

    /// <summary>Back to the home screen's table: no online match, and no finished rack on it.</summary>
    public void UiOnlineLeave()
    {
        Called();
        UiOnlineState = OnlineState.Idle;
        UiOnlineMatch = false;
        UiFinished = false;
        UiWinner = -1;
    }

    public void UiCopyJoinCode() => Called();

    public void UiOnlineStartServer()
    {
        Called();
        // No method here turns this off again; a test does it through the setter.
        UiOnlineServerRunning = true;
    }

    public bool UiOnlineServerRunning { get; set; }

    public bool UiReplayAvailable { get; set; }
    public bool UiReplayActive { get; set; }
    public bool UiReplayLogMode { get; set; }
    public bool UiReplaySlow { get; set; }
    public bool UiReplayShotCamera { get; set; } = true;
    public bool UiReplayApproximate { get; set; }
    public string UiReplayTitle { get; set; } = "";
    public string UiReplayDetail { get; set; } = "";
    public string UiReplayList { get; set; } = "";
    /// <summary>
    /// The request is counted even when no replay is available, but the replay becomes active only
    /// when one is.
    /// </summary>
    public void UiStartReplay() { Called(); if (UiReplayAvailable) UiReplayActive = true; }
    /// <summary>
    /// Log mode ends with the replay, while the slow and camera choices survive for the next one.
    /// </summary>
    public void UiStopReplay() { Called(); UiReplayActive = false; UiReplayLogMode = false; }
    public void UiReplayStep(int delta) => Called();
    public void UiReplayRack(int delta) => Called();
    public void UiReplayAgain() => Called();
    public void UiReplayToggleSlow() { Called(); UiReplaySlow = !UiReplaySlow; }
    public void UiReplayToggleCamera() { Called(); UiReplayShotCamera = !UiReplayShotCamera; }
}

/// <summary>The HUD alone on a headless host, owned by a <see cref="FakeGameUi"/>; frames are stepped by the test.</summary>
public sealed class FakeGameHud : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests can run side by side and Dispose can
    /// delete the whole tree.
    /// </summary>
    readonly string dataPath = Path.Combine(Path.GetTempPath(), "orbisdale-hud-" + Guid.NewGuid().ToString("N"));

    /// <param name="decoder">Reads fonts and images; by default none, so labels measure with the metrics-only font.</param>
    public FakeGameHud(FakeGameUi game, int width = 1280, int height = 720, Engine.Services.IAssetDecoder? decoder = null)
    {
        Game = game;
        Host = new GameHost(new HeadlessBackend(width, height, decoder), new GameHostOptions
        {
            PersistentDataPath = dataPath,
            LogToFile = false,
            AssetsPath = Path.Combine(dataPath, "assets"),
            CommandLineArgs = new[] { "Orbisdale" },
        });
        // The HUD lives in the host's scene, so the host must exist first. Initialize then ties it
        // to the game and leaves the home screen open with the game paused, which is why table
        // tests start with CloseHome.
        Hud = new GameObject("HUD under test", Host.Scene).AddComponent<MobilePoolHud>();
        Hud.Initialize(game);
    }

    public FakeGameUi Game { get; }
    public GameHost Host { get; }
    public MobilePoolHud Hud { get; }

    public void Frames(int count) => Host.RunFrames(count, GameHarness.Frame);

    public void Click(string name) => HudDriver.Click(Host, Hud, name);

    public string Text(string name) => HudDriver.LabelOf(Hud, name).Text;

    public bool Shown(string name) => HudDriver.Shown(Hud, name);

    /// <summary>Gives the game a profile store of its own in this HUD's data folder.</summary>
    public LocalProfiles UseProfiles() => Game.UiProfiles = new LocalProfiles(Path.Combine(dataPath, "profiles"));

    /// <summary>Clicks into a text field and types into it, then takes the focus away as a click elsewhere does.</summary>
    public void Type(string field, string text)
    {
        var input = HudDriver.Element(Hud, field).GetComponent<Engine.UI.InputField>()!;
        Click(field);
        ((HeadlessBackend)Host.Backend).Script.Type(text);
        // The scripted text is taken in while a frame runs, so the field must keep its focus until
        // this frame is over.
        Frames(1);
        input.DeactivateInputField();
    }

    /// <summary>Presses Escape for one frame and lets it go.</summary>
    public void Escape()
    {
        var script = ((HeadlessBackend)Host.Backend).Script;
        script.KeyDown(KeyCode.Escape);
        Frames(1);
        script.KeyUp(KeyCode.Escape);
        // The release gets a frame of its own, so that a second call is seen as a new press and
        // not as a key still held.
        Frames(1);
    }

    public void Dispose()
    {
        // The host goes first because it works in this folder; a failed delete leaves the folder
        // behind without failing the test.
        Host.Dispose();
        try { Directory.Delete(dataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
