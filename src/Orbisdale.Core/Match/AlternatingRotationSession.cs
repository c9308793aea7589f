using System.Globalization;
using System.Numerics;
using Orbisdale.Physics;

namespace Orbisdale.Match;

/// <summary>
/// The authoritative referee of one Rotation match: an automatic break, one shot a turn, runs of balls from the
/// target scoring a point each, first to four, a match clock per seat and an optional shot clock.
/// </summary>
public sealed class AlternatingRotationSession : ILocalMatchSession
{
    const int MaxEvents = MatchEventBuffer.MaxEvents;
    const float FixedStep = 0.01f;
    const int RespotTries = 500;
    const float OffTableHeight = 0.02143125f;
    const float OffTableX = PoolSimulation.HalfLength + PoolSimulation.Radius;
    const float OffTableY = PoolSimulation.HalfWidth + PoolSimulation.Radius;
    static readonly Vector2 BreakSpot = new(-0.56f, 0f);

    readonly PoolSimulation simulation = new();
    readonly MatchEventBuffer events = new();
    readonly long[] lastCommand = { -1, -1 };
    readonly float[] clocks = new float[2];
    readonly int[] points = new int[2];
    readonly int[] pots = new int[2];
    readonly RotationConfig config;
    readonly string id;
    long tick;
    int player;
    readonly int starter;
    int winner = -1;
    int reportedPockets;
    int lastAward;
    int lastPocket = -1;
    int lastScoringBall = -1;
    int[] lastCounted = [];
    int[] lastRespotted = [];
    int target = 1;
    float shotSeconds;
    float decisionSeconds;
    float clockBefore;
    MatchPhase phase = MatchPhase.ShotInMotion;
    bool breaking = true;
    bool kitchenPlacement;
    string message = "Автоматическое разбитие";
    string? winReason;
    string? foulType;
    Vector2 aimDirection = new(1f, 0f);
    Vector2 aimTip;
    MatchCommand committed;
    MatchBallState[]? stateBefore;
    int[]? scoreBefore;
    readonly Queue<RotationShotRecord> completed = new();

    public AlternatingRotationSession(string matchId, int firstPlayer, RotationConfig options)
    {
        if (string.IsNullOrWhiteSpace(matchId))
            throw new ArgumentException("Match id required", nameof(matchId));
        if (firstPlayer != 0 && firstPlayer != 1)
            throw new ArgumentOutOfRangeException(nameof(firstPlayer), firstPlayer, "The first player is seat 0 or 1.");
        if (options.PlayerSeconds <= 0 || options.ShotSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(options), options,
                "The match clock must be above 0 seconds and the shot clock 0 or more.");

        id = matchId;
        config = options;
        player = starter = firstPlayer;
        clocks[0] = clocks[1] = options.PlayerSeconds;
        shotSeconds = options.ShotSeconds;

        simulation.Rack(7);
        simulation.Shoot(new Vector2(1f, 0f), 3.2f, Vector2.Zero, 0f);
    }

    public long TickNumber => tick;
    /// <summary>The table itself, for tests that arrange a position.</summary>
    internal PoolSimulation Table => simulation;
    public int Starter => starter;
    public bool KitchenPlacement => kitchenPlacement;
    public int TotalShots { get; private set; }
    public int FoulCount { get; private set; }
    public int DoubleCount { get; private set; }
    public int TripleCount { get; private set; }

    public MatchCommandResult Apply(int seat, long commandNumber, MatchCommand command)
    {
        var result = MatchCommandChecks.Check(seat, commandNumber, command, lastCommand, player, phase,
            simulation, kitchenPlacement);
        if (result != MatchCommandResult.Accepted)
            return result;

        switch (command.Kind)
        {
            case MatchCommandKind.PlaceCue:
                var cue = simulation.Cue;
                cue.Position = command.CuePosition;
                cue.InPlay = true;
                kitchenPlacement = false;
                phase = MatchPhase.Aiming;
                Emit(MatchEventKind.CuePlaced, player, cuePosition: command.CuePosition);
                break;
            case MatchCommandKind.Shoot:
                committed = command;
                scoreBefore = (int[])points.Clone();
                stateBefore = BallStates();
                clockBefore = clocks[player];
                simulation.Shoot(command.Direction, PoolSimulation.ShotSpeed(command.Power), command.Tip, command.Elevation);
                aimDirection = command.Direction;
                aimTip = Vector2.Zero;
                phase = MatchPhase.ShotInMotion;
                reportedPockets = 0;
                Emit(MatchEventKind.ShotCommitted, player, direction: command.Direction, tip: command.Tip,
                    power: command.Power, elevation: command.Elevation);
                break;
            case MatchCommandKind.Aim:
                aimDirection = command.Direction;
                aimTip = command.Tip;
                // The new aim shows in the next snapshot; the event carries only the seat.
                Emit(MatchEventKind.AimUpdated, seat);
                break;
        }

        lastCommand[seat] = commandNumber;
        return MatchCommandResult.Accepted;
    }

    public void Step()
    {
        if (phase == MatchPhase.Finished || phase == MatchPhase.Faulted)
            return;
        tick++;

        if (!breaking)
        {
            clocks[player] = MathF.Max(clocks[player] - FixedStep, 0f);
            if (clocks[player] <= 0f)
            {
                LoseOnClock();
                return;
            }
        }

        if (phase == MatchPhase.ShotInMotion)
        {
            simulation.Step(FixedStep);
            if (!breaking)
            {
                var cue = simulation.Cue;
                if (cue.InPlay && cue.Height > OffTableHeight
                    && (MathF.Abs(cue.Position.X) > OffTableX || MathF.Abs(cue.Position.Y) > OffTableY))
                {
                    cue.InPlay = false;
                    cue.Velocity = Vector2.Zero;
                }
                var pocketed = simulation.Pocketed;
                while (reportedPockets < pocketed.Count)
                {
                    var p = pocketed[reportedPockets++];
                    Emit(MatchEventKind.BallPocketed, player, ball: p.Number, pocket: p.Pocket);
                }
            }
            if (simulation.Settled)
            {
                if (breaking)
                    FinishBreak();
                else
                    FinishShot();
            }
            return;
        }

        // Aiming or ball in hand.
        decisionSeconds += FixedStep;
        if (config.ShotSeconds == 0)
            return;
        shotSeconds = MathF.Max(shotSeconds - FixedStep, 0f);
        if (shotSeconds > 0f)
            return;

        FoulCount++;
        foulType = "shot_timeout";
        lastAward = 0;
        lastCounted = [];
        lastRespotted = [];
        message = "Время на удар вышло · ход соперника";
        var states = BallStates();
        completed.Enqueue(new RotationShotRecord
        {
            WasShot = false,
            Shooter = player,
            TargetBefore = target,
            ScoreBefore = (int[])points.Clone(),
            ScoreAfter = (int[])points.Clone(),
            FoulType = foulType,
            DecisionSeconds = decisionSeconds,
            ClockBefore = clocks[player] + decisionSeconds,
            ClockAfter = clocks[player],
            StateBefore = states,
            StateAfter = (MatchBallState[])states.Clone(),
        });
        Emit(MatchEventKind.Foul, player);
        Emit(MatchEventKind.TurnResolved, player);
        CompleteTurn(!simulation.Cue.InPlay);
    }

    public MatchSnapshot Snapshot() => new()
    {
        MatchId = id,
        ProtocolVersion = MatchSession.ProtocolVersion,
        PhysicsVersion = MatchSession.PhysicsVersion,
        Tick = tick,
        LastEvent = events.LastNumber,
        Phase = phase,
        Player = player,
        AimDirection = aimDirection,
        AimTip = aimTip,
        TurnSeconds = shotSeconds,
        Points = (int[])points.Clone(),
        Pots = (int[])pots.Clone(),
        Break = breaking,
        Winner = winner,
        Draw = false,
        Message = message,
        LastAward = lastAward,
        LastPots = lastCounted.Length,
        LastPocket = lastPocket,
        LastScoringBall = lastScoringBall,
        Balls = BallStates(),
        RulesetId = AlternatingRotationRules.Id,
        TargetBall = target,
        PlayerSeconds = (float[])clocks.Clone(),
        ShotSeconds = shotSeconds,
        Starter = starter,
        WinReason = winReason,
        FoulType = foulType,
        LastCounted = (int[])lastCounted.Clone(),
        LastRespotted = (int[])lastRespotted.Clone(),
    };

    public bool EventsSince(long lastSeen, List<MatchEvent> output) => events.EventsSince(lastSeen, output);

    /// <summary>Takes the oldest completed turn record, if any.</summary>
    public bool TryTakeShot(out RotationShotRecord? record)
    {
        if (completed.Count == 0)
        {
            record = null;
            return false;
        }
        record = completed.Dequeue();
        return true;
    }

    void FinishBreak()
    {
        breaking = false;
        var dropped = new List<int>();
        bool cueDropped = false;
        foreach (var p in simulation.Pocketed)
        {
            if (p.Number == 0)
                cueDropped = true;
            else
                dropped.Add(p.Number);
        }
        Respot(dropped);
        if (cueDropped)
        {
            var cue = simulation.Cue;
            cue.Position = BreakSpot;
            cue.Velocity = Vector2.Zero;
            cue.Height = 0f;
            cue.VerticalVelocity = 0f;
            cue.SideSpin = 0f;
            cue.TopSpin = 0f;
            cue.InPlay = true;
        }
        simulation.ResetShot();
        phase = MatchPhase.Aiming;
        message = "Цель №1";
        shotSeconds = config.ShotSeconds;
        Emit(MatchEventKind.TurnStarted, player);
    }

    void FinishShot()
    {
        TotalShots++;
        int seat = player;
        var pocketed = simulation.Pocketed;
        var potted = new int[pocketed.Count];
        bool cueDropped = false;
        for (int i = 0; i < pocketed.Count; i++)
        {
            potted[i] = pocketed[i].Number;
            if (potted[i] == 0)
                cueDropped = true;
        }
        bool cueIn = simulation.Cue.InPlay;

        if (!cueIn && !cueDropped)
            foulType = "cue_off_table";
        else if (!cueIn)
            foulType = "scratch";
        else if (simulation.FirstContact != target)
            foulType = "wrong_first";
        else if (!simulation.RailAfterContact && pocketed.Count == 0)
            foulType = "no_rail";
        else
            foulType = null;
        bool foul = foulType != null;

        AlternatingRotationRules.Split(target, potted, foul, out lastCounted, out lastRespotted);
        var highlights = lastCounted.Length > 0 ? ShotHighlights.Collect(simulation) : null;
        Respot(lastRespotted);

        lastAward = lastCounted.Length;
        lastPocket = -1;
        lastScoringBall = -1;
        if (lastAward > 0)
        {
            lastScoringBall = lastCounted[^1];
            foreach (var p in pocketed)
            {
                if (p.Number == lastScoringBall)
                {
                    lastPocket = p.Pocket;
                    break;
                }
            }
        }
        points[seat] += lastAward;
        pots[seat] += lastAward;
        for (int i = 0; i < lastAward && target > 0; i++)
            target = AlternatingRotationRules.Next(target);

        if (foul)
        {
            FoulCount++;
            Emit(MatchEventKind.Foul, seat);
        }
        if (lastAward == 2)
            DoubleCount++;
        else if (lastAward > 2)
            TripleCount++;

        var combos = new List<string>();
        if (lastAward > 2)
            combos.Add("triple_or_more");
        else if (lastAward == 2)
            combos.Add("double");
        if (lastAward == 7)
            combos.Add("seven_in_one_shot");
        if (highlights != null)
        {
            foreach (var kind in highlights)
            {
                switch (kind)
                {
                    case ShotHighlightKind.Bank: combos.Add("bank"); break;
                    case ShotHighlightKind.Kick: combos.Add("kick"); break;
                    case ShotHighlightKind.Pass: combos.Add("pass"); break;
                    case ShotHighlightKind.Skewer: combos.Add("skewer"); break;
                }
            }
        }

        var before = scoreBefore ?? new int[2];
        completed.Enqueue(new RotationShotRecord
        {
            WasShot = true,
            Shooter = seat,
            TargetBefore = TargetForScore(before[0] + before[1]),
            ScoreBefore = before,
            ScoreAfter = (int[])points.Clone(),
            Potted = potted,
            Counted = (int[])lastCounted.Clone(),
            Respotted = (int[])lastRespotted.Clone(),
            FoulType = foulType,
            DecisionSeconds = decisionSeconds,
            ClockBefore = clockBefore,
            ClockAfter = clocks[seat],
            Command = committed,
            StateBefore = stateBefore ?? [],
            StateAfter = BallStates(),
            Combos = combos.ToArray(),
        });
        scoreBefore = null;
        stateBefore = null;

        if (points[seat] > 3)
        {
            winner = seat;
            winReason = "first_to_four";
            phase = MatchPhase.Finished;
            message = "Партия завершена";
            Emit(MatchEventKind.TurnResolved, seat);
            Emit(MatchEventKind.MatchFinished, winner);
            return;
        }

        message = foul ? FoulMessage(foulType!)
            : lastAward != 0 ? "Забито " + lastAward.ToString(CultureInfo.InvariantCulture) + " · ход соперника"
            : "Без забитого шара · ход соперника";
        Emit(MatchEventKind.TurnResolved, seat);
        CompleteTurn(!cueIn);
    }

    void CompleteTurn(bool scratch)
    {
        player = 1 - player;
        phase = scratch ? MatchPhase.BallInHand : MatchPhase.Aiming;
        kitchenPlacement = scratch && config.ScratchPenalty == RotationScratchPenalty.Kitchen;
        aimDirection = new Vector2(1f, 0f);
        aimTip = Vector2.Zero;
        shotSeconds = config.ShotSeconds;
        decisionSeconds = 0f;
        Emit(MatchEventKind.TurnStarted, player);
    }

    void LoseOnClock()
    {
        winReason = "player_clock";
        winner = 1 - player;
        foulType = "player_clock";
        phase = MatchPhase.Finished;
        message = "Время игрока истекло";
        FoulCount++;
        Emit(MatchEventKind.Foul, player);
        Emit(MatchEventKind.MatchFinished, winner);
    }

    void Respot(IReadOnlyList<int> numbers)
    {
        foreach (int number in numbers)
        {
            PoolSimulation.Ball? ball = null;
            foreach (var b in simulation.Balls)
            {
                if (b.Number == number)
                {
                    ball = b;
                    break;
                }
            }
            if (ball == null)
                continue;
            ball.InPlay = false;
            ball.Velocity = Vector2.Zero;
            ball.SideSpin = 0f;
            ball.TopSpin = 0f;
            ball.Height = 0f;
            ball.VerticalVelocity = 0f;
            if (!MatchCommandChecks.TryFindRespot(simulation, RespotTries, out var spot))
                throw new InvalidOperationException("No safe respot position for ball " + number.ToString(CultureInfo.InvariantCulture));
            ball.Position = spot;
            ball.InPlay = true;
        }
    }

    static int TargetForScore(int scored) => scored < 6 ? scored + 1 : 8;

    static string FoulMessage(string type) => type switch
    {
        "scratch" => "Биток в лузе · соперник ставит с кухни",
        "cue_off_table" => "Биток за столом · соперник ставит с кухни",
        "wrong_first" => "Неверное первое касание · ход соперника",
        _ => "После касания не было борта · ход соперника",
    };

    MatchBallState[] BallStates() => MatchCommandChecks.BallStates(simulation);

    void Emit(MatchEventKind kind, int playerSeat, int ball = -1, int pocket = -1, Vector2 direction = default,
        Vector2 tip = default, float power = 0f, Vector2 cuePosition = default, float elevation = 0f)
        => events.Emit(tick, kind, playerSeat, ball, pocket, direction, tip, power, cuePosition, elevation);
}
