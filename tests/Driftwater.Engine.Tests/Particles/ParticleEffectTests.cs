/*
 * Checks a particle effect's life cycle, emission and motion against figures worked out by hand.
 * Most tests take a one-shot burst from Burst, change the settings under test, and only then call
 * Play, because the burst is emitted by Play itself. Time then passes either through whole host
 * frames (RunFor) or by stepping the effect directly, and the live particles are read back from
 * the effect.
 */
using System.Numerics;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Particles;

namespace Driftwater.Engine.Tests.Particles;

public class ParticleEffectTests
{
    /// <summary>
    /// With a rate of 0 the burst at time 0 is the sole source of particles, and equal lifetime
    /// bounds make them all die at a known moment. The effect is returned unplayed so that callers
    /// can still change it.
    /// </summary>
    private static ParticleEffect Burst(Host host, int count = 12, float lifetime = 0.5f)
    {
        var effect = host.CreateObject("burst").AddComponent<ParticleEffect>();
        effect.Looping = false;
        effect.Duration = 0.1f;
        effect.Rate = 0;
        effect.Bursts = [new ParticleBurst(0, count)];
        effect.LifetimeMin = lifetime;
        effect.LifetimeMax = lifetime;
        return effect;
    }

    private static void RunFor(Host host, float seconds)
    {
        // Runs whole frames of 1/60 s until the time is covered. The small margin stops rounding
        // in the running sum from adding a frame: 0.25 s gives 15 frames, not 16.
        for (var t = 0f; t < seconds - 1e-4f; t += 1f / 60f)
        {
            host.RunFrame(1f / 60f);
        }
    }

    [Fact]
    public void IsPlaying_across_Play_Stop_and_Clear()
    {
        using var test = new TestHost();
        var host = test.Host;
        var effect = Burst(host);
        Assert.False(effect.IsPlaying);

        effect.Play();
        Assert.True(effect.IsPlaying);
        // No frame has run since Play, so the burst must already be out.
        Assert.Equal(12, effect.ParticleCount);

        // Stopped: no more emission, but playing while the burst's particles live.
        effect.Stop();
        RunFor(host, 0.25f);
        Assert.True(effect.IsPlaying);
        Assert.False(effect.IsEmitting);
        // 0.25 s + 0.3 s passes the 0.5 s lifetime, so the last particles are gone.
        RunFor(host, 0.3f);
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, effect.ParticleCount);

        // Cleared: not playing at once.
        effect.Play();
        effect.Stop();
        effect.Clear();
        Assert.False(effect.IsPlaying);
        Assert.Empty(effect.Particles.ToArray());
    }

    [Fact]
    public void A_one_shot_effect_ends_by_itself_and_a_looping_one_keeps_emitting_at_its_rate()
    {
        using var test = new TestHost();
        var host = test.Host;
        var oneShot = Burst(host);
        oneShot.Play();
        RunFor(host, 0.7f);
        Assert.False(oneShot.IsPlaying);

        var stream = host.CreateObject("stream").AddComponent<ParticleEffect>();
        stream.Looping = true;
        stream.Duration = 0.5f;
        stream.Rate = 30;
        // A lifetime of 10 s outlasts the 2 s run, so the particle count equals everything
        // emitted.
        stream.LifetimeMin = stream.LifetimeMax = 10;
        stream.Bursts = [new ParticleBurst(0, 5)];
        stream.Play();
        RunFor(host, 2f);
        Assert.True(stream.IsEmitting);

        // 30 per second for 2 s, plus the time-0 burst of each of the 4 cycles and of the next one.
        Assert.InRange(stream.ParticleCount, 60 + 5 * 4 - 2, 60 + 5 * 5 + 1);
    }

    [Fact]
    public void Drag_takes_its_share_of_the_velocity_each_frame()
    {
        // A drag of 1.5 per second keeps 1 − 1.5/60 of the velocity each 1/60 s frame: after 30 frames a
        // particle born at 10 units per second moves at 4.679 and has travelled 3.459.
        using var test = new TestHost();
        var effect = Burst(test.Host, count: 1, lifetime: 5f);
        effect.Shape = ParticleShape.Cone;
        effect.ConeAngle = 0f;
        effect.SpeedMin = effect.SpeedMax = 10f;
        effect.Drag = 1.5f;
        effect.Play();
        var start = effect.Particles[0].Position;
        for (var i = 0; i < 30; i++)
        {
            // Drag is taken before the move: the distance is 10/60 times the sum of 0.975 to the
            // powers 1 to 30, which is 3.459. Moving first would give 3.547.
            effect.Simulate(1f / 60f);
        }

        var p = effect.Particles[0];
        Assert.Equal(4.679f, p.Velocity.Length(), 0.002f);
        Assert.Equal(3.459f, Vector3.Distance(start, p.Position), 0.002f);
    }

    [Fact]
    public void Emission_never_exceeds_the_capacity()
    {
        using var test = new TestHost();
        var host = test.Host;
        var effect = Burst(host, count: 500);
        // The limit has to be set before Play, which emits the burst at once; 64 of the 500
        // requested particles are born.
        effect.MaxParticles = 64;
        effect.Play();
        Assert.Equal(64, effect.ParticleCount);
    }

    [Fact]
    public void The_shape_scale_stretches_where_particles_are_born()
    {
        using var test = new TestHost();
        var host = test.Host;
        var effect = Burst(host, count: 200);
        effect.Transform.LocalPosition = new Vector3(10, 1, -5);
        effect.Shape = ParticleShape.Box;
        // A width of 4 centred on x = 10 gives births from 8 to 12, while the zero scales pin y to
        // 1 and z to -5.
        effect.ShapeScale = new Vector3(4, 0, 0);
        effect.SpeedMin = effect.SpeedMax = 0;
        effect.Play();

        var xs = effect.Particles.ToArray().Select(p => p.Position).ToArray();
        Assert.All(xs, p =>
        {
            Assert.InRange(p.X, 8f, 12f);
            Assert.Equal(1f, p.Y, 4);
            Assert.Equal(-5f, p.Z, 4);
        });
        // Needed because particles all born at the centre would pass the range checks above.
        Assert.True(xs.Max(p => p.X) - xs.Min(p => p.X) > 3f, "particles should spread over the scaled width");
    }

    [Fact]
    public void Particles_fall_change_size_and_fade_over_their_life()
    {
        using var test = new TestHost();
        var host = test.Host;
        var effect = Burst(host, count: 1, lifetime: 2f);
        effect.Shape = ParticleShape.Point;
        effect.SpeedMin = effect.SpeedMax = 0;
        effect.Gravity = 10f;
        effect.StartSize = 0.4f;
        effect.EndSizeFactor = 3f;
        effect.Play();
        RunFor(host, 1f);

        var p = effect.Particles[0];
        Assert.Equal(-10f, p.Velocity.Y, 1);
        // The exact fall is 10·1²/2 = 5; adding it up in 60 frames lands about 0.08 to one side,
        // depending on whether speed or position is updated first.
        Assert.InRange(p.Position.Y, -5.5f, -4.5f);
        Assert.Equal(0.5f, p.NormalizedAge, 2);
        // Half way through life the size factor is half way from 1 to 3, so the size is 0.4 × 2 =
        // 0.8.
        Assert.Equal(0.4f * 2f, effect.SizeOf(p), 2);
        Assert.Equal(0.5f, effect.ColorAt(p.NormalizedAge).A, 2);
    }
}
