using System.Globalization;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// The 3D scene's draw calls and uniform uploads over the frames a <see cref="FrameCostRecorder"/> recorded
/// that drew the scene: the mean per frame and the most in one frame.
/// </summary>
/// <param name="Frames">Frames that drew the scene (a waiting game's frames show the scene drawn before).</param>
/// <param name="MeanDrawCalls">Draw calls per frame on average.</param>
/// <param name="PeakDrawCalls">The most draw calls of one frame.</param>
/// <param name="MeanUniformUploads">Uniform values uploaded per frame on average.</param>
/// <param name="PeakUniformUploads">The most uniform values of one frame.</param>
public readonly record struct SceneDrawFigures(int Frames, double MeanDrawCalls, int PeakDrawCalls, double MeanUniformUploads, int PeakUniformUploads)
{
    /// <summary>One line: "scene draw calls 55.0 a frame (peak 81), uniform uploads 165.4 (peak 290) over 3600 frames".</summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "scene draw calls {0:0.0} a frame (peak {1}), uniform uploads {2:0.0} (peak {3}) over {4} frames",
        MeanDrawCalls,
        PeakDrawCalls,
        MeanUniformUploads,
        PeakUniformUploads,
        Frames);
}
