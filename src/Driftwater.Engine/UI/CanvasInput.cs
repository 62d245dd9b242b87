using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.UI;

/// <summary>
/// Routes the primary pointer to the buttons of every canvas, once per frame right after input is sampled,
/// against the canvases as they were last drawn (a canvas not drawn since it was enabled is laid out first).
/// </summary>
internal sealed class CanvasInput
{
    private Button? _hovered;
    private Button? _pressed;

    /// <summary>The keyboard and gamepad focus, routed right after the pointer.</summary>
    public FocusNavigator Focus { get; } = new();

    /// <summary>True when the pointer was over a graphic that catches it, as routed this frame.</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>
    /// Hovers, presses and clicks. While <paramref name="paused"/>, graphics still catch the pointer but
    /// only buttons of objects that run while paused respond.
    /// </summary>
    public void Route(Host host, bool paused)
    {
        var pointer = host.Pointer;
        var over = HitTest(host, paused, pointer.Position, out var overGraphic);
        PointerOverUI = overGraphic;

        if (_pressed is not null && !_pressed.IsActiveAndEnabled)
        {
            _pressed = null;
        }

        if (pointer.WentDown)
        {
            _pressed = over;
        }

        Button? clicked = null;
        if (pointer.WentUp)
        {
            if (_pressed is not null && _pressed == over)
            {
                clicked = _pressed;
            }
            else
            {
                // Let go away from it: a button dragged off is no longer held.
                _pressed?.SetPointerState(false, false);
            }

            _pressed = null;
        }

        var hoverChanged = _hovered != over;
        if (_hovered is not null && hoverChanged)
        {
            _hovered.SetPointerState(false, _hovered == _pressed);
        }

        _hovered = over;
        over?.SetPointerState(true, over == _pressed && pointer.IsDown);
        clicked?.Click();
        Focus.Route(host, paused, over, hoverChanged);
    }

    /// <summary>
    /// The button the pointer would press at <paramref name="position"/> (window pixels, y up), or null; whether
    /// a graphic that catches the pointer is there at all.
    /// </summary>
    internal static Button? HitTest(Host host, bool paused, System.Numerics.Vector2 position, out bool overGraphic)
    {
        overGraphic = false;
        var canvases = host.Rendering.Canvases;
        var lastDrawn = host.Time.Frame - 1;
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (canvas.LaidOutFrame != lastDrawn)
            {
                canvas.Layout(host.Screen.Width, host.Screen.Height);
            }

            var elements = canvas.Elements;
            for (var i = elements.Count - 1; i >= 0; i--)
            {
                var e = elements[i];
                if (!e.Graphic.RaycastTarget || !e.BlocksRaycasts || !e.ScreenRect.Contains(position))
                {
                    continue;
                }

                overGraphic = true;
                if (!e.Interactable)
                {
                    return null;
                }

                var button = e.Graphic.GetComponentInParent<Button>();
                return button is not null && button.IsActiveAndEnabled && button.Interactable
                    && (!paused || button.SceneObject.RunsWhilePaused) ? button : null;
            }
        }

        return null;
    }
}
