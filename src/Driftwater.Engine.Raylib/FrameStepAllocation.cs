using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Raylib;

/// <summary>What one step of the frame allocated on the main thread while a <see cref="FrameCostRecorder"/> recorded.</summary>
/// <param name="Step">The step.</param>
/// <param name="BytesPerFrame">Bytes per recorded frame, on average (Jitter2's step included in physics).</param>
/// <param name="Frames">Frames in which the step allocated anything.</param>
public readonly record struct FrameStepAllocation(FrameStep Step, double BytesPerFrame, int Frames);
