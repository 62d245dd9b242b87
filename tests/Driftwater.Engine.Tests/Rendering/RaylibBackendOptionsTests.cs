/*
 * Checks how screenshot arguments from a command line become backend options, and that missing or
 * bad values throw an ArgumentException.
 */
using Driftwater.Engine.Raylib;

namespace Driftwater.Engine.Tests.Rendering;

public class RaylibBackendOptionsTests
{
    [Fact]
    public void Screenshot_arguments_set_the_screenshot_options_and_leave_the_rest()
    {
        // The unrelated --seed and its value are passed over, --quit-after stands alone as a flag,
        // and the title shows that values set earlier survive.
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
}
