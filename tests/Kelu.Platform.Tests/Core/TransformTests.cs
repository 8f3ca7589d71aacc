/*
 * Checks the rotation conventions of EulerMath and how world and local values of a Transform
 * follow from its parent. The rotation tests compare turned vectors or quaternions, not angles,
 * since different angles can describe one rotation. The hierarchy test moves one child through
 * several parents, so each step builds on the placement left by the one before.
 */
using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)] // about x turns +y toward +z
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)] // about y turns +z toward +x
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)] // about z turns +x toward +y
    public void EulerRotations_FollowTheEngineFrame(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = EulerMath.FromEuler(ex, ey, ez);
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(82.137f, 180, 0.67f)]
    [InlineData(-30, 270, 45)]
    [InlineData(0, 0, 359)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // A quaternion and its negative are the same rotation, hence the absolute value; the bound
        // allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void EulerComposition_IsYThenXThenZ()
    {
        var v = new Vector3(1, 2, 3);
        var q = EulerMath.FromEuler(30, 40, 50);
        // The vector is turned about z first, then x, then y, so the name reads in the order of a
        // matrix product, outermost first.
        var stepwise = Vector3.Transform(
            Vector3.Transform(Vector3.Transform(v, EulerMath.FromEuler(0, 0, 50)), EulerMath.FromEuler(30, 0, 0)),
            EulerMath.FromEuler(0, 40, 0));
        Near(stepwise, Vector3.Transform(v, q));
    }

    [Fact]
    public void ChildWorldValues_FollowTheParent_AndSetParentKeepsWorldPlacement()
    {
        var engine = new HeadlessHost().Engine;
        var parent = engine.CreateObject("p");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.Rotation = EulerMath.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = engine.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The local offset (0, 0, 1) is doubled by the scale, turned from +z to +x, then shifted
        // by the parent's (1, 0, 0).
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        parent.Transform.Rotation = EulerMath.FromEuler(0, 180, 0);
        Near(new Vector3(1, 0, -2), child.Transform.Position);

        child.Transform.SetParent(null);
        Near(new Vector3(1, 0, -2), child.Transform.Position);
        // Without a parent, the scale it used to inherit has to move into its own local scale.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);

        var other = engine.CreateObject("o");
        other.Transform.Position = new Vector3(0, 5, 0);
        child.Transform.SetParent(other.Transform);
        Near(new Vector3(1, 0, -2), child.Transform.Position);
        Near(new Vector3(1, -5, -2), child.Transform.LocalPosition);
        Assert.Same(child.Transform, other.Transform.Find("c"));
        // The child already hangs below this object, so the call would close a loop.
        Assert.Throws<InvalidOperationException>(() => other.Transform.SetParent(child.Transform));
    }
}
