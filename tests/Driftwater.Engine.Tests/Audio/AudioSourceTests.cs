/*
 * Checks how long voices play and how loud they are, using a test host whose audio device makes no
 * sound. Playing time advances with the frames the tests run, not with the clock, so durations are
 * checked by counting frames of a sixtieth of a second. Loudness has separate gains: the source's
 * volume times its group's on each voice, and the master volume and the mute on the device. The
 * last test pauses the host for different reasons and checks which of them hold the voices.
 */
using Driftwater.Engine.Audio;
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Tests.Audio;

public class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The samples are zeros, since just their number matters: 0.5 s at 8000 a second is 4000
    /// samples.
    /// </summary>
    private static AudioClip Clip(float seconds, int rate = 8000) => new("tone", new float[(int)(seconds * rate)], rate);

    /// <summary>
    /// Leaves the group and the volume at their defaults; the source doesn't play until the test
    /// calls Play.
    /// </summary>
    private static AudioSource Source(Host host, AudioClip clip, float pitch = 1f, bool loop = false)
    {
        var source = host.CreateObject("voice").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Pitch = pitch;
        source.Loop = loop;
        return source;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 1.5f)]
    public void A_voice_stops_playing_after_the_length_divided_by_the_pitch(float length, float pitch)
    {
        using var test = new TestHost();
        var host = test.Host;
        Assert.True(host.Audio.IsSilent);
        var source = Source(host, Clip(length), pitch);
        source.Play();
        Assert.True(source.IsPlaying);

        var expected = length / pitch;
        var frames = 0;
        // The cap ends the loop if the voice never stops, and the range check below then fails
        // instead of the test hanging.
        while (source.IsPlaying && frames < 10_000)
        {
            host.RunFrame(Frame);
            frames++;
        }

        // A voice can end just between two frames, so up to one frame late is accepted, with a
        // millisecond for rounding. A clip of 0.75 s at pitch 1.5 lasts 0.5 s, about 30 frames.
        Assert.InRange(frames * Frame, expected - 1e-3f, expected + Frame + 1e-3f);
    }

    [Fact]
    public void A_looping_voice_plays_until_stopped_and_a_pitch_change_applies_to_what_plays()
    {
        using var test = new TestHost();
        var host = test.Host;
        var looping = Source(host, Clip(0.5f), loop: true);
        looping.Play();
        var once = Source(host, Clip(1f));
        once.Play();
        for (var i = 0; i < 30; i++)
        {
            host.RunFrame(Frame);
        }

        // Half of the one-second clip has played; at pitch 2 the rest takes a quarter second.
        once.Pitch = 2f;
        // The 0.5 s left at pitch 2 need 0.25 s, which is 15 frames: after 14 the voice still
        // plays, and of the two frames that follow, one is slack for rounding.
        for (var i = 0; i < 14; i++)
        {
            host.RunFrame(Frame);
        }

        Assert.True(once.IsPlaying);
        host.RunFrame(Frame);
        host.RunFrame(Frame);
        Assert.False(once.IsPlaying);

        // With the frames before, the half-second loop has now run for about 2.8 s, more than five
        // times its length.
        for (var i = 0; i < 120; i++)
        {
            host.RunFrame(Frame);
        }

        Assert.True(looping.IsPlaying);
        looping.Stop();
        Assert.False(looping.IsPlaying);
    }

    [Fact]
    public void Without_a_clip_nothing_plays_and_disabling_stops()
    {
        using var test = new TestHost();
        var host = test.Host;
        var silent = Source(host, null!);
        silent.Play();
        Assert.False(silent.IsPlaying);

        var source = Source(host, Clip(1f));
        source.Play();
        // No frame runs between disabling and the check, so the voice has to stop at once.
        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_master_volume_is_clamped_and_reaches_the_device()
    {
        using var test = new TestHost();
        var host = test.Host;
        host.Audio.MasterVolume = 0f;
        Assert.Equal(0f, ((SilentAudioDevice)host.Audio.Device).MasterVolume);
        // The clamped value must show in both places: the property reads back 1, not 3, and the
        // device gets the same.
        host.Audio.MasterVolume = 3f;
        Assert.Equal(1f, host.Audio.MasterVolume);
        Assert.Equal(1f, ((SilentAudioDevice)host.Audio.Device).MasterVolume);
    }

    [Fact]
    public void Muting_is_a_gain_of_its_own_that_setting_the_master_volume_never_undoes()
    {
        using var test = new TestHost();
        var audio = test.Host.Audio;
        var device = (SilentAudioDevice)audio.Device;
        audio.MasterVolume = 0.8f;
        audio.Muted = true;
        // The mute acts on what the device gets, while the property keeps the player's setting of
        // 0.8.
        Assert.Equal((0f, 0.8f), (device.MasterVolume, audio.MasterVolume));

        // An ad silences the game and gives the sound back afterwards: the player's mute holds.
        audio.MasterVolume = 0f;
        audio.MasterVolume = 1f;
        Assert.Equal(0f, device.MasterVolume);

        audio.Muted = false;
        // Unmuting brings back the latest master volume, 1, and not the 0.8 that was set when the
        // mute began.
        Assert.Equal(1f, device.MasterVolume);

        // Unmuting during the ad keeps the ad's silence.
        audio.MasterVolume = 0f;
        audio.Muted = true;
        audio.Muted = false;
        Assert.Equal(0f, device.MasterVolume);
    }

    [Fact]
    public void The_music_and_the_effects_volumes_scale_their_own_sources_apart_from_the_master_volume()
    {
        using var test = new TestHost();
        var host = test.Host;
        var music = Source(host, Clip(1f), loop: true);
        music.Group = AudioGroup.Music;
        music.Volume = 0.8f;
        var effect = Source(host, Clip(1f));
        effect.Volume = 0.5f;
        // The music's group is set before Play and the effects' group while its voice plays, to
        // cover both orders. 0.8 × 0.25 gives 0.2, and the effect stays at 0.5 as its group is
        // still at 1.
        host.Audio.SetGroupVolume(AudioGroup.Music, 0.25f);
        music.Play();
        effect.Play();

        // Each voice plays at its own volume times its group's, set before or while it plays.
        Assert.Equal((0.2f, 0.5f), (Loudness(music), Loudness(effect)));
        // The effect was given no group, so this also shows that Effects is the default: 0.5 × 0.4
        // = 0.2.
        host.Audio.SetGroupVolume(AudioGroup.Effects, 0.4f);
        Assert.Equal((0.2f, 0.2f), (Loudness(music), Loudness(effect)));
        host.Audio.SetGroupVolume(AudioGroup.Music, 0f);
        Assert.Equal((0f, 0.2f), (Loudness(music), Loudness(effect)));

        // The master volume (an ad's silence) and the mute stay gains of their own after the groups.
        host.Audio.MasterVolume = 0f;
        host.Audio.MasterVolume = 1f;
        // Clamped to 1, so the music is back at its own 0.8; the group's earlier zero didn't
        // overwrite the source's volume.
        host.Audio.SetGroupVolume(AudioGroup.Music, 2f);
        Assert.Equal((1f, 0.4f), (host.Audio.GroupVolume(AudioGroup.Music), host.Audio.GroupVolume(AudioGroup.Effects)));
        Assert.Equal((0.8f, 0.2f), (Loudness(music), Loudness(effect)));
        Assert.Equal(1f, ((SilentAudioDevice)host.Audio.Device).MasterVolume);
    }

    /// <summary>
    /// Needs a source that has a voice, so call it after Play. Rounding to four places lets
    /// products of floats be compared exactly with the decimals in the tests.
    /// </summary>
    private static float Loudness(AudioSource source) => MathF.Round(((SilentAudioDevice.SilentVoice)source.Voice!).Volume, 4);

    [Theory]
    [InlineData(PauseReason.Player, true)]
    [InlineData(PauseReason.Focus, true)]
    [InlineData(PauseReason.Ad, false)]  // the game turns its volume down for an ad instead
    public void The_players_pause_and_the_background_hold_every_voice_where_it_was_and_resume_it(PauseReason reason, bool holds)
    {
        using var test = new TestHost();
        var host = test.Host;
        var effect = Source(host, Clip(1f));
        var loop = Source(host, Clip(0.5f), loop: true);
        effect.Play();
        loop.Play();
        test.Frames(30, Frame);

        // Half of the one-second effect has played. The 120 frames that follow last 2 s, so the
        // effect would be over by then unless it is held, which is what the ad case expects.
        host.Pause(reason);
        Assert.Equal(holds, host.Audio.VoicesPaused);
        test.Frames(120, Frame);
        Assert.Equal(holds, effect.IsPlaying);  // a held voice still reads as playing
        Assert.True(loop.IsPlaying);
        Assert.Equal(1f, host.Audio.MasterVolume);

        // A sound started while the voices are held plays.
        var click = Source(host, Clip(0.1f));
        click.Play();
        test.Frames(10, Frame);
        // The click needs about 6 of the 10 frames. Were it held like the others, it would still
        // read as playing here.
        Assert.False(click.IsPlaying);

        // Going on, the held effect plays out the half second it had left.
        host.Resume(reason);
        Assert.False(host.Audio.VoicesPaused);
        if (holds)
        {
            // Some 30 frames are left: it must still play after 28 and be over after 31. In the ad
            // case the effect ended during the pause, so there is nothing to check.
            test.Frames(28, Frame);
            Assert.True(effect.IsPlaying);
            test.Frames(3, Frame);
            Assert.False(effect.IsPlaying);
        }

        Assert.True(loop.IsPlaying);
    }
}
