using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;

namespace Driftwater.Engine.UI;

/// <summary>
/// The keyboard and gamepad focus of the interface: one of the buttons the player could press now has the
/// focus, so the whole interface can be used without the pointer. Routed once per frame right after the
/// pointer (<see cref="Host"/>'s step 1), from the input as the input hooks left it.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>The buttons that can take the focus are those the pointer could press now: active, enabled,
/// interactable, not hidden by a group, and on top at their centre (a dimmed backdrop or a box over a panel
/// keeps the buttons under it out; while the host is paused, only buttons of objects that run while paused
/// count). They are taken in reading order: rows from the top of the window down, each row from left to
/// right (<see cref="Targets"/>).</item>
/// <item>When the focused button can no longer be pressed (its panel closed, it was hidden), the first
/// button in reading order takes the focus, so a panel that opens has its first button focused.</item>
/// <item>Tab, the down and right arrows and the d-pad's down and right move the focus to the next button;
/// shift+Tab, up and left to the previous one, wrapping round at both ends. Enter, Space and the gamepad's A
/// press the focused button; Esc and the gamepad's B press the button marked <see cref="Button.IsCancel"/>
/// (the panel's back control), when one can be pressed (<see cref="HandledBack"/>). The pointer moving onto
/// a button gives it the focus.</item>
/// <item>Keys are read on the frame they went down, so a tap shorter than a frame is seen once.</item>
/// </list>
/// The backend draws a ring around the focused button (<see cref="FocusedRect"/>); the button itself takes
/// its hover look.
/// </remarks>
public sealed class FocusNavigator
{
    private readonly List<Button> _targets = new(8);
    private readonly List<Rect> _rects = new(8);
    private readonly List<Canvas> _canvases = new(8);
    private Button? _focused;

    /// <summary>The button with the focus, or null when no button can be pressed now.</summary>
    public Button? Focused => _focused;

    /// <summary>The focused button's rectangle in window pixels (origin bottom left, y up) as last routed.</summary>
    public Rect FocusedRect { get; private set; }

    /// <summary>The canvas the focused button is drawn on (the ring is drawn with it), or null.</summary>
    public Canvas? FocusedCanvas { get; private set; }

    /// <summary>The buttons that can take the focus now, in reading order.</summary>
    public IReadOnlyList<Button> Targets => _targets;

    /// <summary>True when some button can take the focus: the navigation keys then move it instead of doing anything else.</summary>
    public bool HasTargets => _targets.Count > 0;

    /// <summary>True when this frame's Esc or B pressed a back control: nothing else should act on it.</summary>
    public bool HandledBack { get; private set; }

    /// <summary>Gives the focus to <paramref name="button"/>, when it can take it now; false otherwise.</summary>
    public bool Focus(Button button)
    {
        var i = _targets.IndexOf(button);
        if (i < 0)
        {
            return false;
        }

        SetFocus(i);
        return true;
    }

    /// <summary>Moves the focus to the next button in reading order (from the last, to the first).</summary>
    public void MoveNext() => Move(+1);

    /// <summary>Moves the focus to the previous button in reading order (from the first, to the last).</summary>
    public void MovePrevious() => Move(-1);

    /// <summary>Finds the buttons that can take the focus, keeps or moves the focus, then acts on this frame's keys and gamepad.</summary>
    internal void Route(Host host, bool paused, Button? hovered, bool hoverChanged)
    {
        HandledBack = false;
        Collect(host, paused);
        var index = _focused is null ? -1 : _targets.IndexOf(_focused);
        if (hoverChanged && hovered is not null && _targets.IndexOf(hovered) is var h and >= 0)
        {
            index = h;
        }

        SetFocus(index < 0 ? 0 : index);
        if (_targets.Count == 0)
        {
            return;
        }

        var keys = host.Keyboard;
        var pad = host.Gamepad;
        var back = keys.WentDown(Key.Tab) && keys.IsDown(Key.Shift);
        if ((keys.WentDown(Key.Tab) && !back) || keys.WentDown(Key.Down) || keys.WentDown(Key.Right)
            || pad.WentDown(GamepadButton.DPadDown) || pad.WentDown(GamepadButton.DPadRight))
        {
            Move(+1);
        }
        else if (back || keys.WentDown(Key.Up) || keys.WentDown(Key.Left)
            || pad.WentDown(GamepadButton.DPadUp) || pad.WentDown(GamepadButton.DPadLeft))
        {
            Move(-1);
        }

        if (keys.WentDown(Key.Enter) || keys.WentDown(Key.Space) || pad.WentDown(GamepadButton.A))
        {
            _focused?.Click();
        }

        if (keys.WentDown(Key.Escape) || pad.WentDown(GamepadButton.B))
        {
            for (var i = 0; i < _targets.Count; i++)
            {
                if (_targets[i].IsCancel)
                {
                    HandledBack = true;
                    _targets[i].Click();
                    break;
                }
            }
        }
    }

    private void Move(int step)
    {
        if (_targets.Count == 0)
        {
            return;
        }

        var index = _focused is null ? -1 : _targets.IndexOf(_focused);
        index = index < 0 ? (step > 0 ? 0 : _targets.Count - 1) : (index + step + _targets.Count) % _targets.Count;
        SetFocus(index);
    }

    private void SetFocus(int index)
    {
        var next = index >= 0 && index < _targets.Count ? _targets[index] : null;
        if (next != _focused)
        {
            _focused?.SetFocused(false);
            _focused = next;
            _focused?.SetFocused(true);
        }

        FocusedRect = next is null ? default : _rects[index];
        FocusedCanvas = next is null ? null : _canvases[index];
    }

    /// <summary>The buttons the pointer could press at their centres, in reading order.</summary>
    private void Collect(Host host, bool paused)
    {
        _targets.Clear();
        _rects.Clear();
        _canvases.Clear();
        var canvases = host.Rendering.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var elements = canvases[c].Elements;
            for (var i = 0; i < elements.Count; i++)
            {
                var e = elements[i];
                var button = e.Graphic.GetComponent<Button>();
                if (button is null || e.Alpha <= 0f || (button.TargetGraphic ?? button.GetComponent<Graphic>()) != e.Graphic
                    || _targets.Contains(button)
                    || CanvasInput.HitTest(host, paused, e.ScreenRect.Center, out _) != button)
                {
                    continue;
                }

                // Insertion by reading order: a higher row first; within a row (centres less than half the
                // lower button's height apart), the one further left.
                var at = _targets.Count;
                while (at > 0 && ReadsBefore(e.ScreenRect, _rects[at - 1]))
                {
                    at--;
                }

                _targets.Insert(at, button);
                _rects.Insert(at, e.ScreenRect);
                _canvases.Insert(at, canvases[c]);
            }
        }
    }

    private static bool ReadsBefore(Rect a, Rect b)
    {
        var rowGap = a.Center.Y - b.Center.Y;
        var sameRow = MathF.Abs(rowGap) < Math.Min(a.Height, b.Height) / 2f;
        return sameRow ? a.Center.X < b.Center.X : rowGap > 0f;
    }
}
