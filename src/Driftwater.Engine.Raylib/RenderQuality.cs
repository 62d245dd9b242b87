namespace Driftwater.Engine.Raylib;

/// <summary>How much the window backend spends on drawing (see <see cref="RaylibBackendOptions.Quality"/>).</summary>
public enum RenderQuality
{
    /// <summary>Everything the renderer can do: the best look, the default.</summary>
    High,

    /// <summary>
    /// The cheaper look for a slow (software) rasteriser: <see cref="RenderFeatures.Low"/>, which leaves out
    /// what costs most per pixel and changes the picture least.
    /// </summary>
    Low,
}
