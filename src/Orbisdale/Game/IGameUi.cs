using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Match;
using Orbisdale.Records;

namespace Orbisdale.Game;

/// <summary>What the HUD reads and drives of the game; it reaches nothing else of the match.</summary>
internal interface IGameUi
{
    /// <summary>Game time frozen by a HUD screen.</summary>
    bool UiPaused { get; set; }

    // ---- the rack and the match ----

    string UiStatus { get; }
    string UiResult { get; }
    int UiRound { get; }
    int UiSeconds { get; }
    int UiClassicTurnLimit { get; }
    int UiPlayer { get; }
    bool UiFinished { get; }

    /// <summary>Seat that won the rack, -1 while it runs or after a draw.</summary>
    int UiWinner { get; }

    bool UiMoving { get; }
    int UiScore(int player);
    int UiSets(int player);
    void UiNextRack();

    // ---- local and session-driven matches ----

    bool UiLocalMatch { get; }
    bool UiOpeningPending { get; }
    void UiAcceptOpening();
    bool UiLocalHandoffPending { get; }
    void UiAcceptLocalHandoff();
    bool UiRotationMode { get; }
    bool UiSelectedRotationMode { get; }
    void UiSetRotationMode(bool selected);
    RotationConfig UiRotationConfig { get; }
    void UiSetRotationConfig(RotationConfig selected);
    int UiRotationTarget { get; }
    int UiRotationNextTarget { get; }
    int UiRotationShotLimit { get; }
    int UiRotationPlayerSeconds(int seat);
    bool UiRotationHintVisible { get; }
    void UiRevealRotationTargets();
    Vector3 UiRotationBallScreen(int number);
    bool UiRotationKitchen { get; }
    LocalProfiles? UiProfiles { get; }
    string UiPlayerName(int seat);
    int UiLocalBallCount { get; }
    void UiSetLocalBallCount(int selected);
    void UiStartLocalMatch(string firstId, string secondId);
    void UiStartBotMatch(string? profileId);
    void UiFinishLocalMatch();
    string UiExportPlaytestData();

    /// <summary>The playtest log of the running match could not be written.</summary>
    bool UiPlaytestUnsaved { get; }

    int UiLocalShotCount { get; }
    int UiLocalFouls(int seat);
    int UiLocalDurationSeconds { get; }

    // ---- the computer ----

    BotDifficulty UiBotDifficulty { get; }
    string UiBotDifficultyName { get; }
    void UiSetBotDifficulty(BotDifficulty selected);

    // ---- aiming and shooting ----

    bool UiCanAct { get; }
    bool UiReady { get; }
    bool UiPlacing { get; }
    bool UiPlacementValid { get; }
    void UiPlace();
    bool UiCharging { get; }
    float UiPower { get; }
    Vector2 UiSpin { get; }
    bool UiPrecisionAiming { get; }
    void UiBeginStroke();
    void UiPullStroke(float amount);
    void UiReleaseStroke();
    void UiCancelStroke();
    void UiSetSpin(Vector2 value);
    void UiTogglePrecision();

    // ---- camera, cue and feed ----

    int UiCameraMode { get; }
    string UiCameraPresentationName { get; }
    bool UiActionCamera { get; }
    void UiToggleView();
    bool UiCueBlocked { get; }
    bool UiAimCueVisible { get; }
    Vector3 UiCueBallScreen { get; }
    int UiFeedCount { get; }
    MobileFeedEntry UiFeedEntry(int index);

    // ---- the online match ----

    /// <summary>The server address as host:port (the setting, or ORBISDALE_SERVER, or --server).</summary>
    string UiOnlineAddress { get; }

    /// <summary>Remembers a new address; false (and nothing kept) when it is not host:port.</summary>
    bool UiSetOnlineAddress(string address);

    OnlineState UiOnlineState { get; }

    /// <summary>An online match is set up or running: the live display and the result follow it.</summary>
    bool UiOnlineMatch { get; }

    /// <summary>The join code of the match this player created; "" otherwise.</summary>
    string UiOnlineJoinCode { get; }

    /// <summary>Why the last online action failed or what the connection is doing (a phrase of the table).</summary>
    string UiOnlineMessage { get; }

    /// <summary>Creates a match on the server for the chosen profile (none: guest).</summary>
    void UiOnlineCreate(string? profileId);

    /// <summary>Joins the match of <paramref name="joinCode"/> for the chosen profile.</summary>
    void UiOnlineJoin(string? profileId, string joinCode);

    /// <summary>Tries the failed action again.</summary>
    void UiOnlineRetry();

    /// <summary>Stops connecting or waiting for an opponent; the online screen is shown again.</summary>
    void UiOnlineCancel();

    /// <summary>After the reconnect window: goes on trying to take the seat back.</summary>
    void UiOnlineKeepWaiting();

    /// <summary>Leaves the online match for good (the HUD asks first) and returns to the home screen's table.</summary>
    void UiOnlineLeave();

    /// <summary>Puts the join code on the clipboard.</summary>
    void UiCopyJoinCode();

    /// <summary>Starts a match server inside the game, on loopback at the address's port.</summary>
    void UiOnlineStartServer();

    /// <summary>A match server runs inside the game.</summary>
    bool UiOnlineServerRunning { get; }

    // ---- replays ----

    /// <summary>A replay of the last shot may start now (the table at rest, the human here to play, not online).</summary>
    bool UiReplayAvailable { get; }

    /// <summary>The replay screen is up (an instant replay or a playtest log); the match stands still under it.</summary>
    bool UiReplayActive { get; }

    /// <summary>The replay screen shows a playtest log opened from the command line.</summary>
    bool UiReplayLogMode { get; }

    bool UiReplaySlow { get; }

    /// <summary>The replay is watched from the shot camera rather than the view chosen for play.</summary>
    bool UiReplayShotCamera { get; }

    /// <summary>The shot on show does not reproduce the table kept after it.</summary>
    bool UiReplayApproximate { get; }

    string UiReplayTitle { get; }
    string UiReplayDetail { get; }

    /// <summary>The shots around the one on show, one a line.</summary>
    string UiReplayList { get; }

    void UiStartReplay();
    void UiStopReplay();
    void UiReplayStep(int delta);
    void UiReplayRack(int delta);
    void UiReplayAgain();
    void UiReplayToggleSlow();
    void UiReplayToggleCamera();
}
