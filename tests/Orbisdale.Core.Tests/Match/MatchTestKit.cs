using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Match;

/// <summary>Commands, table arrangements and drivers shared by the match tests.</summary>
internal static class MatchTestKit
{
    public static readonly Vector2 Right = new(1f, 0f);

    public static MatchCommand Aim(Vector2 direction, Vector2 tip = default)
        => new(MatchCommandKind.Aim, direction, tip, default, 0f, 0f);

    public static MatchCommand Shoot(Vector2 direction, float power = 0.3f, Vector2 tip = default, float elevation = 0f)
        => new(MatchCommandKind.Shoot, direction, tip, default, power, elevation);

    public static MatchCommand Place(float x, float y)
        => new(MatchCommandKind.PlaceCue, default, default, new Vector2(x, y), 0f, 0f);

    public static PoolSimulation.Ball BallOf(PoolSimulation sim, int number) => sim.Balls.First(b => b.Number == number);

    /// <summary>Puts a ball at rest at a point, in play.</summary>
    public static void Put(PoolSimulation sim, int number, float x, float y)
    {
        var b = BallOf(sim, number);
        b.Position = new Vector2(x, y);
        b.Velocity = Vector2.Zero;
        b.SideSpin = b.TopSpin = b.Height = b.VerticalVelocity = 0f;
        b.InPlay = true;
    }

    /// <summary>Parks every object ball but the listed ones on the head-end row, clear of the foot-end shots.</summary>
    public static void ParkAllBut(PoolSimulation sim, params int[] keep)
    {
        int slot = 0;
        foreach (var b in sim.Balls)
        {
            if (b.Number == 0 || keep.Contains(b.Number) || !b.InPlay)
                continue;
            Put(sim, b.Number, -0.95f, -0.42f + slot * 0.12f);
            slot++;
        }
    }

    // A ball at (0.95, 0.39) struck from (0.75, 0.19) along (1, 1) runs straight into the foot corner pocket 5.
    public static readonly Vector2 Diagonal = Vector2.Normalize(new Vector2(1f, 1f));

    public static void LineUpForFootCorner(PoolSimulation sim, int number)
    {
        Put(sim, number, 0.95f, 0.39f);
        Put(sim, 0, 0.75f, 0.19f);
    }

    /// <summary>Inside the capture circle of a pocket: the ball drops in the first step of the next shot.</summary>
    public static void PutInJaws(PoolSimulation sim, int number, int pocket)
    {
        var p = sim.Pockets[pocket];
        Put(sim, number, p.X - MathF.Sign(p.X) * 0.03f, p.Y - MathF.Sign(p.Y) * 0.03f);
    }

    /// <summary>Steps the table until it has settled.</summary>
    public static void Settle(PoolSimulation sim, int maxSteps = 5000)
    {
        for (int i = 0; i < maxSteps && !sim.Settled; i++)
            sim.Step(0.01f);
        Assert.True(sim.Settled, "table did not settle");
    }

    /// <summary>Steps until the session leaves ShotInMotion; returns the ticks taken.</summary>
    public static int StepWhileRolling(ILocalMatchSession session, int maxTicks = 5000)
    {
        int ticks = 0;
        while (session.Snapshot().Phase == MatchPhase.ShotInMotion)
        {
            Assert.True(ticks < maxTicks, "shot did not settle");
            session.Step();
            ticks++;
        }
        return ticks;
    }

    public static List<MatchEvent> AllEvents(ILocalMatchSession session, long after = 0)
    {
        var output = new List<MatchEvent>();
        Assert.True(session.EventsSince(after, output));
        return output;
    }

    public static MatchSession NewClassic(int breaker = 0, int balls = 5, float seconds = 60f)
        => new("classic-test", breaker, balls, seconds);

    public static AlternatingRotationSession NewRotation(int first = 0, int playerSeconds = 600, int shotSeconds = 0,
        RotationScratchPenalty penalty = RotationScratchPenalty.Kitchen)
        => new("rotation-test", first, new RotationConfig(playerSeconds, shotSeconds, penalty, RotationStarterPolicy.Alternate));

    /// <summary>A Rotation session with its automatic break settled.</summary>
    public static AlternatingRotationSession BrokenRotation(int first = 0, int playerSeconds = 600, int shotSeconds = 0,
        RotationScratchPenalty penalty = RotationScratchPenalty.Kitchen)
    {
        var session = NewRotation(first, playerSeconds, shotSeconds, penalty);
        StepWhileRolling(session);
        return session;
    }

    /// <summary>A Classic session past a legal break, the breaker to play again.</summary>
    public static MatchSession BrokenClassic(int breaker = 0, int balls = 5, float seconds = 60f)
    {
        var session = NewClassic(breaker, balls, seconds);
        // A soft break that reaches the apex ball keeps the cue ball on the table.
        Assert.Equal(MatchCommandResult.Accepted, session.Apply(breaker, 0, Shoot(Right, 0.3f)));
        StepWhileRolling(session);
        var s = session.Snapshot();
        Assert.False(s.Break);
        Assert.Equal(MatchPhase.Aiming, s.Phase);
        Assert.Equal(breaker, s.Player);
        return session;
    }
}
