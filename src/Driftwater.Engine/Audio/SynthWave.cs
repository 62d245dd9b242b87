namespace Driftwater.Engine.Audio;

/// <summary>The oscillator of a <see cref="SynthNote"/>.</summary>
public enum SynthWave
{
    /// <summary>A pure tone.</summary>
    Sine,

    /// <summary>A hollow, buzzy tone; its duty cycle is <see cref="SynthNote.Duty"/>.</summary>
    Square,

    /// <summary>A soft tone between sine and square.</summary>
    Triangle,

    /// <summary>A bright, brassy tone.</summary>
    Saw,

    /// <summary>White noise, held for 1/<see cref="SynthNote.Frequency"/> s per value when a frequency is given (lower is grittier).</summary>
    Noise,
}
