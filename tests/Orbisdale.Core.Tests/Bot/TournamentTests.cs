/*
 * Pits Strong against Beginner over six seeded racks and expects Strong to win more of them.
 * PlayRack repeats one cycle per shot: read the snapshot, load it into a local CompetitiveRules,
 * place the cue ball if needed, plan, blur the plan with the level's error, send it to the session
 * and step until the shot ends. The session rules on the shots; the local rules only inform the
 * planner.
 */
using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Bot;

/// <summary>Two planners play whole Classic racks against each other through a session.</summary>
public class TournamentTests
{
    /// <summary>
    /// Largest error to either side: aim as an angle in radians, speed as a fraction. Beginner's
    /// 0.046 is about 2.6 degrees.
    /// </summary>
    static (float Aim, float Speed) Error(BotDifficulty level) => level switch
    {
        BotDifficulty.Beginner => (0.046f, 0.13f),
        BotDifficulty.Regular => (0.011f, 0.04f),
        _ => (0.0015f, 0.006f),
    };

    /// <summary>Plays one rack to its end; the winning seat, or -1 for a draw or a rack that runs too long.</summary>
    static int PlayRack(BotDifficulty[] seats, int breaker, Random random)
    {
        var session = new MatchSession("tournament", breaker, 7, MatchSession.TurnDuration);
        var rules = new CompetitiveRules();
        // Each seat counts its own commands, and the increment before use makes the first number
        // 1.
        long[] numbers = { 0, 0 };
        for (int shot = 0; shot < 120; shot++)
        {
            var snapshot = session.Snapshot();
            if (snapshot.Phase == MatchPhase.Finished)
                return snapshot.Draw ? -1 : snapshot.Winner;
            int seat = snapshot.Player;
            rules.ApplySnapshot(snapshot);
            var table = session.Table;

            if (snapshot.Phase == MatchPhase.BallInHand)
            {
                Assert.True(BotShotPlanner.TryPlaceCue(table, rules, out var spot));
                Assert.Equal(MatchCommandResult.Accepted,
                    session.Apply(seat, ++numbers[seat], new MatchCommand(MatchCommandKind.PlaceCue, default, default, spot, 0f, 0f)));
                // The snapshot was taken before the placement, so the local rules must be told
                // that ball in hand is over.
                rules.PlacedCue();
            }

            Assert.True(BotShotPlanner.TryPlan(table, rules, seats[seat], out var plan));
            var (aimError, speedError) = Error(seats[seat]);
            // Spreads evenly over both sides; the break gets half the aim error.
            float e = (float)(random.NextDouble() * 2 - 1) * (rules.Break ? aimError * 0.5f : aimError);
            var d = plan.Direction;
            var direction = PoolSimulation.Normalize(new Vector2(d.X * MathF.Cos(e) - d.Y * MathF.Sin(e), d.X * MathF.Sin(e) + d.Y * MathF.Cos(e)));
            // A plan without a strength takes its speed from the score: 2 gives 2.5, within 1.3 to
            // 3.2.
            float speed = rules.Break ? 3.8f : plan.Strength > 0f ? plan.Strength : Math.Clamp(plan.Score * 1.25f, 1.3f, 3.2f);
            speed = Math.Clamp(speed * (1f + (float)(random.NextDouble() * 2 - 1) * speedError), 0.55f, 4.2f);
            var command = new MatchCommand(MatchCommandKind.Shoot, direction, default, default,
                Math.Clamp(PoolSimulation.PowerForShotSpeed(speed), 0.01f, 1f), 0f);
            Assert.Equal(MatchCommandResult.Accepted, session.Apply(seat, ++numbers[seat], command));
            for (int tick = 0; tick < 1500 && session.Phase == MatchPhase.ShotInMotion; tick++)
                session.Step();
        }
        return -1;
    }

    [Fact]
    public void StrongBeatsBeginnerOverSeededRacks()
    {
        // One generator runs through all racks, so changing the number of draws in one rack alters
        // every later one.
        var random = new Random(4);
        int[] wins = new int[2];
        for (int rack = 0; rack < 6; rack++)
        {
            // The strong planner sits in seat rack % 2, and the seats take turns to break.
            var seats = rack % 2 == 0
                ? new[] { BotDifficulty.Strong, BotDifficulty.Beginner }
                : new[] { BotDifficulty.Beginner, BotDifficulty.Strong };
            // Breakers run 0, 0, 1, 1, 0, 0 while Strong changes seat every rack, so each level
            // breaks three times. Draws and unfinished racks return -1 and count for nobody.
            int winner = PlayRack(seats, rack / 2 % 2, random);
            if (winner >= 0)
                wins[seats[winner] == BotDifficulty.Strong ? 0 : 1]++;
        }

        Assert.True(wins[0] > wins[1], $"strong {wins[0]}, beginner {wins[1]}");
    }
}
