using System.Numerics;
using Orbisdale.Physics;

namespace Orbisdale.Match;

/// <summary>
/// The authoritative referee of one Classic rack: validates numbered commands, steps the table in ticks of
/// 0.01 s, rules on every settled shot, runs the turn clock and publishes events and snapshots.
/// </summary>
public sealed class MatchSession : ILocalMatchSession
{
    public const float FixedStep = 0.01f;
    public const float TurnDuration = 60f;
    public const int ProtocolVersion = 2;
    public const int PhysicsVersion = 2;
    const int MaxEvents = MatchEventBuffer.MaxEvents;

    readonly PoolSimulation simulation = new();
    readonly CompetitiveRules rules = new();
    readonly long[] lastCommand = { -1, -1 };
    readonly MatchEventBuffer events = new();
    long tick;
    int reportedPockets;
    readonly float turnDuration;
    float turnSeconds;
    Vector2 aimDirection = new(1f, 0f);
    Vector2 aimTip;
    MatchPhase phase = MatchPhase.Aiming;
    bool faulted;

    public MatchSession(string id, int breaker, int objectBallCount, float secondsPerTurn)
    {
        if (string.IsNullOrWhiteSpace(id))
            throw new ArgumentException("Match id required", nameof(id));
        if (breaker != 0 && breaker != 1)
            throw new ArgumentOutOfRangeException(nameof(breaker), breaker, "The breaker is seat 0 or 1.");
        if (!float.IsFinite(secondsPerTurn) || !(secondsPerTurn > 0f))
            throw new ArgumentOutOfRangeException(nameof(secondsPerTurn), secondsPerTurn,
                "The turn length must be a finite number of seconds above 0.");

        Id = id;
        turnDuration = turnSeconds = secondsPerTurn;
        simulation.Rack(objectBallCount);
        rules.Restart(breaker);
        Emit(MatchEventKind.TurnStarted, breaker);
    }

    public string Id { get; }
    public MatchPhase Phase => phase;
    public long TickNumber => tick;
    public int CurrentPlayer => rules.Player;
    public bool Faulted => faulted;
    /// <summary>The table itself, for tests that arrange a position.</summary>
    internal PoolSimulation Table => simulation;

    public MatchCommandResult Apply(int seat, long commandNumber, MatchCommand command)
    {
        var result = MatchCommandChecks.Check(seat, commandNumber, command, lastCommand, rules.Player, phase,
            simulation, kitchenOnly: false);
        if (result != MatchCommandResult.Accepted)
            return result;

        switch (command.Kind)
        {
            case MatchCommandKind.PlaceCue:
                var cue = simulation.Cue;
                cue.Position = command.CuePosition;
                cue.InPlay = true;
                rules.PlacedCue();
                phase = MatchPhase.Aiming;
                Emit(MatchEventKind.CuePlaced, seat, cuePosition: command.CuePosition);
                break;
            case MatchCommandKind.Shoot:
                rules.BeginShot(simulation);
                simulation.Shoot(command.Direction, PoolSimulation.ShotSpeed(command.Power), command.Tip, command.Elevation);
                aimDirection = command.Direction;
                aimTip = Vector2.Zero;
                phase = MatchPhase.ShotInMotion;
                reportedPockets = 0;
                Emit(MatchEventKind.ShotCommitted, seat, direction: command.Direction, tip: command.Tip,
                    power: command.Power, elevation: command.Elevation);
                break;
            case MatchCommandKind.Aim:
                aimDirection = command.Direction;
                aimTip = command.Tip;
                Emit(MatchEventKind.AimUpdated, seat, direction: command.Direction, tip: command.Tip);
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

        if (phase == MatchPhase.ShotInMotion)
        {
            simulation.Step(FixedStep);
            var pocketed = simulation.Pocketed;
            while (reportedPockets < pocketed.Count)
            {
                var p = pocketed[reportedPockets++];
                Emit(MatchEventKind.BallPocketed, rules.Player, ball: p.Number, pocket: p.Pocket);
            }
            if (!simulation.Settled)
                return;

            int shooter = rules.Player;
            rules.Resolve(simulation);
            if (rules.BallInHand)
                Emit(MatchEventKind.Foul, shooter);
            Emit(MatchEventKind.TurnResolved, shooter);
            phase = rules.Finished ? MatchPhase.Finished
                : rules.BallInHand ? MatchPhase.BallInHand
                : MatchPhase.Aiming;
            NewTurn();
            Emit(phase == MatchPhase.Finished ? MatchEventKind.MatchFinished : MatchEventKind.TurnStarted, rules.Player);
            return;
        }

        // Aiming or ball in hand: the turn clock runs.
        turnSeconds = MathF.Max(turnSeconds - FixedStep, 0f);
        if (turnSeconds > 0f)
            return;
        rules.TimeOut();
        phase = rules.BallInHand ? MatchPhase.BallInHand : MatchPhase.Aiming;
        NewTurn();
        Emit(MatchEventKind.TurnResolved, 1 - rules.Player);
        Emit(MatchEventKind.TurnStarted, rules.Player);
    }

    public MatchSnapshot Snapshot()
    {
        var snapshot = new MatchSnapshot
        {
            MatchId = Id,
            ProtocolVersion = ProtocolVersion,
            PhysicsVersion = PhysicsVersion,
            Tick = tick,
            LastEvent = events.LastNumber,
            Phase = phase,
            AimDirection = aimDirection,
            AimTip = aimTip,
            TurnSeconds = turnSeconds,
            Balls = MatchCommandChecks.BallStates(simulation),
        };
        rules.WriteTo(snapshot);
        return snapshot;
    }

    public bool EventsSince(long lastSeen, List<MatchEvent> output) => events.EventsSince(lastSeen, output);

    /// <summary>Stops the session for good after a failure in its host.</summary>
    internal void Fault()
    {
        if (phase == MatchPhase.Faulted)
            return;
        faulted = true;
        phase = MatchPhase.Faulted;
        Emit(MatchEventKind.Faulted, rules.Player);
    }

    void NewTurn()
    {
        turnSeconds = turnDuration;
        aimDirection = new Vector2(1f, 0f);
        aimTip = Vector2.Zero;
    }

    void Emit(MatchEventKind kind, int player, int ball = -1, int pocket = -1, Vector2 direction = default,
        Vector2 tip = default, float power = 0f, Vector2 cuePosition = default, float elevation = 0f)
        => events.Emit(tick, kind, player, ball, pocket, direction, tip, power, cuePosition, elevation);
}
