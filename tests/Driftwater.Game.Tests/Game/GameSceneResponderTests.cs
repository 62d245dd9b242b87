using System.Numerics;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Game;

/// <summary>The bumpers, the catapult and the sounds placed in the shipped game scene, met by bodies thrown at them.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class GameSceneResponderTests
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// Throws a small box at <paramref name="target"/> from <paramref name="offset"/> (relative to it) and
    /// returns its velocity one frame after the contact began, with the responder on and with it off: the
    /// difference is the responder's push. Also returns the clips the pool's voices play after the hit.
    /// </summary>
    private static (Vector3 Push, List<string> Clips, int Contacts) Throw<T>(string target, Vector3 offset, Vector3 velocity, string layer)
        where T : Behaviour
    {
        var with = Impact<T>(target, offset, velocity, layer, responder: true);
        var without = Impact<T>(target, offset, velocity, layer, responder: false);
        return (with.Velocity - without.Velocity, with.Clips, with.Contacts);
    }

    private static (Vector3 Velocity, List<string> Clips, int Contacts) Impact<T>(string target, Vector3 offset, Vector3 velocity, string layer, bool responder)
        where T : Behaviour
    {
        using var scene = new ShippedGameScene();
        var obj = scene.Object(target);
        obj.GetComponent<T>()!.Enabled = responder;

        var probe = scene.Host.CreateObject("probe");
        probe.Layer = scene.Host.Physics.Layers.NameToLayer(layer);
        probe.Transform.Position = obj.Transform.Position + offset;
        probe.AddComponent<SphereCollider>().Radius = 0.3f;
        var body = probe.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.Velocity = velocity;
        var contacts = probe.AddComponent<ContactCounter>();
        contacts.Target = obj;

        scene.Test.RunUntil(() => contacts.Count > 0 || Vector3.Distance(probe.Transform.Position, obj.Transform.Position) > 4f, maxFrames: 120);
        scene.Test.Frame();
        var voices = new List<AudioSource>();
        scene.Object("Audio").GetComponents(voices);
        var clips = voices.Where(v => v.IsPlaying && !v.Loop).Select(v => v.Clip!.Name).ToList();
        return (body.Velocity, clips, contacts.Count);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("Left bumper 1", 1.5f, 0f, 0f, -4f, 0f, 0f)]     // from the channel, head on
    [InlineData("Left bumper 2", 0.3f, 0f, 1.2f, 0f, 0f, -4f)]   // from upstream, along the bank
    [InlineData("Right bumper 1", -1.5f, 0f, 0f, 4f, 0f, 0f)]
    [InlineData("Right bumper 2", -0.3f, 0f, -1.2f, 0f, 0f, 4f)] // from downstream
    public void A_bumper_pushes_what_hits_it_back_into_the_channel_along_its_forward_axis_and_knocks(
        string bumper, float x, float y, float z, float vx, float vy, float vz)
    {
        // A log's layer: the drift objects meet the bumpers as the piece does.
        var (push, clips, _) = Throw<Bounce>(bumper, new Vector3(x, y, z), new Vector3(vx, vy, vz), "CustomCollision");

        using (var scene = new ShippedGameScene())
        {
            var post = scene.Object(bumper);
            var forward = post.Transform.Forward;
            Assert.True(forward.X * post.Transform.Position.X < 0, $"{bumper} faces {forward}, out of the channel");
            var force = post.GetComponent<Bounce>()!.Read<float>("force");
            Near(forward * force * Step, push, 0.6f);
        }

        Assert.Contains("Sounds/Knock", clips);
    }

    [Theory]
    [InlineData(0f, 1.4f, 0f, -4f)]      // carried straight down onto it: thrown straight back up
    [InlineData(-1.6f, 1.4f, 3f, -3f)]   // coming in at a slant: thrown back along the slant
    public void The_catapult_throws_the_piece_back_the_way_it_came_with_a_spring(float x, float z, float vx, float vz)
    {
        var (push, clips, _) = Throw<Catapult>("Catapult", new Vector3(x, 0f, z), new Vector3(vx, 0f, vz), "Piece");

        var back = -Vector3.Normalize(new Vector3(vx, 0, vz));
        Assert.True(Vector3.Dot(Vector3.Normalize(push), back) > 0.97f, $"pushed {push}, expected along {back}");
        Assert.InRange(push.Length(), 540f * Step - 0.6f, 540f * Step + 0.6f);
        Assert.Contains("Sounds/Spring", clips);
    }

    [Fact]
    public void The_drift_objects_pass_the_catapult()
    {
        var (push, clips, contacts) = Throw<Catapult>("Catapult", new Vector3(0f, 0f, 1.4f), new Vector3(0f, 0f, -4f), "CustomCollision");

        Assert.Equal(0, contacts);
        Assert.Equal(Vector3.Zero, push);
        Assert.DoesNotContain("Sounds/Spring", clips);
    }

    [Fact]
    public void A_whirlpool_eye_gulps_whatever_enters_it()
    {
        using var scene = new ShippedGameScene();
        scene.Press("Start control");
        scene.Test.Frames(150); // the whirlpools rise to the surface

        var eye = scene.Object("Whirlpool 2/Vortex/Eye");
        var probe = scene.Host.CreateObject("probe");
        probe.Layer = scene.Host.Physics.Layers.NameToLayer("Piece");
        probe.Transform.Position = eye.Transform.Position + new Vector3(0, 3, 0);
        probe.AddComponent<SphereCollider>().Radius = 0.3f;
        probe.AddComponent<PhysicsBody>().IsKinematic = true;
        scene.Test.Frames(2);
        Assert.DoesNotContain("Sounds/Gulp", PlayingClips(scene));

        probe.Transform.Position = eye.Transform.Position;
        scene.Test.Frames(2);
        Assert.Contains("Sounds/Gulp", PlayingClips(scene));
    }

    private static List<string> PlayingClips(ShippedGameScene scene)
    {
        var voices = new List<AudioSource>();
        scene.Object("Audio").GetComponents(voices);
        return voices.Where(v => v.IsPlaying && v.Clip is not null).Select(v => v.Clip!.Name).ToList();
    }

    private sealed class ContactCounter : Behaviour
    {
        public SceneObject? Target { get; set; }

        public int Count { get; private set; }

        protected override void OnContact(Contact contact)
        {
            if (contact.Collider.SceneObject == Target)
            {
                Count++;
            }
        }
    }
}
