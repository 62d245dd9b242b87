/*
 * Checks how a hit or a direct call turns a physics body, with and without frozen rotation. One
 * test fires a box off centre at a resting one and measures the angle it turned; the other turns a
 * frozen body by code and looks again later. Bodies come from a fresh scene per test, and nothing
 * happens until the scene is stepped.
 */
using System.Numerics;

namespace Driftwater.Engine.Tests.Physics;

public class RotationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_off_centre_hit_turns_a_body_unless_its_rotation_is_frozen(bool frozen)
    {
        using var scene = new PhysicsScene();
        var target = scene.Body("target", Vector3.Zero);
        target.FreezeRotation = frozen;
        var projectile = scene.Body("projectile", new Vector3(0.7f, 0, -3));
        projectile.Velocity = new Vector3(0, 0, 6);

        scene.Steps(60);

        Assert.True(target.Transform.Position.Z > 0.2f, "the projectile hit the target");
        // The absolute value is needed because q and -q are the same rotation, and the clamp
        // because rounding can push W just past 1, where Acos gives NaN. A W of 0.99985 gives
        // about 2°.
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(target.Transform.Rotation.W), 0f, 1f)) * 180f / MathF.PI;
        if (frozen)
        {
            Assert.True(angle < 0.01f, $"turned by {angle}°");
            Assert.Equal(Vector3.Zero, target.AngularVelocity);
        }
        else
        {
            Assert.True(angle > 2f, $"turned by only {angle}°");
        }
    }

    [Fact]
    public void MoveRotation_turns_a_frozen_body_to_the_given_rotation()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body("piece", Vector3.Zero);
        body.FreezeRotation = true;
        body.Velocity = new Vector3(0, 0, 1);
        var target = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);

        body.MoveRotation(target);
        scene.Steps(1);

        Assert.True(MathF.Abs(Quaternion.Dot(target, body.Transform.Rotation)) > 0.99999f);
        Assert.Equal(1f, body.Velocity.Z, 4);
        // A yaw of 90° carries +z onto +x, which also pins the direction of the turn.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, body.Transform.Rotation).X, 4);

        scene.Steps(30);
        Assert.True(MathF.Abs(Quaternion.Dot(target, body.Transform.Rotation)) > 0.99999f);
    }
}
