/*
 * Checks hierarchical transforms and the rotation helpers they rely on against placements worked
 * out by hand. Vectors are compared through one distance check with a tolerance, because float
 * trigonometry is not exact. Rotations are compared by the absolute dot product of their
 * quaternions, since q and -q describe the same rotation. The tests that build objects first
 * create a headless game and dispose it when they end, while the pure maths tests need none.
 */
using System.Numerics;
using Orbisdale.Engine;

namespace Orbisdale.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// The tolerance bounds the length of the whole error vector, not each component, and a
    /// distance equal to it fails.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildWorldPlacementComposesScaleRotationAndTranslationOfItsParents()
    {
        using var g = new HeadlessGame();
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // +z turned 90° about y is +x; doubled by the parent's scale
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        // The same point by the other route: TransformPoint has to agree with the child's own
        // composed position, and InverseTransformPoint has to undo it.
        Near(child.Transform.Position, parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // moving the parent moves the cached child
        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.Transform.Position);

        // A world position set on a child has to be taken back through the parent. The parent is
        // now at the origin with scale 2 and a yaw that leaves y alone, so 4 up in the world is 2
        // up locally.
        child.Transform.Position = new Vector3(0, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsEitherTheWorldOrTheLocalPlacement(bool worldPositionStays)
    {
        using var g = new HeadlessGame();
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.Rotation = MathUtil.Euler(0, 45, 0);
        a.Transform.LocalScale = new Vector3(2, 1, 1);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(1, 1, 1);
        b.Transform.Rotation = MathUtil.Euler(10, 20, 30);

        // Until here b has no parent, so its local and world placement are the same. True must
        // recompute the local values to hold it still; false keeps the local values and lets a's
        // placement move it.
        b.Transform.SetParent(a.Transform, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 1, 1), b.Transform.Position);
            var q = b.Transform.Rotation; var e = MathUtil.Euler(10, 20, 30);
            // The dot product is the cosine of half the angle between the rotations, so 0.9999
            // allows about 1.6° of error.
            Assert.True(MathF.Abs(Quaternion.Dot(q, e)) > 0.9999f);
        }
        else
        {
            Near(new Vector3(1, 1, 1), b.Transform.LocalPosition);
            Near(a.Transform.TransformPoint(new Vector3(1, 1, 1)), b.Transform.Position);
        }
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.Equal(1, a.Transform.ChildCount);
    }

    [Fact]
    public void ParentingIntoOwnDescendantIsRefused()
    {
        using var g = new HeadlessGame();
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        // Accepting either call would close a loop in the parent chain, and a walk up to the root
        // would not end. The first tries it through a child, the second directly on itself.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Theory]
    [InlineData(62, -32, 0)]
    [InlineData(28, 135, 0)]
    [InlineData(-30, 200, 15)]
    [InlineData(89.9, 10, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        // The angles are not compared, because different triples can give one rotation: a yaw of
        // 200° may come back as -160°. Only the rotation rebuilt from them has to match.
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // pitch 90 about x turns forward (+z) to straight down; a yaw afterwards cannot move it
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(90, 37, 0)));
        // yaw 90 turns forward to +x
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0.3f, -0.8f, 0.5f)]
    [InlineData(0, -1, 0)]
    public void LookRotationPointsForwardWithUpAsCloseAsPossible(float x, float y, float z)
    {
        var f = Vector3.Normalize(new Vector3(x, y, z));
        var q = MathUtil.LookRotation(f, Vector3.UnitY);
        Near(f, Vector3.Transform(Vector3.UnitZ, q));
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(MathF.Abs(Vector3.Dot(up, f)) < 1e-4f);
        // Looking straight up or down leaves no direction in which up could lean towards +y, so
        // for (0, -1, 0) only the right angle between up and forward is checked.
        if (MathF.Abs(f.Y) < 0.99f) Assert.True(up.Y > 0);
        // right = up × forward: the engine's +x is to the right of the picture
        Near(Vector3.Cross(up, f), Vector3.Transform(Vector3.UnitX, q));
    }
}
