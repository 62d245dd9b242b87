namespace Driftwater.Engine.Audio;

/// <summary>
/// A device that plays nothing but keeps each voice's clock: a voice plays for the clip's length ÷ its
/// pitch of real time, and a looping voice plays until stopped. Used headless and without a sound card.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<SilentVoice> _voices = [];

    /// <inheritdoc/>
    public string Name => "silent";

    /// <summary>The master volume last set.</summary>
    public float MasterVolume { get; private set; } = 1f;

    /// <inheritdoc/>
    public IAudioVoice CreateVoice()
    {
        var voice = new SilentVoice(this);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>True while the device holds its voices paused.</summary>
    public bool Paused { get; private set; }

    /// <inheritdoc/>
    public void SetMasterVolume(float volume) => MasterVolume = volume;

    /// <inheritdoc/>
    public void SetPaused(bool paused)
    {
        Paused = paused;
        for (var i = 0; i < _voices.Count; i++)
        {
            _voices[i].SetPaused(paused);
        }
    }

    /// <inheritdoc/>
    public void Update(float realDelta)
    {
        if (realDelta <= 0f)
        {
            return;
        }

        for (var i = 0; i < _voices.Count; i++)
        {
            _voices[i].Advance(realDelta);
        }
    }

    /// <inheritdoc/>
    public void Dispose() => _voices.Clear();

    /// <summary>A voice that keeps the clock of what it plays, and the volume it was given (for tests).</summary>
    internal sealed class SilentVoice(SilentAudioDevice device) : IAudioVoice
    {
        private float _position;
        private float _length;
        private float _pitch = 1f;
        private bool _loop;
        private bool _paused;

        public bool IsPlaying { get; private set; }

        /// <summary>The volume the voice plays at.</summary>
        public float Volume { get; private set; }

        public void Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Volume = volume;
            _length = clip.Length;
            _pitch = pitch;
            _loop = loop;
            _position = 0f;
            _paused = false;
            IsPlaying = _length > 0f && pitch > 0f;
        }

        public void Stop()
        {
            IsPlaying = false;
            _paused = false;
        }

        /// <summary>Holds a playing voice where it is, or lets one it held go on.</summary>
        public void SetPaused(bool paused) => _paused = paused && IsPlaying;

        public void SetVolume(float volume) => Volume = volume;

        public void SetPitch(float pitch)
        {
            _pitch = pitch;
            if (pitch <= 0f)
            {
                IsPlaying = false;
            }
        }

        public void Release()
        {
            IsPlaying = false;
            device._voices.Remove(this);
        }

        public void Advance(float delta)
        {
            if (!IsPlaying || _paused)
            {
                return;
            }

            _position += delta * _pitch;
            if (_position >= _length)
            {
                if (_loop)
                {
                    _position %= _length;
                }
                else
                {
                    IsPlaying = false;
                }
            }
        }
    }
}
