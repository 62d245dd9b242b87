using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.UI;

/// <summary>
/// Immediate-mode drawing over everything, handed to <c>OnOverlay</c> while a frame is drawn. What is
/// recorded is drawn once, in this frame, after the scene and the canvases.
/// </summary>
/// <remarks>
/// Rectangles are in window pixels with the origin at the bottom left and y up, like every screen
/// coordinate of the engine: a strip of height <c>s</c> along the top edge is
/// <c>new Rect(0, ScreenHeight - s, ScreenWidth, s)</c>.
/// </remarks>
public sealed class Overlay
{
    private readonly List<OverlayLabel> _labels = new(16);

    /// <summary>The window width in pixels.</summary>
    public int ScreenWidth { get; private set; } = 540;

    /// <summary>The window height in pixels.</summary>
    public int ScreenHeight { get; private set; } = 960;

    /// <summary>The labels recorded this frame, in order.</summary>
    public IReadOnlyList<OverlayLabel> Labels => _labels;

    /// <summary>Records a label: <paramref name="text"/> placed in <paramref name="rect"/> by its alignment.</summary>
    public void Label(Rect rect, string text, TextAnchor alignment, int fontSize, Color color)
    {
        if (!string.IsNullOrEmpty(text) && fontSize > 0)
        {
            _labels.Add(new OverlayLabel(rect, text, alignment, fontSize, color));
        }
    }

    /// <summary>Records a white label aligned to the upper left.</summary>
    public void Label(Rect rect, string text, int fontSize = 16) => Label(rect, text, TextAnchor.UpperLeft, fontSize, Color.White);

    /// <summary>Forgets last frame's labels and takes the window size; backends call it before <c>Host.DrawOverlay</c>.</summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        _labels.Clear();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }
}
