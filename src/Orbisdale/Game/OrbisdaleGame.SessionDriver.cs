/*
 * Drives matches that a session object referees, in Classic or Rotation. StartRack picks the
 * breaker and calls StartSession, which must have run before a command can be accepted. Commands
 * go in through Send, time goes in through Step, and both end in Apply, which copies the session's
 * snapshot onto the controller's rules, table and clocks. Apply also compares the state before and
 * after the copy to notice that a shot has settled, that the turn has changed seats or that the
 * rack is over. The shot fields carry a Classic shot from Send to the Apply call that sees it
 * settle, where it goes to the playtest recorder.
 */
using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

// Matches a session referees: commands go to the session, and its snapshots are copied back onto the table and rules.
internal sealed partial class OrbisdaleGame
{
    /// <summary>
    /// Ruleset picks one of these two strings by rotationMode, and the playtest recorder is created
    /// with it.
    /// </summary>
    const string RotationRuleset = "ORBISDALE_ALTERNATING_ROTATION_0_1";
    const string ClassicRuleset = "ORBISDALE_COMPETITIVE_0_1";

    /// <summary>
    /// Null while another kind of driver runs the match, and also before the first rack has started
    /// a session.
    /// </summary>
    internal ILocalMatchSession? Session => (driver as SessionDriver)?.Session;

    /// <summary>
    /// A match refereed by an <see cref="ILocalMatchSession"/>: Classic or Rotation as chosen on the setup screen, with
    /// the computer in seat 1 or two people sharing the device.
    /// </summary>
    sealed class SessionDriver : IMatchDriver
    {
        readonly OrbisdaleGame g;
        readonly bool computerOpponent;
        /// <summary>
        /// One counter per seat. Send raises it before asking the session, so a refused command
        /// uses up its number too; StartSession sets both back to 0, and a seat's first command in
        /// a rack carries 1.
        /// </summary>
        readonly long[] commandNumbers = new long[2];
        readonly List<MatchEvent> events = new();
        /// <summary>
        /// Number of the newest event already handled. Apply asks the session only for events after
        /// it, so a pocketed ball is not announced again by the next snapshot.
        /// </summary>
        long lastEvent;
        /// <summary>
        /// Keeps TallyRack to one call per session, however many finished snapshots are applied.
        /// </summary>
        bool resultCounted;
        /// <summary>
        /// Set only while a Classic session's shot is being recorded. It stays null in Rotation,
        /// whose shot records come from the session itself through TryTakeShot.
        /// </summary>
        MatchSnapshot? shotBefore;
        MatchCommand recordedShot;
        int recordedShooter;
        readonly List<MatchEvent> shotEvents = new();

        public SessionDriver(OrbisdaleGame game, bool computerOpponent)
        {
            g = game;
            this.computerOpponent = computerOpponent;
        }

        public ILocalMatchSession? Session { get; private set; }

        /// <summary>
        /// The seat is 0 or 1, so -1 matches no seat and means that no computer plays.
        /// </summary>
        public int ComputerSeat => computerOpponent ? 1 : -1;
        public int RemoteSeat => -1;
        public bool Rotation => g.rotationMode;
        public bool TableIsOwn => false;
        public bool LagActive => false;
        public bool KitchenPlacement => Session is AlternatingRotationSession { KitchenPlacement: true };
        public int TurnLimit => Rotation ? (int)TurnDuration : (int)LocalClassicTurnSeconds;
        public bool InMotion => Session != null && Session.Snapshot().Phase == MatchPhase.ShotInMotion;

        /// <summary>
        /// A tick counts as 0.01 s, and halves round to the even second: 150 ticks are 1.5 s and
        /// show 2, while 250 ticks are 2.5 s and also show 2.
        /// </summary>
        public int DurationSeconds =>
            Session == null ? 0 : (int)Math.Round(Session.TickNumber * 0.01, MidpointRounding.ToEven);

        /// <summary>
        /// Classic has its own status text. In Rotation the break is tested before motion, so its
        /// text also stays up while the break shot rolls; after that the target's number shows
        /// between shots and the rules' message while balls move.
        /// </summary>
        public string Status
        {
            get
            {
                var rules = g.rules;
                if (!Rotation)
                    return g.ClassicSessionStatus;
                if (rules.Break)
                    return "Автоматическое разбитие";
                if (!g.shotActive)
                    return "Цель №" + g.UiRotationTarget.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return rules.Message;
            }
        }

        public string Result => g.SessionResult;

        /// <summary>
        /// Goes through UiLocalRematch so the recorder hears of the rematch before the new rack is
        /// set up.
        /// </summary>
        public void NextRack() => g.UiLocalRematch();

        public void NewMatch() => g.UiRestartLocalMatch();

        /// <summary>
        /// The table is racked and the rules restarted with the breaker before the session starts,
        /// because StartSession at once compares its first snapshot with those rules.
        /// </summary>
        public bool StartRack(bool newMatch)
        {
            if (newMatch)
                g.ClearReplays();
            var config = g.rotationConfig;
            g.simulation.Rack(Rotation ? 7 : g.localBallCount);
            // Under the default Rotation policy the break alternates by racks played: after 3
            // racks seat 1 breaks. Classic adds the draw replays, so 3 racks and 1 replay give 4 %
            // 2 = 0, seat 0.
            int breaker = Rotation
                ? config.StarterPolicy switch
                {
                    RotationStarterPolicy.First => 0,
                    RotationStarterPolicy.Second => 1,
                    RotationStarterPolicy.Random => StarterRandom.Next(2),
                    _ => g.racksPlayed % 2,
                }
                : (g.racksPlayed + g.drawReplays) % 2;
            g.rules.Restart(breaker);
            StartSession(breaker);
            return true;
        }

        // The session's first snapshot went to the log as the session began.
        public void LogRackStart() { }

        public void BeginTurn()
        {
            g.stroke.Power = DefaultAimPower;
            // The session's own turn time, so the opening screen (which holds the session still) shows the real clock.
            g.turnRemaining = Session != null ? Session.Snapshot().TurnSeconds : TurnDuration;
        }

        public MatchCommandResult PlaceCue(int seat, Vector2 spot) =>
            Send(seat, new MatchCommand(MatchCommandKind.PlaceCue, Vector2.Zero, Vector2.Zero, spot, 0f, 0f));

        /// <summary>
        /// The direction and speed arguments go unused: the session works from the command, and
        /// Send derives the replay's speed from the command's power.
        /// </summary>
        public MatchCommandResult Shoot(int seat, in MatchCommand command, Vector2 direction, float speed) => Send(seat, command);

        public void Frame(float deltaTime) { }

        // The session runs the clocks.
        public bool RunTurnClock(float deltaTime) => false;

        // The session's clocks give the turn away; until then the computer looks again.
        public bool ForfeitComputerTurn() => false;

        /// <summary>
        /// While one of these screens is up the session is not stepped, so its balls and clocks
        /// hold still together.
        /// </summary>
        public void Step()
        {
            if (g.UiPaused || g.openingPending || g.localHandoffPending || Session == null)
                return;
            Session.Step();
            Apply(Session.Snapshot());
        }

        /// <summary>
        /// The fields below are reset before Apply because Apply reads them: an event number left
        /// from the previous session would skip or misplace the new session's events. The recorder
        /// gets the snapshot last, once the controller shows it.
        /// </summary>
        void StartSession(int breaker)
        {
            g.localHandoffPending = false;
            string id = Guid.NewGuid().ToString("N");
            Session = Rotation
                ? new AlternatingRotationSession(id, breaker, g.rotationConfig)
                : new MatchSession(id, breaker, g.localBallCount, LocalClassicTurnSeconds);
            shotBefore = null;
            shotEvents.Clear();
            commandNumbers[0] = commandNumbers[1] = 0;
            lastEvent = 0;
            resultCounted = false;
            var snapshot = Session.Snapshot();
            g.rotationHintRemaining = 0f;
            Apply(snapshot);
            g.playtest?.BeginRack(snapshot);
        }

        /// <summary>
        /// A refused command returns before the table, rules or shot record change. The snapshot
        /// and the table copy are taken before the session applies the command, since they must
        /// show the balls as they lay before the shot.
        /// </summary>
        MatchCommandResult Send(int seat, MatchCommand command)
        {
            if (Session == null || g.localHandoffPending)
                return MatchCommandResult.InvalidPhase;
            MatchSnapshot? before = Session is MatchSession && command.Kind == MatchCommandKind.Shoot ? Session.Snapshot() : null;
            // Must come before the counter below, which is indexed by seat.
            if (seat is < 0 or > 1)
                return MatchCommandResult.InvalidSeat;
            commandNumbers[seat] += 1;
            var table = command.Kind == MatchCommandKind.Shoot ? g.simulation.Copy() : null;
            var result = Session.Apply(seat, commandNumbers[seat], command);
            if (result != MatchCommandResult.Accepted)
                return result;
            if (table != null)
                g.NoteReplayShot(seat, table, command.Direction, PoolSimulation.ShotSpeed(command.Power), command.Tip, command.Elevation);
            // Stored only after acceptance, so a refused shot cannot replace the record of one
            // still rolling, and before Apply, so events raised by the command itself are
            // collected for this shot.
            if (before != null)
            {
                shotBefore = before;
                recordedShot = command;
                recordedShooter = seat;
                shotEvents.Clear();
            }
            Apply(Session.Snapshot());
            return MatchCommandResult.Accepted;
        }

        /// <summary>Copies a snapshot onto the controller: events first, then the rules, the balls, the clocks and the log.</summary>
        void Apply(MatchSnapshot snapshot)
        {
            var rules = g.rules;
            var playtest = g.playtest;
            // Read before the snapshot overwrites them; the checks further down compare these old
            // values with the new ones.
            bool wasRolling = g.shotActive, wasFinished = rules.Finished;
            int playerBefore = rules.Player;
            bool rotation = Session is AlternatingRotationSession;

            if (rotation)
            {
                var previous = g.rotationSnapshot;
                g.rotationSnapshot = snapshot;
                if (previous != null)
                {
                    // Shows the target rings for 5 seconds when the player can aim at something
                    // new. If the target goes from 3 to 4 but the snapshot says ball in hand,
                    // nothing is raised yet; the snapshot that follows the placement has
                    // BallInHand as its previous phase and raises them.
                    bool changed = (previous.Break && !snapshot.Break) || previous.Player != snapshot.Player || previous.TargetBall != snapshot.TargetBall;
                    if ((changed || previous.Phase == MatchPhase.BallInHand) && snapshot.Phase == MatchPhase.Aiming)
                        g.rotationHintRemaining = 5f;
                }
            }

            // When the session cannot supply the events after lastEvent, they are given up and
            // counting resumes from the snapshot's newest one.
            if (Session != null && !Session.EventsSince(lastEvent, events))
            {
                events.Clear();
                lastEvent = snapshot.LastEvent;
            }
            foreach (var e in events)
            {
                lastEvent = e.Number;
                if (shotBefore != null)
                    shotEvents.Add(e);
                if (e.Kind == MatchEventKind.BallPocketed)
                    g.OnBallPocketed(e.Ball, e.Player, PocketNumberDetail(e.Pocket));
            }

            rules.ApplySnapshot(snapshot);
            snapshot.CopyBallStatesTo(g.simulation);
            g.shotActive = snapshot.Phase == MatchPhase.ShotInMotion;
            g.turnRemaining = snapshot.TurnSeconds;

            if (Session is AlternatingRotationSession rotationSession)
            {
                // Empties the session's queue of finished shots, as more than one may be waiting.
                while (rotationSession.TryTakeShot(out var record) && record != null)
                {
                    playtest?.RecordRotationShot(record);
                    g.PushRotationFeed(record);
                }
            }

            // True once per shot, on the snapshot where motion ends. The record is written while
            // shotEvents still holds the whole shot, then cleared so later events are not added to
            // it.
            if (wasRolling && !g.shotActive)
            {
                g.NoteReplaySettled();
                if (shotBefore != null)
                {
                    if (shotBefore.Break)
                        playtest?.NoteStarter(snapshot.Player);
                    playtest?.RecordShot(recordedShooter, shotBefore, snapshot, recordedShot, shotEvents, LocalClassicTurnSeconds);
                    shotBefore = null;
                    shotEvents.Clear();
                }
                g.InvalidatePreview();
                g.stroke.Tip = Vector2.Zero;
                // Names a shooter only for a Classic shot that earned points; otherwise it passes
                // -1.
                g.OnShotSettled(!rotation && rules.LastAward > 0 ? ResolvedShooter() : -1);
            }

            // Two people share the device, so a change of seat raises the hand-off screen, but not
            // during the break or once the match has finished or faulted.
            if (!computerOpponent && snapshot.Player != playerBefore && !snapshot.Break
                && snapshot.Phase is not (MatchPhase.Finished or MatchPhase.Faulted))
                g.HandOff();

            // The rack is counted last, after the recorder has closed it.
            if (!wasFinished && rules.Finished && !resultCounted)
            {
                if (rotation)
                    playtest?.RecordRotationClockLoss(snapshot);
                playtest?.EndRack(snapshot);
                resultCounted = true;
                g.TallyRack();
            }
        }

        /// <summary>The seat whose turn the newest events resolved, or -1.</summary>
        int ResolvedShooter()
        {
            // Reads the batch Apply has just fetched. The rules cannot answer this, since the
            // snapshot already copied onto them may name the next player.
            foreach (var e in events)
                if (e.Kind == MatchEventKind.TurnResolved)
                    return e.Player;
            return -1;
        }
    }
}
