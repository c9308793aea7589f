/*
 * Joins a table, which holds the phase, tick, aim and event log, to rules that decide whose turn
 * it is and how a shot ends. Apply hands commands to the table, which calls back into the rules
 * when the cue ball is placed or a shot begins. Step then either moves the balls until they settle
 * and has the rules judge the shot, or runs down the turn clock, not both in one tick.
 */
using Orbisdale.Physics;

namespace Orbisdale.Match;

/// <summary>
/// The authoritative referee of one Classic rack: validates numbered commands, steps the table in ticks of
/// 0.01 s, rules on every settled shot, runs the turn clock and publishes events and snapshots.
/// </summary>
public sealed class MatchSession : ILocalMatchSession
{
    public const float FixedStep = SessionTable.FixedStep;
    public const float TurnDuration = 60f;
    public const int ProtocolVersion = 2;
    public const int PhysicsVersion = 2;

    readonly SessionTable table;
    readonly CompetitiveRules rules = new();
    readonly float turnDuration;
    float turnSeconds;
    bool faulted;

    public MatchSession(string id, int breaker, int objectBallCount, float secondsPerTurn)
    {
        table = new SessionTable(MatchPhase.Aiming, rules.PlacedCue, BeginShot, aimEventCarriesAim: true);
        if (string.IsNullOrWhiteSpace(id))
            throw new ArgumentException("Match id required", nameof(id));
        if (breaker != 0 && breaker != 1)
            throw new ArgumentOutOfRangeException(nameof(breaker), breaker, "The breaker is seat 0 or 1.");
        // Rejects NaN and infinity too; with an infinite turn length the clock would never reach
        // 0.
        if (!float.IsFinite(secondsPerTurn) || !(secondsPerTurn > 0f))
            throw new ArgumentOutOfRangeException(nameof(secondsPerTurn), secondsPerTurn,
                "The turn length must be a finite number of seconds above 0.");

        Id = id;
        turnDuration = turnSeconds = secondsPerTurn;
        table.Simulation.Rack(objectBallCount);
        rules.Restart(breaker);
        table.Emit(MatchEventKind.TurnStarted, breaker);
    }

    public string Id { get; }
    public MatchPhase Phase => table.Phase;
    public long TickNumber => table.Tick;
    public int CurrentPlayer => rules.Player;
    public bool Faulted => faulted;
    /// <summary>The table itself, for tests that arrange a position.</summary>
    internal PoolSimulation Table => table.Simulation;

    public MatchCommandResult Apply(int seat, long commandNumber, MatchCommand command)
        => table.Apply(seat, commandNumber, command, rules.Player, kitchenOnly: false);

    public void Step()
    {
        if (!table.Advance())
            return;

        if (table.Phase == MatchPhase.ShotInMotion)
        {
            table.StepBalls();
            // Runs before the settled check, so a drop in the shot's last tick is still announced
            // ahead of TurnResolved.
            table.ReportPockets(rules.Player);
            if (!table.Simulation.Settled)
                return;

            // Kept because Resolve may pass the turn, while Foul and TurnResolved must name the
            // seat that shot.
            int shooter = rules.Player;
            rules.Resolve(table.Simulation);
            if (rules.BallInHand)
                table.Emit(MatchEventKind.Foul, shooter);
            table.Emit(MatchEventKind.TurnResolved, shooter);
            // Finished is tested first, so a match that ends with ball in hand still ends.
            table.Phase = rules.Finished ? MatchPhase.Finished
                : rules.BallInHand ? MatchPhase.BallInHand
                : MatchPhase.Aiming;
            NewTurn();
            table.Emit(table.Phase == MatchPhase.Finished ? MatchEventKind.MatchFinished : MatchEventKind.TurnStarted,
                rules.Player);
            return;
        }

        // Aiming or ball in hand: the turn clock runs.
        turnSeconds = MathF.Max(turnSeconds - FixedStep, 0f);
        // Until the clock reaches 0 the tick ends here; a placement or an aim does not refill it.
        if (turnSeconds > 0f)
            return;
        rules.TimeOut();
        table.Phase = rules.BallInHand ? MatchPhase.BallInHand : MatchPhase.Aiming;
        NewTurn();
        // The event names the seat other than the current player: if TimeOut leaves seat 1 at the
        // table, it carries 0.
        table.Emit(MatchEventKind.TurnResolved, 1 - rules.Player);
        table.Emit(MatchEventKind.TurnStarted, rules.Player);
    }

    public MatchSnapshot Snapshot()
    {
        var snapshot = new MatchSnapshot { TurnSeconds = turnSeconds };
        table.WriteTo(snapshot, Id);
        rules.WriteTo(snapshot);
        return snapshot;
    }

    public bool EventsSince(long lastSeen, List<MatchEvent> output) => table.EventsSince(lastSeen, output);

    /// <summary>Stops the session for good after a failure in its host.</summary>
    internal void Fault()
    {
        // A repeated call adds no second Faulted event; a finished match can still become faulted.
        if (table.Phase == MatchPhase.Faulted)
            return;
        faulted = true;
        table.Phase = MatchPhase.Faulted;
        table.Emit(MatchEventKind.Faulted, rules.Player);
    }

    void BeginShot(MatchCommand command) => rules.BeginShot(table.Simulation);

    /// <summary>
    /// Called before TurnStarted is emitted, so a snapshot taken after Step shows the full clock
    /// and the reset aim.
    /// </summary>
    void NewTurn()
    {
        turnSeconds = turnDuration;
        table.ResetAim();
    }
}
