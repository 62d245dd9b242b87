using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.UI;

/// <summary>Something drawn on a canvas inside its object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour (multiplied with a texture, and with the group alpha).</summary>
    public Color Color = Color.White;

    /// <summary>True when the graphic catches the pointer for buttons.</summary>
    public bool RaycastTarget = true;

    /// <summary>The colour a button on this object or above it currently multiplies in (white when none).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour to draw with: <see cref="Color"/> × <see cref="Tint"/>, alpha × <paramref name="groupAlpha"/>.</summary>
    public Color DrawColor(float groupAlpha) =>
        new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A * groupAlpha);
}
