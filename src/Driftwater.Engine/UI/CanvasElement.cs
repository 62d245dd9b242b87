namespace Driftwater.Engine.UI;

/// <summary>One graphic of a canvas as laid out for this frame.</summary>
/// <param name="Graphic">The graphic.</param>
/// <param name="ScreenRect">Its rectangle in window pixels (origin bottom left, y up).</param>
/// <param name="Alpha">The product of the group alphas above it.</param>
/// <param name="BlocksRaycasts">False when a group above lets the pointer through.</param>
/// <param name="Interactable">False when a group above switched its buttons off.</param>
public readonly record struct CanvasElement(Graphic Graphic, Rect ScreenRect, float Alpha, bool BlocksRaycasts, bool Interactable);
