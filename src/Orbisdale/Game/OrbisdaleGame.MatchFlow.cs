using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

// The run of racks whatever drives them: a new rack, a new turn, a settled shot, the tally of racks won.
internal sealed partial class OrbisdaleGame
{
    /// <summary>Who breaks under the random starter policy; tests seed it.</summary>
    // one per thread: the game runs on one thread, and parallel test games each seed their own
    [ThreadStatic] static Random? starterRandom;
    internal static Random StarterRandom { get => starterRandom ??= new(); set => starterRandom = value; }

    readonly int[] matchWins = new int[2];
    int racksPlayed;
    int drawReplays;
    bool openingPending;
    bool shotActive;
    float turnRemaining;

    public string UiStatus => ComputerTurn ? BotActionLabel : driver.Status;

    public string UiResult => driver.Result;

    public int UiRound => racksPlayed + 1;
    public int UiSeconds => (int)MathF.Ceiling(turnRemaining);
    public int UiScore(int player) => rules.Points[player];
    public int UiSets(int player) => matchWins[player];
    public int UiPlayer => rules.Player;
    public bool UiFinished => rules.Finished;
    public bool UiMoving => shotActive;
    public int UiClassicTurnLimit => driver.TurnLimit;
    public bool UiLagActive => driver.LagActive;
    public float UiTurnRemaining => turnRemaining;

    /// <summary>A Classic rack a session referees: who breaks while the break is to come, else the rules' message.</summary>
    string ClassicSessionStatus => rules.Break ? "Разбивает " + UiPlayerName(rules.Player) : rules.Message;

    /// <summary>The result of a rack a session referees: its winner by name, or a draw.</summary>
    string SessionResult => rules.Draw ? "Ничья" : "Победитель: " + UiPlayerName(rules.Winner);

    public void UiNextRack() => driver.NextRack();

    public void UiNewMatch() => driver.NewMatch();

    void NewRack(bool newMatch)
    {
        if (newMatch)
        {
            matchWins[0] = matchWins[1] = 0;
            racksPlayed = 0;
            drawReplays = 0;
        }
        DestroyBallViews();
        ClearFeed();
        lagTargetLine.Enabled = false;
        if (!driver.StartRack(newMatch))
            return;

        ResetTurnPresentation();
        botWait = 0.8f;
        stroke.Reset();
        BeginTurn();
        shotActive = driver.InMotion;
        overview = true;

        foreach (var ball in simulation.Balls)
            CreateBallView("Ball " + ball.Number, ball.Number);
        SyncViews();
        driver.LogRackStart();
        openingPending = playtest != null;
    }

    void ResetTurnPresentation()
    {
        placementPreviewActive = false;
        placementGhost.SetActive(false);
        shotActive = false;
        actionCameraHold = 0f;
        stroke.Charging = false;
        InvalidatePreview();
        effectRemaining = 0f;
    }

    void BeginTurn()
    {
        driver.BeginTurn();
        botPhase = ComputerTurn ? BotPhase.Choosing : BotPhase.None;
        botWait = 0.45f;
    }

    /// <summary>A shot came to rest: a cue ball in hand is shown from above, and points scored go in the feed.</summary>
    void OnShotSettled(int scorer)
    {
        if (rules.BallInHand)
        {
            actionCameraHold = 0f;
            UiSetCamera(0);
        }
        if (scorer >= 0)
            PushScoreFeed(scorer);
    }

    /// <summary>A decided rack counts once: a win for its winner, or one more replay after a draw.</summary>
    void TallyRack()
    {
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
