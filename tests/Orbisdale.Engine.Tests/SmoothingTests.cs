/*
 * Steps MathUtil.SmoothDamp at 60 frames per second, for a number and for a vector, and checks
 * each step's length as well as the arrival. Velocity is passed by reference and has to be carried
 * from one call to the next.
 */
using System.Numerics;
using Orbisdale.Engine;

namespace Orbisdale.Engine.Tests;

public class SmoothingTests
{
    [Theory]
    [InlineData(0.58f, 4f)]
    [InlineData(0.22f, 4f)]
    [InlineData(0.52f, 100f)]
    public void SmoothDampSettlesOnTheTargetWithoutOvershootAndWithinItsSpeedLimit(float smoothTime, float maxSpeed)
    {
        float x = 0, v = 0, target = 1.5f, dt = 1f / 60;
        float previous = x;
        for (int i = 0; i < 600; i++)
        {
            x = MathUtil.SmoothDamp(x, target, ref v, smoothTime, maxSpeed, dt);
            Assert.True(x <= target + 1e-5f, $"overshoot {x} at step {i}");
            // At a limit of 4 a step may cover 4/60 ≈ 0.067; 5 % and a tiny constant allow for
            // rounding.
            Assert.True(x - previous <= maxSpeed * dt * 1.05f + 1e-6f, $"too fast at step {i}: {(x - previous) / dt} per second");
            previous = x;
        }
        Assert.Equal(target, x, 3);
    }

    [Fact]
    public void SmoothDampOfAVectorBoundsTheWholeMovementAndArrives()
    {
        // The target is 5 units away along a diagonal, so limiting each axis separately would let
        // the whole movement exceed the limit.
        var p = Vector3.Zero; var v = Vector3.Zero; var target = new Vector3(3, 4, 0);
        var previous = p;
        for (int i = 0; i < 900; i++)
        {
            p = MathUtil.SmoothDamp(p, target, ref v, 0.58f, 4f, 1f / 60);
            Assert.True(Vector3.Distance(p, previous) <= 4f / 60 * 1.05f + 1e-6f);
            previous = p;
        }
        Assert.True(Vector3.Distance(p, target) < 1e-3f);
        // after one smooth time a critically damped approach (ω = 2 / smooth time) covers 1 − 3/e² ≈ 59 % of the way
        float x = 0, vel = 0;
        // 35 steps of 1/60 second make 0.5833, one smooth time, so about 0.0594 of the 0.1 should
        // be covered.
        for (int i = 0; i < 35; i++) x = MathUtil.SmoothDamp(x, 0.1f, ref vel, 0.5833f, 4f, 1f / 60);
        Assert.InRange(x, 0.055f, 0.064f);
    }
}
