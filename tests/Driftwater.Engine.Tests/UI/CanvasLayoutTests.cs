/*
 * Checks how a canvas turns anchored rectangles into screen rectangles, and how group alpha and
 * text alignment are resolved. Most tests build a small object tree on a host, call Layout with a
 * window size, and look up a graphic's entry in Elements, which reflects the latest Layout call.
 * Layout is therefore called again after the tree changes. Coordinates have y pointing up, with
 * the origin at the lower left.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// Returns the images, since Elements is searched by graphic; each image's SceneObject leads
    /// back to its rectangle.
    /// </summary>
    private static (Canvas Canvas, Image Corner, Image Inset) Fixture(Host host)
    {
        var canvas = host.CreateObject("Canvas").AddComponent<Canvas>();

        // 200 × 100 pinned to the top-right corner, 20 units in from both edges.
        var corner = host.CreateObject("Corner", canvas.SceneObject);
        var rect = corner.AddComponent<RectTransform>();
        // With anchors and pivot all at (1, 1), the position is the offset between the two
        // top-right corners, so negative values move the rectangle inwards.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.One;
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = new Vector2(-20, -20);

        // Stretched over the canvas with a 40-unit margin on every side.
        var inset = host.CreateObject("Inset", canvas.SceneObject);
        var stretch = inset.AddComponent<RectTransform>();
        stretch.Stretch();
        // With stretched anchors the size is added to the parent's: 1080 - 80 = 1000 wide and 1920
        // - 80 = 1840 high.
        stretch.SizeDelta = new Vector2(-80, -80);
        return (canvas, corner.AddComponent<Image>(), inset.AddComponent<Image>());
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the spare space is split
    /// evenly. For 1080 × 1080 that is 0.5625, so the area is 607.5 wide and starts at (1080 -
    /// 607.5) / 2 = 236.25.
    /// </summary>
    [Theory]
    // Window, then the expected scale and the letterboxed area's lower-left corner.
    [InlineData(540, 960, 0.5f, 0f, 0f)]        // the reference shape, half size
    [InlineData(1080, 1080, 0.5625f, 236.25f, 0f)] // square: bars left and right
    [InlineData(1080, 2400, 1f, 0f, 240f)]      // taller phone: bars top and bottom
    public void The_canvas_scales_uniformly_and_centres_its_area(int width, int height, float scale, float areaX, float areaY)
    {
        using var test = new TestHost();
        var host = test.Host;
        var (canvas, corner, inset) = Fixture(host);
        canvas.Layout(width, height);

        Assert.Equal(scale, canvas.Scale, 4);
        // Exact equality works here because these scales and offsets are exact binary fractions.
        Assert.Equal(new Rect(areaX, areaY, 1080 * scale, 1920 * scale), canvas.ScreenArea);
        // Single also fails the test if the graphic is missing or listed twice.
        var cornerRect = canvas.Elements.Single(e => e.Graphic == corner).ScreenRect;
        // In canvas units the corner starts at (860, 1800); at scale 0.5 with no bars it becomes
        // (430, 900), 100 × 50.
        AssertRect(new Rect(areaX + (1080 - 20 - 200) * scale, areaY + (1920 - 20 - 100) * scale, 200 * scale, 100 * scale), cornerRect);
        var insetRect = canvas.Elements.Single(e => e.Graphic == inset).ScreenRect;
        AssertRect(new Rect(areaX + 40 * scale, areaY + 40 * scale, 1000 * scale, 1840 * scale), insetRect);

        // Canvas and window coordinates convert both ways.
        var p = new Vector2(300, 700);
        Assert.True(Vector2.Distance(p, canvas.ToCanvas(canvas.ToScreen(p))) < 1e-3f);
    }

    [Fact]
    public void Child_rectangles_resolve_inside_their_parent_and_hidden_objects_are_not_laid_out()
    {
        using var test = new TestHost();
        var host = test.Host;
        var (canvas, corner, _) = Fixture(host);

        // A bar along the bottom half of the corner panel, with its pivot at its left edge.
        var bar = host.CreateObject("Bar", corner.SceneObject);
        var rect = bar.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.Pivot = new Vector2(0, 0.5f);
        // The width is the parent's 200 less 20; the height is half of 100, set by the anchors
        // alone.
        rect.SizeDelta = new Vector2(-20, 0);
        rect.AnchoredPosition = new Vector2(10, 0);
        var image = bar.AddComponent<Image>();

        // The corner panel starts at (860, 1800), and the bar's left-edge pivot sits 10 units in,
        // giving x = 870. CanvasRectOf answers before any Layout call.
        Assert.Equal(new Rect(1080 - 220 + 10, 1920 - 120, 180, 50), canvas.CanvasRectOf(bar));
        // The window equals the reference size, so the scale is 1 and pixels match canvas units.
        canvas.Layout(1080, 1920);
        AssertRect(new Rect(870, 1800, 180, 50), canvas.Elements.Single(e => e.Graphic == image).ScreenRect);

        // A canvas inside the canvas lays out its own subtree, at its own scale.
        var inner = host.CreateObject("Inner", canvas.SceneObject);
        var innerCanvas = inner.AddComponent<Canvas>();
        innerCanvas.ReferenceWidth = 540;
        innerCanvas.ReferenceHeight = 960;
        var badge = inner.AddComponent<Image>();
        canvas.Layout(1080, 1920);
        // The inner canvas's 540 × 960 reference doubles to fill the window, so the image on its
        // own object covers 1080 × 1920.
        innerCanvas.Layout(1080, 1920);
        Assert.DoesNotContain(canvas.Elements, e => e.Graphic == badge);
        Assert.Equal(new Rect(0, 0, 1080, 1920), innerCanvas.Elements.Single(e => e.Graphic == badge).ScreenRect);

        // Only the corner is switched off, yet its child bar must leave the list with it.
        corner.SceneObject.SetActive(false);
        canvas.Layout(1080, 1920);
        Assert.DoesNotContain(canvas.Elements, e => e.Graphic == image || e.Graphic == corner);
    }

    [Fact]
    public void Group_alpha_multiplies_through_three_levels()
    {
        using var test = new TestHost();
        var host = test.Host;
        var canvas = host.CreateObject("Canvas").AddComponent<Canvas>();
        var panel = host.CreateObject("Panel", canvas.SceneObject);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var row = host.CreateObject("Row", panel);
        row.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var icon = host.CreateObject("Icon", row);
        icon.AddComponent<CanvasGroup>().Alpha = 0.8f;
        var image = icon.AddComponent<Image>();
        image.Color = new Driftwater.Engine.Rendering.Color(1, 1, 1, 0.5f);
        var rowImage = row.AddComponent<Image>();

        canvas.Layout(540, 960);
        // The groups multiply to 0.5 × 0.5 × 0.8 = 0.2. The image's own colour alpha is not part
        // of this value.
        Assert.Equal(0.2f, canvas.Elements.Single(e => e.Graphic == image).Alpha, 5);
        // The row's image sits above the icon's group, so only 0.5 × 0.5 applies.
        Assert.Equal(0.25f, canvas.Elements.Single(e => e.Graphic == rowImage).Alpha, 5);
        // The colour's own alpha comes in here: 0.5 × 0.2 = 0.1.
        Assert.Equal(0.1f, image.DrawColor(0.2f).A, 5);
        Assert.Equal(0.2f, CanvasGroup.EffectiveAlpha(icon), 5);
    }

    /// <summary>
    /// The result is the block's lower-left corner. Right alignment gives x = 10 + 100 - 40 = 70,
    /// upper gives y = 50 + 150 - 30 = 170, and centring halves the spare space: 10 + 60 / 2 = 40.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 170f)]
    [InlineData(TextAnchor.UpperRight, 70f, 170f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 110f)]
    [InlineData(TextAnchor.LowerCenter, 40f, 50f)]
    [InlineData(TextAnchor.LowerRight, 70f, 50f)]
    public void Text_is_placed_by_its_alignment(TextAnchor alignment, float x, float y)
    {
        // A 40 × 30 block in a 100 × 150 rectangle at (10, 50).
        var origin = TextLayout.Place(new Rect(10, 50, 100, 150), new Vector2(40, 30), alignment);
        Assert.Equal(new Vector2(x, y), origin);
    }

    /// <summary>
    /// Compares each component within 0.001, since scaled coordinates can carry float rounding, and
    /// reports both rectangles on failure.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(
            Math.Abs(expected.X - actual.X) < 1e-3f && Math.Abs(expected.Y - actual.Y) < 1e-3f
            && Math.Abs(expected.Width - actual.Width) < 1e-3f && Math.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
