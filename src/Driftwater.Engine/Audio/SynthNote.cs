namespace Driftwater.Engine.Audio;

/// <summary>
/// One sound event of a <see cref="SynthRecipe"/>: an oscillator gliding from <see cref="Frequency"/>
/// to <see cref="SlideTo"/>, shaped by an attack–decay–sustain–release envelope. The note is held for
/// <see cref="Length"/> seconds from <see cref="Start"/>, then releases.
/// </summary>
public sealed class SynthNote
{
    /// <summary>Start time in seconds.</summary>
    public float Start;

    /// <summary>Held time in seconds (attack, decay and sustain); the release follows.</summary>
    public float Length = 0.2f;

    /// <summary>The oscillator.</summary>
    public SynthWave Wave = SynthWave.Sine;

    /// <summary>Frequency at the start, in hertz.</summary>
    public float Frequency = 440f;

    /// <summary>Frequency at the end of the held time (0: no glide).</summary>
    public float SlideTo;

    /// <summary>Peak gain, 0 to 1.</summary>
    public float Volume = 0.5f;

    /// <summary>Seconds from silence to the peak.</summary>
    public float Attack = 0.005f;

    /// <summary>Seconds from the peak down to the sustain level.</summary>
    public float Decay = 0.05f;

    /// <summary>Level held after the decay, as a fraction of the peak.</summary>
    public float Sustain = 0.7f;

    /// <summary>Seconds from the end of the held time to silence.</summary>
    public float Release = 0.05f;

    /// <summary>Duty cycle of the square wave, 0 to 1.</summary>
    public float Duty = 0.5f;

    /// <summary>Vibrato rate in hertz (0: none).</summary>
    public float VibratoRate;

    /// <summary>Vibrato depth as a fraction of the frequency.</summary>
    public float VibratoDepth;

    /// <summary>The time at which the note is silent again.</summary>
    public float End => Start + Math.Max(0f, Length) + Math.Max(0f, Release);

    /// <summary>A copy starting at another time and pitch (sequences).</summary>
    public SynthNote At(float start, float frequency)
    {
        var copy = (SynthNote)MemberwiseClone();
        copy.Start = start;
        if (SlideTo > 0 && Frequency > 0)
        {
            copy.SlideTo = SlideTo * frequency / Frequency;
        }

        copy.Frequency = frequency;
        return copy;
    }

    /// <summary>The envelope's gain at <paramref name="t"/> seconds after the start.</summary>
    public float Envelope(float t)
    {
        if (t < 0f)
        {
            return 0f;
        }

        var held = Math.Max(0f, Length);
        float level;
        if (t < Attack)
        {
            level = t / Attack;
        }
        else if (t < Attack + Decay)
        {
            level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        }
        else
        {
            level = Sustain;
        }

        if (t <= held)
        {
            return level;
        }

        // The release starts from the level reached at the end of the held time.
        var atRelease = held < Attack ? held / Math.Max(Attack, 1e-6f)
            : held < Attack + Decay ? 1f - (1f - Sustain) * ((held - Attack) / Math.Max(Decay, 1e-6f))
            : Sustain;
        var r = Math.Max(Release, 1e-6f);
        return t >= held + r ? 0f : atRelease * (1f - (t - held) / r);
    }
}
