using System.Numerics;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Rendering;

/// <summary>
/// The eye the scene is drawn from: its object's world position, looking along the object's forward
/// (+z) with its up (+y). The most recently enabled camera draws; one per scene is expected.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClip = 0.1f;

    /// <summary>Distance of the far clipping plane.</summary>
    public float FarClip = 500f;

    /// <summary>The colour the frame is cleared to before the scene is drawn.</summary>
    public Color BackgroundColor = new(0.09f, 0.12f, 0.17f);

    /// <summary>The eye position in world space.</summary>
    public Vector3 Eye => Transform.Position;

    /// <summary>The viewing direction in world space.</summary>
    public Vector3 Forward => Transform.Forward;

    /// <summary>The up direction in world space.</summary>
    public Vector3 Up => Transform.Up;

    /// <inheritdoc/>
    protected internal override void OnEnable() => Host.Rendering.AddCamera(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => Host.Rendering.RemoveCamera(this);
}
