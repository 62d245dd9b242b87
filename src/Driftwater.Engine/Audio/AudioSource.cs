using Driftwater.Engine.Core;

namespace Driftwater.Engine.Audio;

/// <summary>
/// Plays a clip on a voice of its own, with a volume, a pitch and looping. Volume and pitch changes apply
/// to what is playing; the clip and looping take effect at the next <see cref="Play"/>. Disabling the
/// source stops it.
/// </summary>
/// <remarks>
/// Scene files set the fields behind the properties: <c>_clip</c> (a clip's path), <c>_volume</c>,
/// <c>_pitch</c>, <c>_loop</c> and <c>_group</c> (<c>"Music"</c> or <c>"Effects"</c>, the default), and
/// <see cref="PlayOnEnable"/>. The voice plays at the volume times its group's volume
/// (<see cref="AudioSystem.GroupVolume"/>).
/// </remarks>
public sealed class AudioSource : Behaviour
{
    /// <summary>Start playing each time the source becomes enabled.</summary>
    public bool PlayOnEnable;

    [Authored] private AudioClip? _clip;
    [Authored] private float _volume = 1f;
    [Authored] private float _pitch = 1f;
    [Authored] private bool _loop;
    [Authored] private AudioGroup _group;
    private IAudioVoice? _voice;

    /// <summary>The clip; null plays nothing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    /// <summary>Volume, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(Loudness);
        }
    }

    /// <summary>Which of the listener's group volumes applies to this source.</summary>
    public AudioGroup Group
    {
        get => _group;
        set
        {
            _group = value;
            _voice?.SetVolume(Loudness);
        }
    }

    /// <summary>The volume the voice plays at: the source's own times its group's.</summary>
    private float Loudness => Math.Clamp(_volume, 0f, 1f) * Host.Audio.GroupVolume(_group);

    /// <summary>Pitch: 1 is the clip's own, 2 an octave higher and twice as fast.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            _voice?.SetPitch(value);
        }
    }

    /// <summary>Repeat the clip until stopped.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>True while the clip plays (a looping clip until stopped).</summary>
    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Plays the clip from its start, cutting off what this source played before.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            _voice?.Stop();
            return;
        }

        if (_voice is null)
        {
            _voice = Host.Audio.CreateVoice();
            Host.Audio.Track(this);
        }

        _voice.Play(_clip, Loudness, _pitch, _loop);
    }

    /// <summary>Stops at once.</summary>
    public void Stop() => _voice?.Stop();

    /// <summary>The voice, once the source has played (for tests).</summary>
    internal IAudioVoice? Voice => _voice;

    /// <summary>Hands the voice the volume again (its group's volume changed).</summary>
    internal void ApplyVolume() => _voice?.SetVolume(Loudness);

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc/>
    protected internal override void OnDestroy()
    {
        if (_voice is not null)
        {
            Host.Audio.Untrack(this);
            _voice.Release();
            _voice = null;
        }
    }
}
