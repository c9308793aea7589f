using System.Numerics;
using Orbisdale.Bot;
using static Orbisdale.Core.Tests.Bot.PlannerFixtures;

namespace Orbisdale.Core.Tests.Bot;

public class GeometryTests
{
    // Ball 3 at (0, -0.3) above side pocket 1 at (0, -0.56), cue ball at (0, 0.2): the ghost point is one
    // diameter above the ball, (0, -0.24285); cost 0.44285 of cue travel + 0.26 × 0.5 of ball travel.
    const float StraightCost = 0.44285f + 0.13f;

    [Theory]
    // No obstacle; one on the cue ball's path; one on the ball's path to the pocket; both; one just off the path.
    [InlineData(new float[0], 10f, 0f)]
    [InlineData(new[] { 0f, -0.05f }, 10f, 10f)]
    [InlineData(new[] { 0f, -0.43f }, 10f, 10f)]
    [InlineData(new[] { 0f, -0.05f, 0f, -0.43f }, 10f, 20f)]
    [InlineData(new[] { 0f, -0.05f, 0f, -0.43f }, 8f, 16f)]
    [InlineData(new[] { 0.062f, -0.05f }, 10f, 0f)]
    public void BlockedPathsAddThePenaltyOncePerPath(float[] obstacles, float penalty, float added)
    {
        var sim = Table((0, 0f, 0.2f), (3, 0f, -0.3f));
        for (int i = 0; i < obstacles.Length; i += 2)
            sim.Balls.Add(new() { Number = 4 + i / 2, Position = new Vector2(obstacles[i], obstacles[i + 1]) });

        Assert.True(BotShotPlanner.TryScorePocket(sim, sim.Cue.Position, sim.Ball(3), 1, penalty,
            out var aim, out float score, out bool clear));

        Assert.Equal(0f, aim.X, 6);
        Assert.Equal(-0.44285f, aim.Y, 5);
        Assert.Equal(StraightCost + added, score, 4);
        Assert.Equal(added == 0f, clear);
    }

    [Fact]
    public void StraightShotIsTheGeometricPlan()
    {
        var sim = Table((0, 0f, 0.2f), (3, 0f, -0.3f));

        Assert.True(BotShotPlanner.TryPlan(sim, Rules(), out var plan));

        Assert.Equal((3, 1, 0f), (plan.Ball, plan.Pocket, plan.Strength));
        Assert.Equal(new Vector2(0f, -1f), plan.Direction);
        Assert.Equal(StraightCost, plan.Score, 4);
    }

    [Theory]
    // Start and end closer than 0.01 never make a clear path; the cue ball and the target never block.
    [InlineData(0f, 0f, 0.005f, 0f, false)]
    [InlineData(-0.5f, 0f, 0.5f, 0f, false)]
    [InlineData(-0.5f, 0.0607f, 0.5f, 0.0607f, true)]
    // Obstacles beyond the ends of the segment (t outside 0.01 to 0.99) are ignored.
    [InlineData(-0.5f, 0f, -0.05f, 0f, true)]
    [InlineData(0.05f, 0f, 0.5f, 0f, true)]
    public void ClearPathLooksOnlyAtOtherObjectBallsAlongTheSegment(float sx, float sy, float ex, float ey, bool clear)
    {
        // Obstacle 5 at the origin; the cue ball and ball 3 sit on every segment.
        var sim = Table((0, -0.2f, 0f), (3, 0.2f, 0f), (5, 0f, 0f));

        Assert.Equal(clear, BotShotPlanner.ClearPath(sim, new Vector2(sx, sy), new Vector2(ex, ey), 3));
    }

    [Fact]
    public void PocketedObstaclesDoNotBlock()
    {
        var sim = Table((0, -0.5f, 0f), (3, 0.5f, 0f), (5, 0f, 0f));
        Assert.False(BotShotPlanner.ClearPath(sim, new Vector2(-0.5f, 0f), new Vector2(0.5f, 0f), 3));
        sim.Ball(5).InPlay = false;
        Assert.True(BotShotPlanner.ClearPath(sim, new Vector2(-0.5f, 0f), new Vector2(0.5f, 0f), 3));
    }

    [Theory]
    // The 8 is played only as the last ball and never on the break.
    [InlineData(false, false, 3)]
    [InlineData(false, true, 8)]
    [InlineData(true, true, -1)]
    public void TheEightIsEligibleOnlyAsTheLastBallAfterTheBreak(bool onBreak, bool eightAlone, int expectedBall)
    {
        // The 8 sits on an easy straight shot, ball 3 on a long one.
        var sim = Table((0, 0f, 0.2f), (8, 0f, -0.3f), (3, -0.9f, 0.45f));
        if (eightAlone)
            sim.Ball(3).InPlay = false;

        bool planned = BotShotPlanner.TryPlan(sim, Rules(onBreak), out var plan);

        Assert.Equal(expectedBall != -1, planned);
        if (planned)
            Assert.Equal(expectedBall, plan.Ball);
    }

    [Fact]
    public void CueBallOnTheGhostPointSkipsThatPair()
    {
        // From the ghost point, pocket 1 would cost only the ball's half travel; the pair is skipped instead.
        var sim = Table((0, 0f, -0.24285f), (3, 0f, -0.3f));
        Assert.True(BotShotPlanner.TryPlan(sim, Rules(), out var plan));
        Assert.Equal(3, plan.Ball);
        Assert.NotEqual(1, plan.Pocket);
    }

    [Theory]
    // Ball 4 straight ahead at 0.5; ball 3 at 0.4 off to the side; the 8 (not eligible) may block.
    [InlineData(false, 4, 0.5f + 20f)]
    [InlineData(true, 3, 0.4f + 20f)]
    public void PlainHitScoresDistancePlusTwentyAndTenMoreWhenBlocked(bool blockFour, int expectedBall, float expectedScore)
    {
        var sim = Table((0, 0f, 0f), (3, 0f, 0.4f), (4, 0.5f, 0f), (8, blockFour ? 0.25f : -0.7f, 0f));
        // With ball 4 open, ball 3 moves back to 0.55 and loses to it.
        if (!blockFour)
            sim.Ball(3).Position = new Vector2(0f, 0.55f);

        Assert.True(BotShotPlanner.TryPlainHit(sim, Rules(), out var plan));

        Assert.Equal((expectedBall, -1, 0f), (plan.Ball, plan.Pocket, plan.Strength));
        Assert.Equal(expectedScore, plan.Score, 5);
        Assert.Equal(1f, plan.Direction.Length(), 5);
    }

    [Fact]
    public void PlainHitNeedsABallAwayFromTheCueBall()
    {
        // A ball under the cue ball cannot be aimed at, and nothing else is eligible.
        var stacked = Table((0, 0.3f, 0f), (3, 0.3f, 0f), (8, -0.3f, 0f));
        Assert.False(BotShotPlanner.TryPlainHit(stacked, Rules(), out _));
    }
}
