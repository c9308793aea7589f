using System.Globalization;
using System.Numerics;
using System.Text;
using Orbisdale.Engine;
using Orbisdale.Match;
using Orbisdale.Net;
using Orbisdale.Physics;
using Orbisdale.Records;

namespace Orbisdale.Game;

// A Classic rack on a match server: commands go over the wire, shots roll on the own table from their commands.
internal sealed partial class OrbisdaleGame
{
    /// <summary>
    /// A Classic match refereed by a match server. The table runs every shot whose command it learns (its own, or the
    /// opponent's from the events) step for step from the same state the server had, so the balls roll smoothly and
    /// settle exactly where the server's do; turn, clocks, points, fouls and the result come from the server's snapshots.
    /// </summary>
    sealed class OnlineDriver : IMatchDriver
    {
        internal const string NotFoundMessage = "Матч не найден";
        const float AimSendInterval = 0.1f;
        static readonly TimeSpan WaitingPoll = TimeSpan.FromSeconds(0.25);
        static readonly TimeSpan RollingPoll = TimeSpan.FromSeconds(0.05);

        readonly OrbisdaleGame g;
        readonly MatchServerAddress address;
        readonly LocalPlayerProfile own;
        readonly bool creating;
        MatchWireLink link;
        int seat = -1;
        string matchId = "";
        MatchSnapshot? server;
        bool joined;
        // the own table runs a shot: from the commit until the server's snapshot shows it settled
        bool animating;
        bool localSettled;
        long shotEvent = -1;
        int shownPockets;
        // the own shot, sent, until its commit comes back in the events
        bool ownShotSent;
        // a placement sent and not yet answered: a shot may follow it at once, the server takes them in order
        bool placementSent;
        long lastEvent;
        float aimTimer;
        Vector2 sentAim = Vector2.UnitX, sentTip;
        bool finishCounted;
        MatchSnapshot? shotBefore;
        MatchCommand recordedShot;
        int recordedShooter;
        readonly List<MatchEvent> shotEvents = new();
        // the rules of the shot rolling here, as the server's session runs them: a foul's respots move balls too
        readonly CompetitiveRules referee = new();
        // kinds of the commands sent and not yet answered, oldest first
        readonly Queue<MatchCommandKind> unanswered = new();
        int shotsChecked;

        public OnlineDriver(OrbisdaleGame game, MatchServerAddress address, LocalPlayerProfile own, string? joinCode)
        {
            g = game;
            this.address = address;
            this.own = own;
            creating = joinCode == null;
            link = new MatchWireLink(address.Host, address.Port, g.OnlineLinkOptions);
            if (joinCode == null)
                link.Create();
            else
                link.Join(joinCode);
        }

        /// <summary>A seat was handed out: the match can be taken back after a drop.</summary>
        public bool Seated => seat >= 0;
        public int Seat => seat;
        public MatchSnapshot? ServerSnapshot => server;
        public int Disagreements { get; private set; }
        /// <summary>Commands the server refused.</summary>
        public int RefusedCommands { get; private set; }

        public void CutConnection() => link.CutConnection();

        public int ComputerSeat => -1;
        public int RemoteSeat => seat < 0 ? -2 : 1 - seat;
        public bool Rotation => false;
        public bool TableIsOwn => false;
        public bool LagActive => false;
        public bool KitchenPlacement => false;
        public int TurnLimit => (int)TurnDuration;
        public bool InMotion => animating;
        public int DurationSeconds => server == null ? 0 : (int)Math.Round(server.Tick * 0.01, MidpointRounding.ToEven);

        public string Status => g.onlineState switch
        {
            OnlineState.Reconnecting => ReconnectingMessage,
            OnlineState.Lost => NotRestoredMessage,
            _ => g.ClassicSessionStatus,
        };

        public string Result => g.SessionResult;

        // One rack a match: the result screen's button leaves it.
        public void NextRack() => g.UiOnlineLeave();

        public void NewMatch() => g.UiOnlineLeave();

        public bool StartRack(bool newMatch)
        {
            // The server's rack, racked the same way; its snapshot confirms it once connected.
            g.simulation.Rack(7);
            g.rules.Restart(0);
            animating = localSettled = false;
            return true;
        }

        public void LogRackStart() { }

        public void BeginTurn()
        {
            g.stroke.Power = DefaultAimPower;
            g.turnRemaining = server?.TurnSeconds ?? TurnDuration;
        }

        public MatchCommandResult PlaceCue(int seat, Vector2 spot)
        {
            if (!MayCommand(seat) || server?.Phase != MatchPhase.BallInHand)
                return MatchCommandResult.InvalidPhase;
            Submit(new MatchCommand(MatchCommandKind.PlaceCue, Vector2.Zero, Vector2.Zero, spot, 0f, 0f));
            placementSent = true;
            // As the session places it; the answer confirms it.
            var cue = g.simulation.Cue;
            cue.Position = spot;
            cue.InPlay = true;
            g.rules.PlacedCue();
            return MatchCommandResult.Accepted;
        }

        public MatchCommandResult Shoot(int seat, in MatchCommand command, Vector2 direction, float speed)
        {
            if (!MayCommand(seat) || !(server?.Phase == MatchPhase.Aiming || (server?.Phase == MatchPhase.BallInHand && placementSent)))
                return MatchCommandResult.InvalidPhase;
            shotBefore = server;
            recordedShot = command;
            recordedShooter = seat;
            shotEvents.Clear();
            Submit(command);
            ownShotSent = true;
            // the shot's event number is known once its commit comes back
            shotEvent = long.MaxValue;
            BeginAnimation(command);
            return MatchCommandResult.Accepted;
        }

        public void Frame(float deltaTime)
        {
            while (link.TryTake(out var update))
                Handle(update);
            link.PollInterval = animating || g.shotActive ? RollingPoll : WaitingPoll;
            SendAim(deltaTime);
        }

        // The server runs the clock; between answers it runs down here so it does not jump.
        public bool RunTurnClock(float deltaTime)
        {
            if (!g.shotActive && !g.rules.Finished && g.onlineState == OnlineState.Playing)
                g.turnRemaining = MathF.Max(0f, g.turnRemaining - deltaTime);
            return false;
        }

        public bool ForfeitComputerTurn() => false;

        public void Step()
        {
            if (!animating || localSettled)
                return;
            var simulation = g.simulation;
            shownPockets = g.StepOwnTable(MatchSession.FixedStep, shownPockets);
            if (simulation.Settled)
            {
                localSettled = true;
                referee.Resolve(simulation);
                TrySettle();
            }
        }

        /// <summary>Takes the seat back over a new connection.</summary>
        public void Reconnect()
        {
            if (seat < 0)
                return;
            long last = link.LastCommandNumber;
            string token = link.Token;
            link.Dispose();
            link = new MatchWireLink(address.Host, address.Port, g.OnlineLinkOptions);
            link.Resume(matchId, token, last);
            Reconnecting();
        }

        public void KeepTrying()
        {
            link.KeepTrying();
            Reconnecting();
        }

        public void Close() => link.Dispose();

        void Reconnecting()
        {
            g.onlineState = OnlineState.Reconnecting;
            g.onlineMessage = ReconnectingMessage;
        }

        void Submit(in MatchCommand command)
        {
            unanswered.Enqueue(command.Kind);
            link.Submit(command);
        }

        bool MayCommand(int seat) => seat == this.seat && joined && g.onlineState == OnlineState.Playing;

        void Handle(MatchWireLinkUpdate update)
        {
            var response = update.Response;
            if (finishCounted)
                return;
            switch (update.Kind)
            {
                case MatchWireLinkEventKind.Connected:
                    seat = response!.seat;
                    matchId = response.matchId;
                    Log.Info($"Online: connected to {address} · seat {seat} · match {matchId}");
                    if (creating)
                    {
                        g.onlineJoinCode = response.joinCode;
                        Log.Info("Online: created a match, join code " + response.joinCode);
                    }
                    else
                    {
                        Log.Info("Online: joined match " + matchId);
                    }
                    SeatPlayers();
                    // The snapshot holds everything up to its last event; the polls go on from there.
                    lastEvent = response.snapshot.LastEvent;
                    Follow(response.snapshot, adopt: true);
                    if (creating)
                    {
                        g.onlineState = OnlineState.Waiting;
                    }
                    else
                    {
                        OpponentPresent();
                    }
                    break;
                case MatchWireLinkEventKind.Answer:
                    if (update.Detail == MatchWireLink.CommandAnswer)
                    {
                        CommandAnswered(response!);
                        break;
                    }
                    if (response!.status != "ok")
                    {
                        Log.Warning($"Online: the server answered a poll with {response.status}: {response.message}");
                        link.Dispose();
                        Fail(RefusalMessage(response.status));
                        break;
                    }
                    // The creator's polls carry the join code until the second seat is taken.
                    if (g.onlineState == OnlineState.Waiting && response.joinCode.Length == 0)
                        OpponentPresent();
                    Answer(response);
                    break;
                case MatchWireLinkEventKind.Resumed:
                    Log.Info($"Online: resumed match {matchId} at seat {seat}");
                    g.onlineMessage = "";
                    unanswered.Clear();
                    placementSent = false;
                    if (response!.joinCode.Length > 0)
                        g.onlineState = OnlineState.Waiting;
                    else if (!joined)
                        OpponentPresent();
                    else
                        g.onlineState = OnlineState.Playing;
                    // What happened while away comes with the next polls, the events before the snapshot.
                    if (!animating)
                        server = response.snapshot;
                    break;
                case MatchWireLinkEventKind.Lost:
                    Log.Warning("Online: connection lost (" + update.Detail + "); taking the seat back");
                    Reconnecting();
                    break;
                case MatchWireLinkEventKind.GaveUp:
                    Log.Warning("Online: the seat could not be taken back; waiting for the player");
                    g.onlineState = OnlineState.Lost;
                    g.onlineMessage = NotRestoredMessage;
                    break;
                case MatchWireLinkEventKind.Unreachable:
                    Log.Warning($"Online: the server at {address} is not reachable: {update.Detail}");
                    Fail(UnreachablePrefix + address);
                    break;
                case MatchWireLinkEventKind.Refused:
                    Log.Warning($"Online: the server refused ({update.Detail}): {response?.message}");
                    Fail(RefusalMessage(update.Detail));
                    break;
                case MatchWireLinkEventKind.Stopped:
                    Log.Warning($"Online: the server at {address} stopped");
                    Fail(RefusalMessage("stopped"));
                    break;
            }
        }

        static string RefusalMessage(string status) => status switch
        {
            "not_found" or "unauthorized" => NotFoundMessage,
            "full" => "Оба места заняты",
            "capacity" => "Сервер заполнен",
            "version" => "Версия сервера не подходит",
            "stopped" => "Сервер остановлен",
            MatchWireTls.UntrustedStatus => UntrustedCertificateMessage,
            MatchWireTls.PinMismatchStatus => PinMismatchMessage,
            _ => "Сервер отказал",
        };

        void Fail(string message)
        {
            g.onlineState = OnlineState.Failed;
            g.onlineMessage = message;
        }

        /// <summary>The local profile in its seat, the opponent in the other; the log names both.</summary>
        void SeatPlayers()
        {
            var opponent = new LocalPlayerProfile(OpponentId, OpponentName);
            g.selectedProfiles[seat] = own;
            g.selectedProfiles[1 - seat] = opponent;
        }

        void OpponentPresent()
        {
            joined = true;
            g.onlineState = OnlineState.Playing;
            if (!creating)
                g.onlineJoinCode = "";
            Log.Info($"Online: both seats taken in match {matchId}");
            g.EndPlaytest();
            g.playtest = g.NewRecorder(ClassicRuleset);
            if (server != null)
                g.playtest.BeginRack(server);
            g.InvalidatePreview();
        }

        /// <summary>The answer to the oldest command sent: a refused shot or placement takes the server's table back.</summary>
        void CommandAnswered(MatchWireResponse response)
        {
            var kind = unanswered.Count > 0 ? unanswered.Dequeue() : MatchCommandKind.Aim;
            if (response.status != "ok")
                RefusedCommands++;
            if (kind == MatchCommandKind.PlaceCue)
                placementSent = false;
            if (response.status == "ok" || kind == MatchCommandKind.Aim)
                return;
            Log.Warning($"Online: the server refused the {kind} command ({response.commandResult}); taking its table");
            if (kind == MatchCommandKind.Shoot && ownShotSent)
            {
                ownShotSent = false;
                animating = localSettled = false;
                shotBefore = null;
                shotEvent = -1;
            }
            if (!animating)
            {
                server = response.snapshot;
                Apply(response.snapshot);
            }
        }

        void Answer(MatchWireResponse response)
        {
            if (response.eventGap)
            {
                // Events were lost: the snapshot is all there is; the table follows it until the next shot.
                Log.Warning("Online: events were lost; following the server's snapshot");
                lastEvent = response.snapshot.LastEvent;
                Follow(response.snapshot, adopt: true);
                return;
            }
            foreach (var e in response.events)
            {
                if (e.Number <= lastEvent)
                    continue;
                lastEvent = e.Number;
                Event(e);
            }
            Follow(response.snapshot, adopt: false);
        }

        void Event(in MatchEvent e)
        {
            if (shotBefore != null && shotEvent >= 0 && e.Number > shotEvent)
                shotEvents.Add(e);
            switch (e.Kind)
            {
                case MatchEventKind.ShotCommitted:
                    if (e.Player == seat && ownShotSent)
                    {
                        ownShotSent = false;
                        shotEvent = e.Number;
                        return;
                    }
                    if (animating)
                        FinishShot(verify: false);
                    shotBefore = server;
                    recordedShot = new MatchCommand(MatchCommandKind.Shoot, e.Direction, e.Tip, Vector2.Zero, e.Power, e.Elevation);
                    recordedShooter = e.Player;
                    shotEvents.Clear();
                    shotEvent = e.Number;
                    BeginAnimation(recordedShot);
                    g.CueStrike(PoolSimulation.ShotSpeed(e.Power));
                    break;
                case MatchEventKind.AimUpdated:
                    if (e.Player != seat && !animating)
                    {
                        // The opponent's aim, shown live.
                        g.stroke.Aim = e.Direction;
                        g.stroke.Tip = e.Tip;
                        g.InvalidatePreview();
                    }
                    break;
                case MatchEventKind.CuePlaced:
                    if (!animating)
                    {
                        var cue = g.simulation.Cue;
                        cue.Position = e.CuePosition;
                        cue.InPlay = true;
                    }
                    break;
                case MatchEventKind.BallPocketed:
                    // A pot the own table did not roll (a shot seen only in snapshots) still reaches the feed.
                    if (!animating)
                        g.OnBallPocketed(e.Ball, e.Player, PocketNumberDetail(e.Pocket));
                    break;
            }
        }

        /// <summary>Strikes the own table as the session strikes its own, its rules taken from the newest snapshot.</summary>
        void BeginAnimation(in MatchCommand command)
        {
            if (server != null)
                referee.ApplySnapshot(server);
            referee.BeginShot(g.simulation);
            g.simulation.Shoot(command.Direction, PoolSimulation.ShotSpeed(command.Power), command.Tip, command.Elevation);
            animating = true;
            localSettled = false;
            shownPockets = 0;
            g.shotActive = true;
        }

        /// <summary>A new snapshot from the server. While a shot rolls here, it waits for the shot to settle on both sides.</summary>
        void Follow(MatchSnapshot snapshot, bool adopt)
        {
            if (server != null && snapshot.Tick < server.Tick && !adopt)
                return;
            server = snapshot;
            if (animating)
            {
                TrySettle();
                return;
            }
            Apply(snapshot);
        }

        void TrySettle()
        {
            // Settled on the server: a snapshot past the shot's commit (known once it came back) and no longer rolling.
            if (!localSettled || server == null || server.Phase == MatchPhase.ShotInMotion || server.LastEvent <= shotEvent)
                return;
            FinishShot(verify: true);
        }

        void FinishShot(bool verify)
        {
            animating = localSettled = false;
            var snapshot = server!;
            if (verify)
            {
                shotsChecked++;
                var local = MatchBallState.Of(g.simulation);
                if (!SameBalls(local, snapshot.Balls))
                {
                    Disagreements++;
                    Log.Warning($"Online: the table disagrees with the server after shot {shotsChecked}; taking the server's. "
                                + "Here: " + Describe(local) + " Server: " + Describe(snapshot.Balls));
                }
            }
            if (shotBefore != null && g.playtest != null && verify)
            {
                if (shotBefore.Break)
                    g.playtest.NoteStarter(snapshot.Player);
                g.playtest.RecordShot(recordedShooter, shotBefore, snapshot, recordedShot, shotEvents, TurnDuration);
            }
            shotBefore = null;
            shotEvents.Clear();
            shotEvent = -1;
            Apply(snapshot);
        }

        /// <summary>The server's state on the table and rules, and what changed with it.</summary>
        void Apply(MatchSnapshot snapshot)
        {
            var rules = g.rules;
            bool wasRolling = g.shotActive, wasFinished = rules.Finished;
            int playerBefore = rules.Player;
            rules.ApplySnapshot(snapshot);
            bool rolling = snapshot.Phase == MatchPhase.ShotInMotion;
            // No shot rolls here: the server's balls stand (after a settled shot they are the own table's to the bit).
            snapshot.CopyBallStatesTo(g.simulation);
            g.shotActive = rolling;
            g.turnRemaining = snapshot.TurnSeconds;

            if (wasRolling && !rolling)
            {
                g.InvalidatePreview();
                g.stroke.Tip = Vector2.Zero;
                g.OnShotSettled(rules.LastAward > 0 ? playerBefore : -1);
                if (!rules.Finished)
                    g.BeginTurn();
            }
            else if (playerBefore != rules.Player && !rules.Finished)
            {
                g.BeginTurn();
            }

            if (!wasFinished && rules.Finished && !finishCounted)
            {
                finishCounted = true;
                Log.Info($"Online: match {matchId} finished · " + (rules.Draw ? "a draw" : "won by seat " + rules.Winner));
                g.playtest?.EndRack(snapshot);
                g.TallyRack();
                // One rack a match: nothing more will come, and a server that stops now changes nothing here.
                link.Dispose();
            }
        }

        void SendAim(float deltaTime)
        {
            aimTimer -= deltaTime;
            if (aimTimer > 0f || !MayCommand(seat) || g.rules.Player != seat || server?.Phase != MatchPhase.Aiming
                || g.shotActive || g.stroke.Charging)
                return;
            var aim = PoolSimulation.Normalize(g.stroke.Aim);
            var tip = g.stroke.Tip;
            if (aim == sentAim && tip == sentTip)
                return;
            aimTimer = AimSendInterval;
            sentAim = aim;
            sentTip = tip;
            Submit(new MatchCommand(MatchCommandKind.Aim, aim, tip, Vector2.Zero, 0f, 0f));
        }

        /// <summary>Equal to the bit: positions, velocities, heights and whether each ball is in play.</summary>
        static bool SameBalls(MatchBallState[] a, MatchBallState[] b)
        {
            if (a.Length != b.Length)
                return false;
            for (int i = 0; i < a.Length; i++)
            {
                var x = a[i];
                var y = b[i];
                if (x.Number != y.Number || x.InPlay != y.InPlay || !Same(x.Position, y.Position) || !Same(x.Velocity, y.Velocity)
                    || BitConverter.SingleToInt32Bits(x.Height) != BitConverter.SingleToInt32Bits(y.Height))
                    return false;
            }
            return true;
        }

        static bool Same(Vector2 a, Vector2 b) =>
            BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

        static string Describe(MatchBallState[] balls)
        {
            var text = new StringBuilder();
            foreach (var b in balls)
                text.Append(CultureInfo.InvariantCulture, $"[{b.Number} {(b.InPlay ? "in" : "out")} {b.Position.X:R},{b.Position.Y:R}]");
            return text.ToString();
        }
    }
}
