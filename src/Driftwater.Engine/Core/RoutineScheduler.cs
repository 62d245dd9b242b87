using System.Collections;
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Core;

/// <summary>
/// Resumes the timed routines of one host at their points of the frame: after the updates (next frame,
/// seconds) and after drawing (end of frame). While the host is paused only the routines of objects that
/// run while paused resume; the others keep waiting. Resuming allocates nothing.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Host _host;
    private List<Routine> _frameWaits = [];
    private List<Routine> _frameScratch = [];
    private List<Routine> _endWaits = [];
    private List<Routine> _endScratch = [];
    private readonly Stack<Routine> _spare = new();

    public RoutineScheduler(Host host)
    {
        _host = host;
    }

    /// <summary>The number of routines waiting on the frame or on the end of a frame (including stopped ones not yet dropped).</summary>
    public int WaitingCount => _frameWaits.Count + _endWaits.Count;

    public void Start(Routine routine) => Step(routine);

    /// <summary>A routine without a handle: a spare one that ran to its end before, or a new one.</summary>
    public Routine Rent(Behaviour owner, IEnumerator steps) =>
        _spare.TryPop(out var spare) ? spare.Reuse(owner, steps) : new Routine(owner, steps).Reuse(owner, steps);

    /// <summary>Resumes the routines waiting for the next frame or for seconds whose time has come.</summary>
    public void ResumeFrameWaits(bool paused)
    {
        (_frameWaits, _frameScratch) = (_frameScratch, _frameWaits);
        var frame = _host.Time.Frame;
        var now = _host.Time.PreciseTime;
        var unscaledNow = _host.Time.PreciseUnscaledTime;
        for (var i = 0; i < _frameScratch.Count; i++)
        {
            var r = _frameScratch[i];
            if (r.IsDone)
            {
                Drop(r);
                continue;
            }

            var due = r.ScheduledFrame < frame && (!paused || RunsWhilePaused(r)) && r.WaitKind switch
            {
                RoutineWait.Seconds => now >= r.WakeTime - 1e-9,
                RoutineWait.UnscaledSeconds => unscaledNow >= r.WakeTime - 1e-9,
                _ => true,
            };
            if (due)
            {
                Step(r);
            }
            else
            {
                _frameWaits.Add(r);
            }
        }

        _frameScratch.Clear();
    }

    /// <summary>Resumes the routines waiting for the end of this frame.</summary>
    public void ResumeEndOfFrame(bool paused)
    {
        (_endWaits, _endScratch) = (_endScratch, _endWaits);
        for (var i = 0; i < _endScratch.Count; i++)
        {
            var r = _endScratch[i];
            if (r.IsDone)
            {
                Drop(r);
                continue;
            }

            if (paused && !RunsWhilePaused(r))
            {
                _endWaits.Add(r);
            }
            else
            {
                Step(r);
            }
        }

        _endScratch.Clear();
    }

    public void OnStopped(Routine routine)
    {
        // Waiters of a stopped routine resume at the next resumption point rather than at once, so that
        // stopping several routines of one behaviour never lets one of them run on in between.
        if (routine.Waiters is null)
        {
            return;
        }

        foreach (var waiter in routine.Waiters)
        {
            if (!waiter.IsDone)
            {
                waiter.WaitKind = RoutineWait.NextFrame;
                waiter.ScheduledFrame = _host.Time.Frame - 1;
                _frameWaits.Add(waiter);
            }
        }

        routine.Waiters = null;
    }

    /// <summary>
    /// A routine that was stopped while it waited leaves its wait list here: without a handle nothing else holds
    /// it, so its bookkeeping goes to the spare list for the next start without one.
    /// </summary>
    private void Drop(Routine routine)
    {
        if (routine.Reusable && routine.WasStopped)
        {
            _spare.Push(routine);
        }
    }

    private static bool RunsWhilePaused(Routine routine) => routine.Owner.SceneObjectOrNull?.RunsWhilePaused ?? false;

    private void Step(Routine routine)
    {
        while (!routine.IsDone)
        {
            bool more;
            try
            {
                more = routine.Steps.MoveNext();
            }
            catch (Exception ex)
            {
                _host.Log.Exception($"A routine of {routine.Owner} failed and was stopped", ex);
                Finish(routine);
                return;
            }

            if (!more)
            {
                Finish(routine);
                return;
            }

            if (routine.IsDone)
            {
                // The step stopped its own routine.
                return;
            }

            if (Schedule(routine, routine.Steps.Current))
            {
                return;
            }
        }
    }

    /// <summary>Files the routine under what it yielded; false when it should run its next step at once.</summary>
    private bool Schedule(Routine routine, object? yielded)
    {
        var frame = _host.Time.Frame;
        switch (yielded)
        {
            case null:
                routine.WaitKind = RoutineWait.NextFrame;
                routine.ScheduledFrame = frame;
                _frameWaits.Add(routine);
                return true;
            case WaitSeconds wait:
                var unscaled = wait.IsUnscaled;
                routine.WaitKind = unscaled ? RoutineWait.UnscaledSeconds : RoutineWait.Seconds;
                routine.ScheduledFrame = frame;
                routine.WakeTime = (unscaled ? _host.Time.PreciseUnscaledTime : _host.Time.PreciseTime) + wait.Consume();
                _frameWaits.Add(routine);
                return true;
            case Routine other:
                return WaitFor(routine, other);
            case IEnumerator nested:
                return WaitFor(routine, routine.Owner.StartRoutine(nested));
            default:
                if (ReferenceEquals(yielded, Wait.EndOfFrame))
                {
                    routine.WaitKind = RoutineWait.EndOfFrame;
                    _endWaits.Add(routine);
                    return true;
                }

                _host.Log.Warning($"A routine of {routine.Owner} yielded {yielded}, which is not a wait; it resumes next frame.");
                return Schedule(routine, null);
        }
    }

    private static bool WaitFor(Routine routine, Routine other)
    {
        if (other.IsDone)
        {
            return false;
        }

        routine.WaitKind = RoutineWait.Routine;
        (other.Waiters ??= []).Add(routine);
        return true;
    }

    private void Finish(Routine routine)
    {
        routine.IsDone = true;
        if (!routine.WasStopped)
        {
            // Steps that ran to their end freed themselves; these ended by an exception. A stopped routine freed
            // them when it was stopped, and they may have been started again since.
            (routine.Steps as TimedSteps)?.Release();
        }
        routine.Owner.ForgetRoutine(routine);
        var waiters = routine.Waiters;
        routine.Waiters = null;
        if (routine.Reusable)
        {
            // Nothing holds it (no handle was given out) and it sits in no wait list: it is being stepped.
            _spare.Push(routine);
        }

        if (waiters is null)
        {
            return;
        }

        foreach (var waiter in waiters)
        {
            if (!waiter.IsDone && waiter.WaitKind == RoutineWait.Routine)
            {
                Step(waiter);
            }
        }
    }
}
