using System.Numerics;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Rendering;

/// <summary>
/// The scene's one directional light, shining along its object's forward (+z) direction, with the
/// ambient light that lit surfaces receive from everywhere. The most recently enabled light is used.
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    /// <summary>The light's colour.</summary>
    public Color Color = Color.White;

    /// <summary>A multiplier of <see cref="Color"/>.</summary>
    public float Intensity = 1f;

    /// <summary>The light every lit surface receives whatever its facing.</summary>
    public Color Ambient = new(0.32f, 0.35f, 0.42f);

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <inheritdoc/>
    protected internal override void OnEnable() => Host.Rendering.AddLight(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => Host.Rendering.RemoveLight(this);
}
