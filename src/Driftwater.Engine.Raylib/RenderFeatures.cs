namespace Driftwater.Engine.Raylib;

/// <summary>
/// The parts of the window's drawing that can be switched off, each costing time per pixel on the GPU.
/// A quality (<see cref="RaylibBackendOptions.Quality"/>) is a set of them; the others exist so that a
/// frame-cost measurement can leave one out and see what it costs.
/// </summary>
[Flags]
public enum RenderFeatures
{
    /// <summary>Nothing of the below.</summary>
    None = 0,

    /// <summary>4× multisampling of the window: smooth edges. Chosen when the window opens.</summary>
    Multisampling = 1 << 0,

    /// <summary>The scene at the window's full resolution; without it, at half the width and height, scaled up (the interface stays sharp).</summary>
    FullResolution = 1 << 1,

    /// <summary>The water's drifting ripple pattern and streaks; without it, one cheap wave of streaks.</summary>
    WaterRipples = 1 << 2,

    /// <summary>Highlights on glossy surfaces (gold, the bomb's shell).</summary>
    Highlights = 1 << 3,

    /// <summary>Particles fade out where they meet the water instead of being cut off by it.</summary>
    SoftParticles = 1 << 4,

    /// <summary>Particles (switch off only to measure what they cost).</summary>
    Particles = 1 << 5,

    /// <summary>See-through surfaces: blob shadows and glows (switch off only to measure what they cost).</summary>
    SeeThroughSurfaces = 1 << 6,

    /// <summary>The canvases and the overlay, text included (switch off only to measure what they cost).</summary>
    Interface = 1 << 7,

    /// <summary>
    /// Opaque renderers of one shader, material and mesh drawn together in one instanced draw (without it,
    /// one draw each: the same picture, only to compare the two).
    /// </summary>
    Instancing = 1 << 8,

    /// <summary>Everything: the high quality.</summary>
    All = Multisampling | FullResolution | WaterRipples | Highlights | SoftParticles | Particles | SeeThroughSurfaces | Interface | Instancing,

    /// <summary>The low quality: everything but multisampling.</summary>
    Low = All & ~Multisampling,
}
