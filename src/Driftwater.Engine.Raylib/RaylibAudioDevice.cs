using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// Voices on raylib's sound device. A clip is loaded once as a sound; each voice plays it through a
/// sound alias of its own (own pitch, volume and state). A looping voice plays the clip as a music
/// stream with looping on, so it restarts without a gap.
/// </summary>
/// <remarks>
/// The listener's volume is not raylib's master volume: the mixed output passes through a processor of our
/// own on raylib's audio thread, which applies the volume and then the <see cref="OutputLimiter"/>, so the
/// limiter works on what is heard and nothing that plays at once clips. Raylib's own master volume stays 1.
/// </remarks>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Raylib opens the device at the system's rate; 44.1 kHz is what PulseAudio gives by default, and the
    /// limiter's release time only scales with it.
    /// </summary>
    private const int OutputSampleRate = 44100;

    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly Dictionary<AudioClip, nint> _wavData = [];
    private readonly Dictionary<AudioClip, int> _wavSizes = [];
    private readonly List<RaylibVoice> _voices = [];
    private readonly Log _log;
    private readonly OutputLimiter _limiter = new(OutputSampleRate);
    private readonly AudioCallback<float> _processor;
    private volatile float _volume = 1f;
    private bool _disposed;

    private RaylibAudioDevice(Log log)
    {
        _log = log;
        _processor = ProcessMix;
        Rl.AttachAudioMixedProcessor(_processor);
    }

    public string Name => "raylib";

    /// <summary>Opens the sound device, or returns null (after one log line) when there is none.</summary>
    public static RaylibAudioDevice? Open(Log log)
    {
        AlsaErrors.Silence();
        Rl.SetTraceLogLevel(TraceLogLevel.None);
        Rl.InitAudioDevice();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Rl.IsAudioDeviceReady())
        {
            log.Info("Sound is off: no sound device could be opened; the game plays silently.");
            return null;
        }

        return new RaylibAudioDevice(log);
    }

    public IAudioVoice CreateVoice()
    {
        var voice = new RaylibVoice(this);
        _voices.Add(voice);
        return voice;
    }

    public void SetMasterVolume(float volume) => _volume = volume;

    public void SetPaused(bool paused)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (paused)
            {
                _voices[i].Pause();
            }
            else
            {
                _voices[i].Resume();
            }
        }
    }

    public void Update(float realDelta)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            _voices[i].Update();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Rl.DetachAudioMixedProcessor(_processor);
        foreach (var voice in _voices.ToArray())
        {
            voice.Release();
        }

        foreach (var sound in _sounds.Values)
        {
            if (Rl.IsSoundValid(sound))
            {
                Rl.UnloadSound(sound);
            }
        }

        foreach (var data in _wavData.Values)
        {
            NativeMemory.Free((void*)data);
        }

        _sounds.Clear();
        _wavData.Clear();
        Rl.CloseAudioDevice();
    }

    /// <summary>The clip's sound, loaded on first use; an invalid sound when the clip could not be loaded.</summary>
    internal Sound SoundFor(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            fixed (float* samples = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.FrameCount,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = samples,
                };
                sound = Rl.LoadSoundFromWave(wave);
            }

            if (!Rl.IsSoundValid(sound))
            {
                _log.Warning($"Clip {clip.Name} could not be loaded as a sound.");
            }

            _sounds[clip] = sound;
        }

        return sound;
    }

    /// <summary>A music stream of the clip for a looping voice; it reads a WAV image of the clip kept in native memory.</summary>
    internal Music MusicFor(AudioClip clip)
    {
        if (!_wavData.TryGetValue(clip, out var data))
        {
            data = (nint)WriteWav(clip, out var size);
            _wavData[clip] = data;
            _wavSizes[clip] = size;
        }

        fixed (byte* type = ".wav\0"u8)
        {
            var music = Rl.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, _wavSizes[clip]);
            if (!Rl.IsMusicValid(music))
            {
                _log.Warning($"Clip {clip.Name} could not be streamed for looping.");
            }

            return music;
        }
    }

    internal void Forget(RaylibVoice voice) => _voices.Remove(voice);

    /// <summary>On raylib's audio thread: the mix of every voice, stereo floats, before it goes to the device.</summary>
    private void ProcessMix(Span<float> samples) => _limiter.Process(samples, 2, _volume);

    /// <summary>A 16-bit PCM WAV image of the clip in native memory (freed with the device).</summary>
    private static byte* WriteWav(AudioClip clip, out int size)
    {
        var dataBytes = clip.Samples.Length * 2;
        size = 44 + dataBytes;
        var bytes = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(bytes, size);
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], size - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            var s = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], s);
        }

        return bytes;
    }
}
