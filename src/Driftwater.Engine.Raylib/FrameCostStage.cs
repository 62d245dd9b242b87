namespace Driftwater.Engine.Raylib;

/// <summary>One step of the frame (or the whole frame) as a <see cref="FrameCostRecorder"/> measured it, in milliseconds.</summary>
/// <param name="Name">What was measured ("frame", "physics", ...); a part of the line above starts with two spaces.</param>
/// <param name="Median">Half the frames took less.</param>
/// <param name="Percentile99">One frame in a hundred took more.</param>
/// <param name="Worst">The slowest frame.</param>
public readonly record struct FrameCostStage(string Name, double Median, double Percentile99, double Worst);
