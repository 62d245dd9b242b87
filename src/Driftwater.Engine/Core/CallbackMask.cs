namespace Driftwater.Engine.Core;

/// <summary>The callbacks a behaviour's class overrides; the engine calls only these.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Create = 1 << 0,
    Enable = 1 << 1,
    Disable = 1 << 2,
    Start = 1 << 3,
    Update = 1 << 4,
    PhysicsStep = 1 << 5,
    TriggerEnter = 1 << 6,
    TriggerStay = 1 << 7,
    TriggerExit = 1 << 8,
    Contact = 1 << 9,
    AppPause = 1 << 10,
    Overlay = 1 << 11,
    Destroy = 1 << 12,
}
