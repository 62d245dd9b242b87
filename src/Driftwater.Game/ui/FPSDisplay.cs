using System.Globalization;
using System.Text;
using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;

namespace Driftwater.Game.UI;

/// <summary>
/// A diagnostic line in the top-left corner: the frame time, smoothed over the last frames, and the frame
/// rate it gives, in green at 2 % of the window's height ("16.7 ms (60 fps)").
/// </summary>
public sealed class FPSDisplay : Behaviour
{
    private static readonly CompositeFormat Format = CompositeFormat.Parse("{0:0.0} ms ({1:0.} fps)");
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    /// <summary>The smoothed frame time in seconds (real time, so a pause does not freeze it).</summary>
    private float deltaTime;

    // The line is formatted into a stack buffer and becomes a new string only when it reads differently,
    // so a steady rate draws without allocating.
    private string _text = "";

    /// <summary>The line as it reads now.</summary>
    internal string Text
    {
        get
        {
            Span<char> line = stackalloc char[64];
            if (line.TryWrite(CultureInfo.InvariantCulture, Format, out var length, deltaTime * 1000f, 1f / deltaTime)
                && !line[..length].SequenceEqual(_text))
            {
                _text = new string(line[..length]);
            }

            return _text;
        }
    }

    /// <inheritdoc/>
    protected override void OnUpdate() => deltaTime += (Host.Time.UnscaledDelta - deltaTime) * 0.1f;

    /// <inheritdoc/>
    protected override void OnOverlay(Overlay overlay)
    {
        var w = overlay.ScreenWidth;
        var h = overlay.ScreenHeight;
        var size = h * 2 / 100;
        overlay.Label(overlay.FromTop(0, 0, w, size), Text, TextAnchor.UpperLeft, size, Green);
    }
}
