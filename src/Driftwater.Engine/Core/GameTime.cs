namespace Driftwater.Engine.Core;

/// <summary>The clock of one host, advanced once per frame.</summary>
/// <remarks>
/// Inside <see cref="Behaviour.OnPhysicsStep"/> and the physics callbacks <see cref="Delta"/> reads the
/// fixed step, so code that integrates over <see cref="Delta"/> works in both places.
/// </remarks>
public sealed class GameTime
{
    private float _fixedDelta = 1f / 60f;

    /// <summary>Scaled game time of this frame, in seconds (the fixed step while a physics step runs; 0 while the host is paused).</summary>
    public float Delta { get; internal set; }

    /// <summary>Real time of this frame, in seconds; it runs on while the host is paused.</summary>
    public float UnscaledDelta { get; internal set; }

    /// <summary>The length of one fixed physics step, in seconds (1/60 by default).</summary>
    public float FixedDelta
    {
        get => _fixedDelta;
        set
        {
            if (!(value > 0) || value > 0.1f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step lies in (0, 0.1] seconds.");
            }

            _fixedDelta = value;
        }
    }

    /// <summary>The most game time that the fixed steps catch up in one frame; the rest is dropped.</summary>
    public float MaxCatchUp { get; set; } = 0.25f;

    /// <summary>The scale of game time against real time; it stays 1 in this game.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled game time since the host started, in seconds.</summary>
    public float Time => (float)PreciseTime;

    /// <summary>Unscaled time since the host started, in seconds.</summary>
    public float UnscaledTime => (float)PreciseUnscaledTime;

    /// <summary>The number of the frame in progress; the first frame is 1.</summary>
    public long Frame { get; internal set; }

    /// <summary>The number of fixed steps run since the host started.</summary>
    public long PhysicsSteps { get; internal set; }

    /// <summary>True while fixed steps (and their physics callbacks) are running.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal double PreciseTime { get; set; }

    internal double PreciseUnscaledTime { get; set; }

    internal float FrameDelta { get; set; }
}
