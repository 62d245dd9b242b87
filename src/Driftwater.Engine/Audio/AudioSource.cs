using Driftwater.Engine.Core;

namespace Driftwater.Engine.Audio;

/// <summary>
/// Plays a clip on a voice of its own, with a volume, a pitch and looping. Volume and pitch changes apply
/// to what is playing; the clip and looping take effect at the next <see cref="Play"/>. Disabling the
/// source stops it.
/// </summary>
/// <remarks>
/// Scene files set the fields behind the properties: <c>_clip</c> (a clip's path), <c>_volume</c>,
/// <c>_pitch</c> and <c>_loop</c>, and <see cref="PlayOnEnable"/>.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    /// <summary>Start playing each time the source becomes enabled.</summary>
    public bool PlayOnEnable;

    [Authored] private AudioClip? _clip;
    [Authored] private float _volume = 1f;
    [Authored] private float _pitch = 1f;
    [Authored] private bool _loop;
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
            _voice?.SetVolume(_volume);
        }
    }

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

        _voice ??= Host.Audio.CreateVoice();
        _voice.Play(_clip, Math.Clamp(_volume, 0f, 1f), _pitch, _loop);
    }

    /// <summary>Stops at once.</summary>
    public void Stop() => _voice?.Stop();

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
        _voice?.Release();
        _voice = null;
    }
}
