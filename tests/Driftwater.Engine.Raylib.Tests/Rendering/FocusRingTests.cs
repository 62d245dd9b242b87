using Driftwater.Engine.UI;

namespace Driftwater.Engine.Raylib.Tests.Rendering;

/// <summary>The ring round the focused button: just outside it, and never past the window's edges.</summary>
public class FocusRingTests
{
    private const int Width = 540;
    private const int Height = 960;

    public static TheoryData<float, float, float, float> Buttons => new()
    {
        // x, y (bottom up), width, height
        { 170, 400, 200, 100 }, // in the middle
        { 400, 400, 140, 100 }, // its right side on the window's right edge
        { 0, 860, 200, 100 },   // in the top-left corner
        { 300, 0, 300, 60 },    // off the bottom-right corner
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_ring_stays_inside_the_window_and_outside_the_button_wherever_there_is_room(float x, float y, float w, float h)
    {
        var button = new Rect(x, y, w, h);
        var (outer, inner, edge, thick) = UiDrawer.FocusRing(button, 0.5f, Width, Height);

        Assert.True(outer.X >= 0 && outer.Y >= 0, $"the ring starts off the window: {outer.X}, {outer.Y}");
        Assert.True(outer.X + outer.Width <= Width && outer.Y + outer.Height <= Height, $"the ring ends off the window: {outer.X + outer.Width}, {outer.Y + outer.Height}");

        // The white band sits inside the dark edge.
        Assert.Equal(outer.X + edge, inner.X);
        Assert.Equal(outer.Y + edge, inner.Y);
        Assert.Equal(outer.Width - (2 * edge), inner.Width);
        Assert.Equal(outer.Height - (2 * edge), inner.Height);

        // Where the window leaves room, the band clears the button (window rows run top down).
        var top = Height - button.YMax;
        var room = thick + edge;
        if (button.X >= room + thick)
        {
            Assert.True(inner.X + thick <= button.X, $"the band covers the button's left side: {inner.X + thick} > {button.X}");
        }

        if (Width - button.XMax >= room + thick)
        {
            Assert.True(inner.X + inner.Width - thick >= button.XMax, "the band covers the button's right side");
        }

        if (top >= room + thick)
        {
            Assert.True(inner.Y + thick <= top, "the band covers the button's top");
        }
    }

    [Fact]
    public void A_button_at_the_right_edge_keeps_its_ring_to_the_window_but_not_its_left_side()
    {
        var middle = UiDrawer.FocusRing(new Rect(170, 400, 200, 100), 0.5f, Width, Height);
        var atEdge = UiDrawer.FocusRing(new Rect(340, 400, 200, 100), 0.5f, Width, Height);

        Assert.Equal(Width, atEdge.Outer.X + atEdge.Outer.Width);
        Assert.Equal(170 - middle.Outer.X, 340 - atEdge.Outer.X);
        Assert.Equal(middle.Outer.Y, atEdge.Outer.Y);
        Assert.Equal(middle.Outer.Height, atEdge.Outer.Height);
    }
}
