using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Game.Effects;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.Water;

namespace Driftwater.Game.Tests.Content;

/// <summary>The shipped sounds at the volumes the game scene plays them, mixed as the output stage mixes them.</summary>
[Collection(ClassWideCollection.Name)]
public class MixTests
{
    private const int Rate = 44100;

    [Fact]
    public void The_music_is_heard_over_a_jets_hiss()
    {
        using var scene = new ShippedGameScene();
        var (music, musicVolume) = Music(scene);
        var hiss = Children<Heatsink>(scene).First().Read<AudioEasyPlay>("_steamAudio");

        var musicLevel = SoundTests.Rms(music.Samples, 0, music.Samples.Length) * musicVolume;
        var hissLevel = SoundTests.Rms(hiss.clip!.Samples, 0, hiss.clip.Samples.Length) * hiss.volume;
        Assert.True(musicLevel > 1.5f * hissLevel, $"music {musicLevel:0.0000} RMS, one jet's hiss {hissLevel:0.0000}");
    }

    [Fact]
    public void A_burst_of_explosions_on_top_of_the_music_is_limited_under_full_scale_and_the_music_comes_back()
    {
        using var scene = new ShippedGameScene();
        var (music, musicVolume) = Music(scene);
        var bomb = Descriptors(scene, "Prefab/Bomb")[0];
        var log = Descriptors(scene, "Prefab/Obstacle")[0];

        // Three seconds of stereo output: the music throughout; at one second six bombs and four logs go off
        // within 40 ms of each other, at the volumes their templates give them.
        var mix = new float[Rate * 3 * 2];
        var musicAlone = new float[mix.Length];
        Add(mix, music, 0, musicVolume, loop: true);
        Add(musicAlone, music, 0, musicVolume, loop: true);
        for (var i = 0; i < 10; i++)
        {
            var sound = i < 6 ? bomb : log;
            Add(mix, sound.clip!, Rate + i * Rate / 250, sound.volume);
        }

        Assert.True(SoundTests.Peak(mix) > 1.5f, $"the burst alone reaches {SoundTests.Peak(mix)}: no test of the limiter");

        var limiter = new OutputLimiter(Rate);
        limiter.Process(mix, 2, 1f);

        Assert.InRange(SoundTests.Peak(mix), 0.5f, limiter.Ceiling);
        // Before the burst (the first second's frames) the music passes untouched; two seconds after it the
        // limiter is back within 1 dB.
        Assert.Equal(musicAlone[..(Rate * 2)], mix[..(Rate * 2)]);
        Assert.InRange(limiter.Gain, 0.891f, 1f);
    }

    // Adds a clip to a stereo buffer from frame `at`, as the device mixes a voice (no resampling: the
    // clips' own rate is taken as the output's, which changes their pitch, not their level).
    private static void Add(float[] stereo, AudioClip clip, int at, float volume, bool loop = false)
    {
        for (var f = 0; at + f < stereo.Length / 2 && (loop || f < clip.FrameCount); f++)
        {
            var i = f % clip.FrameCount * clip.Channels;
            stereo[(at + f) * 2] += clip.Samples[i] * volume;
            stereo[(at + f) * 2 + 1] += clip.Samples[i + clip.Channels - 1] * volume;
        }
    }

    private static (AudioClip Clip, float Volume) Music(ShippedGameScene scene)
    {
        var source = scene.Object("Audio").GetComponent<AudioSource>()!;
        return (source.Clip!, source.Volume);
    }

    // The sounds of a template's destroy actions, in order.
    private static List<AudioEasyPlay> Descriptors(ShippedGameScene scene, string template)
    {
        var root = scene.Host.Resources.Load<SceneObject>(template)!;
        var found = new List<Component>();
        root.GetComponentsInChildren(found, includeInactive: true);
        return found.Where(c => c.GetType().Name.EndsWith("PlayAction", StringComparison.Ordinal))
            .Select(c => c.Read<AudioEasyPlay>("_audio")).Where(a => a.clip is not null).ToList();
    }

    private static List<T> Children<T>(ShippedGameScene scene) where T : class
    {
        var found = new List<T>();
        foreach (var root in scene.Host.Scenes.Current.Roots)
        {
            root.GetComponentsInChildren(found, includeInactive: true);
        }

        return found;
    }
}
