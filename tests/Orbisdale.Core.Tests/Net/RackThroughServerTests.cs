/*
 * Plays a complete match over loopback, with a real server and two real clients, and checks that
 * both seats see the same consistent result. One loop drives it: the client not on turn polls for
 * events and a snapshot, and the client on turn then places the cue ball, shoots or waits, as the
 * phase demands. The helpers at the end choose those moves from the snapshot alone, using
 * ghost-ball geometry. Placement and aiming share the same target lines, so a placed cue ball
 * normally has a straight shot waiting.
 */
using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Net;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Net;

public class RackThroughServerTests
{
    // The table runs many times faster than real time, so a whole rack takes seconds.
    static readonly MatchWireServerTimings Fast = NetTestKit.Quick with { StepsPerSecond = 5000 };

    const float Diameter = 2f * PoolSimulation.Radius;

    [Fact]
    public void TwoClientsPlayAClassicRackToItsEnd()
    {
        using var server = NetTestKit.StartServer(Fast);
        var (host, guest) = NetTestKit.Pair(server);
        using (host)
        using (guest)
        {
            // Indexed by seat number: Pair returns the creator as seat 0 and the joiner as seat 1,
            // so snapshot.Player picks the client directly.
            var seats = new[] { host, guest };
            long seen = 0;
            var kinds = new List<MatchEventKind>();
            // Only the snapshot is used here; seen stays 0, so the first poll in the loop still
            // delivers the earliest events.
            MatchSnapshot snapshot = host.Poll(0).snapshot;
            int shots = 0;

            for (int round = 0; round < 20000 && snapshot.Phase != MatchPhase.Finished; round++)
            {
                // The watcher is whoever is not to play; it follows the events without a hole.
                var watcher = seats[1 - snapshot.Player];
                var poll = watcher.Poll(seen);
                Assert.False(poll.eventGap, "events were lost between polls");
                foreach (var e in poll.events)
                {
                    // One cursor serves both seats although the watcher changes, so this also
                    // proves that both clients see the same numbering, starting at 1.
                    Assert.Equal(seen + 1, e.Number);
                    seen = e.Number;
                    kinds.Add(e.Kind);
                }
                // The turn may have passed since the watcher was chosen, so the player below is
                // taken from this newer snapshot.
                snapshot = poll.snapshot;

                var player = seats[snapshot.Player];
                if (snapshot.Phase == MatchPhase.BallInHand)
                {
                    Assert.Equal(MatchCommandResult.Accepted, PlaceForStraightShot(player, snapshot));
                }
                else if (snapshot.Phase == MatchPhase.Aiming)
                {
                    var shot = player.Submit(new MatchCommand(MatchCommandKind.Shoot, AimFor(snapshot), default, default,
                        snapshot.Break ? 1f : 0.45f, 0f));
                    Assert.Equal(("ok", MatchCommandResult.Accepted), (shot.status, shot.commandResult));
                    // The other seat cannot act for the shooter while the ball rolls.
                    var meddling = seats[1 - snapshot.Player].Submit(new MatchCommand(MatchCommandKind.Aim, Vector2.UnitX, default, default, 0f, 0f));
                    Assert.Equal(MatchCommandResult.InvalidPhase, meddling.commandResult);
                    shots++;
                    Assert.True(shots < 150, "the rack does not end");
                }
                else
                {
                    Thread.Sleep(1);
                }
            }

            Assert.Equal(MatchPhase.Finished, snapshot.Phase);
            var final = host.Poll(0).snapshot;
            var other = guest.Poll(0).snapshot;
            Assert.Equal(final.Tick, other.Tick); // finished: the table no longer steps
            // Comparison binds tighter than ^, so this demands exactly one of the two: a draw with
            // a negative Winner, or a winning seat.
            Assert.True(final.Draw ^ final.Winner >= 0);
            if (!final.Draw)
                Assert.True(final.Points[final.Winner] > final.Points[1 - final.Winner]);
            Assert.True(final.Points.Sum() <= MatchHost.ObjectBalls);
            Assert.Equal(final.Points, final.Pots);

            // Collects whatever was numbered after the last poll, so that the checks on the final
            // event and the shot count cover the whole match.
            var tail = guest.Poll(seen);
            foreach (var e in tail.events)
                kinds.Add(e.Kind);
            Assert.Equal(MatchEventKind.MatchFinished, kinds[^1]);
            Assert.Equal(shots, kinds.Count(k => k == MatchEventKind.ShotCommitted));
            // Scored balls stay off the table; balls of fouls and of the break came back.
            Assert.Equal(MatchHost.ObjectBalls - final.Pots.Sum(), final.Balls.Count(b => b.Number != 0 && b.InPlay));
            Assert.Equal(MatchCommandResult.InvalidPhase, host.Submit(new MatchCommand(MatchCommandKind.Aim, Vector2.UnitX, default, default, 0f, 0f)).commandResult);
        }
    }

    static IEnumerable<(Vector2 Target, Vector2 Line)> Lines(MatchSnapshot s)
    {
        var objects = s.Balls.Where(b => b.InPlay && b.Number != 0).ToArray();
        // The 8 is a target only once it is the last object ball on the table.
        var legal = objects.Length == 1 ? objects : objects.Where(b => b.Number != 8).ToArray();
        var pockets = new PoolSimulation().Pockets;
        foreach (var ball in legal)
            foreach (var pocket in pockets)
                yield return (ball.Position, Vector2.Normalize(pocket - ball.Position));
    }

    /// <summary>
    /// Returns a unit direction. Outside the break it needs at least one object ball in play,
    /// because MaxBy throws on an empty sequence of tuples.
    /// </summary>
    internal static Vector2 AimFor(MatchSnapshot s)
    {
        var cue = s.Balls[0].Position;
        if (s.Break)
            return Vector2.Normalize(new Vector2(0.54f, 0f) - cue);
        // The line whose ghost ball is most nearly straight ahead of the cue ball.
        var best = Lines(s).MaxBy(l =>
        {
            var ghost = l.Target - l.Line * Diameter;
            // Both vectors have length 1, so the dot product is 1 for a straight shot and 0 for a
            // right-angled cut; distance and balls in between do not count.
            return Vector2.Dot(Vector2.Normalize(ghost - cue), l.Line);
        });
        return Vector2.Normalize(best.Target - best.Line * Diameter - cue);
    }

    internal static MatchCommandResult PlaceForStraightShot(MatchWireClient player, MatchSnapshot s)
    {
        // Behind some ball on its line to a pocket; a spot the server refuses costs no command number.
        foreach (var (target, line) in Lines(s))
            foreach (var back in new[] { 0.2f, 0.12f, 0.3f })
            {
                // With the target at (0.5, 0), line (1, 0) and back 0.2, the spot is (0.3 -
                // Diameter, 0), which is 0.2 behind the ghost ball.
                var spot = target - line * (Diameter + back);
                var r = player.Submit(new MatchCommand(MatchCommandKind.PlaceCue, default, default, spot, 0f, 0f));
                // Only InvalidValue means "try another spot"; any other refusal goes back to the
                // caller, whose assertion then fails.
                if (r.commandResult != MatchCommandResult.InvalidValue)
                    return r.commandResult;
            }
        // Fallback when every spot behind a ball is refused: sweep along y = 0.45 for any free
        // place, straight shot or not.
        for (float x = -1f; x <= 1f; x += 0.1f)
        {
            var r = player.Submit(new MatchCommand(MatchCommandKind.PlaceCue, default, default, new Vector2(x, 0.45f), 0f, 0f));
            if (r.commandResult != MatchCommandResult.InvalidValue)
                return r.commandResult;
        }
        return MatchCommandResult.InvalidValue;
    }
}
