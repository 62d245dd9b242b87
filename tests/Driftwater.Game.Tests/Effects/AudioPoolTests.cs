/*
 * Checks how AudioPool shares a limited set of voices among sounds, and how AudioEasyPlay and the
 * music pitch work through it. Playing goes through static methods, so a test first adds a pool to
 * the current scene with Pool and then compares the voice it gets back with the pool object's
 * AudioSource components. The tests cover the round-robin search, growth up to the cap, taking
 * over busy voices, looping, pausing and a change of scene.
 */
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Game.Effects;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Effects;

[Collection(ClassWideCollection.Name)]
public sealed class AudioPoolTests : ClassWideTest
{
    /// <summary>
    /// The music source is set before the object joins the scene, so it is in place when the pool
    /// starts there.
    /// </summary>
    private AudioPool Pool(AudioSource? music = null)
    {
        var obj = new SceneObject(Test.Host, "AudioPool");
        var pool = obj.AddComponent<AudioPool>().With("_bgm", music);
        Test.Host.Scenes.Current.Add(obj);
        return pool;
    }

    /// <summary>
    /// Components come back in a fixed order, so a voice's index serves as its identity in the
    /// tests.
    /// </summary>
    private static List<AudioSource> Voices(AudioPool pool)
    {
        var voices = new List<AudioSource>();
        pool.SceneObject.GetComponents(voices);
        return voices;
    }

    [Fact]
    public void Voices_are_handed_out_round_robin_grow_while_all_are_busy_and_are_taken_over_at_the_cap()
    {
        var pool = Pool();
        var voices = Voices(pool);
        Assert.Equal(10, voices.Count);
        Assert.All(voices, v => Assert.False(v.IsPlaying));

        // Seventeen clips are the 10 starting voices, 5 more up to the cap of 15, and 2 that must
        // take over a busy voice.
        var clips = Enumerable.Range(0, 17).Select(i => GameScene.Clip($"clip{i}")).ToArray();
        var chosen = new List<int>();
        foreach (var clip in clips)
        {
            var voice = AudioPool.Play(clip, 0.8f, 1.1f, isLoop: false)!;
            // The list is read again each time because the pool adds voices during the loop.
            chosen.Add(Voices(pool).IndexOf(voice));
            Assert.Equal((clip, 0.8f, 1.1f, false, true), (voice.Clip, voice.Volume, voice.Pitch, voice.Loop, voice.IsPlaying));
        }

        // From just after the last one looked at; an 11th to 15th voice while all are busy; then the voice
        // after the last one looked at is taken over, and the next.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 10, 11, 12, 13, 14, 1, 2], chosen);
        Assert.Equal(15, AudioPool.VoiceCount);
        var takenOver = Voices(pool)[1];
        Assert.Same(clips[15], takenOver.Clip); // the first sound on it was cut off

        Test.Frames(70); // every clip has ended
        Assert.Equal(0, Voices(pool).Count(v => v.IsPlaying));
        // The search goes on from voice 2, the last one taken over, so it picks 3 although every
        // voice is free again.
        Assert.Equal(3, Voices(pool).IndexOf(AudioPool.Play(clips[0], 1f, 1f, false)!));
    }

    [Fact]
    public void A_looping_voice_stays_busy_until_stopped_and_can_be_taken_over_when_the_pool_is_full()
    {
        // With the cap equal to the ten starting voices the pool cannot grow, so one more sound
        // than voices forces a takeover.
        var pool = Pool().With("_maxCount", 10);
        var loop = AudioPool.Play(GameScene.Clip("steam", 0.1f), 1f, 1f, isLoop: true)!;
        Test.Frames(30); // far past the clip's length
        Assert.True(loop.IsPlaying);

        // Nine sounds fill the nine free voices; the search has then come full circle and the
        // looping voice is next in line.
        var others = Enumerable.Range(0, 9).Select(_ => AudioPool.Play(GameScene.Clip("hiss"), 1f, 1f, false)!).ToList();
        Assert.DoesNotContain(loop, others);

        var taker = AudioPool.Play(GameScene.Clip("pop"), 1f, 1f, false)!;
        Assert.Same(loop, taker);
        // The loop flag must be set anew on takeover, or the short pop would repeat without end.
        Assert.False(taker.Loop);
        loop.Stop(); // the first holder stops whatever the voice plays now
        Assert.False(taker.IsPlaying);
        Assert.Equal(10, AudioPool.VoiceCount);
    }

    [Fact]
    public void A_voice_held_by_the_pause_stays_busy_so_a_sound_played_meanwhile_takes_another()
    {
        var pool = Pool();
        var hiss = AudioPool.Play(GameScene.Clip("steam", 0.5f), 1f, 1f, isLoop: true)!;
        var pop = AudioPool.Play(GameScene.Clip("pop", 0.2f), 1f, 1f, isLoop: false)!;
        Test.Host.Pause(PauseReason.Player);
        // Sixty frames outlast the 0.2 s pop, had it gone on playing during the pause.
        Test.Frames(60);

        // Every voice but the two held ones is free: the new sound never cuts into them.
        var played = Enumerable.Range(0, 8).Select(_ => AudioPool.Play(GameScene.Clip("click", 0.05f), 1f, 1f, false)!).ToList();
        Assert.DoesNotContain(hiss, played);
        Assert.DoesNotContain(pop, played);
        Assert.Equal(10, AudioPool.VoiceCount);

        Test.Host.Resume(PauseReason.Player);
        Test.Frames(6);
        Assert.True(pop.IsPlaying); // it had 0.2 s to go: it plays them out after the pause
        Assert.True(hiss.IsPlaying);
        Assert.Equal(Voices(pool).Count, AudioPool.VoiceCount);
    }

    [Fact]
    public void A_descriptor_plays_its_pitch_or_draws_from_its_range_and_without_a_clip_touches_no_voice()
    {
        Pool();
        var fixedPitch = new AudioEasyPlay { clip = GameScene.Clip("a"), volume = 0.3f, pitch = 0.7f };
        // With equal ends the draw has one possible result, and 1.3 lies outside the default range
        // of 0.8 to 1.2, so it shows that the descriptor's own range is used.
        var drawn = new AudioEasyPlay { clip = GameScene.Clip("b"), usePitchRandomRange = true, pitchRange = new AudioEasyPlay.PitchRange { min = 1.3f, max = 1.3f } };
        var ranged = new AudioEasyPlay { clip = GameScene.Clip("c"), usePitchRandomRange = true };

        Assert.Equal((0.7f, 0.3f), (fixedPitch.Play(false)!.Pitch, fixedPitch.Play(false)!.Volume));
        Assert.Equal(1.3f, drawn.Play(false)!.Pitch);
        var pitches = Enumerable.Range(0, 20).Select(_ => ranged.Play(false)!.Pitch).ToList();
        Assert.All(pitches, p => Assert.InRange(p, 0.8f, 1.2f));
        Assert.True(pitches.Distinct().Count() > 1);

        Assert.True(new AudioEasyPlay().Play(true) is null);
        // The 23 plays above run with no frame between them, so the pool has grown to its cap of
        // 15.
        Assert.Equal(15, AudioPool.VoiceCount);
    }

    [Fact]
    public void The_music_pitch_is_read_and_set_on_the_music_source_and_is_1_without_one()
    {
        Pool();
        Assert.Equal(1f, AudioPool.GetBgmPitch());
        // Without a music source the call has no effect, and the pitch still reads as 1.
        AudioPool.SetBgmPitch(2f);
        Assert.Equal(1f, AudioPool.GetBgmPitch());

        var music = Test.CreateObject("Music").AddComponent<AudioSource>();
        music.Pitch = 0.9f;
        // The static state is cleared so that the calls below reach the second pool, which has a
        // music source.
        AudioPool.ResetForTests();
        Pool(music);
        Assert.Equal(0.9f, AudioPool.GetBgmPitch());
        AudioPool.SetBgmPitch(1.4f);
        Assert.Equal(1.4f, music.Pitch);
    }

    [Fact]
    public void A_pool_made_after_a_scene_change_drops_the_voices_of_the_scene_that_is_gone()
    {
        var first = Pool();
        AudioPool.Play(GameScene.Clip("x"), 1f, 1f, false);
        Test.Host.Scenes.CreateEmpty("next");
        Assert.True(first.IsRemoved);

        var second = Pool();
        var voice = AudioPool.Play(GameScene.Clip("y"), 1f, 1f, false)!;

        // Ten, not twenty: the first scene's voices are no longer counted.
        Assert.Equal(10, AudioPool.VoiceCount);
        Assert.Same(second.SceneObject, voice.SceneObject);
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void Without_a_pool_nothing_plays()
    {
        // Playing is static, so a pool left registered by another test would answer here.
        Assert.Null(AudioPool.Play(GameScene.Clip("z"), 1f, 1f, false));
        Assert.Equal(1f, AudioPool.GetBgmPitch());
    }
}
