/*
 * Runs one Rotation match as a fixed-step state machine over a table and a simulation they both
 * work on. The constructor fires the break itself, so the match begins with balls rolling, and
 * FinishBreak opens normal play. Step then drains the clocks and either moves the balls, which
 * ends in FinishShot, or waits for a command and may end the turn on the shot clock. Both endings
 * queue a record for TryTakeShot, and CompleteTurn hands over the table unless the shot won the
 * match. An empty match clock goes to LoseOnClock, which finishes the match without a record.
 */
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
    const float FixedStep = SessionTable.FixedStep;
    const int RespotTries = 500;
    const float OffTableHeight = 0.02143125f;
    /// <summary>
    /// The centre has to be a full ball radius beyond the half length, so a ball merely touching
    /// the edge does not count as gone.
    /// </summary>
    const float OffTableX = PoolSimulation.HalfLength + PoolSimulation.Radius;
    const float OffTableY = PoolSimulation.HalfWidth + PoolSimulation.Radius;
    static readonly Vector2 BreakSpot = new(-0.56f, 0f);

    readonly SessionTable table;
    readonly PoolSimulation simulation;
    readonly float[] clocks = new float[2];
    readonly int[] points = new int[2];
    readonly int[] pots = new int[2];
    readonly RotationConfig config;
    readonly string id;
    int player;
    /// <summary>
    /// Keeps the seat of the first turn, because player flips after every completed turn.
    /// </summary>
    readonly int starter;
    int winner = -1;
    int lastAward;
    int lastPocket = -1;
    int lastScoringBall = -1;
    /// <summary>
    /// Replaced as a whole by Split or by an empty array, never edited in place; snapshots and
    /// records get clones.
    /// </summary>
    int[] lastCounted = [];
    int[] lastRespotted = [];
    int target = 1;
    float shotSeconds;
    /// <summary>
    /// Time spent aiming or placing in the current turn. It stands still while balls roll and
    /// returns to 0 in CompleteTurn.
    /// </summary>
    float decisionSeconds;
    float clockBefore;
    /// <summary>
    /// True from construction until the break settles. Meanwhile no clock runs, no pockets are
    /// reported and no score is kept.
    /// </summary>
    bool breaking = true;
    bool kitchenPlacement;
    string message = "Автоматическое разбитие";
    string? winReason;
    string? foulType;
    MatchCommand committed;
    MatchBallState[]? stateBefore;
    int[]? scoreBefore;
    readonly Queue<RotationShotRecord> completed = new();

    public AlternatingRotationSession(string matchId, int firstPlayer, RotationConfig options)
    {
        // The table starts in ShotInMotion because the break is already under way when the
        // constructor returns. The two callbacks let it drop the kitchen limit and save the
        // before-state without knowing this class.
        table = new SessionTable(MatchPhase.ShotInMotion, () => kitchenPlacement = false, SaveBeforeShot,
            aimEventCarriesAim: false);
        simulation = table.Simulation;
        if (string.IsNullOrWhiteSpace(matchId))
            throw new ArgumentException("Match id required", nameof(matchId));
        // The seat indexes the clocks and scores, and the opponent is computed as 1 - player, so
        // only 0 and 1 can work.
        if (firstPlayer != 0 && firstPlayer != 1)
            throw new ArgumentOutOfRangeException(nameof(firstPlayer), firstPlayer, "The first player is seat 0 or 1.");
        // A shot clock of 0 is valid and means there is none; a match clock of 0 would lose on the
        // first step after the break.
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

    public long TickNumber => table.Tick;
    /// <summary>The table itself, for tests that arrange a position.</summary>
    internal PoolSimulation Table => simulation;
    public int Starter => starter;
    public bool KitchenPlacement => kitchenPlacement;
    public int TotalShots { get; private set; }
    public int FoulCount { get; private set; }
    public int DoubleCount { get; private set; }
    public int TripleCount { get; private set; }

    public MatchCommandResult Apply(int seat, long commandNumber, MatchCommand command)
        => table.Apply(seat, commandNumber, command, player, kitchenPlacement);

    public void Step()
    {
        if (!table.Advance())
            return;

        // The match clock also runs while the shooter's balls roll, so a player can lose on time
        // before a shot is scored.
        if (!breaking)
        {
            clocks[player] = MathF.Max(clocks[player] - FixedStep, 0f);
            if (clocks[player] <= 0f)
            {
                LoseOnClock();
                return;
            }
        }

        if (table.Phase == MatchPhase.ShotInMotion)
        {
            table.StepBalls();
            if (!breaking)
            {
                // A cue ball that jumps off the table falls into no pocket. Taking it out of play
                // here lets FinishShot tell this foul from a scratch: cue out, but no ball 0 among
                // the pocketed.
                var cue = simulation.Cue;
                if (cue.InPlay && cue.Height > OffTableHeight
                    && (MathF.Abs(cue.Position.X) > OffTableX || MathF.Abs(cue.Position.Y) > OffTableY))
                {
                    cue.InPlay = false;
                    cue.Velocity = Vector2.Zero;
                }
                table.ReportPockets(player);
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
        // With no shot clock the turn can end only by a shot or by the match clock.
        if (config.ShotSeconds == 0)
            return;
        shotSeconds = MathF.Max(shotSeconds - FixedStep, 0f);
        if (shotSeconds > 0f)
            return;

        FoulCount++;
        foulType = "shot_timeout";
        // A timeout scores nothing, so the previous shot's award and ball lists must not show up
        // as this turn's result.
        lastAward = 0;
        lastCounted = [];
        lastRespotted = [];
        message = "Время на удар вышло · ход соперника";
        var states = BallStates();
        // Both clocks fell by the same step during this turn, so adding decisionSeconds back gives
        // the clock at its start: 290 left after 10 seconds of deciding gives 300. No ball moved,
        // so the after-state is a copy of the before-state.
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
        // Both events go out before CompleteTurn flips player, so they name the seat that ran out
        // of time.
        table.Emit(MatchEventKind.Foul, player);
        table.Emit(MatchEventKind.TurnResolved, player);
        // If the cue ball was still waiting to be placed, the opponent gets it in hand; otherwise
        // play goes on from where it lies.
        CompleteTurn(!simulation.Cue.InPlay);
    }

    public MatchSnapshot Snapshot()
    {
        var snapshot = new MatchSnapshot
        {
            Player = player,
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
        table.WriteTo(snapshot, id);
        return snapshot;
    }

    public bool EventsSince(long lastSeen, List<MatchEvent> output) => table.EventsSince(lastSeen, output);

    /// <summary>Takes the oldest completed turn record, if any.</summary>
    public bool TryTakeShot(out RotationShotRecord? record)
    {
        // Records leave in the order the turns ended, and each can be taken once.
        if (completed.Count == 0)
        {
            record = null;
            return false;
        }
        record = completed.Dequeue();
        return true;
    }

    /// <summary>The turn record's before-state, taken as the shot is accepted.</summary>
    void SaveBeforeShot(MatchCommand command)
    {
        // Runs before the balls move. FinishShot needs these values later, when the score, clock
        // and positions have already changed.
        committed = command;
        scoreBefore = (int[])points.Clone();
        stateBefore = BallStates();
        clockBefore = clocks[player];
    }

    /// <summary>
    /// Balls dropped on the break go back without scoring and the target stays 1. The breaker keeps
    /// the turn, since CompleteTurn is not called.
    /// </summary>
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
            // A cue ball lost on the break is no foul: it returns to the break spot instead of
            // going to the opponent in hand.
            var cue = simulation.Cue;
            cue.Position = BreakSpot;
            StopDead(cue);
            cue.InPlay = true;
        }
        simulation.ResetShot();
        table.Phase = MatchPhase.Aiming;
        message = "Цель №1";
        shotSeconds = config.ShotSeconds;
        table.Emit(MatchEventKind.TurnStarted, player);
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

        // The first matching foul wins, so losing the cue ball hides a wrong contact. Hitting
        // nothing is also wrong_first, because the contact then differs from the target. Any
        // pocketed ball excuses the missing rail.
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

        // With target 3 and 5, 3, 4 and 7 dropped, 3, 4 and 5 count and 7 goes back. On a foul
        // nothing counts and every dropped object ball goes back.
        AlternatingRotationRules.Split(target, potted, foul, out lastCounted, out lastRespotted);
        // Collected before Respot changes the balls in the simulation.
        var highlights = lastCounted.Length > 0 ? ShotHighlights.Collect(simulation) : null;
        Respot(lastRespotted);

        lastAward = lastCounted.Length;
        lastPocket = -1;
        lastScoringBall = -1;
        if (lastAward > 0)
        {
            // The run is in target order, so this is its highest ball and not necessarily the last
            // one to drop. Its pocket is looked up below.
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
        // Moves the target once per counted ball: 5 with two counted goes to 6, then 8. After the
        // 8 it becomes -1, which stops the loop.
        for (int i = 0; i < lastAward && target > 0; i++)
            target = AlternatingRotationRules.Next(target);

        if (foul)
        {
            FoulCount++;
            table.Emit(MatchEventKind.Foul, seat);
        }
        // The two counters exclude each other: three or more balls raise only TripleCount.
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

        // The target has already moved on, so the record works out the old one from the score
        // before the shot.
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
        // The record now holds these arrays, so the references are dropped and the next shot has
        // to save its own.
        scoreBefore = null;
        stateBefore = null;

        // Seven balls at one point each cannot all be counted without one seat reaching 4, so the
        // order never runs out in an open match. At 3-3 the 8 decides.
        if (points[seat] > 3)
        {
            winner = seat;
            winReason = "first_to_four";
            table.Phase = MatchPhase.Finished;
            message = "Партия завершена";
            table.Emit(MatchEventKind.TurnResolved, seat);
            table.Emit(MatchEventKind.MatchFinished, winner);
            return;
        }

        message = foul ? FoulMessage(foulType!)
            : lastAward != 0 ? "Забито " + lastAward.ToString(CultureInfo.InvariantCulture) + " · ход соперника"
            : "Без забитого шара · ход соперника";
        table.Emit(MatchEventKind.TurnResolved, seat);
        // The turn passes even after a scoring shot. Only a lost cue ball gives ball in hand; a
        // wrong contact or missing rail leaves the cue ball where it stopped.
        CompleteTurn(!cueIn);
    }

    void CompleteTurn(bool scratch)
    {
        player = 1 - player;
        table.Phase = scratch ? MatchPhase.BallInHand : MatchPhase.Aiming;
        // The kitchen limit applies only to a lost cue ball and only if the config asks for it, so
        // an older limit is cleared here too.
        kitchenPlacement = scratch && config.ScratchPenalty == RotationScratchPenalty.Kitchen;
        table.ResetAim();
        shotSeconds = config.ShotSeconds;
        decisionSeconds = 0f;
        table.Emit(MatchEventKind.TurnStarted, player);
    }

    /// <summary>
    /// Called in any phase after the break, even with balls still rolling; that shot is then never
    /// scored. The foul event names the loser and the finish event the winner.
    /// </summary>
    void LoseOnClock()
    {
        winReason = "player_clock";
        winner = 1 - player;
        foulType = "player_clock";
        table.Phase = MatchPhase.Finished;
        message = "Время игрока истекло";
        FoulCount++;
        table.Emit(MatchEventKind.Foul, player);
        table.Emit(MatchEventKind.MatchFinished, winner);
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
            // A number with no ball on this table is skipped.
            if (ball == null)
                continue;
            // Each ball is back in play before the next search starts, so later balls have to find
            // room beside it.
            ball.InPlay = false;
            StopDead(ball);
            // Throws rather than leave the ball out: a missing ball would later become a target
            // nobody can hit.
            if (!MatchCommandChecks.TryFindRespot(simulation, RespotTries, out var spot))
                throw new InvalidOperationException("No safe respot position for ball " + number.ToString(CultureInfo.InvariantCulture));
            ball.Position = spot;
            ball.InPlay = true;
        }
    }

    /// <summary>Takes all motion out of a ball: velocity, spins and any height off the cloth.</summary>
    static void StopDead(PoolSimulation.Ball ball)
    {
        ball.Velocity = Vector2.Zero;
        ball.SideSpin = 0f;
        ball.TopSpin = 0f;
        ball.Height = 0f;
        ball.VerticalVelocity = 0f;
    }

    /// <summary>
    /// Points equal counted balls and those fall in order, so the sum gives the target: 0 gives 1,
    /// 5 gives 6, and 6 gives 8 because the rack has no 7 in its order.
    /// </summary>
    static int TargetForScore(int scored) => scored < 6 ? scored + 1 : 8;

    static string FoulMessage(string type) => type switch
    {
        "scratch" => "Биток в лузе · соперник ставит с кухни",
        "cue_off_table" => "Биток за столом · соперник ставит с кухни",
        "wrong_first" => "Неверное первое касание · ход соперника",
        _ => "После касания не было борта · ход соперника",
    };

    MatchBallState[] BallStates() => table.BallStates();
}
