using System.Numerics;
using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.UI;

/// <summary>
/// A coloured rectangle, optionally textured, that can show only a part of itself: a horizontal or
/// vertical bar or a radial sector of <see cref="FillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The most points <see cref="RadialFan"/> writes.</summary>
    public const int MaxFanPoints = 8;

    /// <summary>An optional texture stretched over the rectangle.</summary>
    public Texture? Texture;

    /// <summary>How the fill amount shows.</summary>
    public ImageFillMethod FillMethod = ImageFillMethod.None;

    /// <summary>The part shown, 0 to 1.</summary>
    public float FillAmount = 1f;

    /// <summary>Fill from the right, from the top, or counter-clockwise.</summary>
    public bool FillReversed;

    /// <summary>
    /// The part of <paramref name="rect"/> that a horizontal or vertical fill shows (the whole rectangle
    /// for the other methods).
    /// </summary>
    public Rect FilledRect(Rect rect)
    {
        var amount = Math.Clamp(FillAmount, 0f, 1f);
        return FillMethod switch
        {
            ImageFillMethod.Horizontal => FillReversed
                ? new Rect(rect.XMax - rect.Width * amount, rect.Y, rect.Width * amount, rect.Height)
                : new Rect(rect.X, rect.Y, rect.Width * amount, rect.Height),
            ImageFillMethod.Vertical => FillReversed
                ? new Rect(rect.X, rect.YMax - rect.Height * amount, rect.Width, rect.Height * amount)
                : new Rect(rect.X, rect.Y, rect.Width, rect.Height * amount),
            _ => rect,
        };
    }

    /// <summary>
    /// The outline of a radial fill of <paramref name="rect"/> as a triangle fan: the centre, then points
    /// on the border from 12 o'clock around by <see cref="FillAmount"/> of a turn, through each corner
    /// passed. Returns the number of points written (0 for an empty fill; at most
    /// <see cref="MaxFanPoints"/>).
    /// </summary>
    public int RadialFan(Rect rect, Span<Vector2> points)
    {
        var amount = Math.Clamp(FillAmount, 0f, 1f);
        if (amount <= 0f || rect.Width <= 0 || rect.Height <= 0)
        {
            return 0;
        }

        var centre = rect.Center;
        var hw = rect.Width / 2;
        var hh = rect.Height / 2;
        var sign = FillReversed ? 1f : -1f;      // clockwise means decreasing angle
        var start = MathF.PI / 2;
        var sweep = amount * MathF.Tau;
        var n = 0;
        points[n++] = centre;
        points[n++] = centre + BorderPoint(start, hw, hh);

        // The corners, as angles measured from the start in the sweep's direction.
        Span<float> corners = stackalloc float[4];
        corners[0] = CornerTurn(MathF.Atan2(hh, hw), start, sign);
        corners[1] = CornerTurn(MathF.Atan2(hh, -hw), start, sign);
        corners[2] = CornerTurn(MathF.Atan2(-hh, -hw), start, sign);
        corners[3] = CornerTurn(MathF.Atan2(-hh, hw), start, sign);
        corners.Sort();
        foreach (var turn in corners)
        {
            if (turn < sweep)
            {
                points[n++] = centre + BorderPoint(start + sign * turn, hw, hh);
            }
        }

        points[n++] = centre + BorderPoint(start + sign * sweep, hw, hh);
        return n;
    }

    private static float CornerTurn(float cornerAngle, float start, float sign)
    {
        var turn = sign * (cornerAngle - start);
        turn %= MathF.Tau;
        return turn < 0 ? turn + MathF.Tau : turn;
    }

    private static Vector2 BorderPoint(float angle, float hw, float hh)
    {
        var dx = MathF.Cos(angle);
        var dy = MathF.Sin(angle);
        var tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        var ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        var t = Math.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }
}
