using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;

namespace Driftwater.Game;

/// <summary>
/// Steering without the pointer: the arrow keys, A/D and W/S, a gamepad's d-pad and its left stick, while the
/// panel it sits on (the game panel) shows. They are fed to the game as the drag a player's finger would make:
/// a press in the middle of the window, then the pointer held a fixed distance from it in the keys' or the
/// stick's direction, and a release when they are let go. So the joystick turns them into a heading with its
/// own steps, and the piece turns toward it at its own rate, exactly as for a drag.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Left (or A) is a drag to the left, right (D) to the right, up (W) straight upstream, down (S)
/// downstream; two at once are the diagonal between them. A tap counts like a short hold: the drag is held
/// for at least one frame past its press, so the joystick sends its direction. The d-pad counts as the arrows. The left stick, past
/// its dead zone, is a drag in the stick's direction (pushed away from the player is upstream); the keys and
/// the d-pad win over it.</item>
/// <item>It works through an input hook (as the autopilot does), so recordings and replays, which hold the
/// keys and the gamepad, play it back the same way.</item>
/// <item>A steer starts only while the game runs and no control on the screen can take the keyboard focus: the
/// keys that move the focus never steer. One held from before a pause stays held through it, as a finger would;
/// let go during the pause, it is let go.</item>
/// <item>The player's own pointer wins: while it is held, or pressed, the keys write nothing; a steer they
/// still hold starts again after the pointer is let go.</item>
/// </list>
/// </remarks>
public sealed class SteeringKeys : Behaviour, IInputHook
{
    /// <summary>How far from the press point the pointer is held, in pixels (well past the joystick's dead zone).</summary>
    [AuthoringRange(1, 10_000)]
    [Authored] private float _dragLength = 200f;

    /// <summary>How far the left stick must be pushed (0 to 1) before it steers.</summary>
    [AuthoringRange(0, 0.95)]
    [Authored] private float _stickDeadZone = 0.25f;

    private bool _steering;
    private bool _offsetShown;
    private Vector2 _origin;
    private Vector2 _direction;

    /// <summary>True while the keys or the gamepad hold a drag of their own.</summary>
    public bool IsSteering => _steering;

    /// <summary>The direction the keys or the gamepad ask for now (x right, y up, length 1), or zero.</summary>
    public static Vector2 DirectionOf(KeyboardInput keys, GamepadInput pad, float stickDeadZone)
    {
        var x = (Held(keys, pad, Key.Right, Key.D, GamepadButton.DPadRight) ? 1f : 0f) - (Held(keys, pad, Key.Left, Key.A, GamepadButton.DPadLeft) ? 1f : 0f);
        var y = (Held(keys, pad, Key.Up, Key.W, GamepadButton.DPadUp) ? 1f : 0f) - (Held(keys, pad, Key.Down, Key.S, GamepadButton.DPadDown) ? 1f : 0f);
        var digital = new Vector2(x, y);
        if (digital != Vector2.Zero)
        {
            return Vector2.Normalize(digital);
        }

        var stick = pad.LeftStick;
        return stick.Length() > stickDeadZone ? Vector2.Normalize(stick) : Vector2.Zero;
    }

    /// <inheritdoc/>
    public void OnInputSampled(Host host)
    {
        var pointer = host.Pointer;
        if (pointer.IsDown || pointer.WentDown || pointer.WentUp)
        {
            // The player's own drag takes over; a steer of the keys is simply dropped (the drag's press replaces it).
            _steering = false;
            return;
        }

        var shown = IsActiveAndEnabled;
        var direction = shown ? DirectionOf(host.Keyboard, host.Gamepad, _stickDeadZone) : Vector2.Zero;
        if (_steering)
        {
            // A tap shorter than the press frame still holds the drag for one frame, so the joystick sends it.
            if (direction == Vector2.Zero && (_offsetShown || !shown))
            {
                _steering = false;
                pointer.Set(wentDown: false, wentUp: true, isDown: false, _origin + (_direction * _dragLength));
                return;
            }

            _direction = direction == Vector2.Zero ? _direction : direction;
            _offsetShown = true;
            pointer.Set(wentDown: false, wentUp: false, isDown: true, _origin + (_direction * _dragLength));
            return;
        }

        if (direction != Vector2.Zero && !host.IsPaused && !host.Rendering.Focus.HasTargets)
        {
            // The press frame sends nothing (the joystick's offset is zero there); the offset follows from the next.
            _steering = true;
            _offsetShown = false;
            _direction = direction;
            _origin = new Vector2(host.Screen.Width / 2f, host.Screen.Height / 2f);
            pointer.Set(wentDown: true, wentUp: false, isDown: true, _origin);
        }
    }

    /// <inheritdoc/>
    protected override void OnCreate() => Host.AddInputHook(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => Host.RemoveInputHook(this);

    /// <summary>Held, or pressed in this frame (a tap shorter than a frame counts too).</summary>
    private static bool Held(KeyboardInput keys, GamepadInput pad, Key arrow, Key letter, GamepadButton dpad) =>
        keys.IsDown(arrow) || keys.WentDown(arrow) || keys.IsDown(letter) || keys.WentDown(letter) || pad.IsDown(dpad) || pad.WentDown(dpad);
}
