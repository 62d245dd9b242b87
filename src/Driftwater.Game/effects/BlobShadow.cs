using System.Collections;
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;

namespace Driftwater.Game.Effects;

/// <summary>
/// Keeps a soft shadow flat on the water under its parent: while the parent floats, bobs or drops in,
/// the shadow stays at the water's height below the point it was authored under, and turns only with
/// the parent's heading. While the parent is far below the surface (a parked object of a pool) the
/// shadow is hidden.
/// </summary>
/// <remarks>
/// The shadow is placed after every behaviour's frame update, just before drawing, so it is never a
/// frame behind an object that code moved in its update.
/// </remarks>
public sealed class BlobShadow : Behaviour
{
    /// <summary>The world height at which the shadow lies: just above the water surface, so it is not hidden in it.</summary>
    [Authored] private float _surfaceHeight = 0.02f;

    /// <summary>How far below the surface the parent may sink before the shadow is hidden.</summary>
    [Authored] private float _hideDepth = 2f;

    private Vector3 _authoredPosition;
    private MeshRenderer? _renderer;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _authoredPosition = Transform.LocalPosition;
        _renderer = GetComponent<MeshRenderer>();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Place();
        StartRoutine(FollowEveryFrame());
    }

    /// <inheritdoc/>
    protected override void OnDisable() => StopAllRoutines();

    private IEnumerator FollowEveryFrame()
    {
        while (true)
        {
            yield return null;
            Place();
        }
    }

    private void Place()
    {
        if (Transform.Parent is not { } parent)
        {
            return;
        }

        var visible = parent.Position.Y > _surfaceHeight - _hideDepth;
        if (_renderer is not null && _renderer.Enabled != visible)
        {
            _renderer.Enabled = visible;
        }

        if (!visible)
        {
            return;
        }

        var under = parent.TransformPoint(_authoredPosition);
        var forward = parent.Forward;
        var heading = MathF.Atan2(forward.X, forward.Z);
        Transform.SetPositionAndRotation(new Vector3(under.X, _surfaceHeight, under.Z), Quaternion.CreateFromYawPitchRoll(heading, 0f, 0f));
    }
}
