using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Input;

namespace Driftwater.Game;

/// <summary>
/// Turns a press and drag anywhere on the screen into a steering direction: the pointer's offset in pixels
/// from where it was pressed, sent every frame while the pointer is held and the offset is longer than the
/// dead zone. There is no drawn stick and no re-centring: the press point stays the origin until release.
/// </summary>
/// <remarks>
/// The press frame never sends (the offset is zero then). A press and a release seen in the same frame count
/// as a press: the joystick stays pressed until a later release.
/// <para>The joystick sleeps while the game is paused, and the pointer's edges of those frames are not repeated
/// when it wakes. In its first frame after such a sleep it takes the pointer as it finds it: released during the
/// sleep, it is released; a press begun during the sleep and still held is a press at the pointer's position; a
/// press held since before the sleep keeps its origin. It learns what it missed from the pointer's running
/// counts of presses and releases (<c>PointerInput.Presses</c>, <c>Releases</c>).</para>
/// </remarks>
public sealed class VirtualJoystick : Behaviour
{
    /// <summary>Dead-zone radius in screen pixels.</summary>
    [AuthoringRange(0, 1_000_000)]
    [Authored] private float _minValidDistance;

    private Vector3 _firstPressPos;
    private float _minValidDistanceSqr;
    private bool _isPress;

    // The pointer's counts of presses and releases as of the last frame this joystick ran.
    private long _seenPresses;
    private long _seenReleases;

    /// <summary>The steering direction: the offset from the press point in pixels (x right, y up, z 0), not normalised.</summary>
    public event Action<Vector3>? OnJoystickSendValue;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _isPress = false;
        _minValidDistanceSqr = _minValidDistance * _minValidDistance;
        _seenPresses = Host.Pointer.Presses;
        _seenReleases = Host.Pointer.Releases;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var pointer = Host.Pointer;
        var missedPress = pointer.Presses - (pointer.WentDown ? 1 : 0) != _seenPresses;
        var missedRelease = pointer.Releases - (pointer.WentUp ? 1 : 0) != _seenReleases;
        _seenPresses = pointer.Presses;
        _seenReleases = pointer.Releases;
        if (!pointer.WentDown && (missedPress || missedRelease) && CatchUp(pointer, missedPress))
        {
            return;
        }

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

        Send(pointer);
    }

    /// <summary>
    /// After frames this joystick slept through with edges it did not see, takes the pointer's state as it is now;
    /// true when the frame's step is done.
    /// </summary>
    private bool CatchUp(PointerInput pointer, bool missedPress)
    {
        if (pointer.IsDown && missedPress)
        {
            // A press begun while asleep: it starts here, at the pointer.
            _firstPressPos = new Vector3(pointer.Position, 0f);
            _isPress = true;
            Send(pointer);
            return true;
        }

        if (!pointer.IsDown)
        {
            _isPress = false;
            return true;
        }

        return false;
    }

    private void Send(PointerInput pointer)
    {
        var offset = new Vector3(pointer.Position, 0f) - _firstPressPos;
        if (offset.LengthSquared() > _minValidDistanceSqr)
        {
            OnJoystickSendValue?.Invoke(offset);
        }
    }
}
