using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;

namespace Driftwater.Game.Drift;

/// <summary>
/// An obstacle of variable length: a left end that never moves, a body that stretches and a right end
/// that moves outward, with one box collider resized to match. An obstacle of length L spans 2L units
/// toward +x from its left end.
/// </summary>
/// <remarks>
/// Every stretched value is computed from the authored length-1 values, so a recycled obstacle takes a
/// new length without undoing the old one.
/// </remarks>
public sealed class DriftObstacle : DriftObject
{
    /// <summary>The longest obstacle, in unit segments.</summary>
    public const int MaxLength = 20;

    /// <summary>The current length in unit segments (1 to 20 when authored).</summary>
    [AuthoringRange(1, MaxLength)]
    public int _length = 1;

    [Authored] private SceneObject? _left;
    [Authored] private SceneObject? _body;
    [Authored] private SceneObject? _right;
    [Authored] private BoxCollider? _boxCollider;
    [Authored] private Vector3 _orgBodyScale = Vector3.One;
    [Authored] private Vector3 _orgBodyPos;
    [Authored] private Vector3 _orgRightPos;
    [Authored] private Vector3 _orgColliderCenter;
    [Authored] private Vector3 _orgColliderSize = Vector3.One;

    /// <summary>The current length in unit segments.</summary>
    public int length => _length;

    /// <summary>Stretches the obstacle to <paramref name="length"/> segments; a length below 1 changes nothing.</summary>
    public void SetLength(int length)
    {
        if (length < 1)
        {
            return;
        }

        _length = length;
        var grow = length - 1;
        if (_boxCollider is not null)
        {
            _boxCollider.Size = new Vector3(_orgColliderSize.X * length, _orgColliderSize.Y, _orgColliderSize.Z);
        }

        if (_body is not null)
        {
            _body.Transform.LocalScale = new Vector3(_orgBodyScale.X + grow, _orgBodyScale.Y, _orgBodyScale.Z);
            _body.Transform.LocalPosition = new Vector3(_orgBodyPos.X + grow, _orgBodyPos.Y, _orgBodyPos.Z);
        }

        if (_right is not null)
        {
            _right.Transform.LocalPosition = new Vector3(_orgRightPos.X + 2 * grow, _orgRightPos.Y, _orgRightPos.Z);
        }

        if (_boxCollider is not null)
        {
            _boxCollider.Center = new Vector3(_orgColliderCenter.X + grow, _orgColliderCenter.Y, _orgColliderCenter.Z);
        }
    }

    /// <summary>The world position of the left end piece.</summary>
    public Vector3 GetLeftWorldPosition() => _left?.Transform.Position ?? Transform.Position;

    /// <summary>The world position of the right end piece.</summary>
    public Vector3 GetRightWorldPosition() => _right?.Transform.Position ?? Transform.Position;
}
