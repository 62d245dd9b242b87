using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.UI;

/// <summary>Routes the primary pointer to the buttons of every canvas, once per frame.</summary>
internal sealed class CanvasInput
{
    private long _routedFrame = -1;
    private Button? _hovered;
    private Button? _pressed;

    /// <summary>True when the pointer was over a graphic that catches it, in the last routed frame.</summary>
    public bool PointerOverUI { get; private set; }

    public void Route(Host host)
    {
        if (_routedFrame == host.Time.Frame)
        {
            return;
        }

        _routedFrame = host.Time.Frame;
        var pointer = host.Pointer;
        var over = HitTest(host, out var overGraphic);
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

            _pressed = null;
        }

        if (_hovered is not null && _hovered != over)
        {
            _hovered.SetPointerState(false, _hovered == _pressed);
        }

        _hovered = over;
        over?.SetPointerState(true, over == _pressed && pointer.IsDown);
        clicked?.Click();
    }

    private static Button? HitTest(Host host, out bool overGraphic)
    {
        overGraphic = false;
        var canvases = host.Rendering.Canvases;
        var position = host.Pointer.Position;
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            canvas.Layout(host.Screen.Width, host.Screen.Height);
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
                return button is not null && button.IsActiveAndEnabled && button.Interactable ? button : null;
            }
        }

        return null;
    }
}
