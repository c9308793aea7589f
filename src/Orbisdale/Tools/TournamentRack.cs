using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Game;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Tools;

/// <summary>What one level did in one rack.</summary>
public struct TournamentSeatTally
{
    public int Shots;
    public int Pots;
    public int Fouls;
    public int RollingTicks;
}

/// <summary>The outcome of one rack: the winning seat (-1 for a draw), whether a clock ended it, and each seat's tally.</summary>
public sealed record TournamentRackResult(int Winner, bool Capped, int Shots, int RollingTicks,
    TournamentSeatTally Seat0, TournamentSeatTally Seat1);

/// <summary>
/// One headless rack between two levels through a match session, the computer's turn as the game plays it:
/// the same planner entries, placement, errors and speeds (<see cref="BotTurn"/>), planned on a mirror of the
/// table copied from the session's snapshots, with the session stepped through the turn's waits so its clocks
/// run as they do in the game.
/// </summary>
public static class TournamentRack
{
    /// <summary>Classic has a turn clock only; a rack stops as a draw after the two Rotation match clocks' worth.</summary>
    public const int ClassicTickCap = 2 * 600 * 100;

    public const int ClassicBalls = 7;

    const int TicksPerSecond = 100;

    static int Ticks(float seconds) => (int)MathF.Round(seconds * TicksPerSecond);

    public static TournamentRackResult Play(bool rotation, BotDifficulty seat0, BotDifficulty seat1, int breaker, int seed)
    {
        var levels = new[] { seat0, seat1 };
        var random = new Random(seed);
        string id = "tournament-" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var referee = new Referee(rotation
            ? new AlternatingRotationSession(id, breaker, RotationConfig.Default)
            : new MatchSession(id, breaker, ClassicBalls, OrbisdaleGame.LocalClassicTurnSeconds));
        var mirror = new PoolSimulation();
        var rules = new CompetitiveRules();
        var tally = new TournamentSeatTally[2];
        long[] numbers = { 0, 0 };
        int shots = 0;
        // Rotation breaks by itself.
        int rolling = rotation ? referee.Run(RollCap) : 0;

        while (true)
        {
            var snapshot = referee.Session.Snapshot();
            if (snapshot.Phase is MatchPhase.Finished or MatchPhase.Faulted)
            {
                int winner = snapshot.Phase == MatchPhase.Finished && !snapshot.Draw ? snapshot.Winner : -1;
                bool capped = rotation && snapshot.WinReason == "player_clock";
                return new TournamentRackResult(winner, capped, shots, rolling, tally[0], tally[1]);
            }
            if (!rotation && referee.Session.TickNumber >= ClassicTickCap)
                return new TournamentRackResult(-1, true, shots, rolling, tally[0], tally[1]);

            int seat = snapshot.Player;
            var level = levels[seat];
            snapshot.CopyBallStatesTo(mirror);
            rules.ApplySnapshot(snapshot);
            int target = snapshot.TargetBall > 0 ? snapshot.TargetBall : 1;
            if (referee.Wait(BotTurn.ChooseSeconds))
                continue;

            if (snapshot.Phase == MatchPhase.BallInHand)
            {
                bool kitchen = referee.Session is AlternatingRotationSession r && r.KitchenPlacement;
                if (!BotTurn.TryPlace(mirror, rules, rotation, target, kitchen, out var spot))
                {
                    Unplayable(referee, rotation);
                    continue;
                }
                if (referee.Wait(BotTurn.PlaceSeconds))
                    continue;
                var place = new MatchCommand(MatchCommandKind.PlaceCue, Vector2.Zero, Vector2.Zero, spot, 0f, 0f);
                if (referee.Session.Apply(seat, ++numbers[seat], place) != MatchCommandResult.Accepted)
                {
                    referee.Wait(0.3f);
                    continue;
                }
                snapshot = referee.Session.Snapshot();
                snapshot.CopyBallStatesTo(mirror);
                rules.ApplySnapshot(snapshot);
            }

            if (!BotTurn.TryPlan(mirror, rules, rotation, target, level, out var plan))
            {
                Unplayable(referee, rotation);
                continue;
            }
            var stroke = BotTurn.Stroke(plan, level, rules.Break, random);
            if (referee.Wait(BotTurn.AimSeconds + BotTurn.StrokeSeconds))
                continue;

            var command = new MatchCommand(MatchCommandKind.Shoot, PoolSimulation.Normalize(stroke.Direction),
                Vector2.Zero, Vector2.Zero, stroke.Power, 0f);
            if (referee.Session.Apply(seat, ++numbers[seat], command) != MatchCommandResult.Accepted)
            {
                referee.Wait(0.3f);
                continue;
            }
            int rolled = referee.Run(RollCap);
            rolling += rolled;
            var after = referee.Session.Snapshot();
            shots++;
            ref var mine = ref tally[seat];
            mine.Shots++;
            mine.RollingTicks += rolled;
            if (after.LastPots > 0)
                mine.Pots++;
            if (rotation ? after.FoulType is not null and not "player_clock" : after.Phase == MatchPhase.BallInHand)
                mine.Fouls++;
        }
    }

    // Far beyond any shot: the table settles within seconds.
    const int RollCap = 60 * TicksPerSecond;

    /// <summary>
    /// Nothing to play: Classic lets the turn clock give the turn away; Rotation tries again half a second
    /// later, as the game's turn does, until its clock ends the rack.
    /// </summary>
    static void Unplayable(Referee referee, bool rotation)
    {
        if (rotation)
            referee.Wait(0.5f);
        else
            referee.Run((int)OrbisdaleGame.LocalClassicTurnSeconds * TicksPerSecond + 10);
    }

    /// <summary>Steps a session and watches its events for the end of a turn.</summary>
    sealed class Referee(ILocalMatchSession session)
    {
        readonly List<MatchEvent> events = new(16);
        long lastEvent = session.Snapshot().LastEvent;

        public ILocalMatchSession Session { get; } = session;

        /// <summary>Steps until a turn ends, a turn starts or the match ends, at most <paramref name="cap"/> ticks; the ticks stepped.</summary>
        public int Run(int cap)
        {
            int n = 0;
            while (n < cap)
            {
                Session.Step();
                n++;
                if (TurnOver())
                    break;
            }
            return n;
        }

        /// <summary>Steps through a wait of the computer's turn; true when a clock ended the turn meanwhile.</summary>
        public bool Wait(float seconds)
        {
            int ticks = Ticks(seconds);
            for (int n = 0; n < ticks; n++)
            {
                Session.Step();
                if (TurnOver())
                    return true;
            }
            return false;
        }

        bool TurnOver()
        {
            if (!Session.EventsSince(lastEvent, events))
                throw new InvalidOperationException("tournament session lost its events");
            bool over = false;
            foreach (var e in events)
            {
                lastEvent = e.Number;
                if (e.Kind is MatchEventKind.TurnStarted or MatchEventKind.TurnResolved
                    or MatchEventKind.MatchFinished or MatchEventKind.Faulted)
                    over = true;
            }
            return over;
        }
    }
}
