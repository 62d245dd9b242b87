using System.Numerics;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle (or the canvas), in canvas units with y
/// up. The anchors are fractions of the parent's rectangle (0,0 its bottom left, 1,1 its top right);
/// equal anchors pin a point, different anchors stretch. The pivot is the point of this rectangle,
/// as a fraction of its size, that sits at the anchors plus <see cref="AnchoredPosition"/>.
/// </summary>
/// <remarks>
/// Width = (anchor span of the parent) + <see cref="SizeDelta"/>.X, and likewise for the height; so a
/// rectangle with anchors (0,0)–(1,1) and a size delta of 0 fills its parent.
/// </remarks>
public sealed class RectTransform : Component
{
    /// <summary>The lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    /// <summary>The upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle placed at the anchors, as a fraction of its size.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, canvas units.</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Size added to the span between the anchors, canvas units.</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Fills the parent: anchors (0,0)–(1,1), no size delta, no offset.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>This rectangle inside a parent rectangle, in the parent's units.</summary>
    public Rect Resolve(Rect parent)
    {
        var minX = parent.X + parent.Width * AnchorMin.X;
        var maxX = parent.X + parent.Width * AnchorMax.X;
        var minY = parent.Y + parent.Height * AnchorMin.Y;
        var maxY = parent.Y + parent.Height * AnchorMax.Y;
        var width = maxX - minX + SizeDelta.X;
        var height = maxY - minY + SizeDelta.Y;
        var pivotX = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        var pivotY = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(pivotX - width * Pivot.X, pivotY - height * Pivot.Y, width, height);
    }
}
