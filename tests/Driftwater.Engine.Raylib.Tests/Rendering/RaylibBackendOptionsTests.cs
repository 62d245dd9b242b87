/*
 * Checks how command line arguments become backend options. Two methods read the same argument
 * list, one for screenshots and one for rendering; each picks out its own switches, passes over
 * the rest and returns options with the other settings kept. A missing or unusable value must end
 * in an ArgumentException.
 */
using Driftwater.Engine.Raylib;

namespace Driftwater.Engine.Raylib.Tests.Rendering;

public class RaylibBackendOptionsTests
{
    [Fact]
    public void Screenshot_arguments_set_the_screenshot_options_and_leave_the_rest()
    {
        // "--seed 4" belongs to neither reader and must be skipped with its value, and
        // "--quit-after" stands last because it takes no value.
        var options = new RaylibBackendOptions { Title = "t" }
            .WithScreenshotArguments(["--seed", "4", "--screenshot", "shots/a.png", "--at", "2.5", "--quit-after"]);
        Assert.Equal("shots/a.png", options.ScreenshotFile);
        Assert.Equal(2.5f, options.ScreenshotAt);
        Assert.True(options.QuitAfterScreenshot);
        Assert.Equal("t", options.Title);
        Assert.Equal((540, 960), (options.Width, options.Height));
    }

    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--at")]
    [InlineData("--at", "soon")]
    [InlineData("--at", "-1")]
    public void A_missing_or_bad_value_is_refused(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => new RaylibBackendOptions().WithScreenshotArguments(args));
    }

    [Fact]
    public void Render_arguments_choose_the_quality_leave_features_out_and_ask_for_a_frame_report()
    {
        var defaults = new RaylibBackendOptions();
        Assert.Equal(RenderQuality.High, defaults.Quality);
        Assert.Equal(RenderFeatures.All, defaults.Features);
        // Features is worked out from the quality, so choosing "low" changes it without naming a
        // feature.
        Assert.Equal(RenderFeatures.Low, defaults.WithRenderArguments(["--quality", "low"]).Features);

        // The two "--render-without" lists add up instead of the last one winning, and feature
        // names match in any case, with spaces after the comma allowed.
        var options = defaults.WithRenderArguments(
            ["--screenshot", "a.png", "--render-without", "multisampling, WaterRipples", "--quality", "high", "--render-without", "Interface", "--frame-report", "4.5"]);
        Assert.Equal(RenderQuality.High, options.Quality);
        Assert.Equal(RenderFeatures.Multisampling | RenderFeatures.WaterRipples | RenderFeatures.Interface, options.Without);
        Assert.Equal(RenderFeatures.All & ~options.Without, options.Features);
        Assert.Equal(4.5f, options.FrameReportSeconds);
        Assert.Null(options.ScreenshotFile);
    }

    /// <summary>
    /// Quality names, unlike feature names, must match in case. "3" is listed because .NET's enum
    /// parsing accepts numbers, and "NaN" because a plain test for zero or less lets it through.
    /// </summary>
    [Theory]
    [InlineData("--quality")]
    [InlineData("--quality", "medium")]
    [InlineData("--quality", "Low")]
    [InlineData("--render-without", "shadows")]
    [InlineData("--render-without", "3")]
    [InlineData("--frame-report", "0")]
    [InlineData("--frame-report", "-2")]
    [InlineData("--frame-report", "NaN")]
    [InlineData("--frame-report")]
    public void A_missing_or_bad_render_value_is_refused(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => new RaylibBackendOptions().WithRenderArguments(args));
    }
}
