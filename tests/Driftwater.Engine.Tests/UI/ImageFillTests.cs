/*
 * Checks the geometry of partly filled images, with no host or canvas, by calling the fill methods
 * on bare Image objects. Bar fills return a cut-down rectangle. Radial fills write a fan of points
 * into the caller's buffer and return how many are valid, so the tests slice the buffer to that
 * count before measuring or comparing it.
 */
using System.Numerics;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Tests.UI;

public class ImageFillTests
{
    /// <summary>
    /// Position and size all differ, so a mixed-up component shows in the result.
    /// </summary>
    private static readonly Rect Bar = new(100, 20, 200, 40);

    [Theory]
    [InlineData(ImageFillMethod.Horizontal, false, 0.25f, 100f, 20f, 50f, 40f)]
    [InlineData(ImageFillMethod.Horizontal, true, 0.25f, 250f, 20f, 50f, 40f)]
    [InlineData(ImageFillMethod.Vertical, false, 0.5f, 100f, 20f, 200f, 20f)]
    [InlineData(ImageFillMethod.Vertical, true, 0.5f, 100f, 40f, 200f, 20f)]
    [InlineData(ImageFillMethod.Horizontal, false, 1.7f, 100f, 20f, 200f, 40f)]
    [InlineData(ImageFillMethod.Horizontal, false, -1f, 100f, 20f, 0f, 40f)]
    [InlineData(ImageFillMethod.None, false, 0.1f, 100f, 20f, 200f, 40f)]
    public void Bar_fills_show_their_part_of_the_rectangle(ImageFillMethod method, bool reversed, float amount, float x, float y, float w, float h)
    {
        var image = new Image { FillMethod = method, FillReversed = reversed, FillAmount = amount };
        // A quarter of 200 is 50, starting at x = 100, or at 100 + 200 - 50 = 250 when reversed.
        // Amounts are clamped to 0..1, and None ignores the amount.
        Assert.Equal(new Rect(x, y, w, h), image.FilledRect(Bar));
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void A_radial_fill_covers_its_share_of_a_square(float amount)
    {
        var square = new Rect(0, 0, 100, 100);
        var image = new Image { FillMethod = ImageFillMethod.Radial, FillAmount = amount };
        Span<Vector2> fan = stackalloc Vector2[Image.MaxFanPoints];
        var n = image.RadialFan(square, fan);
        // An amount of 0.125 should cover 1250 of the square's 10000 units.
        Assert.Equal(amount * 100 * 100, FanArea(fan[..n]), 1);
    }

    [Fact]
    public void A_radial_fill_starts_at_twelve_o_clock_and_turns_clockwise_unless_reversed()
    {
        var square = new Rect(0, 0, 100, 100);
        Span<Vector2> fan = stackalloc Vector2[Image.MaxFanPoints];

        var clockwise = new Image { FillMethod = ImageFillMethod.Radial, FillAmount = 0.25f };
        var n = clockwise.RadialFan(square, fan);
        // The first point is the centre; the rest follow the square's edge from top middle through
        // the corner to right middle.
        Assert.Equal([new(50, 50), new(50, 100), new(100, 100), new(100, 50)], Round(fan[..n]));

        var reversed = new Image { FillMethod = ImageFillMethod.Radial, FillAmount = 0.25f, FillReversed = true };
        n = reversed.RadialFan(square, fan);
        Assert.Equal([new(50, 50), new(50, 100), new(0, 100), new(0, 50)], Round(fan[..n]));

        // An empty fill yields no points at all, not even the centre.
        Assert.Equal(0, new Image { FillMethod = ImageFillMethod.Radial, FillAmount = 0 }.RadialFan(square, fan));
    }

    /// <summary>
    /// Rounds a copy to three decimals, so points that come out of trigonometry or division can be
    /// compared exactly.
    /// </summary>
    private static Vector2[] Round(ReadOnlySpan<Vector2> points)
    {
        var result = points.ToArray();
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new Vector2(MathF.Round(result[i].X, 3), MathF.Round(result[i].Y, 3));
        }

        return result;
    }

    /// <summary>
    /// Adds up the triangles that share the first point, each half a cross product. Taking the
    /// absolute value makes the turning direction irrelevant; fewer than three points give 0.
    /// </summary>
    private static float FanArea(ReadOnlySpan<Vector2> fan)
    {
        var area = 0f;
        for (var i = 1; i < fan.Length - 1; i++)
        {
            var a = fan[i] - fan[0];
            var b = fan[i + 1] - fan[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2;
        }

        return area;
    }
}
