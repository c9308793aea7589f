using System.Numerics;
using Orbisdale.Match;

namespace Orbisdale.Game;

/// <summary>
/// What runs the match on the controller's table: the controller's own Classic table against the computer, or a
/// session whose snapshots are copied back onto it. The controller plays every kind of match through this and
/// hears of pockets, settled shots and finished racks through its own <c>OnBallPocketed</c>, <c>OnShotSettled</c>
/// and <c>TallyRack</c>.
/// </summary>
internal interface IMatchDriver
{
    /// <summary>The seat the computer plays, or -1 when no computer plays.</summary>
    int ComputerSeat { get; }

    /// <summary>The seat played from another machine, or -1 when both are played here.</summary>
    int RemoteSeat { get; }

    /// <summary>The rack's discipline is Rotation.</summary>
    bool Rotation { get; }

    /// <summary>The controller's own table is the authority: no session referees the match.</summary>
    bool TableIsOwn { get; }

    /// <summary>The single-ball lag for the fifth break is being played.</summary>
    bool LagActive { get; }

    /// <summary>The cue ball in hand must go in the kitchen.</summary>
    bool KitchenPlacement { get; }

    /// <summary>Whole seconds of a turn, for the turn bar.</summary>
    int TurnLimit { get; }

    /// <summary>Whole seconds the match has run, for the result screen.</summary>
    int DurationSeconds { get; }

    /// <summary>The status line when the computer is not to play.</summary>
    string Status { get; }

    /// <summary>The result screen's headline.</summary>
    string Result { get; }

    /// <summary>The balls are moving.</summary>
    bool InMotion { get; }

    /// <summary>
    /// Racks the table and names the breaker for a new rack (or the first of a new match). False when the driver
    /// set the table up for something else first (the lag), which then stands as it is.
    /// </summary>
    bool StartRack(bool newMatch);

    /// <summary>The rack is shown and its turn begun: its log starts here.</summary>
    void LogRackStart();

    /// <summary>What a new turn resets: the turn clock and the power the stroke starts from.</summary>
    void BeginTurn();

    /// <summary>Puts the cue ball in hand down at <paramref name="spot"/> for <paramref name="seat"/>.</summary>
    MatchCommandResult PlaceCue(int seat, Vector2 spot);

    /// <summary>
    /// Strikes for <paramref name="seat"/>: <paramref name="command"/> is what a session is sent and the log keeps;
    /// the controller's own table is struck along <paramref name="direction"/> at <paramref name="speed"/>.
    /// </summary>
    MatchCommandResult Shoot(int seat, in MatchCommand command, Vector2 direction, float speed);

    /// <summary>Every frame, paused or not: what the driver does in real time (a connection's answers).</summary>
    void Frame(float deltaTime);

    /// <summary>Frame time for a turn clock kept here rather than in a session; true when the turn ran out.</summary>
    bool RunTurnClock(float deltaTime);

    /// <summary>One fixed step of 0.01 s.</summary>
    void Step();

    /// <summary>The computer found nothing to play: true when its turn was given up, false when it tries again.</summary>
    bool ForfeitComputerTurn();

    /// <summary>The result screen's next button.</summary>
    void NextRack();

    /// <summary>A new match of the same kind.</summary>
    void NewMatch();
}
