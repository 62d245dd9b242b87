/*
 * Tests the small movers of the water channel: MoveAction slides an object between its original
 * place and an offset from it, RotationAction and Rotate spin one, and TriggerEvent passes trigger
 * contacts on. Each test loads a scene from JSON text, steps frames of 0.1 s and compares
 * positions, rotations or reports. A MoveAction reports through OnActionFinish, normally with
 * false after a move to the target and true after a move home. MoveDriver places a request inside
 * a frame's updates, and FloatTolerance compares lists of floats.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;
using Driftwater.Game.Tests.Channel;
using Driftwater.Game.Water;

namespace Driftwater.Game.Tests.Water;

public class MoverTests
{
    // A cover that slides 0.25 along x at 1 unit per second, from (0, 0, 0).
    private const string Cover = """
        { "name": "Cover", "components": [ { "type": "MoveAction", "fields": { "_targetOffset": [0.25, 0, 0], "_speed": 1 } } ] },
        { "name": "Driver", "components": [ { "type": "MoveDriver" } ] }
        """;

    [Fact]
    public void An_animated_move_steps_twice_in_the_frame_of_its_request_then_at_each_frame_end_and_reports_one_step_after_arriving()
    {
        using var scene = new ChannelScene(Cover);
        var cover = scene.Get<MoveAction>("Cover");
        var finished = new List<bool>();
        cover.OnActionFinish += finished.Add;
        // Requested from inside the update, the move still gets the step at the end of that same
        // frame; a request made between frames would show only its own first step until the next
        // one.
        scene.Get<MoveDriver>("Driver").Request = () => cover.MoveToTargetPosition(true);

        var xs = new List<float>();
        var reports = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            scene.Frames(1);
            xs.Add(cover.Transform.LocalPosition.X);
            reports.Add(finished.Count);
        }

        // 0.1 inside the request and 0.1 at the frame's end; then capped at the target; reported a frame later.
        Assert.Equal([0.2f, 0.25f, 0.25f, 0.25f], xs, new FloatTolerance(1e-5f));
        Assert.Equal([0, 0, 1, 1], reports);
        // False stands for arrival at the target, and it comes once, not again in the frames that
        // follow.
        Assert.Equal([false], finished);
        Assert.False(cover.IsMoving);
    }

    [Fact]
    public void A_request_during_a_move_is_dropped_but_its_flag_is_what_the_running_move_reports()
    {
        using var scene = new ChannelScene(Cover);
        var cover = scene.Get<MoveAction>("Cover");
        // Done before the handler is added, so this move's own report is not in the list.
        cover.MoveToTargetPosition(false);
        var finished = new List<bool>();
        cover.OnActionFinish += finished.Add;

        // The request takes the first step at once, from 0.25 to 0.15, and the next frame takes it
        // to 0.05. The move is still on its way when the request below arrives.
        cover.MoveToOriginalPosition(true);
        scene.Frames(1);
        cover.MoveToTargetPosition(true); // dropped: the move home goes on
        scene.Frames(5);

        Assert.Equal(Vector3.Zero, cover.Transform.LocalPosition);
        // A move home would report true. The dropped request has replaced the flag, so false is
        // reported although the object ended at its original place.
        Assert.Equal([false], finished);
    }

    [Fact]
    public void Instant_moves_and_moves_to_where_the_object_already_is_report_before_the_request_returns()
    {
        using var scene = new ChannelScene(Cover);
        var cover = scene.Get<MoveAction>("Cover");
        var finished = new List<bool>();
        cover.OnActionFinish += finished.Add;

        cover.MoveToTargetPosition(false);
        Assert.Equal(new Vector3(0.25f, 0, 0), cover.Transform.LocalPosition);
        Assert.Equal([false], finished);

        // Even an animated request reports at once here, with no frame run, because there is no
        // way left to go.
        cover.MoveToTargetPosition(true); // already there
        Assert.Equal([false, false], finished);

        cover.MoveToOriginalPosition(false);
        Assert.Equal([false, false, true], finished);
        Assert.Equal(Vector3.Zero, cover.Transform.LocalPosition);
        Assert.False(cover.IsMoving);
    }

    [Fact]
    public void At_speed_zero_a_move_never_arrives_and_blocks_every_request_until_stopped()
    {
        // No _speed is given, so it stays at zero and each step has length 0.
        using var scene = new ChannelScene("""
            { "name": "Stuck", "position": [1, 2, 3], "components": [ { "type": "MoveAction", "fields": { "_targetOffset": [0, 0, 5] } } ] }
            """);
        var mover = scene.Get<MoveAction>("Stuck");
        var finished = new List<bool>();
        mover.OnActionFinish += finished.Add;

        mover.MoveToTargetPosition(true);
        scene.Frames(50);
        // An instant request is dropped like an animated one: a running move has to be stopped
        // first.
        mover.MoveToOriginalPosition(false); // dropped
        Assert.True(mover.IsMoving);
        Assert.Equal(new Vector3(1, 2, 3), mover.Transform.LocalPosition);
        Assert.Empty(finished);

        mover.StopMove();
        mover.MoveToTargetPosition(false);
        // The target is the original place plus the offset: (1, 2, 3) + (0, 0, 5).
        Assert.Equal(new Vector3(1, 2, 8), mover.Transform.LocalPosition);
        Assert.Equal([false], finished);
    }

    [Fact]
    public void Stopping_a_move_halts_it_where_it_is_without_a_report_and_the_next_move_starts_from_there()
    {
        using var scene = new ChannelScene("""
            { "name": "Nozzle", "components": [ { "type": "MoveAction", "fields": { "_targetOffset": [0, 0, 1], "_speed": 1 } } ] }
            """);
        var nozzle = scene.Get<MoveAction>("Nozzle");
        var finished = new List<bool>();
        nozzle.OnActionFinish += finished.Add;

        nozzle.MoveToTargetPosition(true);
        // One step in the request and one at the end of each frame bring z to about 0.4, short of
        // the target at 1, so the stop falls in mid-move.
        scene.Frames(3);
        nozzle.StopMove();
        var halted = nozzle.Transform.LocalPosition;
        scene.Frames(3);
        Assert.Equal(halted, nozzle.Transform.LocalPosition);
        Assert.InRange(halted.Z, 0.2f, 0.5f);
        Assert.Empty(finished);

        nozzle.MoveToOriginalPosition(true);
        Assert.Equal(halted.Z - 0.1f, nozzle.Transform.LocalPosition.Z, 1e-5f); // one step back from the halt
        scene.Frames(10);
        Assert.Equal(Vector3.Zero, nozzle.Transform.LocalPosition);
        Assert.Equal([true], finished);
    }

    [Fact]
    public void A_rotation_action_spins_about_the_objects_own_axes_at_the_speed_set_last()
    {
        using var scene = new ChannelScene("""
            { "name": "Vortex", "rotation": [0, 90, 0], "components": [ { "type": "RotationAction", "fields": { "_rotationSpeed": [0, 0, 45] } } ] }
            """);
        var vortex = scene.Get<RotationAction>("Vortex");
        scene.Frames(10); // 1 s: 45° about its own z, which the yaw turned onto world +x
        vortex.SetRotateSpeed(new Vector3(0, 0, -90));
        scene.Frames(5); // 0.5 s back: 0° again

        var expected = EulerAngles.ToQuaternion(new Vector3(0, 90, 0));
        AssertSameRotation(expected, vortex.Transform.Rotation);

        vortex.SetRotateSpeed(new Vector3(0, 0, 90));
        scene.Frames(10);
        // The spin is the right-hand factor, so it is applied first, in the object's own axes,
        // before the yaw of 90°.
        AssertSameRotation(expected * EulerAngles.ToQuaternion(new Vector3(0, 0, 90)), vortex.Transform.Rotation);
    }

    [Fact]
    public void Rotate_turns_at_100_degrees_per_second_about_the_world_vertical_keeping_its_tilt()
    {
        // The tilted parent makes the local vertical differ from the world's, so a turn about the
        // wrong one would show in the angles and in the forward axis.
        using var scene = new ChannelScene("""
            { "name": "Tilted parent", "rotation": [0, 0, 30], "children": [
              { "name": "Fan", "rotation": [20, 10, 0], "components": [ { "type": "Rotate" } ] } ] }
            """);
        var fan = scene.Get<Rotate>("Fan");
        var start = EulerAngles.FromQuaternion(fan.Transform.Rotation);

        scene.Frames(25); // 2.5 s: 250° more yaw, written as an unwrapped angle

        Assert.Equal(start.X, fan.angle.X, 1e-3f);
        // The angle must go on past 180° and not wrap: 250 more, not 110 less.
        Assert.Equal(start.Y + 250f, fan.angle.Y, 1e-2f);
        Assert.Equal(start.Z, fan.angle.Z, 1e-3f);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 250f * MathF.PI / 180f);
        // Here the yaw is the left-hand factor: it is applied last, about the world's y axis,
        // which leaves the tilt as it was.
        AssertSameRotation(yaw * EulerAngles.ToQuaternion(start), fan.Transform.Rotation);

        // The turn is about world y: the forward axis keeps its height.
        var forwardAtStart = Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(start));
        Assert.Equal(forwardAtStart.Y, fan.Transform.Forward.Y, 1e-4f);
    }

    [Fact]
    public void A_trigger_relay_reports_every_collider_that_enters_or_leaves_including_two_of_one_body()
    {
        using var scene = new ChannelScene("""
            { "name": "Area", "components": [ { "type": "BoxCollider", "fields": { "_size": [4, 4, 4], "_isTrigger": true } }, { "type": "TriggerEvent" } ] }
            """);
        var relay = scene.Get<TriggerEvent>("Area");
        var journal = new List<string>();
        relay.OnTriggerEnterEvent += c => journal.Add("enter " + c.SceneObject.Name);
        relay.OnTriggerExitEvent += c => journal.Add("exit " + c.SceneObject.Name);
        var raft = scene.Body("Raft", new Vector3(0, 0, 10));
        // The hull is a child with a collider of its own and no body, so it moves with the raft
        // and counts as part of the raft's body.
        var hull = scene.Host.CreateObject("Hull", raft.SceneObject);
        hull.AddComponent<BoxCollider>().Size = new Vector3(0.5f);

        // The raft begins at z = 10, outside the area that reaches only to 2, so that moving it to
        // the centre is a real entry.
        scene.Frames(2);
        raft.Transform.Position = Vector3.Zero;
        scene.Frames(3);
        raft.Transform.Position = new Vector3(0, 0, 10);
        scene.Frames(2);

        Assert.Equal(4, journal.Count);
        // Sorted, because the order of two colliders within one frame is not part of the rule;
        // that both enter before either leaves is still checked.
        Assert.Equal(["enter Hull", "enter Raft"], journal.Take(2).Order());
        Assert.Equal(["exit Hull", "exit Raft"], journal.Skip(2).Order());
    }

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value. A dot product of 0.99999 allows a
    /// difference of about half a degree.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
}

/// <summary>Makes a request from inside a frame's updates, once.</summary>
internal sealed class MoveDriver : Behaviour
{
    public Action? Request { get; set; }

    protected override void OnUpdate()
    {
        Request?.Invoke();
        // Cleared after the call, so the request runs in one frame only; a new request set from
        // inside the call would be cleared too.
        Request = null;
    }
}

internal sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

    /// <summary>
    /// Values within the tolerance count as equal and must share a hash code. Near values can form
    /// a chain across the whole range, so only a constant satisfies that.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
