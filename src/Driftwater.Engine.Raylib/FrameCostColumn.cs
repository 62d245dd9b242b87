namespace Driftwater.Engine.Raylib;

/// <summary>What a <see cref="FrameCostRecorder"/> keeps of each frame, in milliseconds.</summary>
internal enum FrameCostColumn
{
    Frame,
    BeforeDrawing,
    DrawCalls,
    Present,
    Input,
    InputHooks,
    FrameWithoutHooks,
    Updates,
    Physics,
    PhysicsLibrary,
    Routines,
    Drawing,
    Count,
}
