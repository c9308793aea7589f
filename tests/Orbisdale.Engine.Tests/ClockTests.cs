/*
 * Checks how the host turns frame lengths into fixed steps, game time and unscaled time. A Probe
 * counts its callbacks while RunFrame or RunFrames supplies exact frame lengths, so the expected
 * counts follow from a step of 0.01 s. The static Time and the host's Clock show the same state,
 * and the tests use both.
 */
using Orbisdale.Engine;

namespace Orbisdale.Engine.Tests;

public class ClockTests
{
    [Fact]
    public void FixedStepsFollowScaledTimeAtOneHundredPerSecond()
    {
        using var g = new HeadlessGame();
        int fixedSteps = 0;
        var probe = new GameObject("p").AddComponent<Probe>();
        probe.OnFixed = () =>
        {
            fixedSteps++;
            Assert.True(Time.InFixedTimeStep);
            Assert.Equal(0.01f, Time.DeltaTime);
        };
        g.Host.RunFrames(60, 1.0 / 60);
        // Sixty frames of 1/60 s may sum to a hair under one second, which leaves the last step
        // waiting; hence 99 is accepted.
        Assert.InRange(fixedSteps, 99, 100);
        Assert.Equal(1.0, g.Host.Clock.UnscaledTimeAsDouble, 6);
        Assert.Equal(1.0, g.Host.Clock.TimeAsDouble, 6);
    }

    [Theory]
    // a stall of 5 s counts as the 0.1 s maximum frame: 10 steps
    [InlineData(5.0, 1f, 16, 10)]
    // time scale 4: 0.4 s of game time wants 40 steps, bounded to 16, and the backlog is dropped
    [InlineData(0.1, 4f, 16, 16)]
    [InlineData(0.1, 4f, 100, 40)]
    public void CatchUpIsBounded(double frame, float scale, int maxSteps, int expected)
    {
        using var g = new HeadlessGame();
        g.Host.Clock.TimeScale = scale;
        g.Host.Clock.MaximumFixedStepsPerFrame = maxSteps;
        int steps = 0;
        new GameObject("p").AddComponent<Probe>().OnFixed = () => steps++;
        g.Host.RunFrame(frame);
        Assert.Equal(expected, steps);
        steps = 0;
        // A frame of length zero adds no time, so a step here could come from leftovers alone.
        g.Host.RunFrame(0.0); // no backlog is carried into the next frame
        Assert.Equal(0, steps);
    }

    [Fact]
    public void TimeScaleZeroFreezesFixedStepsAndGameTimeButNotFramesOrUnscaledTime()
    {
        using var g = new HeadlessGame();
        int steps = 0, updates = 0;
        var probe = new GameObject("p").AddComponent<Probe>();
        probe.OnFixed = () => steps++;
        probe.OnUpdate = () => { updates++; if (g.Host.Clock.TimeScale == 0) Assert.Equal(0f, Time.DeltaTime); };
        g.Host.RunFrames(10, 0.02);
        float frozenAt = Time.GameTime;
        Time.TimeScale = 0;
        g.Host.RunFrames(50, 0.02);
        // Only the first ten frames count: 10 × 0.02 s gives 20 steps, while updates and unscaled
        // time cover all 60.
        Assert.Equal(20, steps);
        Assert.Equal(60, updates);
        Assert.Equal(frozenAt, Time.GameTime);
        Assert.Equal(1.2f, Time.UnscaledTime, 4);
        Time.TimeScale = 1;
        g.Host.RunFrames(1, 0.02);
        // The new frame adds two steps; the second spent frozen is not caught up.
        Assert.Equal(22, steps);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ABadTimeScaleIsRefused(float scale)
    {
        using var g = new HeadlessGame();
        // NaN has its own case because every ordered comparison with it is false, so a plain check
        // for negative values would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = scale);
        Assert.Equal(1f, Time.TimeScale);
    }
}
