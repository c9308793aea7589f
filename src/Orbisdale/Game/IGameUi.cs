using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Match;
using Orbisdale.Records;

namespace Orbisdale.Game;

/// <summary>What the HUD reads and drives of the game; it reaches nothing else of the match.</summary>
public interface IGameUi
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
}
