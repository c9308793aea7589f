using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Match;
using Orbisdale.Physics;
using Orbisdale.Records;

namespace Orbisdale.Game;

public sealed partial class OrbisdaleGame
{
    const string RotationRuleset = "ORBISDALE_ALTERNATING_ROTATION_0_1";
    const string ClassicRuleset = "ORBISDALE_COMPETITIVE_0_1";

    bool rotationMode;
    RotationConfig rotationConfig = RotationConfig.Default;
    MatchSnapshot? rotationSnapshot;
    int localBallCount = 7;
    LocalProfiles? profiles;
    readonly LocalPlayerProfile?[] selectedProfiles = new LocalPlayerProfile?[2];
    PlaytestRecorder? playtest;
    MatchSnapshot? shotBefore;
    MatchCommand recordedShot;
    int recordedShooter;
    readonly List<MatchEvent> shotEvents = new();
    ILocalMatchSession? localSession;
    readonly long[] localCommandNumbers = new long[2];
    readonly List<MatchEvent> localEvents = new();
    long localLastEvent;
    bool localResultCounted;

    string PlaytestFolder => Path.Combine(Engine.Services.Application.PersistentDataPath, PlaytestRecorder.FolderName);
    string Ruleset => rotationMode ? RotationRuleset : ClassicRuleset;

    void InitializeLocalProfiles()
    {
        InitializeBotLevel();
        profiles = new LocalProfiles(Engine.Services.Application.PersistentDataPath);
        try
        {
            PlaytestRecorder.PublishExisting(PlaytestFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not publish old playtest data: " + ex.Message);
        }
    }

    PlaytestRecorder NewRecorder() =>
        new(PlaytestFolder, selectedProfiles[0] ?? LocalPlayerProfile.Guest(), selectedProfiles[1] ?? LocalPlayerProfile.Computer(), Ruleset);

    void EndPlaytest()
    {
        playtest?.EndSession();
        playtest = null;
    }

    public void UiStartLocalMatch(string firstId, string secondId)
    {
        profiles!.RememberPair(firstId, secondId);
        selectedProfiles[0] = profiles.Find(firstId);
        selectedProfiles[1] = profiles.Find(secondId);
        EndPlaytest();
        playtest = NewRecorder();
        localMatch = true;
        botRotationOpponent = false;
        NewRack(true);
    }

    public void UiStartBotMatch(string? profileId)
    {
        EndPlaytest();
        if (!string.IsNullOrEmpty(profileId))
            profiles!.RememberSolo(profileId);
        selectedProfiles[0] = profiles?.Find(profileId) ?? LocalPlayerProfile.Guest();
        selectedProfiles[1] = LocalPlayerProfile.Computer();
        botRotationOpponent = rotationMode;
        playtest = NewRecorder();
        localHandoffPending = false;
        localMatch = botRotationOpponent;
        localSession = null;
        rotationSnapshot = null;
        rotationHintRemaining = 0f;
        NewRack(true);
    }

    public void UiLocalRematch()
    {
        playtest?.RematchRequested(true);
        NewRack(false);
    }

    public void UiRestartLocalMatch()
    {
        EndPlaytest();
        playtest = NewRecorder();
        NewRack(true);
    }

    public void UiFinishLocalMatch()
    {
        if (playtest != null)
        {
            playtest.RematchRequested(false);
            playtest.EndSession();
        }
        playtest = null;
        localMatch = botRotationOpponent = openingPending = localHandoffPending = false;
        localSession = null;
        rotationSnapshot = null;
        rotationHintRemaining = 0f;
        NewRack(true);
    }

    public string UiExportPlaytestData() => PlaytestRecorder.ExportLatest(PlaytestFolder);

    public bool UiOpeningPending => openingPending;

    public void UiAcceptOpening()
    {
        openingPending = false;
        previewTimer = 0f;
    }

    public bool UiLocalHandoffPending => localMatch && localHandoffPending;

    public void UiAcceptLocalHandoff()
    {
        if (!localMatch || !localHandoffPending || rules.Finished)
            return;
        localHandoffPending = false;
        previewTimer = 0f;
        // The target rings raised at the change of turn ran out behind the hand-off screen: show them to the new player.
        if (rotationMode && rotationSnapshot is { Phase: MatchPhase.Aiming })
            rotationHintRemaining = 5f;
    }

    public bool UiLocalMatch => localMatch;
    public bool UiRotationMode => localMatch && rotationMode;
    public bool UiSelectedRotationMode => rotationMode;
    public RotationConfig UiRotationConfig => rotationConfig;
    public LocalProfiles? UiProfiles => profiles;
    public int UiLocalBallCount => localBallCount;
    public int UiRotationTarget => rotationSnapshot?.TargetBall ?? 1;
    public int UiRotationNextTarget => AlternatingRotationRules.Next(UiRotationTarget);
    public int UiRotationShotLimit => rotationConfig.ShotSeconds;

    public int UiRotationPlayerSeconds(int seat)
    {
        var seconds = rotationSnapshot?.PlayerSeconds;
        if (seconds != null && seat >= 0 && seat < seconds.Length)
            return (int)MathF.Ceiling(seconds[seat]);
        return rotationConfig.PlayerSeconds;
    }

    public bool UiRotationKitchen => localMatch && rotationMode && localSession is AlternatingRotationSession { KitchenPlacement: true };

    public bool UiRotationHintVisible =>
        localMatch && rotationMode && rotationHintRemaining > 0f && UiCanAct && !shotActive && !UiPaused;

    public Vector3 UiRotationBallScreen(int number)
    {
        foreach (var b in simulation.Balls)
        {
            if (b.Number != number)
                continue;
            return b.InPlay ? gameCamera.WorldToScreenPoint(World(b.Position, PoolSimulation.Radius)) : new Vector3(0f, 0f, -1f);
        }
        return new Vector3(0f, 0f, -1f);
    }

    public int UiLocalShotCount => playtest?.ShotCount ?? 0;
    public int UiLocalFouls(int seat) => playtest?.Fouls(seat) ?? 0;
    public int UiLocalDurationSeconds => localSession == null ? 0 : (int)Math.Round(localSession.TickNumber * 0.01, MidpointRounding.ToEven);

    public void UiSetRotationMode(bool selected) => rotationMode = selected;
    public void UiSetRotationConfig(RotationConfig selected) => rotationConfig = selected;

    public void UiCycleRotationPlayerTime() => rotationConfig = rotationConfig with
    {
        PlayerSeconds = rotationConfig.PlayerSeconds switch { 120 => 180, 180 => 300, 300 => 600, _ => 120 },
    };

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

    public void UiSetLocalBallCount(int selected)
    {
        if (selected is not (5 or 7 or 9))
            throw new ArgumentOutOfRangeException(nameof(selected), selected, "A rack holds 5, 7 or 9 object balls.");
        localBallCount = selected;
    }

    public void UiCycleLocalBallCount() => localBallCount = localBallCount switch { 5 => 7, 7 => 9, _ => 5 };

    public void UiRevealRotationTargets()
    {
        if (localMatch && rotationMode && UiCanAct && !shotActive)
            rotationHintRemaining = 5f;
    }

    /// <summary>The seat's name for display: a profile's name is escaped, so nothing in it reads as markup.</summary>
    public string UiPlayerName(int seat)
    {
        if (seat is 0 or 1 && selectedProfiles[seat] is { } profile)
            return Engine.UI.RichText.Escape(profile.Name);
        return seat == 0 ? "Вы" : "Бот";
    }

    void StartLocalSession(int breaker)
    {
        localHandoffPending = false;
        string id = Guid.NewGuid().ToString("N");
        localSession = rotationMode
            ? new AlternatingRotationSession(id, breaker, rotationConfig)
            : new MatchSession(id, breaker, localBallCount, LocalClassicTurnSeconds);
        shotBefore = null;
        shotEvents.Clear();
        localCommandNumbers[0] = localCommandNumbers[1] = 0;
        localLastEvent = 0;
        localResultCounted = false;
        var snapshot = localSession.Snapshot();
        rotationHintRemaining = 0f;
        ApplyLocalSnapshot(snapshot);
        playtest?.BeginRack(snapshot);
    }

    MatchCommandResult SendLocal(int seat, MatchCommand command)
    {
        if (localSession == null || localHandoffPending)
            return MatchCommandResult.InvalidPhase;
        MatchSnapshot? before = localSession is MatchSession && command.Kind == MatchCommandKind.Shoot ? localSession.Snapshot() : null;
        if (seat is < 0 or > 1)
            return MatchCommandResult.InvalidSeat;
        localCommandNumbers[seat] += 1;
        var result = localSession.Apply(seat, localCommandNumbers[seat], command);
        if (result != MatchCommandResult.Accepted)
            return result;
        if (before != null)
        {
            shotBefore = before;
            recordedShot = command;
            recordedShooter = seat;
            shotEvents.Clear();
        }
        ApplyLocalSnapshot(localSession.Snapshot());
        return MatchCommandResult.Accepted;
    }

    void StepLocalMatch()
    {
        if (UiPaused || openingPending || localHandoffPending || localSession == null)
            return;
        localSession.Step();
        ApplyLocalSnapshot(localSession.Snapshot());
    }

    void ApplyLocalSnapshot(MatchSnapshot snapshot)
    {
        bool wasRolling = shotActive, wasFinished = rules.Finished;
        int playerBefore = rules.Player;
        bool rotation = localSession is AlternatingRotationSession;

        if (rotation)
        {
            var previous = rotationSnapshot;
            rotationSnapshot = snapshot;
            if (previous != null)
            {
                bool changed = (previous.Break && !snapshot.Break) || previous.Player != snapshot.Player || previous.TargetBall != snapshot.TargetBall;
                if ((changed || previous.Phase == MatchPhase.BallInHand) && snapshot.Phase == MatchPhase.Aiming)
                    rotationHintRemaining = 5f;
            }
        }

        if (localSession != null && !localSession.EventsSince(localLastEvent, localEvents))
        {
            localEvents.Clear();
            localLastEvent = snapshot.LastEvent;
        }
        foreach (var e in localEvents)
        {
            localLastEvent = e.Number;
            if (shotBefore != null)
                shotEvents.Add(e);
            if (e.Kind == MatchEventKind.BallPocketed)
            {
                effectColor = e.Ball == 0 ? new Color(1f, 0.52f, 0.36f, 1f) : new Color(0.5f, 0.84f, 0.68f, 1f);
                effectRemaining = 2.2f;
                PushFeed(new MobileFeedEntry(e.Ball, e.Player, "ЛУЗА " + (e.Pocket + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), FeedLifetime));
            }
        }

        rules.ApplySnapshot(snapshot);

        foreach (var state in snapshot.Balls)
        {
            PoolSimulation.Ball? ball = null;
            foreach (var b in simulation.Balls)
                if (b.Number == state.Number) { ball = b; break; }
            if (ball == null)
            {
                ball = new PoolSimulation.Ball { Number = state.Number };
                simulation.Balls.Add(ball);
            }
            ball.Position = state.Position;
            ball.Velocity = state.Velocity;
            ball.Height = state.Height;
            ball.InPlay = state.InPlay;
        }

        shotActive = snapshot.Phase == MatchPhase.ShotInMotion;
        turnRemaining = snapshot.TurnSeconds;

        if (localSession is AlternatingRotationSession rotationSession)
        {
            while (rotationSession.TryTakeShot(out var record) && record != null)
            {
                playtest?.RecordRotationShot(record);
                PushRotationFeed(record);
            }
        }

        if (wasRolling && !shotActive)
        {
            if (shotBefore != null)
            {
                if (shotBefore.Break)
                    playtest?.NoteStarter(snapshot.Player);
                playtest?.RecordShot(recordedShooter, shotBefore, snapshot, recordedShot, shotEvents, LocalClassicTurnSeconds);
                shotBefore = null;
                shotEvents.Clear();
            }
            previewTimer = 0f;
            tipOffset = Vector2.Zero;
            if (rules.BallInHand)
            {
                actionCameraHold = 0f;
                UiSetCamera(0);
            }
            if (!rotation && rules.LastAward > 0)
                foreach (var e in localEvents)
                    if (e.Kind == MatchEventKind.TurnResolved)
                    {
                        PushScoreFeed(e.Player);
                        break;
                    }
        }

        if (!botRotationOpponent && snapshot.Player != playerBefore && !snapshot.Break
            && snapshot.Phase is not (MatchPhase.Finished or MatchPhase.Faulted))
        {
            localHandoffPending = true;
            ResetLocalTurnControls();
        }

        if (!wasFinished && rules.Finished && !localResultCounted)
        {
            if (rotation)
                playtest?.RecordRotationClockLoss(snapshot);
            playtest?.EndRack(snapshot);
            localResultCounted = true;
            if (rules.Winner >= 0)
            {
                matchWins[rules.Winner]++;
                drawReplays = 0;
                racksPlayed++;
            }
            else if (rules.Draw)
            {
                drawReplays++;
            }
        }
    }

    internal void PushRotationFeed(RotationShotRecord record)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (record.Counted.Length > 0)
        {
            string prefix = record.Counted.Length >= 3 ? "ТРИПЛ · " : record.Counted.Length == 2 ? "ДАБЛ · " : "";
            string suffix = record.Combos.Contains("skewer") ? " · ШАМПУР"
                : record.Combos.Contains("bank") ? " · ДУПЛЕТ"
                : record.Combos.Contains("kick") ? " · ОБХОД"
                : "";
            PushFeed(new MobileFeedEntry(-1, record.Shooter,
                prefix + "+" + record.Counted.Length.ToString(inv) + " · ЦЕЛЬ №" + record.TargetBefore.ToString(inv) + suffix, FeedLifetime));
        }
        foreach (int number in record.Respotted)
            PushFeed(new MobileFeedEntry(number, record.Shooter, record.FoulType != null ? "ФОЛ · ВОЗВРАЩЁН" : "НЕ ПО ПОРЯДКУ · ВОЗВРАЩЁН", FeedLifetime));
        if (record.FoulType != null)
        {
            string detail = record.FoulType switch
            {
                "shot_timeout" => "ВРЕМЯ НА УДАР ВЫШЛО",
                "wrong_first" => "НЕВЕРНАЯ ЦЕЛЬ",
                "no_rail" => "НЕ БЫЛО БОРТА",
                _ => "БИТОК ПОТЕРЯН",
            };
            PushFeed(new MobileFeedEntry(-2, record.Shooter, detail, FeedLifetime));
        }
    }

    /// <summary>The device changes hands: the next player starts from the default controls.</summary>
    void ResetLocalTurnControls()
    {
        charging = false;
        power = strokePowerBefore = DefaultAimPower;
        aim = Vector2.UnitX;
        cueElevation = 0f;
        tipOffset = Vector2.Zero;
        multiTouch = draggingAim = pointerTracking = false;
        tableTouchId = -1;
        hudTouchIds.Clear();
        previewTimer = 0f;
        // A cue ball in hand passed on by the shot clock starts again from a proposed free spot, not from the spot the
        // other player was dragging.
        placementPreviewActive = false;
        mobileHud?.CancelStrokeForHandoff();
    }
}
