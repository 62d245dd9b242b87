using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Rendering;

/// <summary>
/// The eye the scene is drawn from: its object's world position, looking along the object's forward
/// (+z) with its up (+y). The most recently enabled camera draws; one per scene is expected.
/// </summary>
/// <remarks>
/// <see cref="WorldToScreen(Vector3)"/> and <see cref="ScreenPointToRay(Vector2)"/> use the backend's
/// projection: a perspective of <see cref="FieldOfView"/> (vertical) over the window's aspect, with
/// screen right along up × forward (the world is left-handed; the backend mirrors z for OpenGL and gets
/// the same picture). Screen points are pixels, origin bottom left, y up, like the pointer's.
/// </remarks>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    [AuthoringRange(1, 179)]
    public float FieldOfView = 60f;

    /// <summary>Distance of the near clipping plane.</summary>
    [AuthoringRange(0.0001, 1_000_000)]
    public float NearClip = 0.1f;

    /// <summary>Distance of the far clipping plane.</summary>
    [AuthoringRange(0.0001, 1_000_000)]
    public float FarClip = 500f;

    /// <summary>The colour the frame is cleared to before the scene is drawn.</summary>
    public Color BackgroundColor = new(0.09f, 0.12f, 0.17f);

    /// <summary>The eye position in world space.</summary>
    public Vector3 Eye => Transform.Position;

    /// <summary>The viewing direction in world space.</summary>
    public Vector3 Forward => Transform.Forward;

    /// <summary>The up direction in world space.</summary>
    public Vector3 Up => Transform.Up;

    /// <summary>
    /// Where a world point appears in the window (the host's screen size): x and y in pixels,
    /// origin bottom left, y up; z is its distance in front of the eye along <see cref="Forward"/>
    /// (negative behind the eye, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world) => WorldToScreen(world, new Vector2(Host.Screen.Width, Host.Screen.Height));

    /// <summary>Where a world point appears on a screen of <paramref name="screenSize"/> pixels (see <see cref="WorldToScreen(Vector3)"/>).</summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        Basis(out var right, out var up, out var forward);
        var d = world - Eye;
        var depth = Vector3.Dot(d, forward);
        var tan = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        var aspect = screenSize.X / screenSize.Y;
        var x = Vector3.Dot(d, right) / (depth * tan * aspect);
        var y = Vector3.Dot(d, up) / (depth * tan);
        return new Vector3((x + 1f) * 0.5f * screenSize.X, (y + 1f) * 0.5f * screenSize.Y, depth);
    }

    /// <summary>The ray from the eye through a window point in pixels (origin bottom left, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, new Vector2(Host.Screen.Width, Host.Screen.Height));

    /// <summary>The ray from the eye through a point of a screen of <paramref name="screenSize"/> pixels.</summary>
    public Ray ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        Basis(out var right, out var up, out var forward);
        var tan = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        var aspect = screenSize.X / screenSize.Y;
        var x = screen.X / screenSize.X * 2f - 1f;
        var y = screen.Y / screenSize.Y * 2f - 1f;
        return new Ray(Eye, Vector3.Normalize(forward + right * (x * tan * aspect) + up * (y * tan)));
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => Host.Rendering.AddCamera(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => Host.Rendering.RemoveCamera(this);

    /// <summary>The view's axes in world space, as the backend's look-at builds them: right = up × forward, then up again.</summary>
    private void Basis(out Vector3 right, out Vector3 up, out Vector3 forward)
    {
        forward = Vector3.Normalize(Forward);
        right = Vector3.Normalize(Vector3.Cross(Up, forward));
        up = Vector3.Cross(forward, right);
    }
}
