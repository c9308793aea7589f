/*
 * Plays Classic against the computer with the controller's own simulation and rules as the
 * referee. Shoot starts the balls, Step rolls them until they settle and then resolves the shot,
 * and the rack is either tallied or the next turn begun. RunTurnClock passes the turn when time
 * runs out. Before the fifth rack StartRack sets up a lag instead of a rack; its outcome fixes
 * FifthBreaker, and NewRack is called again. For the log, snapshots and events are put together
 * here from the rules and the simulation.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

// Classic against the computer on the controller's own table: racks to three, the lag, the turn clock, the shot log.
internal sealed partial class OrbisdaleGame
{
    const string LagStatus = "Контрольный удар за право разбития";

    LineRenderer lagTargetLine = null!;

    /// <summary>
    /// Reads 0, and LagCompleted false, when another kind of driver runs the match.
    /// </summary>
    internal int FifthBreaker => (driver as TableDriver)?.FifthBreaker ?? 0;
    internal bool LagCompleted => (driver as TableDriver)?.LagCompleted ?? false;

    /// <summary>Score of a lag, lower is better; a lag that never reached the far rail or dropped scores the largest float.</summary>
    public static float LagDistance(PoolSimulation sim)
    {
        // The count is tested first so that the cue ball is not looked up on an empty table.
        var cue = sim.Balls.Count > 0 ? sim.Cue : null;
        if (cue == null || !cue.InPlay || !sim.CueTouchedFarRail)
            return float.MaxValue;
        // Distance from the line at x = -0.9, plus 0.4 of the distance from the table's long axis.
        // A ball at rest at (-0.8, 0.1) scores 0.1 + 0.04 = 0.14.
        return MathF.Abs(cue.Position.X + 0.9f) + 0.4f * MathF.Abs(cue.Position.Y);
    }

    /// <summary>The computer's lag: computed, not played, and the same every time.</summary>
    internal static float ComputerLagDistance()
    {
        // The ball starts where StartLag puts the player's, so both lags are measured alike. The
        // loop stops after 10000 steps of 0.01 s, that is 100 simulated seconds, even if the ball
        // has not settled.
        var lag = new PoolSimulation();
        lag.Balls.Add(new PoolSimulation.Ball { Number = 0, Position = new Vector2(-0.85f, 0f) });
        lag.Shoot(Vector2.UnitX, 1.25f, Vector2.Zero, 0f);
        for (int i = 0; i < 10000 && !lag.Settled; i++)
            lag.Step(0.01f);
        return LagDistance(lag);
    }

    /// <summary>The controller's own table and Classic rules are the match; the computer plays seat 1.</summary>
    sealed class TableDriver : IMatchDriver
    {
        const int RacksToWin = 3;

        readonly OrbisdaleGame g;
        /// <summary>
        /// How many entries of the simulation's pocketed list have been announced for the current
        /// shot.
        /// </summary>
        int shownPocketCount;
        /// <summary>
        /// Set when a settled shot has been handled and cleared by the next shot, so a table at
        /// rest is not resolved twice.
        /// </summary>
        bool resolved;
        bool lagActive;
        /// <summary>
        /// The table before the shot being logged; null when no record is open.
        /// </summary>
        MatchSnapshot? shotBefore;
        MatchCommand recordedShot;
        int recordedShooter;
        readonly List<MatchEvent> shotEvents = new();

        public TableDriver(OrbisdaleGame game) => g = game;

        public int FifthBreaker { get; private set; }
        public bool LagCompleted { get; private set; }

        public int ComputerSeat => 1;
        public int RemoteSeat => -1;
        public bool Rotation => false;
        public bool TableIsOwn => true;
        public bool LagActive => lagActive;
        public bool KitchenPlacement => false;
        public int TurnLimit => (int)TurnDuration;
        public int DurationSeconds => 0;
        public string Status => lagActive ? LagStatus : g.rules.Message;
        public bool InMotion => false;

        bool MatchOver => g.matchWins[0] >= RacksToWin || g.matchWins[1] >= RacksToWin;

        public string Result
        {
            get
            {
                // The match is tested before the rack, so the rack that brings the third win
                // reports the match.
                if (g.matchWins[0] >= RacksToWin)
                    return "Вы выиграли матч";
                if (g.matchWins[1] >= RacksToWin)
                    return "Матч за соперником";
                if (g.rules.Draw)
                    return "Ничья";
                return g.rules.Winner == 0 ? "Партия ваша" : "Партия за соперником";
            }
        }

        /// <summary>
        /// Starts a new match once a seat has three wins, otherwise the next rack of this one.
        /// </summary>
        public void NextRack() => g.NewRack(MatchOver);

        public void NewMatch() => g.NewRack(true);

        public bool StartRack(bool newMatch)
        {
            if (newMatch)
            {
                LagCompleted = false;
                g.ClearReplays();
            }
            // A lag left unfinished (a new game chosen from the pause menu) must not rule the next rack's first shot;
            // StartLag sets it again when the lag is what comes next.
            lagActive = false;
            // Four racks played means the fifth is next, and the lag decides who breaks it. False
            // tells the caller that no rack was set up; the lag's end sets LagCompleted, which
            // lets the next call pass this test.
            if (g.racksPlayed == 4 && !LagCompleted)
            {
                StartLag();
                return false;
            }
            g.simulation.Rack(7);
            // The first four racks are broken by seats 0, 1, 0, 1, the fifth by the winner of the
            // lag. Each draw replay swaps the seat: 2 racks played and 1 replay give 3 % 2 = 1.
            int b = g.racksPlayed < 4 ? g.racksPlayed : FifthBreaker;
            g.rules.Restart((b + g.drawReplays) % 2);
            resolved = false;
            shownPocketCount = 0;
            return true;
        }

        public void LogRackStart() => g.playtest?.BeginRack(Snapshot());

        public void BeginTurn()
        {
            // Only the person's power goes back to the default; the clock restarts for both seats.
            if (g.rules.Player == 0)
                g.stroke.Power = DefaultAimPower;
            g.turnRemaining = TurnDuration;
        }

        public MatchCommandResult PlaceCue(int seat, Vector2 spot)
        {
            g.PlaceCueBall(spot);
            return MatchCommandResult.Accepted;
        }

        /// <summary>
        /// The rules, the log and the replay all take in the table before the simulation's Shoot
        /// sets the balls moving. A lag skips all three, since it is not played under the rack's
        /// rules.
        /// </summary>
        public MatchCommandResult Shoot(int seat, in MatchCommand command, Vector2 direction, float speed)
        {
            if (!lagActive)
                g.rules.BeginShot(g.simulation);
            BeginRecordedShot(seat, command);
            if (!lagActive)
                g.NoteReplayShot(seat, g.simulation.Copy(), direction, speed, command.Tip, command.Elevation);
            g.simulation.Shoot(direction, speed, command.Tip, command.Elevation);
            shownPocketCount = 0;
            g.shotActive = true;
            resolved = false;
            return MatchCommandResult.Accepted;
        }

        public void Frame(float deltaTime) { }

        /// <summary>
        /// Returns true only on the call that ends the turn. The clock stands still while a shot
        /// rolls and after the rack is finished.
        /// </summary>
        public bool RunTurnClock(float deltaTime)
        {
            if (g.shotActive || g.rules.Finished)
                return false;
            g.turnRemaining = MathF.Max(0f, g.turnRemaining - deltaTime);
            if (g.turnRemaining > 0f)
                return false;
            ExpireTurn();
            return true;
        }

        public bool ForfeitComputerTurn()
        {
            ExpireTurn();
            return true;
        }

        public void Step()
        {
            if (!g.shotActive)
                return;
            var simulation = g.simulation;
            shownPocketCount = g.StepOwnTable(Time.FixedDeltaTime, shownPocketCount);

            if (!simulation.Settled || resolved)
                return;
            // Cleared before the shot is resolved, so the snapshot taken for the log does not
            // report balls in motion.
            g.shotActive = false;
            resolved = true;

            // The lag is judged by distance, so it leaves before the rules, the replay and the log
            // are touched.
            if (lagActive)
            {
                FinishLag();
                return;
            }

            g.NoteReplaySettled();
            var rules = g.rules;
            // Kept because Resolve may pass the turn, while the log and the settling step need the
            // seat that shot.
            int shooter = rules.Player;
            rules.Resolve(simulation);
            // Needs the resolved rules, and must come before BeginTurn, which refills the clock
            // that the closing snapshot records.
            FinishRecordedShot(shooter);
            g.OnShotSettled(shooter);
            if (rules.LastAward > 0)
                g.ShowShotEffect();
            if (rules.Finished)
                g.TallyRack();
            else
                g.BeginTurn();
        }

        /// <summary>The turn clock ran out, or the computer found nothing to play: the turn passes as a time-out.</summary>
        void ExpireTurn()
        {
            // Drops an aim or a charging stroke under way, so it does not carry over into the next
            // turn.
            g.draggingAim = g.pointerTracking = g.stroke.Charging = false;
            // Letting the clock run out in the lag gives seat 1 the break of the fifth rack.
            if (lagActive)
            {
                FifthBreaker = 1;
                lagActive = false;
                LagCompleted = true;
                g.NewRack(false);
                return;
            }
            var rules = g.rules;
            rules.TimeOut();
            if (rules.BallInHand)
            {
                g.actionCameraHold = 0f;
                g.UiSetCamera(0);
            }
            g.BeginTurn();
        }

        /// <summary>
        /// Also called again when a lag is tied. The rack's views go first because they belong to
        /// balls about to be removed, and lagActive is set early so that the turn begun below
        /// already counts as a lag.
        /// </summary>
        void StartLag()
        {
            g.DestroyBallViews();
            lagActive = true;
            var simulation = g.simulation;
            simulation.Balls.Clear();
            simulation.Balls.Add(new PoolSimulation.Ball { Number = 0, Position = new Vector2(-0.85f, 0f) });
            simulation.ResetShot();
            g.rules.Restart(0);

            g.placementGhost.SetActive(false);
            g.placementPreviewActive = false;
            g.shotActive = resolved = false;
            g.stroke.Reset();
            g.overview = true;
            g.BeginTurn();

            g.CreateBallView("Lag ball", 0);
            g.SyncViews();
            g.lagTargetLine.Enabled = true;
        }

        void FinishLag()
        {
            // Scores closer than 0.005 are played again: 0.140 against 0.143 repeats the lag,
            // while 0.140 against 0.150 gives seat 0 the break. A failed lag scores the largest
            // float, so it loses to one that counted.
            float d1 = LagDistance(g.simulation);
            float d2 = ComputerLagDistance();
            // Both lags failing compares as equal too: the largest float minus itself is 0.
            if (MathF.Abs(d1 - d2) < 0.005f)
            {
                StartLag();
                return;
            }
            lagActive = false;
            LagCompleted = true;
            FifthBreaker = d1 < d2 ? 0 : 1;
            g.NewRack(false);
        }

        /// <summary>The table and rules as a snapshot, for the log.</summary>
        MatchSnapshot Snapshot()
        {
            var rules = g.rules;
            // Ticks come from the host's clock, not from simulation steps: 2.5 s gives tick 250.
            // The phases are tested in order, so a finished rack is reported as finished even with
            // the ball in hand. WriteTo then adds what the rules hold.
            var snapshot = new MatchSnapshot
            {
                Balls = MatchBallState.Of(g.simulation),
                Tick = (long)(Engine.Hosting.GameHost.Current.Clock.UnscaledTimeAsDouble / 0.01),
                Phase = rules.Finished ? MatchPhase.Finished : rules.BallInHand ? MatchPhase.BallInHand : g.shotActive ? MatchPhase.ShotInMotion : MatchPhase.Aiming,
                TurnSeconds = g.turnRemaining,
            };
            rules.WriteTo(snapshot);
            return snapshot;
        }

        void BeginRecordedShot(int seat, MatchCommand command)
        {
            // Without a recorder, or during a lag, no record is opened.
            if (g.playtest == null || lagActive)
                return;
            shotBefore = Snapshot();
            recordedShot = command;
            recordedShooter = seat;
        }

        void FinishRecordedShot(int shooter)
        {
            var playtest = g.playtest;
            if (playtest == null || shotBefore == null)
                return;
            var after = Snapshot();
            // No session supplies events here, so they are rebuilt from the outcome, with zeros in
            // the fields this table has no value for: one per pocketed ball, and a foul when the
            // rules leave the ball in hand.
            shotEvents.Clear();
            foreach (var p in g.simulation.Pocketed)
                shotEvents.Add(new MatchEvent(0, 0, MatchEventKind.BallPocketed, shooter, p.Number, p.Pocket, Vector2.Zero, Vector2.Zero, Vector2.Zero, 0f, 0f));
            if (g.rules.BallInHand)
                shotEvents.Add(new MatchEvent(0, 0, MatchEventKind.Foul, shooter, 0, 0, Vector2.Zero, Vector2.Zero, Vector2.Zero, 0f, 0f));
            // After the break shot, the seat now at the table is noted as the starter.
            if (shotBefore.Break)
                playtest.NoteStarter(after.Player);
            playtest.RecordShot(shooter, shotBefore, after, recordedShot, shotEvents);
            // The rack is closed only after its last shot has been recorded.
            if (g.rules.Finished)
                playtest.EndRack(after);
            shotBefore = null;
            shotEvents.Clear();
        }
    }
}
