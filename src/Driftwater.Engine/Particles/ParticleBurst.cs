using Driftwater.Engine.Content;

namespace Driftwater.Engine.Particles;

/// <summary>A number of particles emitted at once at a time of the effect's cycle.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds after the start of the cycle.</summary>
    public float Time;

    /// <summary>How many particles.</summary>
    [AuthoringRange(0, ParticleEffect.MaxParticleCap)]
    public int Count;

    /// <summary>A burst of <paramref name="count"/> particles at <paramref name="time"/> seconds.</summary>
    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}
