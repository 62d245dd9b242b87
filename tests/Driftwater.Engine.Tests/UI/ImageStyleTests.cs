using Driftwater.Engine.UI;

namespace Driftwater.Engine.Tests.UI;

public class ImageStyleTests
{
    private static readonly Rect Face = new(100, 50, 400, 100);

    [Fact]
    public void A_rounded_outline_is_inset_along_its_corners_full_width_between_them_and_never_rounder_than_half_its_height()
    {
        Span<OutlineRow> rows = stackalloc OutlineRow[Image.MaxOutlineRows];

        var square = new Image().Outline(Face, 0.5f, rows);
        Assert.Equal([new(50, 100, 500), new(150, 100, 500)], rows[..square].ToArray());

        // 80 canvas units at 0.5 pixels a unit: a 40-pixel radius.
        var n = new Image { CornerRadius = 80 }.Outline(Face, 0.5f, rows);
        var outline = rows[..n].ToArray();
        Assert.Equal((50f, 140f, 460f), (outline[0].Y, outline[0].Left, outline[0].Right));
        Assert.Equal((150f, 140f, 460f), (outline[^1].Y, outline[^1].Left, outline[^1].Right));
        Assert.Contains(outline, r => r.Y == 90f && r.Left == 100f && r.Right == 500f);
        Assert.All(outline.Zip(outline.Skip(1)), p => Assert.True(p.Second.Y >= p.First.Y));

        // A radius of 500 pixels on a 100-pixel face: a pill, round at both ends.
        n = new Image { CornerRadius = 1000 }.Outline(Face, 0.5f, rows);
        Assert.Equal(0.5f * Face.Height, new Image { CornerRadius = 1000 }.ScreenCornerRadius(Face, 0.5f));
        Assert.Equal(Face.Center.Y, rows[n / 2].Y, 3);
        Assert.Equal(Face.X, rows[n / 2].Left, 3);
    }

    [Theory]
    // height inside the 100-pixel face (50 to 150), the gloss's alpha there
    [InlineData(150f, 0.4f)]
    [InlineData(125f, 0.2f)]
    [InlineData(100f, 0f)]
    [InlineData(60f, 0f)]
    public void The_gloss_is_strongest_along_the_top_and_fades_to_nothing_at_its_depth(float y, float alpha)
    {
        var image = new Image { Gloss = 0.4f, GlossDepth = 0.5f };
        Assert.Equal(alpha, image.GlossAlphaAt(Face, y), 4);
        Assert.Equal(0f, new Image().GlossAlphaAt(Face, 150f));
    }

    [Theory]
    // the image's rectangle; what it covers when it bleeds: the canvas's area is 420 to 860 of a 1280-wide window
    [InlineData(420f, 0f, 440f, 720f, 0f, 0f, 1280f, 720f)]        // a backdrop over the whole area
    [InlineData(420f, 600f, 440f, 120f, 0f, 600f, 1280f, 120f)]    // a band across it
    [InlineData(500f, 100f, 200f, 100f, 500f, 100f, 200f, 100f)]   // a card inside it stays put
    public void A_bleeding_image_carries_the_edges_it_shares_with_its_canvas_out_to_the_window(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var area = new Rect(420, 0, 440, 720);
        var window = new Rect(0, 0, 1280, 720);
        Assert.Equal(new Rect(ex, ey, ew, eh), new Image { BleedToWindow = true }.Bled(new Rect(x, y, w, h), area, window));
        Assert.Equal(new Rect(x, y, w, h), new Image().Bled(new Rect(x, y, w, h), area, window));
    }
}
