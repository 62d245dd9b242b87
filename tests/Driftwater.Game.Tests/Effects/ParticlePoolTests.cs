/*
 * Tests pools of particle effects, one pool for each kind, found through a static lookup by type.
 * Pool() builds one from a burst template and adds it to the current scene, after which
 * GetParticleEffect hands out its copies in turn. The pool chooses and resets copies, while the
 * caller plays, moves and stops them. The lookup outlives a single pool, so the last tests check
 * which pool it returns when there are two, or when a scene has gone.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Particles;
using Driftwater.Game.Effects;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Effects;

[Collection(ClassWideCollection.Name)]
public sealed class ParticlePoolTests : ClassWideTest
{
    private ParticlePool Pool(ParticlePool.ParticleType type, string name = "Splash")
    {
        var obj = new SceneObject(Test.Host, $"{name} pool");
        var pool = obj.AddComponent<ParticlePool>().With("_effectTemplate", GameScene.BurstTemplate(Test.Host, name));
        pool.type = type;
        Test.Host.Scenes.Current.Add(obj);
        return pool;
    }

    [Fact]
    public void Copies_are_handed_out_round_robin_grow_while_all_play_and_are_taken_over_at_the_cap_stopped_and_cleared()
    {
        var pool = Pool(ParticlePool.ParticleType.WaterSplash);
        Assert.Same(pool, ParticlePool.GetParticlesWithType(ParticlePool.ParticleType.WaterSplash));
        Assert.Equal(10, pool.Count);
        Assert.All(pool.Copies, c => Assert.Null(c.Transform.Parent));

        var chosen = new List<int>();
        for (var i = 0; i < 17; i++)
        {
            // The last two requests take over copies 1 and 2, which were left playing with
            // particles by the first two rounds, so the checks below prove that a takeover stops
            // and clears them.
            var effect = pool.GetParticleEffect()!;
            Assert.False(effect.IsPlaying);
            Assert.Equal(0, effect.ParticleCount);
            chosen.Add(pool.Copies.ToList().IndexOf(effect));
            effect.Play();
            effect.Emit(5);
        }

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 10, 11, 12, 13, 14, 1, 2], chosen);
        Assert.Equal(15, pool.Count);
    }

    [Fact]
    public void A_copy_kept_playing_is_not_handed_out_and_comes_back_as_its_last_user_left_it()
    {
        var pool = Pool(ParticlePool.ParticleType.MoveRipple);
        var ripple = pool.GetParticleEffect()!;
        // Looping keeps the ripple playing through the 120 frames, so it still counts as busy
        // afterwards.
        ripple.Looping = true;
        ripple.Play();
        var holder = Test.CreateObject("piece");
        ripple.Transform.SetParent(holder.Transform, keepWorld: false);
        ripple.ShapeScale = new Vector3(4, 2, 2);
        Test.Frames(120);

        // Nine requests are as many as there are other copies, so the pool can serve them without
        // the ripple or a new copy.
        var others = Enumerable.Range(0, 9).Select(_ => pool.GetParticleEffect()!).ToList();
        Assert.DoesNotContain(ripple, others);

        ripple.Stop();
        ripple.Clear();
        // Ten requests go once round the ten copies, so the stopped ripple must be among them;
        // First throws if it is not.
        var again = Enumerable.Range(0, 10).Select(_ => pool.GetParticleEffect()!).First(e => e == ripple);
        Assert.Same(holder.Transform, again.Transform.Parent);
        Assert.Equal(new Vector3(4, 2, 2), again.ShapeScale);
    }

    [Fact]
    public void Each_kind_has_its_first_pool_and_a_kind_without_one_gives_none()
    {
        var first = Pool(ParticlePool.ParticleType.Explosion, "Blast");
        var second = Pool(ParticlePool.ParticleType.Explosion, "Other blast");

        Assert.Same(first, ParticlePool.GetParticlesWithType(ParticlePool.ParticleType.Explosion));
        // The second pool still makes its own ten copies, though the lookup keeps returning the
        // first.
        Assert.Equal(10, second.Count);
        Assert.Null(ParticlePool.GetParticlesWithType(ParticlePool.ParticleType.DividedFog));
    }

    [Fact]
    public void A_pool_made_after_a_scene_change_replaces_the_one_whose_scene_is_gone()
    {
        var old = Pool(ParticlePool.ParticleType.DividedFog);
        Test.Host.Scenes.CreateEmpty("next");

        // The first pool of a kind wins only while its scene exists; here the lookup has to move
        // on to the new one.
        var fresh = Pool(ParticlePool.ParticleType.DividedFog);

        Assert.True(old.IsRemoved);
        Assert.Same(fresh, ParticlePool.GetParticlesWithType(ParticlePool.ParticleType.DividedFog));
        Assert.Same(Test.Host.Scenes.Current, fresh.GetParticleEffect()!.SceneObject.Scene);
    }
}
