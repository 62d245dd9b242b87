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

    /// <summary>The most rows <see cref="Outline"/> writes.</summary>
    public const int MaxOutlineRows = 2 * (CornerSteps + 1);

    private const int CornerSteps = 8;

    /// <summary>An optional texture stretched over the rectangle.</summary>
    public Texture? Texture;

    /// <summary>How the fill amount shows.</summary>
    public ImageFillMethod FillMethod = ImageFillMethod.None;

    /// <summary>The part shown, 0 to 1.</summary>
    public float FillAmount = 1f;

    /// <summary>Fill from the right, from the top, or counter-clockwise.</summary>
    public bool FillReversed;

    /// <summary>
    /// The radius of rounded corners in canvas units (0: square corners); at most half the shorter side.
    /// Rounded images are drawn in their colour without a texture.
    /// </summary>
    public float CornerRadius;

    /// <summary>
    /// A soft highlight over the upper part of the image, 0 to 1: white at this alpha along the top edge,
    /// fading smoothly to nothing at <see cref="GlossDepth"/> of the height, inside the image's own (rounded)
    /// outline. It has no edge of its own, so a caption over it is never cut by a line.
    /// </summary>
    public float Gloss;

    /// <summary>How far down the gloss reaches, as a share of the height (0 to 1).</summary>
    public float GlossDepth = 0.6f;

    /// <summary>
    /// Each edge of the image that lies on an edge of its canvas's letterboxed area is carried out to the
    /// window's edge: a backdrop that dims everything behind a panel, or a band across the canvas, then spans
    /// the whole window whatever its shape. The image catches the pointer over what it covers.
    /// </summary>
    public bool BleedToWindow;

    /// <summary>
    /// <paramref name="rect"/> (window pixels) with each edge that lies on an edge of <paramref name="area"/>
    /// moved out to the same edge of <paramref name="window"/>, when <see cref="BleedToWindow"/> is set.
    /// </summary>
    public Rect Bled(Rect rect, Rect area, Rect window)
    {
        if (!BleedToWindow)
        {
            return rect;
        }

        const float near = 0.5f;
        var x0 = MathF.Abs(rect.X - area.X) < near ? window.X : rect.X;
        var y0 = MathF.Abs(rect.Y - area.Y) < near ? window.Y : rect.Y;
        var x1 = MathF.Abs(rect.XMax - area.XMax) < near ? window.XMax : rect.XMax;
        var y1 = MathF.Abs(rect.YMax - area.YMax) < near ? window.YMax : rect.YMax;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The corner radius in window pixels for a rectangle drawn at <paramref name="scale"/> pixels per canvas unit.</summary>
    public float ScreenCornerRadius(Rect rect, float scale) =>
        Math.Clamp(CornerRadius * scale, 0f, Math.Min(rect.Width, rect.Height) / 2);

    /// <summary>
    /// The outline of the image as rows from the bottom edge to the top: each row a height and the left and
    /// right ends of the shape there (inset along the rounded corners). Quads between consecutive rows fill
    /// the shape. Returns the number of rows written (2 for square corners).
    /// </summary>
    public int Outline(Rect rect, float scale, Span<OutlineRow> rows)
    {
        var radius = ScreenCornerRadius(rect, scale);
        if (radius <= 0.5f)
        {
            rows[0] = new OutlineRow(rect.Y, rect.X, rect.XMax);
            rows[1] = new OutlineRow(rect.YMax, rect.X, rect.XMax);
            return 2;
        }

        var n = 0;
        // Bottom corners: from the bottom edge up to where the straight sides begin, then the top corners.
        for (var i = 0; i <= CornerSteps; i++)
        {
            var angle = MathF.PI / 2 * (1 - (float)i / CornerSteps);
            rows[n++] = Row(rect, radius, rect.Y + radius - radius * MathF.Sin(angle), radius * (1 - MathF.Cos(angle)));
        }

        for (var i = 0; i <= CornerSteps; i++)
        {
            var angle = MathF.PI / 2 * i / CornerSteps;
            rows[n++] = Row(rect, radius, rect.YMax - radius + radius * MathF.Sin(angle), radius * (1 - MathF.Cos(angle)));
        }

        return n;
    }

    /// <summary>The gloss's alpha at a height inside <paramref name="rect"/>: <see cref="Gloss"/> at the top, easing to 0 at its depth and below.</summary>
    public float GlossAlphaAt(Rect rect, float y)
    {
        var depth = Math.Clamp(GlossDepth, 0f, 1f) * rect.Height;
        if (Gloss <= 0f || depth <= 0f)
        {
            return 0f;
        }

        var t = Math.Clamp((y - (rect.YMax - depth)) / depth, 0f, 1f);
        return Math.Clamp(Gloss, 0f, 1f) * t * t * (3 - 2 * t);
    }

    private static OutlineRow Row(Rect rect, float radius, float y, float inset) => new(y, rect.X + inset, rect.XMax - inset);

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
