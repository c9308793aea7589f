using System.Numerics;
using Orbisdale.Physics;

namespace Orbisdale.Match;

/// <summary>
/// The table side of a session: the simulation, the numbered event log, the tick, the command numbers per seat,
/// the phase, the aim, the announcement of drops and the place, shoot and aim commands once they pass the checks.
/// The session keeps its rules and clocks; the hooks let it do its own part of a placement or a shot.
/// </summary>
internal sealed class SessionTable
{
    public const float FixedStep = 0.01f;

    readonly MatchEventBuffer events = new();
    readonly long[] lastCommand = { -1, -1 };
    readonly Action placedCue;
    readonly Action<MatchCommand> beforeShot;
    readonly bool aimEventCarriesAim;
    int reportedPockets;

    /// <param name="phase">The phase the session starts in.</param>
    /// <param name="placedCue">Runs when a placement has put the cue ball down, before the phase turns to Aiming.</param>
    /// <param name="beforeShot">Runs with an accepted shot just before the table takes the stroke.</param>
    /// <param name="aimEventCarriesAim">Whether AimUpdated carries the direction and tip or only the seat.</param>
    public SessionTable(MatchPhase phase, Action placedCue, Action<MatchCommand> beforeShot, bool aimEventCarriesAim)
    {
        Phase = phase;
        this.placedCue = placedCue;
        this.beforeShot = beforeShot;
        this.aimEventCarriesAim = aimEventCarriesAim;
    }

    public PoolSimulation Simulation { get; } = new();
    public MatchPhase Phase { get; set; }
    public long Tick { get; private set; }
    public Vector2 AimDirection { get; private set; } = new(1f, 0f);
    public Vector2 AimTip { get; private set; }

    /// <summary>Checks a command of the seat and applies it when it is accepted.</summary>
    public MatchCommandResult Apply(int seat, long commandNumber, in MatchCommand command, int player, bool kitchenOnly)
    {
        var result = MatchCommandChecks.Check(seat, commandNumber, command, lastCommand, player, Phase,
            Simulation, kitchenOnly);
        if (result != MatchCommandResult.Accepted)
            return result;

        switch (command.Kind)
        {
            case MatchCommandKind.PlaceCue:
                var cue = Simulation.Cue;
                cue.Position = command.CuePosition;
                cue.InPlay = true;
                placedCue();
                Phase = MatchPhase.Aiming;
                Emit(MatchEventKind.CuePlaced, seat, cuePosition: command.CuePosition);
                break;
            case MatchCommandKind.Shoot:
                beforeShot(command);
                Simulation.Shoot(command.Direction, PoolSimulation.ShotSpeed(command.Power), command.Tip, command.Elevation);
                AimDirection = command.Direction;
                AimTip = Vector2.Zero;
                Phase = MatchPhase.ShotInMotion;
                reportedPockets = 0;
                Emit(MatchEventKind.ShotCommitted, seat, direction: command.Direction, tip: command.Tip,
                    power: command.Power, elevation: command.Elevation);
                break;
            case MatchCommandKind.Aim:
                AimDirection = command.Direction;
                AimTip = command.Tip;
                if (aimEventCarriesAim)
                    Emit(MatchEventKind.AimUpdated, seat, direction: command.Direction, tip: command.Tip);
                else
                    Emit(MatchEventKind.AimUpdated, seat);
                break;
        }

        lastCommand[seat] = commandNumber;
        return MatchCommandResult.Accepted;
    }

    /// <summary>Counts a tick; false once the match is over, when nothing moves any more.</summary>
    public bool Advance()
    {
        if (Phase == MatchPhase.Finished || Phase == MatchPhase.Faulted)
            return false;
        Tick++;
        return true;
    }

    /// <summary>Moves the balls by one tick.</summary>
    public void StepBalls() => Simulation.Step(FixedStep);

    /// <summary>Announces the drops of this shot not announced yet, in the order they happened.</summary>
    public void ReportPockets(int shooter)
    {
        var pocketed = Simulation.Pocketed;
        while (reportedPockets < pocketed.Count)
        {
            var p = pocketed[reportedPockets++];
            Emit(MatchEventKind.BallPocketed, shooter, ball: p.Number, pocket: p.Pocket);
        }
    }

    /// <summary>The aim of a new turn: straight along +x, no tip offset.</summary>
    public void ResetAim()
    {
        AimDirection = new Vector2(1f, 0f);
        AimTip = Vector2.Zero;
    }

    public MatchBallState[] BallStates() => MatchCommandChecks.BallStates(Simulation);

    /// <summary>Fills in the table's part of a snapshot: id, versions, tick, newest event, phase, aim and balls.</summary>
    public void WriteTo(MatchSnapshot snapshot, string matchId)
    {
        snapshot.MatchId = matchId;
        snapshot.ProtocolVersion = MatchSession.ProtocolVersion;
        snapshot.PhysicsVersion = MatchSession.PhysicsVersion;
        snapshot.Tick = Tick;
        snapshot.LastEvent = events.LastNumber;
        snapshot.Phase = Phase;
        snapshot.AimDirection = AimDirection;
        snapshot.AimTip = AimTip;
        snapshot.Balls = BallStates();
    }

    public bool EventsSince(long lastSeen, List<MatchEvent> output) => events.EventsSince(lastSeen, output);

    public void Emit(MatchEventKind kind, int player, int ball = -1, int pocket = -1, Vector2 direction = default,
        Vector2 tip = default, float power = 0f, Vector2 cuePosition = default, float elevation = 0f)
        => events.Emit(Tick, kind, player, ball, pocket, direction, tip, power, cuePosition, elevation);
}
