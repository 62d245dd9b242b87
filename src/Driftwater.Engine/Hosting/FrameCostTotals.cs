namespace Driftwater.Engine.Hosting;

/// <summary>
/// Running totals of where a host's frames have spent their time since it started, by step of the frame
/// (see <see cref="Host"/>), in <see cref="System.Diagnostics.Stopwatch"/> ticks, and what Jitter2's step
/// has allocated. Two readings taken apart give what happened in between: a frame, or a stretch of frames.
/// </summary>
/// <param name="Frames">Frames run.</param>
/// <param name="Input">Step 1: posted actions, sampling the input, the input hooks (an autopilot decides here), routing the pointer.</param>
/// <param name="InputHooks">The part of <paramref name="Input"/> spent in the input hooks (an autopilot, a recorder, a replay).</param>
/// <param name="Updates">Steps 2 and 4: starts and <c>OnUpdate</c>.</param>
/// <param name="Physics">Step 3: the fixed steps whole (<c>OnPhysicsStep</c>, the physics world's step, contact and trigger callbacks).</param>
/// <param name="PhysicsLibrary">The part of <paramref name="Physics"/> spent inside Jitter2's own step.</param>
/// <param name="Routines">Steps 5 and 7: routines resumed.</param>
/// <param name="Drawing">Step 6: scrolling materials, canvas layouts, the voices' clock and the backend's drawing and presenting.</param>
/// <param name="Other">Step 8: deferred removals, a scene switch, the ad reports handed over.</param>
/// <param name="PhysicsLibraryAllocatedBytes">Bytes the main thread allocated inside Jitter2's step (its own, and the engine's callbacks it calls there).</param>
/// <param name="Allocated">Bytes the main thread allocated in each step, in the order of <see cref="FrameStep"/>.</param>
public readonly record struct FrameCostTotals(
    long Frames,
    long Input,
    long InputHooks,
    long Updates,
    long Physics,
    long PhysicsLibrary,
    long Routines,
    long Drawing,
    long Other,
    long PhysicsLibraryAllocatedBytes,
    FrameStepBytes Allocated)
{
    /// <summary>Every step together: the time spent inside <see cref="Host.RunFrame"/>.</summary>
    public long Total => Input + Updates + Physics + Routines + Drawing + Other;
}
