/*
 * Names the phases a session passes through, the commands it takes, its answers and the events it
 * logs.
 */
namespace Orbisdale.Match;

public enum MatchPhase
{
    Aiming = 0,
    ShotInMotion = 1,
    BallInHand = 2,
    Finished = 3,
    Faulted = 4,
}

public enum MatchCommandKind
{
    Aim = 0,
    Shoot = 1,
    PlaceCue = 2,
}

public enum MatchCommandResult
{
    Accepted = 0,
    Duplicate = 1,
    Stale = 2,
    InvalidSeat = 3,
    /// <summary>
    /// Also the answer when the other seat has the turn, even if the phase fits.
    /// </summary>
    InvalidPhase = 4,
    InvalidValue = 5,
    /// <summary>Reserved; no session returns it.</summary>
    Obstructed = 6,
}

public enum MatchEventKind
{
    TurnStarted = 0,
    AimUpdated = 1,
    ShotCommitted = 2,
    BallPocketed = 3,
    CuePlaced = 4,
    Foul = 5,
    TurnResolved = 6,
    MatchFinished = 7,
    Faulted = 8,
}
