using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.UI;

/// <summary>One immediate-mode label recorded on an <see cref="Overlay"/>.</summary>
/// <param name="Rect">The rectangle in window pixels, origin bottom left, y up.</param>
/// <param name="Text">The text.</param>
/// <param name="Alignment">Where the text sits in the rectangle.</param>
/// <param name="FontSize">Font size in pixels.</param>
/// <param name="Color">Text colour.</param>
public readonly record struct OverlayLabel(Rect Rect, string Text, TextAnchor Alignment, int FontSize, Color Color);
