/*
 * Checks how BotTurn turns a finished plan into a stroke: the aim error, the planned speed and the
 * speed limits. A random source fixed at one value replaces chance, so each row has one exact
 * expected result. The plans all point along the x axis, which makes the angle of the stroke's
 * direction the aim error itself.
 */
using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Bot;

public class BotTurnTests
{
    /// <summary>A random source stuck at one value of [0, 1], both ends included as the errors allow.</summary>
    sealed class Stuck(double value) : Random
    {
        public override double NextDouble() => value;
    }

    [Theory]
    // level, break, draw, expected aim angle, expected speed before the clamp
    [InlineData(BotDifficulty.Strong, false, 1.0, 0.0015f)]
    [InlineData(BotDifficulty.Strong, true, 1.0, 0.00075f)]
    [InlineData(BotDifficulty.Regular, false, 0.0, -0.011f)]
    [InlineData(BotDifficulty.Beginner, false, 1.0, 0.046f)]
    [InlineData(BotDifficulty.Beginner, true, 0.0, -0.023f)]
    [InlineData(BotDifficulty.Beginner, false, 0.5, 0f)]
    public void TheAimErrorTurnsThePlanByAtMostTheLevelsLimit(BotDifficulty level, bool onBreak, double draw, float angle)
    {
        var plan = new BotShotPlan(1, 0, Vector2.UnitX, 1f, 2f);

        var stroke = BotTurn.Stroke(plan, level, onBreak, new Stuck(draw));

        Assert.Equal(angle, MathF.Atan2(stroke.Direction.Y, stroke.Direction.X), 6);
        float planned = onBreak ? 3.8f : 2f;
        // The draw from 0 to 1 is stretched to -1 to 1, so 0 gives the full error downwards, 0.5
        // none and 1 the full error upwards. On the break the plan's 2 gives way to 3.8 before
        // this error is applied.
        float speedError = BotTurn.Errors(level).Speed * (float)(draw * 2 - 1);
        Assert.Equal(Math.Clamp(planned * (1f + speedError), 0.55f, 4.2f), stroke.Speed, 5);
        Assert.Equal(PoolSimulation.PowerForShotSpeed(stroke.Speed), stroke.Power);
    }

    [Theory]
    // strength, score, break → planned speed
    [InlineData(0f, 0.5f, false, 1.3f)]
    [InlineData(0f, 3f, false, 3.2f)]
    [InlineData(0f, 2f, false, 2.5f)]
    [InlineData(2.45f, 0.5f, false, 2.45f)]
    [InlineData(2.45f, 0.5f, true, 3.8f)]
    public void PlannedSpeedFollowsStrengthScoreAndBreak(float strength, float score, bool onBreak, float speed)
    {
        // A strength above zero is taken as it is; zero means the plan carries no speed and the
        // score decides, 0.5 giving 1.3 and 2 giving 2.5. The break overrides both.
        Assert.Equal(speed, BotTurn.PlannedSpeed(onBreak, new BotShotPlan(1, 0, Vector2.UnitX, score, strength)), 5);
    }

    [Theory]
    [InlineData(0.0, 0.3f)]
    [InlineData(1.0, 4.15f)]
    public void TheStrokeSpeedStaysWithinItsLimits(double draw, float strength)
    {
        // 0.3 is already under the lower limit and the lowest draw reduces it further; 4.15 is
        // just under the upper one and the highest draw carries it over.
        var stroke = BotTurn.Stroke(new BotShotPlan(1, 0, Vector2.UnitX, 1f, strength), BotDifficulty.Beginner, false,
            new Stuck(draw));

        Assert.Equal(draw == 0.0 ? 0.55f : 4.2f, stroke.Speed);
    }
}
