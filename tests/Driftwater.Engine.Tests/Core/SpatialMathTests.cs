/*
 * Checks SpatialMath on plain vectors and on turns about the y axis, so that each expected result
 * can be read in degrees. Yaw builds the rotations through EulerAngles, and the RotateTowards
 * cases measure their result with SpatialMath.Angle. A fault in either of those therefore shows up
 * in the turning cases as well.
 */
using System.Numerics;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Tests.Core;

public class SpatialMathTests
{
    private static Quaternion Yaw(float degrees) => EulerAngles.ToQuaternion(new Vector3(0, degrees, 0));

    [Theory]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 1e-6f, 0f, 0f, 0f, 0f)]          // too short to have a direction
    [InlineData(float.NaN, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f, 0f, 0f, 0f)]
    public void NormalizeOrZero_gives_a_unit_vector_or_zero_and_never_not_a_number(float x, float y, float z, float ex, float ey, float ez)
    {
        var n = SpatialMath.NormalizeOrZero(new Vector3(x, y, z));

        Assert.Equal(ex, n.X, 5);
        Assert.Equal(ey, n.Y, 5);
        Assert.Equal(ez, n.Z, 5);
    }

    /// <summary>
    /// From 170 to -170 the plain difference is 340 degrees, but the turn through 180 is 20, which
    /// is the answer wanted.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(10f, -30f, 40f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(170f, -170f, 20f)]   // the short way round
    [InlineData(0f, 0.01f, 0.01f)]   // small angles stay precise
    public void Angle_is_the_smallest_turn_between_two_rotations(float a, float b, float expected)
    {
        Assert.Equal(expected, SpatialMath.Angle(Yaw(a), Yaw(b)), 3);
        Assert.Equal(expected, SpatialMath.Angle(Yaw(b), -Yaw(a)), 3); // q and -q are the same rotation
    }

    [Theory]
    [InlineData(0f, 90f, 30f, 30f)]
    [InlineData(0f, -90f, 30f, -30f)]
    [InlineData(0f, 20f, 30f, 20f)]     // closer than the step: lands on the target
    [InlineData(170f, -170f, 5f, 175f)] // through 180, not back through 0
    [InlineData(0f, 90f, 0f, 0f)]
    [InlineData(0f, 90f, -5f, 0f)]
    [InlineData(0f, 90f, float.NaN, 0f)]
    public void RotateTowards_turns_at_most_the_step_the_short_way(float from, float to, float step, float expectedYaw)
    {
        // A zero, negative or NaN step must leave the start rotation as it was, and never turn it
        // away from the target.
        var turned = SpatialMath.RotateTowards(Yaw(from), Yaw(to), step);

        // The angle between the two is compared, not their components, because q and -q differ in
        // every component yet turn alike.
        Assert.Equal(0f, SpatialMath.Angle(Yaw(expectedYaw), turned), 2);
        Assert.Equal(1f, turned.Length(), 5);
    }
}
