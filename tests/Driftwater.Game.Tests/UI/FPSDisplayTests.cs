/*
 * Checks the frame-time line that FPSDisplay draws: its size and place for several window heights,
 * and its text after some frames of fixed length. Each test runs frames on a TestHost, has the
 * host draw into an Overlay and inspects the labels collected there.
 */
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using Driftwater.Game.UI;

namespace Driftwater.Game.Tests.UI;

public sealed class FPSDisplayTests
{
    /// <summary>
    /// The size is 2% of the height with the fraction dropped: 1920 gives 38.4, so 38, and 49 gives
    /// 0.98, so 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 38)]
    [InlineData(960, 19)]
    [InlineData(49, 0)]
    public void The_line_is_two_percent_of_the_height_in_the_top_left_corner_in_green(int height, int size)
    {
        using var test = new TestHost();
        test.CreateObject("Frame time").AddComponent<FPSDisplay>();
        test.Frame();

        var overlay = new Overlay();
        overlay.Begin(1080, height);
        test.Host.DrawOverlay(overlay);

        if (size == 0)
        {
            // A window too low for a readable line draws none.
            Assert.Empty(overlay.Labels);
            return;
        }

        var label = Assert.Single(overlay.Labels);
        Assert.Equal(size, label.FontSize);
        Assert.Equal(new Rect(0, height - size, 1080, size), label.Rect);
        Assert.Equal(TextAnchor.UpperLeft, label.Alignment);
        Assert.Equal(new Color(0, 1, 0, 1), label.Color);
    }

    /// <summary>
    /// Each frame moves the average a tenth of the way to the new time. From zero, one frame of
    /// 16.7 ms gives 1.7 ms, shown as 600 fps; after 200 frames the start no longer matters.
    /// </summary>
    [Theory]
    [InlineData(1, 1f / 60f, "1.7 ms (600 fps)")]
    [InlineData(200, 1f / 60f, "16.7 ms (60 fps)")]
    [InlineData(200, 0.05f, "50.0 ms (20 fps)")]
    public void The_average_starts_at_zero_and_settles_on_the_frame_time(int frames, float frameTime, string text)
    {
        using var test = new TestHost(frameTime: frameTime);
        test.CreateObject("Frame time").AddComponent<FPSDisplay>();
        test.Frames(frames);

        var overlay = new Overlay();
        overlay.Begin(540, 960);
        test.Host.DrawOverlay(overlay);
        Assert.Equal(text, Assert.Single(overlay.Labels).Text);
    }
}
