using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.UI;

namespace Driftwater.Game.UI;

/// <summary>
/// Shows a first-time player how to steer: while a life is on and the player has never steered, a hand
/// presses on the water, drags to one side and lets go, again and again, leaving a dot where it pressed and a
/// line to where it is, while a pointer at the piece swings toward the drag's side in step with the hand (drawn
/// by the hint alone: the piece itself does not move). The player's first drag ends it for good: the preferences keep that it was done, so
/// it never comes back after a restart, unless <see cref="ShowAgain"/> (the settings' control) asks for it.
/// It moves on game time, so it stops with the pause.
/// </summary>
public sealed class FirstRunHint : Behaviour
{
    /// <summary>The preference that says the player has steered once.</summary>
    public const string DoneKey = "hintDone";

    [Authored] private VirtualJoystick? _joystick;
    [Authored] private GameController? _controller;

    /// <summary>The hint's root (hand, dot, line, caption), shown and hidden as a whole.</summary>
    [Authored] private SceneObject? _hint;
    [Authored] private RectTransform? _hand;
    [Authored] private RectTransform? _dot;
    [Authored] private RectTransform? _line;

    /// <summary>The marks of the turning pointer at the piece, set pointing straight ahead; they swing round <see cref="_turnCentre"/>.</summary>
    [Authored] private List<RectTransform> _turnMarks = [];

    /// <summary>Where the pointer turns (in the hint's own units) and how far it swings at the end of the drag.</summary>
    [Authored] private Vector2 _turnCentre;
    [Authored] private float _turnDegrees = 40f;

    /// <summary>How far the hand drags (canvas units) and how long one press-drag-release lasts.</summary>
    [Authored] private float _dragLength = 300f;
    [Authored] private float _cycleSeconds = 2.2f;

    private Vector2 _handRest;
    private Vector2 _dotRest;
    private Vector2[] _turnRest = [];
    private float _elapsed;
    private bool _done;
    private Action<Vector3>? _onDrag;

    /// <summary>True once the player has steered (read from the preferences at creation).</summary>
    public bool IsDone => _done;

    /// <summary>Forgets that the player has steered: the hint shows again in the next life.</summary>
    public void ShowAgain()
    {
        _done = false;
        _elapsed = 0f;
        Host.Preferences.SetString(DoneKey, "false");
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _done = Host.Preferences.GetString(DoneKey, "false") == "true";
        _handRest = _hand?.AnchoredPosition ?? Vector2.Zero;
        _dotRest = _dot?.AnchoredPosition ?? Vector2.Zero;
        _turnRest = new Vector2[_turnMarks.Count];
        for (var i = 0; i < _turnMarks.Count; i++)
        {
            _turnRest[i] = _turnMarks[i].AnchoredPosition - _turnCentre;
        }

        _onDrag = OnDrag;
        if (_joystick is { } joystick)
        {
            joystick.OnJoystickSendValue += _onDrag;
        }

        _hint?.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_joystick is { } joystick)
        {
            joystick.OnJoystickSendValue -= _onDrag;
        }
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var shown = !_done && _controller is { IsStart: true };
        if (_hint is { } hint && hint.ActiveSelf != shown)
        {
            hint.SetActive(shown);
            _elapsed = 0f;
        }

        if (!shown)
        {
            return;
        }

        _elapsed += Host.Time.Delta;
        Animate((_elapsed % _cycleSeconds) / _cycleSeconds);
    }

    /// <summary>One cycle: press (0–0.15), drag out (0.15–0.6), hold, let go (0.7–0.8), rest.</summary>
    private void Animate(float t)
    {
        var press = t < 0.15f ? t / 0.15f : t < 0.7f ? 1f : t < 0.8f ? 1f - ((t - 0.7f) / 0.1f) : 0f;
        var drag = t < 0.15f ? 0f : t < 0.6f ? Ease((t - 0.15f) / 0.45f) : t < 0.8f ? 1f : 1f - Ease((t - 0.8f) / 0.2f);
        var x = _dragLength * drag;
        if (_hand is { } hand)
        {
            // Pressing lowers the hand a little onto the water.
            hand.AnchoredPosition = _handRest + new Vector2(x, -24f * press);
        }

        if (_dot is { } dot)
        {
            dot.SceneObject.SetActive(press > 0.5f);
            dot.AnchoredPosition = _dotRest;
        }

        if (_line is { } line)
        {
            line.SceneObject.SetActive(press > 0.5f && x > 1f);
            line.SizeDelta = line.SizeDelta with { X = x };
            line.AnchoredPosition = _dotRest + new Vector2(x * 0.5f, 0f);
        }

        // The pointer swings clockwise as the hand drags right, and back as it returns.
        var (sin, cos) = MathF.SinCos(_turnDegrees * MathF.PI / 180f * drag * MathF.Sign(_dragLength));
        for (var i = 0; i < _turnMarks.Count; i++)
        {
            var r = _turnRest[i];
            _turnMarks[i].AnchoredPosition = _turnCentre + new Vector2((r.X * cos) + (r.Y * sin), (r.Y * cos) - (r.X * sin));
        }
    }

    private static float Ease(float t) => t * t * (3f - (2f * t));

    private void OnDrag(Vector3 direction)
    {
        if (_done || _controller is not { IsStart: true })
        {
            return;
        }

        _done = true;
        Host.Preferences.SetString(DoneKey, "true");
        _hint?.SetActive(false);
    }
}
