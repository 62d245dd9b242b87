using Driftwater.Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib;

/// <summary>One voice: a sound alias per clip it has played (made once), or a music stream per clip while looping.</summary>
internal sealed class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudioDevice _device;
    private readonly Dictionary<AudioClip, Sound> _aliases = [];
    private readonly Dictionary<AudioClip, Music> _streams = [];
    private Sound _sound;
    private Music _music;
    private bool _hasSound;
    private bool _hasMusic;
    private bool _musicPlaying;
    private bool _paused;

    public RaylibVoice(RaylibAudioDevice device)
    {
        _device = device;
    }

    // Raylib's own state of a paused sound reads as not playing; a paused voice is still taken.
    public bool IsPlaying => _paused || (_hasMusic ? _musicPlaying : _hasSound && Rl.IsSoundPlaying(_sound));

    /// <summary>Holds what plays now where it is (the device pauses every voice).</summary>
    public void Pause()
    {
        if (_paused || !IsPlaying)
        {
            return;
        }

        _paused = true;
        if (_hasMusic)
        {
            Rl.PauseMusicStream(_music);
        }
        else
        {
            Rl.PauseSound(_sound);
        }
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void Resume()
    {
        if (!_paused)
        {
            return;
        }

        _paused = false;
        if (_hasMusic)
        {
            Rl.ResumeMusicStream(_music);
        }
        else if (_hasSound)
        {
            Rl.ResumeSound(_sound);
        }
    }

    public void Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Stop();
        if (loop)
        {
            if (!_streams.TryGetValue(clip, out var music))
            {
                music = _device.MusicFor(clip);
                music.Looping = true;
                // Cached even when invalid, so a clip that failed to load is not requested again
                // on the next Play.
                _streams[clip] = music;
            }

            if (!Rl.IsMusicValid(music))
            {
                // Both flags are still false after Stop, so the voice stays silent and IsPlaying
                // reports false.
                return;
            }

            _music = music;
            _hasMusic = true;
            Rl.SetMusicVolume(music, volume);
            Rl.SetMusicPitch(music, pitch);
            Rl.PlayMusicStream(music);
            _musicPlaying = true;
            return;
        }

        if (!_aliases.TryGetValue(clip, out var alias))
        {
            // An alias of an invalid sound would crash raylib: keep the invalid sound instead.
            var source = _device.SoundFor(clip);
            alias = Rl.IsSoundValid(source) ? Rl.LoadSoundAlias(source) : default;
            _aliases[clip] = alias;
        }

        if (!Rl.IsSoundValid(alias))
        {
            return;
        }

        _sound = alias;
        _hasSound = true;
        // A cached alias keeps the volume and pitch of its last use, so both are set again before
        // it starts.
        Rl.SetSoundVolume(alias, volume);
        Rl.SetSoundPitch(alias, pitch);
        Rl.PlaySound(alias);
    }

    public void Stop()
    {
        _paused = false;
        if (_hasMusic)
        {
            Rl.StopMusicStream(_music);
            _musicPlaying = false;
        }
        else if (_hasSound)
        {
            Rl.StopSound(_sound);
        }

        _hasMusic = false;
        _hasSound = false;
    }

    public void SetVolume(float volume)
    {
        if (_hasMusic)
        {
            Rl.SetMusicVolume(_music, volume);
        }
        else if (_hasSound)
        {
            Rl.SetSoundVolume(_sound, volume);
        }
    }

    public void SetPitch(float pitch)
    {
        if (_hasMusic)
        {
            Rl.SetMusicPitch(_music, pitch);
        }
        else if (_hasSound)
        {
            Rl.SetSoundPitch(_sound, pitch);
        }
    }

    public void Release()
    {
        // Playback ends before the handles it uses are unloaded.
        Stop();
        foreach (var alias in _aliases.Values)
        {
            if (Rl.IsSoundValid(alias))
            {
                Rl.UnloadSoundAlias(alias);
            }
        }

        foreach (var music in _streams.Values)
        {
            if (Rl.IsMusicValid(music))
            {
                Rl.UnloadMusicStream(music);
            }
        }

        // Emptying the caches keeps a second Release from unloading the same handles twice.
        _aliases.Clear();
        _streams.Clear();
        _device.Forget(this);
    }

    /// <summary>Feeds a playing music stream (raylib streams need it every frame).</summary>
    public void Update()
    {
        if (_hasMusic && _musicPlaying && !_paused)
        {
            Rl.UpdateMusicStream(_music);
        }
    }
}
