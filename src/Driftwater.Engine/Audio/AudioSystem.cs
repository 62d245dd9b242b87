using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Audio;

/// <summary>
/// The sound device, its voices and the listener of one host. The device comes from the backend when
/// it can play sound (<see cref="IAudioDeviceProvider"/>); otherwise, or when the backend finds no
/// sound card, it is the <see cref="SilentAudioDevice"/>, which keeps the same clock.
/// </summary>
/// <remarks>
/// Registers the loader for audio clips: synthesiser recipes (<c>.synth.json</c>, see
/// <see cref="SynthRecipe"/>), music loops (<c>.song.json</c>, see <see cref="SynthSong"/>) and PCM
/// <c>.wav</c> files, all under <c>content/Sounds/</c>.
/// </remarks>
public sealed class AudioSystem : IDisposable
{
    private readonly float[] _groupVolumes = [1f, 1f];
    private readonly List<AudioSource> _sources = [];
    private float _masterVolume = 1f;
    private bool _muted;
    private bool _voicesPaused;

    internal AudioSystem(Host host)
    {
        var cache = host.Options.SoundCacheFolder is { Length: > 0 } folder ? new RenderedSoundCache(folder, host.Log) : null;
        host.Resources.RegisterLoader(
            (path, file) => file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)
                ? WavFile.Read(Content.Resources.ReadBytes(file), path, file)
                : LoadSynthesised(path, file, cache),
            ".synth.json",
            ".song.json",
            ".wav");
        Device = (host.Backend as IAudioDeviceProvider)?.OpenAudioDevice(host) ?? new SilentAudioDevice();
    }

    /// <summary>A recipe or song rendered, or its samples from the cache of an earlier launch.</summary>
    private static AudioClip LoadSynthesised(string path, string file, RenderedSoundCache? cache)
    {
        var text = Content.Resources.ReadText(file);
        var song = file.EndsWith(".song.json", StringComparison.OrdinalIgnoreCase);
        AudioClip Render() => song ? SynthSong.Parse(text, file).Render(path) : SynthRecipe.Parse(text, file).Render(path);
        return cache is null ? Render() : cache.Load(path, (song ? "song\n" : "synth\n") + text, Render);
    }

    /// <summary>The device voices play on.</summary>
    public IAudioDevice Device { get; }

    /// <summary>True when no sound is heard (the silent device).</summary>
    public bool IsSilent => Device is SilentAudioDevice;

    /// <summary>The listener's master volume, 0 to 1, over every voice.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>
    /// Silences the output without touching <see cref="MasterVolume"/>: a gain of its own after the master
    /// volume (the player's mute), so game code that sets the master volume — to 0 while an ad plays and
    /// back to 1 — never undoes it, and unmuting brings back whatever the master volume is by then.
    /// </summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyVolume();
        }
    }

    /// <summary>
    /// The volume, 0 to 1, of one group of sources (the music, the effects: the player's two sliders): a gain
    /// of each source of the group, before the master volume and the mute, so the two are set apart and
    /// neither touches what game code does with <see cref="MasterVolume"/>. Applies to what plays at once.
    /// </summary>
    public float GroupVolume(AudioGroup group) => _groupVolumes[(int)group];

    /// <summary>Sets <see cref="GroupVolume"/> (clamped to 0–1) and applies it to every source of the group at once.</summary>
    public void SetGroupVolume(AudioGroup group, float volume)
    {
        _groupVolumes[(int)group] = Math.Clamp(float.IsNaN(volume) ? 1f : volume, 0f, 1f);
        foreach (var source in _sources)
        {
            if (source.Group == group)
            {
                source.ApplyVolume();
            }
        }
    }

    /// <summary>
    /// True while every voice is held where it was: the host sets it while the player's pause or the window's
    /// trip to the background holds it (<see cref="PauseReason.Player"/>, <see cref="PauseReason.Focus"/>), and
    /// clears it when neither does, so music, loops and effects go on from where they stopped. A full-screen
    /// ad alone does not hold the voices (the game turns its master volume down for it instead). A paused voice
    /// still reads as playing, and the master volume and the mute stay gains of their own.
    /// </summary>
    public bool VoicesPaused
    {
        get => _voicesPaused;
        set
        {
            if (value != _voicesPaused)
            {
                _voicesPaused = value;
                Device.SetPaused(value);
            }
        }
    }

    /// <summary>Makes a voice on the device (sources do this themselves).</summary>
    public IAudioVoice CreateVoice() => Device.CreateVoice();

    /// <summary>A source with a voice: it hears changes of its group's volume until it lets the voice go.</summary>
    internal void Track(AudioSource source) => _sources.Add(source);

    internal void Untrack(AudioSource source) => _sources.Remove(source);

    /// <summary>Advances the voices' clock by one frame of real time; the host calls it every frame before drawing.</summary>
    internal void Update(float realDelta) => Device.Update(realDelta);

    /// <summary>Holds or lets go of the voices as the host's pause reasons say (see <see cref="VoicesPaused"/>).</summary>
    internal void FollowPause(PauseReason reasons) => VoicesPaused = (reasons & (PauseReason.Player | PauseReason.Focus)) != 0;

    /// <inheritdoc/>
    public void Dispose() => Device.Dispose();

    private void ApplyVolume() => Device.SetMasterVolume(_muted ? 0f : _masterVolume);
}
