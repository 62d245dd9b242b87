namespace Driftwater.Engine.UI;

/// <summary>How an <see cref="Image"/> shows its fill amount.</summary>
public enum ImageFillMethod
{
    /// <summary>The whole image; the fill amount is ignored.</summary>
    None,

    /// <summary>A part of the width, from the left (from the right when reversed).</summary>
    Horizontal,

    /// <summary>A part of the height, from the bottom (from the top when reversed).</summary>
    Vertical,

    /// <summary>A sector from 12 o'clock, clockwise (counter-clockwise when reversed).</summary>
    Radial,
}
