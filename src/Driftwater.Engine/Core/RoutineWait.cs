/*
 * Selects the condition on which RoutineScheduler resumes a waiting routine.
 */
namespace Driftwater.Engine.Core;

internal enum RoutineWait
{
    None,
    NextFrame,
    Seconds,
    UnscaledSeconds,
    EndOfFrame,
    /// <summary>
    /// Parked in the awaited routine's Waiters, not a frame list.
    /// </summary>
    Routine,
}
