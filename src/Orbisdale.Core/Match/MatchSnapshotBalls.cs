using Orbisdale.Physics;

namespace Orbisdale.Match;

/// <summary>A snapshot's balls onto a table that mirrors the session.</summary>
public static class MatchSnapshotBalls
{
    /// <summary>Position, velocity, height and whether in play of every ball the snapshot holds; a ball the table lacks
    /// is added.</summary>
    public static void CopyBallStatesTo(this MatchSnapshot snapshot, PoolSimulation table)
    {
        var balls = table.Balls;
        foreach (var state in snapshot.Balls)
        {
            PoolSimulation.Ball? ball = null;
            foreach (var b in balls)
                if (b.Number == state.Number) { ball = b; break; }
            if (ball == null)
            {
                ball = new PoolSimulation.Ball { Number = state.Number };
                balls.Add(ball);
            }
            ball.Position = state.Position;
            ball.Velocity = state.Velocity;
            ball.Height = state.Height;
            ball.InPlay = state.InPlay;
        }
    }
}
