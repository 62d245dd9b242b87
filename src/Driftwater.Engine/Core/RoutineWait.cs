namespace Driftwater.Engine.Core;

internal enum RoutineWait
{
    None,
    NextFrame,
    Seconds,
    EndOfFrame,
    Routine,
}
