using System.Collections;

namespace Driftwater.Engine.Core;

/// <summary>A timed routine started by <see cref="Behaviour.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    /// <summary>The behaviour that started the routine.</summary>
    public Behaviour Owner { get; private set; }

    /// <summary>Started without a handle (<see cref="Behaviour.RunRoutine"/>): once it has run to its end, or was stopped and has left its wait, it is kept for the next such start.</summary>
    internal bool Reusable { get; private set; }

    /// <summary>True once the routine has run its last step or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the routine ended because it was stopped.</summary>
    public bool WasStopped { get; internal set; }

    internal IEnumerator Steps { get; private set; }

    internal RoutineWait WaitKind { get; set; }

    internal double WakeTime { get; set; }

    internal long ScheduledFrame { get; set; }

    /// <summary>Routines waiting for this one to finish (rare: allocated on first use).</summary>
    internal List<Routine>? Waiters { get; set; }

    /// <summary>Makes a finished reusable routine a new one.</summary>
    internal Routine Reuse(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
        Reusable = true;
        IsDone = false;
        WasStopped = false;
        WaitKind = default;
        WakeTime = 0;
        ScheduledFrame = 0;
        Waiters = null;
        return this;
    }

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        WasStopped = true;
        // Reusable steps are free for the next start at once; this routine never steps them again.
        (Steps as TimedSteps)?.Release();
        Owner.Host.Routines.OnStopped(this);
    }
}
