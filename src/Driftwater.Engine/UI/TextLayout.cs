using System.Numerics;

namespace Driftwater.Engine.UI;

/// <summary>Places a block of text of a measured size inside a rectangle by its alignment.</summary>
public static class TextLayout
{
    /// <summary>
    /// The bottom-left corner (y up) of a text block of <paramref name="textSize"/> aligned inside
    /// <paramref name="rect"/>.
    /// </summary>
    public static Vector2 Place(Rect rect, Vector2 textSize, TextAnchor alignment)
    {
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var x = column switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - textSize.X) / 2,
            _ => rect.XMax - textSize.X,
        };
        var y = row switch
        {
            0 => rect.YMax - textSize.Y,
            1 => rect.Y + (rect.Height - textSize.Y) / 2,
            _ => rect.Y,
        };
        return new Vector2(x, y);
    }

    /// <summary>The horizontal position of one line of <paramref name="lineWidth"/> inside a block of <paramref name="blockWidth"/>.</summary>
    public static float LineOffset(float blockWidth, float lineWidth, TextAnchor alignment) =>
        ((int)alignment % 3) switch
        {
            0 => 0,
            1 => (blockWidth - lineWidth) / 2,
            _ => blockWidth - lineWidth,
        };
}
