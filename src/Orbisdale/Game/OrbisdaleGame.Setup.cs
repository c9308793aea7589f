/*
 * Holds the choices made before a match and turns them into a running one. The start methods leave
 * online play, close the old playtest recorder, fix the profiles, create a recorder and a driver,
 * and then call NewRack(true). That order matters because the recorder reads the selected profiles
 * and NewRack works through the driver. Two flags, for the opening card and the hand-off, hold a
 * session match still until the player accepts.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Match;
using Orbisdale.Physics;
using Orbisdale.Records;

namespace Orbisdale.Game;

// Choosing and starting a match: discipline, options, profiles, the playtest log, the opening card and the hand-off.
internal sealed partial class OrbisdaleGame
{
    bool rotationMode;
    RotationConfig rotationConfig = RotationConfig.Default;
    /// <summary>
    /// Object balls in a Classic session rack: 5, 7 or 9. Rotation and the table driver rack 7
    /// whatever this says.
    /// </summary>
    int localBallCount = 7;
    LocalProfiles? profiles;
    readonly LocalPlayerProfile?[] selectedProfiles = new LocalPlayerProfile?[2];
    /// <summary>
    /// Null means that nothing is being logged, which is why callers use a null-conditional call or
    /// test it first.
    /// </summary>
    PlaytestRecorder? playtest;
    /// <summary>
    /// While set, SessionDriver neither steps its session nor accepts commands.
    /// </summary>
    bool localHandoffPending;

    string PlaytestFolder => Path.Combine(Engine.Services.Application.PersistentDataPath, PlaytestRecorder.FolderName);
    string Ruleset => rotationMode ? RotationRuleset : ClassicRuleset;

    void InitializeLocalProfiles()
    {
        InitializeBotLevel();
        profiles = new LocalProfiles(Engine.Services.Application.PersistentDataPath);
        // Old playtest data is not needed to play, so a file or permission error only logs a
        // warning and setup goes on. Other exceptions still pass through.
        try
        {
            PlaytestRecorder.PublishExisting(PlaytestFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not publish old playtest data: " + ex.Message);
        }
    }

    PlaytestRecorder NewRecorder() => NewRecorder(Ruleset);

    /// <summary>
    /// A seat without a selected profile is logged as a guest in seat 0 and as the computer in seat
    /// 1.
    /// </summary>
    PlaytestRecorder NewRecorder(string ruleset) =>
        new(PlaytestFolder, selectedProfiles[0] ?? LocalPlayerProfile.Guest(), selectedProfiles[1] ?? LocalPlayerProfile.Computer(), ruleset);

    void EndPlaytest()
    {
        playtest?.EndSession();
        playtest = null;
    }

    /// <summary>
    /// InitializeLocalProfiles must have run, since profiles is used without a null check. Both
    /// disciplines are refereed by a session here, as two people play.
    /// </summary>
    public void UiStartLocalMatch(string firstId, string secondId)
    {
        LeaveOnline();
        profiles!.RememberPair(firstId, secondId);
        selectedProfiles[0] = profiles.Find(firstId);
        selectedProfiles[1] = profiles.Find(secondId);
        EndPlaytest();
        playtest = NewRecorder();
        driver = new SessionDriver(this, computerOpponent: false);
        NewRack(true);
    }

    /// <summary>
    /// Rotation against the computer needs a session, while Classic against it runs on the
    /// controller's own table. An empty id is not remembered, and a profile that is not found plays
    /// as a guest.
    /// </summary>
    public void UiStartBotMatch(string? profileId)
    {
        LeaveOnline();
        EndPlaytest();
        if (!string.IsNullOrEmpty(profileId))
            profiles!.RememberSolo(profileId);
        selectedProfiles[0] = profiles?.Find(profileId) ?? LocalPlayerProfile.Guest();
        selectedProfiles[1] = LocalPlayerProfile.Computer();
        playtest = NewRecorder();
        localHandoffPending = false;
        driver = rotationMode ? new SessionDriver(this, computerOpponent: true) : new TableDriver(this);
        // Cleared before the rack starts, so the first Rotation snapshot is not compared with one
        // from an earlier match.
        rotationSnapshot = null;
        rotationHintRemaining = 0f;
        NewRack(true);
    }

    /// <summary>
    /// Keeps the recorder and the driver, so the next rack is logged in the same playtest session.
    /// </summary>
    public void UiLocalRematch()
    {
        playtest?.RematchRequested(true);
        NewRack(false);
    }

    /// <summary>
    /// Keeps the profiles and the driver but opens a new recorder, so the restarted match is logged
    /// apart from the one given up.
    /// </summary>
    public void UiRestartLocalMatch()
    {
        EndPlaytest();
        playtest = NewRecorder();
        NewRack(true);
    }

    /// <summary>
    /// The recorder learns that no rematch follows before its session is closed. It is null by the
    /// time NewRack runs, so the table left on screen is not logged.
    /// </summary>
    public void UiFinishLocalMatch()
    {
        if (playtest != null)
        {
            playtest.RematchRequested(false);
            playtest.EndSession();
        }
        playtest = null;
        LeaveOnline();
        openingPending = localHandoffPending = false;
        driver = new TableDriver(this);
        rotationSnapshot = null;
        rotationHintRemaining = 0f;
        NewRack(true);
    }

    public string UiExportPlaytestData() => PlaytestRecorder.ExportLatest(PlaytestFolder);

    public bool UiOpeningPending => openingPending;

    public void UiAcceptOpening()
    {
        openingPending = false;
        InvalidatePreview();
    }

    public bool UiLocalHandoffPending => localHandoffPending;

    /// <summary>
    /// Ignored when no hand-off is waiting or the rack is already over.
    /// </summary>
    public void UiAcceptLocalHandoff()
    {
        if (!localHandoffPending || rules.Finished)
            return;
        localHandoffPending = false;
        InvalidatePreview();
        // The target rings raised at the change of turn ran out behind the hand-off screen: show them to the new player.
        if (driver.Rotation && rotationSnapshot is { Phase: MatchPhase.Aiming })
            rotationHintRemaining = 5f;
    }

    public bool UiLocalMatch => driver is SessionDriver;
    public bool UiSelectedRotationMode => rotationMode;
    public RotationConfig UiRotationConfig => rotationConfig;
    public LocalProfiles? UiProfiles => profiles;
    public int UiLocalBallCount => localBallCount;
    public int UiLocalShotCount => playtest?.ShotCount ?? 0;
    public int UiLocalFouls(int seat) => playtest?.Fouls(seat) ?? 0;
    public int UiLocalDurationSeconds => driver.DurationSeconds;

    public void UiSetRotationMode(bool selected) => rotationMode = selected;
    public void UiSetRotationConfig(RotationConfig selected) => rotationConfig = selected;

    /// <summary>
    /// Steps through 120, 180, 300 and 600 seconds and back to 120; a value outside the list also
    /// goes to 120.
    /// </summary>
    public void UiCycleRotationPlayerTime() => rotationConfig = rotationConfig with
    {
        PlayerSeconds = rotationConfig.PlayerSeconds switch { 120 => 180, 180 => 300, 300 => 600, _ => 120 },
    };

    /// <summary>
    /// Steps through 0, 20, 30 and 45 and back to 0; a value outside the list also goes to 0.
    /// </summary>
    public void UiCycleRotationShotTime() => rotationConfig = rotationConfig with
    {
        ShotSeconds = rotationConfig.ShotSeconds switch { 0 => 20, 20 => 30, 30 => 45, _ => 0 },
    };

    public void UiCycleRotationScratch() => rotationConfig = rotationConfig with
    {
        ScratchPenalty = rotationConfig.ScratchPenalty == RotationScratchPenalty.Kitchen ? RotationScratchPenalty.FullTable : RotationScratchPenalty.Kitchen,
    };

    public void UiCycleRotationStarter() => rotationConfig = rotationConfig with
    {
        StarterPolicy = rotationConfig.StarterPolicy switch
        {
            RotationStarterPolicy.Alternate => RotationStarterPolicy.First,
            RotationStarterPolicy.First => RotationStarterPolicy.Second,
            RotationStarterPolicy.Second => RotationStarterPolicy.Random,
            _ => RotationStarterPolicy.Alternate,
        },
    };

    /// <summary>
    /// Rejects other counts at once, so a bad value does not wait in the field until a rack is
    /// built from it.
    /// </summary>
    public void UiSetLocalBallCount(int selected)
    {
        if (selected is not (5 or 7 or 9))
            throw new ArgumentOutOfRangeException(nameof(selected), selected, "A rack holds 5, 7 or 9 object balls.");
        localBallCount = selected;
    }

    public void UiCycleLocalBallCount() => localBallCount = localBallCount switch { 5 => 7, 7 => 9, _ => 5 };

    /// <summary>The seat's name for display: a profile's name is escaped, so nothing in it reads as markup.</summary>
    public string UiPlayerName(int seat)
    {
        // The seat is tested before it indexes the array; another seat, or one without a profile,
        // gets the fixed names below.
        if (seat is 0 or 1 && selectedProfiles[seat] is { } profile)
            return Engine.UI.RichText.Escape(profile.Name);
        return seat == 0 ? "Вы" : "Бот";
    }

    /// <summary>The device changes hands: the next player takes over behind the hand-off screen, from the default controls.</summary>
    void HandOff()
    {
        // The flag stops the session first. Dropping the tracked touches and drags keeps a finger
        // left on the screen from steering the next player's shot.
        localHandoffPending = true;
        stroke.Reset();
        multiTouch = draggingAim = pointerTracking = false;
        tableTouchId = -1;
        hudTouchIds.Clear();
        InvalidatePreview();
        // A cue ball in hand passed on by the shot clock starts again from a proposed free spot, not from the spot the
        // other player was dragging.
        placementPreviewActive = false;
        mobileHud?.CancelStrokeForHandoff();
    }
}
