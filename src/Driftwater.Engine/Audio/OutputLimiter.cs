namespace Driftwater.Engine.Audio;

/// <summary>
/// The last stage of the output: the listener's gain, then a peak limiter that keeps every sample of the
/// mix under a ceiling below full scale, so a burst of loud sounds at once (explosions on top of the music)
/// is turned down for a moment instead of clipping.
/// </summary>
/// <remarks>
/// The limiter looks at each frame (one sample per channel) after the gain: when its loudest channel would
/// pass the ceiling, the limiter's own gain drops at once to what keeps it at the ceiling, so no sample ever
/// passes it; when the mix is quiet again the gain recovers toward 1 with the release time (an exponential
/// return, about two thirds of the way in one release time). Below the ceiling the mix passes untouched.
/// One instance belongs to one output and runs on that output's thread: it is not safe to share.
/// </remarks>
public sealed class OutputLimiter
{
    /// <summary>The default ceiling: −1 dB of full scale, room for the device's own conversion.</summary>
    public const float DefaultCeiling = 0.891f;

    /// <summary>The default release time in seconds.</summary>
    public const float DefaultReleaseSeconds = 0.25f;

    private readonly float _ceiling;
    private readonly float _release;
    private float _gain = 1f;

    /// <summary>Makes a limiter for an output of <paramref name="sampleRate"/> frames per second.</summary>
    public OutputLimiter(int sampleRate, float ceiling = DefaultCeiling, float releaseSeconds = DefaultReleaseSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (ceiling is <= 0f or > 1f)
        {
            throw new ArgumentOutOfRangeException(nameof(ceiling), ceiling, "The ceiling lies above 0 and at most 1 (full scale).");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(releaseSeconds);
        _ceiling = ceiling;
        _release = MathF.Exp(-1f / (releaseSeconds * sampleRate));
    }

    /// <summary>The highest absolute sample the limiter lets through.</summary>
    public float Ceiling => _ceiling;

    /// <summary>The limiter's own gain after the last frame processed: 1 while nothing has to be turned down.</summary>
    public float Gain => _gain;

    /// <summary>
    /// Multiplies the interleaved <paramref name="samples"/> by <paramref name="gain"/> (the listener's volume)
    /// and limits them, in place. A trailing part frame is treated as a frame of its own.
    /// </summary>
    public void Process(Span<float> samples, int channels, float gain)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        for (var start = 0; start < samples.Length; start += channels)
        {
            var frame = samples.Slice(start, Math.Min(channels, samples.Length - start));
            var peak = 0f;
            for (var c = 0; c < frame.Length; c++)
            {
                frame[c] *= gain;
                peak = MathF.Max(peak, MathF.Abs(frame[c]));
            }

            // NaN or infinity from a broken voice would poison the gain for good: treat the frame as silence.
            if (!float.IsFinite(peak))
            {
                frame.Clear();
                continue;
            }

            var wanted = peak > _ceiling ? _ceiling / peak : 1f;
            _gain = wanted < _gain ? wanted : wanted - (wanted - _gain) * _release;
            for (var c = 0; c < frame.Length; c++)
            {
                // The clamp only catches the last bit of rounding in ceiling / peak × sample.
                frame[c] = Math.Clamp(frame[c] * _gain, -_ceiling, _ceiling);
            }
        }
    }
}
