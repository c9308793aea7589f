using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

public sealed partial class OrbisdaleGame
{
    const string LagStatus = "Контрольный удар за право разбития";

    /// <summary>Who breaks under the random starter policy; tests seed it.</summary>
    // one per thread: the game runs on one thread, and parallel test games each seed their own
    [ThreadStatic] static Random? starterRandom;
    internal static Random StarterRandom { get => starterRandom ??= new(); set => starterRandom = value; }

    public string UiStatus
    {
        get
        {
            if ((!localMatch || botRotationOpponent) && rules.Player == 1 && !shotActive && !rules.Finished)
                return BotActionLabel;
            if (lagActive)
                return LagStatus;
            if (localMatch && !rotationMode)
                return rules.Break ? "Разбивает " + UiPlayerName(rules.Player) : rules.Message;
            if (localMatch && rotationMode)
            {
                if (rules.Break)
                    return "Автоматическое разбитие";
                // A finished match says how it ended (a player's clock ran out, say), not which ball was next.
                if (!shotActive && !rules.Finished)
                    return "Цель №" + UiRotationTarget.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return rules.Message;
            }
            return rules.Message;
        }
    }

    public string UiResult
    {
        get
        {
            if (localMatch)
                return rules.Draw ? "Ничья" : "Победитель: " + UiPlayerName(rules.Winner);
            if (matchWins[0] >= 3)
                return "Вы выиграли матч";
            if (matchWins[1] >= 3)
                return "Матч за соперником";
            if (rules.Draw)
                return "Ничья";
            return rules.Winner == 0 ? "Партия ваша" : "Партия за соперником";
        }
    }

    public int UiRound => racksPlayed + 1;
    public int UiSeconds => (int)MathF.Ceiling(turnRemaining);
    public int UiScore(int player) => rules.Points[player];
    public int UiSets(int player) => matchWins[player];
    public int UiPlayer => rules.Player;
    public bool UiFinished => rules.Finished;
    public bool UiMoving => shotActive;
    public int UiClassicTurnLimit => localMatch && !rotationMode ? (int)LocalClassicTurnSeconds : (int)TurnDuration;
    public bool UiLagActive => lagActive;
    public float UiTurnRemaining => turnRemaining;

    public void UiNextRack()
    {
        if (localMatch)
        {
            UiLocalRematch();
            return;
        }
        if (matchWins[0] >= 3 || matchWins[1] >= 3)
            NewRack(true);
        else
            NewRack(false);
    }

    public void UiNewMatch()
    {
        if (localMatch)
            UiRestartLocalMatch();
        else
            NewRack(true);
    }

    void NewRack(bool newMatch)
    {
        if (newMatch)
        {
            matchWins[0] = matchWins[1] = 0;
            racksPlayed = 0;
            drawReplays = 0;
            lagCompleted = false;
        }
        DestroyBallViews();
        ClearFeed();
        // A lag left unfinished (a new game chosen from the pause menu) must not rule the next rack's first shot;
        // StartLag sets it again when the lag is what comes next.
        lagActive = false;
        lagTargetLine.Enabled = false;

        int objectBalls;
        if (localMatch)
        {
            objectBalls = rotationMode ? 7 : localBallCount;
        }
        else
        {
            if (racksPlayed == 4 && !lagCompleted)
            {
                StartLag();
                return;
            }
            objectBalls = 7;
        }
        simulation.Rack(objectBalls);

        int breaker;
        if (localMatch && rotationMode)
        {
            breaker = rotationConfig.StarterPolicy switch
            {
                RotationStarterPolicy.First => 0,
                RotationStarterPolicy.Second => 1,
                RotationStarterPolicy.Random => StarterRandom.Next(2),
                _ => racksPlayed % 2,
            };
        }
        else
        {
            int b = localMatch || racksPlayed < 4 ? racksPlayed : fifthBreaker;
            breaker = (b + drawReplays) % 2;
        }
        rules.Restart(breaker);
        if (localMatch)
            StartLocalSession(breaker);

        ResetTurnPresentation();
        botWait = 0.8f;
        tipOffset = Vector2.Zero;
        power = DefaultAimPower;
        cueElevation = 0f;
        BeginTurn();
        if (localMatch && rotationMode && localSession != null)
            shotActive = localSession.Snapshot().Phase == MatchPhase.ShotInMotion;
        overview = true;
        aim = Vector2.UnitX;

        foreach (var ball in simulation.Balls)
            CreateBallView("Ball " + ball.Number, ball.Number);
        SyncViews();
        if (!localMatch)
            playtest?.BeginRack(CaptureBotSnapshot());
        openingPending = playtest != null;
    }

    void ResetTurnPresentation()
    {
        placementPreviewActive = false;
        placementGhost.SetActive(false);
        shotActive = resolved = false;
        actionCameraHold = 0f;
        charging = false;
        previewTimer = 0f;
        effectRemaining = 0f;
        shownPocketCount = 0;
    }

    void StartLag()
    {
        DestroyBallViews();
        lagActive = true;
        simulation.Balls.Clear();
        simulation.Balls.Add(new PoolSimulation.Ball { Number = 0, Position = new Vector2(-0.85f, 0f) });
        simulation.ResetShot();
        rules.Restart(0);

        placementGhost.SetActive(false);
        placementPreviewActive = false;
        shotActive = resolved = false;
        power = DefaultAimPower;
        aim = Vector2.UnitX;
        cueElevation = 0f;
        overview = true;
        tipOffset = Vector2.Zero;
        BeginTurn();

        CreateBallView("Lag ball", 0);
        SyncViews();
        lagTargetLine.Enabled = true;
    }

    /// <summary>Score of a lag, lower is better; a lag that never reached the far rail or dropped scores the largest float.</summary>
    public static float LagDistance(PoolSimulation sim)
    {
        var cue = sim.Balls.Count > 0 ? sim.Cue : null;
        if (cue == null || !cue.InPlay || !sim.CueTouchedFarRail)
            return float.MaxValue;
        return MathF.Abs(cue.Position.X + 0.9f) + 0.4f * MathF.Abs(cue.Position.Y);
    }

    /// <summary>The computer's lag: computed, not played, and the same every time.</summary>
    internal static float ComputerLagDistance()
    {
        var lag = new PoolSimulation();
        lag.Balls.Add(new PoolSimulation.Ball { Number = 0, Position = new Vector2(-0.85f, 0f) });
        lag.Shoot(Vector2.UnitX, 1.25f, Vector2.Zero, 0f);
        for (int i = 0; i < 10000 && !lag.Settled; i++)
            lag.Step(0.01f);
        return LagDistance(lag);
    }

    void FinishLag()
    {
        float d1 = LagDistance(simulation);
        float d2 = ComputerLagDistance();
        // Both lags failing compares as equal too: the largest float minus itself is 0.
        if (MathF.Abs(d1 - d2) < 0.005f)
        {
            StartLag();
            return;
        }
        lagActive = false;
        lagCompleted = true;
        fifthBreaker = d1 < d2 ? 0 : 1;
        NewRack(false);
        AnnounceLag();
    }

    // The new rack empties the feed; its first entry says who won the lag, so the fifth break does not come unexplained.
    void AnnounceLag() =>
        PushFeed(new MobileFeedEntry(-1, 0, fifthBreaker == 0 ? "ВЫ ВЫИГРАЛИ КОНТРОЛЬНЫЙ УДАР" : "КОНТРОЛЬНЫЙ УДАР ВЫИГРАЛ БОТ", FeedLifetime));

    void BeginTurn()
    {
        if (localMatch)
        {
            power = DefaultAimPower;
            // The session's own turn time, so the opening screen (which holds the session still) shows the real clock.
            turnRemaining = localSession != null ? localSession.Snapshot().TurnSeconds : TurnDuration;
            botPhase = botRotationOpponent && rules.Player == 1 && !rules.Finished && !shotActive ? BotPhase.Choosing : BotPhase.None;
            botWait = 0.45f;
            return;
        }
        if (rules.Player == 0)
            power = DefaultAimPower;
        turnRemaining = TurnDuration;
        botPhase = rules.Player == 1 && !rules.Finished && !shotActive ? BotPhase.Choosing : BotPhase.None;
        botWait = 0.45f;
    }

    void ExpireTurn()
    {
        draggingAim = pointerTracking = charging = false;
        if (lagActive)
        {
            fifthBreaker = 1;
            lagActive = false;
            lagCompleted = true;
            NewRack(false);
            AnnounceLag();
            return;
        }
        int timedOut = rules.Player;
        bool finished = rules.Finished;
        rules.TimeOut();
        // The next turn's status replaces the time-out message at once; the feed keeps it where the player looks.
        if (!finished)
            PushFeed(new MobileFeedEntry(-2, timedOut, "ВРЕМЯ НА УДАР ВЫШЛО", FeedLifetime));
        if (rules.BallInHand)
        {
            actionCameraHold = 0f;
            UiSetCamera(0);
        }
        BeginTurn();
    }

    void ClassicShotStep()
    {
        if (!shotActive)
            return;
        simulation.Step(Time.FixedDeltaTime);
        PlayImpacts();

        var pocketed = simulation.Pocketed;
        for (int i = shownPocketCount; i < pocketed.Count; i++)
        {
            effectColor = pocketed[i].Number == 0 ? new Color(1f, 0.52f, 0.36f, 1f) : new Color(0.5f, 0.84f, 0.68f, 1f);
            effectRemaining = 2.2f;
            PushPocketFeed(pocketed[i]);
        }
        shownPocketCount = pocketed.Count;

        if (!simulation.Settled || resolved)
            return;
        shotActive = false;
        resolved = true;

        if (lagActive)
        {
            FinishLag();
            return;
        }

        int shooter = rules.Player;
        rules.Resolve(simulation);
        FinishBotRecordedShot(shooter);
        if (rules.BallInHand)
        {
            actionCameraHold = 0f;
            UiSetCamera(0);
        }
        PushScoreFeed(shooter);
        if (rules.LastAward > 0)
            ShowShotEffect();
        if (rules.Winner >= 0)
        {
            matchWins[rules.Winner]++;
            drawReplays = 0;
            racksPlayed++;
        }
        if (rules.Draw)
            drawReplays++;
        if (!rules.Finished)
            BeginTurn();
    }
}
