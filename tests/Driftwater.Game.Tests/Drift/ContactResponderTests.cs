/*
 * Isolates the push a contact responder gives a body by running the same collision twice, with the
 * responder on the block and without it, and subtracting the two final velocities, so that the
 * collision's own rebound cancels out. Impact builds a fresh host for each run and reads the
 * velocity one frame after the probe's ContactCounter first reports a hit. Near then compares the
 * difference with force times step. The sound test works in a scene of its own: one ball meets a
 * wall, is then moved into two trigger gates, and the playing voices of a shared pool are
 * inspected.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Drift;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps tests that
/// share class-wide state apart.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class ContactResponderTests : ClassWideTest
{
    private const float Step = GameScene.Step;

    /// <summary>
    /// Throws a small body at a static block from <paramref name="from"/> and returns its velocity one step
    /// after the contact began, with the responder on the block and without it: the difference is the push.
    /// </summary>
    private static Vector3 Push<T>(Vector3 from, Vector3 velocity, float blockYaw = 0f) where T : Behaviour, new() =>
        Impact<T>(from, velocity, blockYaw, responder: true) - Impact<T>(from, velocity, blockYaw, responder: false);

    private static Vector3 Impact<T>(Vector3 from, Vector3 velocity, float blockYaw, bool responder) where T : Behaviour, new()
    {
        using var test = new TestHost(frameTime: Step);
        // The physics step equals the frame time, so a frame advances the simulation by one step
        // and an expected push on a body of mass 1 is simply force times Step.
        test.Host.Time.FixedDelta = Step;
        test.Host.Physics.Gravity = Vector3.Zero;
        var block = test.CreateObject("block");
        block.Transform.LocalEulerAngles = new Vector3(0, blockYaw, 0);
        // A cube covers the same space after a 90 degree yaw, so blockYaw turns the forward axis
        // without moving the face the probe strikes.
        block.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        // This component is the only difference between the two runs. Anything else that varied
        // with the flag would end up in the measured push.
        if (responder)
        {
            block.AddComponent<T>();
        }

        var probe = test.CreateObject("probe");
        probe.Transform.Position = from;
        probe.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = probe.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        // The counter sits on the probe rather than the block, so both runs have it and stop on
        // the same condition.
        var contacts = probe.AddComponent<ContactCounter>();
        body.Velocity = velocity;

        // Starting 3 units out, with half sizes of 1 and 0.25, the probe has a gap of 1.75 to
        // cross, about 0.44 s at speed 4.
        test.RunUntil(() => contacts.Count > 0, maxFrames: 300);
        // The extra frame lets a force requested during the contact reach the velocity before it
        // is read.
        test.Frame();
        Assert.True(float.IsFinite(body.Velocity.X) && float.IsFinite(body.Velocity.Y) && float.IsFinite(body.Velocity.Z));
        return body.Velocity;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the second row the body arrives along z, so a push derived from the contact side or the
    /// impact velocity would point along z and fail.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f, -4f, 0f, 0f)]    // into the face it points out of
    [InlineData(0f, 0f, -3f, 0f, 0f, 4f)]    // into a side face: pushed along it all the same
    public void A_bounce_pushes_what_hits_it_along_its_forward_axis_whatever_the_side(float x, float y, float z, float vx, float vy, float vz)
    {
        // The block faces world +x; a force of 1000 on a body of mass 1 for one step.
        var push = Push<Bounce>(new Vector3(x, y, z), new Vector3(vx, vy, vz), blockYaw: 90f);

        Near(new Vector3(1000f * Step, 0, 0), push, 0.5f);
    }

    /// <summary>
    /// The last two columns are the expected direction in x and z. In the fourth row the velocity
    /// (4, -3, 0) is flattened to (4, 0, 0) and reversed to (-1, 0, 0); had y been kept, the
    /// direction would be (-0.8, 0.6, 0).
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, 0f, 4f, 0f, 0f, -1f, 0f)]
    [InlineData(-3f, 0f, 0f, 8f, 0f, 0f, -1f, 0f)]      // twice the speed: the same push
    [InlineData(0f, 0f, 3f, 0f, 0f, -5f, 0f, 1f)]
    [InlineData(-3f, 0.2f, 0f, 4f, -3f, 0f, -1f, 0f)]   // only the horizontal part counts
    public void A_catapult_throws_back_against_the_horizontal_impact_with_a_strength_that_ignores_the_speed(float x, float y, float z, float vx, float vy, float vz, float dx, float dz)
    {
        var push = Push<Catapult>(new Vector3(x, y, z), new Vector3(vx, vy, vz));

        Near(new Vector3(dx, 0, dz) * (1000f * Step), push, 0.5f);
    }

    [Fact]
    public void A_body_that_hits_a_catapult_straight_down_is_not_pushed()
    {
        var push = Push<Catapult>(new Vector3(0, 3, 0), new Vector3(0, -5, 0));

        // A vertical impact has no horizontal direction to reverse. Normalising that zero vector
        // would give NaN, which fails Near because comparisons with NaN are false.
        Near(Vector3.Zero, push, 1e-4f);
    }

    [Fact]
    public void Contact_and_trigger_sounds_play_through_the_pool()
    {
        using var test = new TestHost(frameTime: Step);
        test.Host.Physics.Gravity = Vector3.Zero;
        var pool = test.CreateObject("Audio").AddComponent<AudioPool>();
        var thud = GameScene.Clip("thud");
        var chime = GameScene.Clip("chime");
        var wall = new SceneObject(test.Host, "wall");
        wall.AddComponent<BoxCollider>();
        wall.AddComponent<AudioCollisionPlay>().With("_audio", new AudioEasyPlay { clip = thud });
        test.Host.Scenes.Current.Add(wall);
        var gate = new SceneObject(test.Host, "gate");
        gate.Transform.Position = new Vector3(0, 0, 5);
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        gate.AddComponent<AudioTriggerPlay>().With("_clip", chime).With("_volume", 0.5f);
        test.Host.Scenes.Current.Add(gate);
        var silent = test.CreateObject("silent gate");
        silent.Transform.Position = new Vector3(0, 0, -5);
        silent.AddComponent<BoxCollider>().IsTrigger = true;
        silent.AddComponent<AudioTriggerPlay>();
        var ball = test.CreateObject("ball");
        ball.Transform.Position = new Vector3(-3, 0, 0);
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(6, 0, 0);
        var voices = new List<Engine.Audio.AudioSource>();
        // Refills the shared list on each call. The assertions below read that list directly, so
        // they rely on a call to this having come first.
        int Playing(Engine.Audio.AudioClip clip)
        {
            voices.Clear();
            pool.SceneObject.GetComponents(voices);
            return voices.Count(v => v.IsPlaying && v.Clip == clip);
        }

        test.RunUntil(() => Playing(thud) > 0, maxFrames: 120);
        // Setting the position puts the ball inside the trigger without a flight, and the two
        // frames let physics notice the overlap.
        ball.Transform.Position = new Vector3(0, 0, 5);
        test.Frames(2);
        Assert.Equal(1, Playing(chime));
        Assert.Single(voices, v => v.Clip == chime && v.Volume == 0.5f && v.Pitch == 1f);

        ball.Transform.Position = new Vector3(0, 0, -5);
        test.Frames(2);
        Assert.Equal(10, AudioPool.VoiceCount);
        // The list still holds the sources gathered by the last Playing call, and their state is
        // read now. Thud and chime account for both, so the gate without a clip started none of
        // them.
        Assert.Equal(2, voices.Count(v => v.IsPlaying));
    }

    private sealed class ContactCounter : Behaviour
    {
        public int Count { get; private set; }

        protected override void OnContact(Contact contact) => Count++;
    }
}
