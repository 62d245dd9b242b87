using Driftwater.Engine.Audio;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;

namespace Driftwater.Game.Effects;

/// <summary>
/// The game's one set of reusable sound voices, and the background music. Any component plays a clip
/// through the class-wide <see cref="Play"/> without a reference to the pool.
/// </summary>
/// <remarks>
/// Voices are handed out round-robin, starting just after the one looked at last. While every voice is
/// busy the pool adds one, up to <c>_maxCount</c>; from then on the next busy voice is taken over and its
/// sound cut off. The voice list and the search index are class-wide and live for the whole process.
/// </remarks>
public sealed class AudioPool : Behaviour
{
    /// <summary>The most voices a pool may make (warm or grown).</summary>
    public const int MaxVoices = 256;

    private static readonly List<AudioSource> _asCache = new(1);
    private static int _lastCheckIndex;
    private static AudioPool? _self;

    /// <summary>The background-music source; may be absent.</summary>
    [Authored] private AudioSource? _bgm;

    /// <summary>Voices made when the pool is created.</summary>
    [AuthoringRange(0, MaxVoices)]
    [Authored] private int _warmCount = 10;

    /// <summary>Voice count from which a busy voice is taken over instead of adding one.</summary>
    [AuthoringRange(0, MaxVoices)]
    [Authored] private int _maxCount = 15;

    /// <summary>The number of voices made so far.</summary>
    public static int VoiceCount => _asCache.Count;

    /// <summary>
    /// Plays <paramref name="clip"/> on a pooled voice and returns the voice, or none when no voice can be
    /// had (no pool yet). The voice's looping, pitch, clip and volume are set in that order, then it plays.
    /// </summary>
    public static AudioSource? Play(AudioClip? clip, float volume, float pitch, bool isLoop)
    {
        var voice = GetAS();
        if (voice is null)
        {
            return null;
        }

        voice.Loop = isLoop;
        voice.Pitch = pitch;
        voice.Clip = clip;
        voice.Volume = volume;
        voice.Play();
        return voice;
    }

    /// <summary>The background music's current pitch; 1 without a music source.</summary>
    public static float GetBgmPitch() => _self?._bgm is { } bgm ? bgm.Pitch : 1f;

    /// <summary>Sets the background music's pitch; nothing without a music source.</summary>
    public static void SetBgmPitch(float pitch)
    {
        if (_self?._bgm is { } bgm)
        {
            bgm.Pitch = pitch;
        }
    }

    /// <summary>A pitch drawn uniformly from [min, max] with the pool's host's random numbers (min without a pool).</summary>
    internal static float RandomPitch(float min, float max) => _self is { } pool ? pool.Host.Random.Range(min, max) : min;

    internal static void ResetForTests()
    {
        _asCache.Clear();
        _lastCheckIndex = 0;
        _self = null;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        // Voices of a pool whose scene is gone cannot play any more; a new pool starts from its own.
        if (_asCache.RemoveAll(v => v.IsRemoved || v.IsRemovalPending) > 0)
        {
            _lastCheckIndex = 0;
        }

        _self = this;
        for (var i = 0; i < _warmCount; i++)
        {
            CreateAS();
        }
    }

    private static AudioSource? GetAS()
    {
        AudioSource? chosen = null;
        var n = _asCache.Count;
        for (var looked = 0; looked < n; looked++)
        {
            _lastCheckIndex = (_lastCheckIndex + 1) % n;
            if (!_asCache[_lastCheckIndex].IsPlaying)
            {
                chosen = _asCache[_lastCheckIndex];
                break;
            }
        }

        if (chosen is null && n > 0 && _self is not null && n >= _self._maxCount)
        {
            _lastCheckIndex = (_lastCheckIndex + 1) % n;
            chosen = _asCache[_lastCheckIndex];
        }

        chosen ??= CreateAS();
        if (chosen is null)
        {
            return null;
        }

        chosen.Stop();
        chosen.Loop = false;
        return chosen;
    }

    private static AudioSource? CreateAS()
    {
        if (_self is null)
        {
            return null;
        }

        var voice = _self.SceneObject.AddComponent<AudioSource>();
        voice.PlayOnEnable = false;
        _asCache.Add(voice);
        return voice;
    }
}
