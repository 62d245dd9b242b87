using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;

namespace Driftwater.Game;

/// <summary>
/// Turns a press and drag anywhere on the screen into a steering direction: the pointer's offset in pixels
/// from where it was pressed, sent every frame while the pointer is held and the offset is longer than the
/// dead zone. There is no drawn stick and no re-centring: the press point stays the origin until release.
/// </summary>
/// <remarks>
/// The press frame never sends (the offset is zero then). A press and a release seen in the same frame count
/// as a press: the joystick stays pressed until a later release.
/// </remarks>
public sealed class VirtualJoystick : Behaviour
{
    /// <summary>Dead-zone radius in screen pixels.</summary>
    [AuthoringRange(0, 1_000_000)]
    [Authored] private float _minValidDistance;

    private Vector3 _firstPressPos;
    private float _minValidDistanceSqr;
    private bool _isPress;

    /// <summary>The steering direction: the offset from the press point in pixels (x right, y up, z 0), not normalised.</summary>
    public event Action<Vector3>? OnJoystickSendValue;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _isPress = false;
        _minValidDistanceSqr = _minValidDistance * _minValidDistance;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var pointer = Host.Pointer;
        if (pointer.WentDown)
        {
            _firstPressPos = new Vector3(pointer.Position, 0f);
            _isPress = true;
        }
        else if (pointer.WentUp)
        {
            _isPress = false;
            return;
        }
        else if (!_isPress)
        {
            return;
        }

        var offset = new Vector3(pointer.Position, 0f) - _firstPressPos;
        if (offset.LengthSquared() > _minValidDistanceSqr)
        {
            OnJoystickSendValue?.Invoke(offset);
        }
    }
}
