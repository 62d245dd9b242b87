/*
 * Checks how a transform turns, places and reparents objects, using a TestHost per test to create
 * them. The direction cases fix the sign and axis of each Euler angle, and the placement test
 * builds on that convention with a parent that is moved, turned and scaled at once. Positions and
 * directions are compared with a small tolerance, since they come out of float rotations.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// A NaN in the actual vector fails too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw +90 turns forward onto +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]   // pitch -90 lifts forward onto +y
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]    // roll leaves forward alone
    public void Euler_angles_turn_forward_as_the_convention_says(float x, float y, float z, float fx, float fy, float fz)
    {
        using var test = new TestHost();
        var t = test.CreateObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(0, 270, 180)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        // Rotations are compared, not angles, since one rotation has several spellings: 350
        // degrees may come back as -10.
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // The dot product is the cosine of half the angle between them, so 0.9999 allows about 1.6
        // degrees; Abs accepts -q for q.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void World_placement_composes_through_parents_and_set_parent_keeps_world_or_local()
    {
        using var test = new TestHost();
        var parent = test.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = test.CreateObject("child", parent.SceneObject).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // Local +z of the parent is world +x; scaled by 2.
        Near(new Vector3(12, 0, 0), child.Position);
        // Forward stays one unit long although the parent scales by 2.
        Near(new Vector3(1, 0, 0), child.Forward);

        var other = test.CreateObject("other").Transform;
        other.SetParent(parent, keepWorld: false);
        Near(new Vector3(10, 0, 0), other.Position); // local (0,0,0) kept

        // Without the parent, the child's own scale has to take over the factor 2 to keep its
        // world size.
        child.SetParent(null, keepWorld: true);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);

        child.Position = new Vector3(1, 2, 3);
        // The local position becomes (-1.5, 1, -4.5): the offset (-9, 2, 3) from the parent,
        // turned back by 90 degrees and halved.
        child.SetParent(parent, keepWorld: true);
        Near(new Vector3(1, 2, 3), child.Position);
        Near(new Vector3(1, 2, 3), parent.TransformPoint(child.LocalPosition));
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        using var test = new TestHost();
        var a = test.CreateObject("a");
        var b = test.CreateObject("b", a);
        // b already hangs under a, so this call would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
