/*
 * Exercises drift objects in a live scene: stretching an obstacle, choosing destroy actions,
 * parking and restarting, and the sound and particle burst an action sets off. Obstacle assembles
 * a stretchable object from the constants at the top, and Shape reads back what SetLength changed,
 * so expected values can be worked out from the same constants. The action tests place audio and
 * particle pools in the scene and then inspect the pools, not the action. Objects whose fields are
 * set through With are mostly built detached and added to the scene afterwards, so that the values
 * are in place first.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Drift;

[Collection(ClassWideCollection.Name)]
public sealed class DriftObjectTests : ClassWideTest
{
    /// <summary>
    /// The length-1 layout. Obstacle writes these values both to the pieces and to the component's
    /// own fields, and the two must agree for a length of 1 to restore the built shape.
    /// </summary>
    private static readonly Vector3 OrgBodyScale = new(1f, 0.5f, 0.8f);
    private static readonly Vector3 OrgBodyPos = new(1f, 0.1f, 0f);
    private static readonly Vector3 OrgRightPos = new(2f, 0f, 0.2f);
    private static readonly Vector3 OrgColliderCenter = new(1f, 0.25f, 0f);
    private static readonly Vector3 OrgColliderSize = new(2f, 0.5f, 1f);

    private Host Host => Test.Host;

    /// <summary>An obstacle as its template authors it: pieces at their length-1 places.</summary>
    private DriftObstacle Obstacle(Vector3 position)
    {
        var root = new SceneObject(Host, "Obstacle") { Tag = "Obstacle" };
        root.Transform.Position = position;
        SceneObject Piece(string name, Vector3 local, Vector3 scale)
        {
            var piece = new SceneObject(Host, name);
            // With keepWorld off and the local values written afterwards, each piece is placed
            // relative to the root, wherever the root stands.
            piece.Transform.SetParent(root.Transform, keepWorld: false);
            piece.Transform.LocalPosition = local;
            piece.Transform.LocalScale = scale;
            return piece;
        }

        var left = Piece("Left", Vector3.Zero, Vector3.One);
        var body = Piece("Body", OrgBodyPos, OrgBodyScale);
        var right = Piece("Right", OrgRightPos, Vector3.One);
        var box = root.AddComponent<BoxCollider>();
        box.Size = OrgColliderSize;
        box.Center = OrgColliderCenter;
        root.AddComponent<PhysicsBody>().UseGravity = false;
        // Fields are named by strings here, so renaming one in DriftObstacle is not caught by the
        // compiler.
        var obstacle = root.AddComponent<DriftObstacle>()
            .With("_type", DriftObject.Type.OBSTACLE)
            .With("_left", left).With("_body", body).With("_right", right).With("_boxCollider", box)
            .With("_orgBodyScale", OrgBodyScale).With("_orgBodyPos", OrgBodyPos).With("_orgRightPos", OrgRightPos)
            .With("_orgColliderCenter", OrgColliderCenter).With("_orgColliderSize", OrgColliderSize);
        Host.Scenes.Current.Add(root);
        return obstacle;
    }

    /// <summary>
    /// Gathers what SetLength affects into one tuple, so a single exact comparison also catches a
    /// part that changed when it should not have. The pieces are looked up by the names Obstacle
    /// gave them.
    /// </summary>
    private static (Vector3 BodyScale, Vector3 BodyPos, Vector3 RightPos, Vector3 Centre, Vector3 Size, int Length) Shape(DriftObstacle o)
    {
        var box = o.GetComponent<BoxCollider>()!;
        var body = o.Transform.Find("Body")!;
        return (body.LocalScale, body.LocalPosition, o.Transform.Find("Right")!.LocalPosition, box.Center, box.Size, o.length);
    }

    [Fact]
    public void SetLength_stretches_from_the_length_1_values_and_ignores_lengths_below_1()
    {
        var obstacle = Obstacle(new Vector3(5, 0, 5));

        obstacle.SetLength(3);
        // Length L adds L - 1 to the x of the body's scale, the body's position and the collider's
        // centre, adds 2(L - 1) to the right piece, and multiplies the collider's width by L. For
        // 3, the right piece goes from 2 to 6 and the width from 2 to 6.
        var three = (OrgBodyScale + new Vector3(2, 0, 0), OrgBodyPos + new Vector3(2, 0, 0), OrgRightPos + new Vector3(4, 0, 0),
            OrgColliderCenter + new Vector3(2, 0, 0), OrgColliderSize * new Vector3(3, 1, 1), 3);
        Assert.Equal(three, Shape(obstacle));

        obstacle.SetLength(0);
        Assert.Equal(three, Shape(obstacle));
        obstacle.SetLength(-2);
        Assert.Equal(three, Shape(obstacle));

        // Going from 3 back to 1 must give the exact starting values, which holds only if each
        // call computes from the stored length-1 values and not from the current shape.
        obstacle.SetLength(1);
        Assert.Equal((OrgBodyScale, OrgBodyPos, OrgRightPos, OrgColliderCenter, OrgColliderSize, 1), Shape(obstacle));
        Assert.Equal(new Vector3(5, 0, 5), obstacle.GetLeftWorldPosition());
        // The root's (5, 0, 5) plus the right piece's local (2, 0, 0.2). The left piece sits at
        // local zero, so its world position is the root's own.
        Assert.Equal(new Vector3(7, 0, 5.2f), obstacle.GetRightWorldPosition());
    }

    [Fact]
    public void Destroy_actions_play_all_in_order_one_by_index_or_none()
    {
        var journal = new List<string>();
        var obj = new SceneObject(Host, "Coin");
        var actions = new List<DriftPlayAction>();
        for (var i = 0; i < 3; i++)
        {
            // The three actions write to one shared list, so it records their order as well as
            // which of them played.
            var action = obj.AddComponent<JournalAction>();
            action.Journal = journal;
            action.Name = $"a{i}";
            actions.Add(action);
        }

        var coin = obj.AddComponent<DriftObject>().With("_actions", actions);
        var empty = Host.CreateObject("Empty").AddComponent<DriftObject>();
        Host.Scenes.Current.Add(obj);

        // -1 plays the whole list, giving a0, a1, a2, and 1 adds a1. An index past the end, such
        // as 3, or any other negative, such as -2, adds nothing, and an object without actions
        // accepts both kinds of call.
        coin.PlayDestroyAction(-1);
        coin.PlayDestroyAction(1);
        coin.PlayDestroyAction(3);
        coin.PlayDestroyAction(-2);
        empty.PlayDestroyAction(-1);
        empty.PlayDestroyAction(0);

        Assert.Equal(["a0", "a1", "a2", "a1"], journal);
    }

    [Fact]
    public void A_parked_object_waits_below_the_channel_unturned_and_unmoved_until_it_starts_play()
    {
        Host.Physics.Gravity = new Vector3(0, -9.81f, 0);
        var obj = Host.CreateObject("Bomb");
        obj.Transform.Position = new Vector3(3, 1, 2);
        obj.Transform.LocalEulerAngles = new Vector3(0, 45, 10);
        obj.AddComponent<SphereCollider>();
        var body = obj.AddComponent<PhysicsBody>();
        var drift = obj.AddComponent<DriftObject>();
        // No field was set by hand: the component found the body on its own object.
        Assert.Same(body, drift._rigidbody);
        // Lets the body move under gravity first, so the reset has a motion to stop as well as a
        // place and a turn to clear.
        Test.Frames(10);

        drift.ResetData();
        Test.Frames(30);
        // Thirty frames of gravity have passed since the reset, so an exact match shows that the
        // kinematic body did not sink.
        Assert.Equal(new Vector3(0, -100, 0), obj.Transform.Position);
        Assert.Equal(Quaternion.Identity, obj.Transform.Rotation);
        Assert.True(body.IsKinematic);

        drift.StartPlay();
        Test.Frames(30);
        Assert.False(body.IsKinematic);
        // More than 0.5 below the parking height, about 0.32 s of free fall, shows that gravity
        // acts on the body again.
        Assert.True(obj.Transform.Position.Y < -100.5f);
    }

    /// <summary>
    /// Each row gives the kind, the expected x of the burst's shape and its expected position, for
    /// an object at (2, 3, 4). The obstacle has length 3, so its burst lands at x = 2 + 1 + 2.5 =
    /// 5.5.
    /// </summary>
    public static TheoryData<string, float, Vector3> Bursts => new()
    {
        { "particle", 7f, new Vector3(2, 3, 4) },                    // shape kept, at the object
        { "bomb", 1f, new Vector3(3, 4, 4) },                        // shape x 1, one unit right and up
        { "obstacle", 3f, new Vector3(2 + 1 + 2.5f, 4, 4) },         // shape x the length, p.x + 1 + (length - 0.5)
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_particle_action_plays_its_sound_and_a_pooled_burst_placed_and_shaped_for_its_object(string kind, float shapeX, Vector3 at)
    {
        var audio = Host.CreateObject("Audio").AddComponent<AudioPool>();
        var poolObj = new SceneObject(Host, "Pool");
        // Warming a single copy means the burst has to come from the copy whose shape is altered
        // below. The pool joins the scene before Copies[0] is read.
        var pool = poolObj.AddComponent<ParticlePool>().With("_effectTemplate", GameScene.BurstTemplate(Host, "Blast")).With("_warmCount", 1);
        Host.Scenes.Current.Add(poolObj);
        // A previous user left its shape on the one copy.
        pool.Copies[0].ShapeScale = new Vector3(7, 5, 6);

        var clip = GameScene.Clip("blast");
        var p = new Vector3(2, 3, 4);
        DriftParticlePlayAction action;
        if (kind == "obstacle")
        {
            var obstacle = Obstacle(p);
            // The length is set before the action plays, because both the shape and the offset of
            // the burst depend on it.
            obstacle.SetLength(3);
            action = obstacle.SceneObject.AddComponent<DriftObstaclePlayAction>();
        }
        else
        {
            var obj = Host.CreateObject(kind);
            obj.Transform.Position = p;
            action = kind == "bomb" ? obj.AddComponent<DriftBoomPlayAction>() : obj.AddComponent<DriftParticlePlayAction>();
        }

        action.With("_audio", new AudioEasyPlay { clip = clip });
        action.PlayAction();

        // Still one copy, so the action reused the warmed one and did not clone another.
        var burst = Assert.Single(pool.Copies);
        Assert.True(burst.IsPlaying);
        // No frame has run since PlayAction, so either particles already out or an emitter still
        // running is accepted.
        Assert.True(burst.ParticleCount > 0 || burst.IsEmitting);
        // Only x is rewritten. The 5 and 6 are what the previous user left, and the plain particle
        // action keeps its 7 as well.
        Assert.Equal(new Vector3(shapeX, 5, 6), burst.ShapeScale);
        Assert.Equal(at, burst.Transform.Position);
        var voices = new List<Engine.Audio.AudioSource>();
        audio.SceneObject.GetComponents(voices);
        Assert.Single(voices, v => v.IsPlaying && v.Clip == clip);
    }

    [Fact]
    public void A_particle_action_without_a_pool_of_its_kind_still_plays_its_sound()
    {
        var audio = Host.CreateObject("Audio").AddComponent<AudioPool>();
        var clip = GameScene.Clip("pop");
        var action = Host.CreateObject("Bomb").AddComponent<DriftBoomPlayAction>().With("_audio", new AudioEasyPlay { clip = clip });

        // The scene has no particle pool, so the action must get past the missing burst without
        // throwing and still reach the audio pool.
        action.PlayAction();

        var voices = new List<Engine.Audio.AudioSource>();
        audio.SceneObject.GetComponents(voices);
        Assert.Single(voices, v => v.IsPlaying && v.Clip == clip);
        Assert.DoesNotContain(Host.Scenes.Current.Roots, r => r.GetComponent<ParticleEffect>() is not null);
    }
}
