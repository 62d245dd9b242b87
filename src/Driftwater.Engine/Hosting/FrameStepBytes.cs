namespace Driftwater.Engine.Hosting;

/// <summary>Bytes the main thread allocated in each step of the frame since the host started, as part of <see cref="FrameCostTotals"/>.</summary>
/// <param name="Input">Step 1.</param>
/// <param name="Updates">Steps 2 and 4.</param>
/// <param name="Physics">Step 3, Jitter2's step included.</param>
/// <param name="Routines">Steps 5 and 7.</param>
/// <param name="Drawing">Step 6.</param>
/// <param name="Other">Step 8.</param>
public readonly record struct FrameStepBytes(long Input, long Updates, long Physics, long Routines, long Drawing, long Other)
{
    /// <summary>The bytes of one step.</summary>
    public long this[FrameStep step] => step switch
    {
        FrameStep.Input => Input,
        FrameStep.Updates => Updates,
        FrameStep.Physics => Physics,
        FrameStep.Routines => Routines,
        FrameStep.Drawing => Drawing,
        _ => Other,
    };
}
