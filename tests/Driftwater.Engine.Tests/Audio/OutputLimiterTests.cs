using Driftwater.Engine.Audio;

namespace Driftwater.Engine.Tests.Audio;

public class OutputLimiterTests
{
    [Theory]
    // samples, listener gain, what comes out: under the ceiling nothing changes but the gain, which comes first
    [InlineData(new[] { 0.5f, -0.8f, 0.25f, 0f }, 1f, new[] { 0.5f, -0.8f, 0.25f, 0f })]
    [InlineData(new[] { 1.6f, -1.2f, 0.4f, 0.2f }, 0.5f, new[] { 0.8f, -0.6f, 0.2f, 0.1f })]
    [InlineData(new[] { 3f, -3f }, 0f, new[] { 0f, 0f })]
    [InlineData(new[] { float.NaN, 0.5f, 0.2f, 0.2f }, 1f, new[] { 0f, 0f, 0.2f, 0.2f })]
    public void What_stays_under_the_ceiling_after_the_listener_gain_passes_untouched(float[] samples, float gain, float[] expected)
    {
        var limiter = new OutputLimiter(44100);
        limiter.Process(samples, 2, gain);

        Assert.Equal(expected, samples);
        Assert.Equal(1f, limiter.Gain);
    }

    [Fact]
    public void A_peak_is_held_at_the_ceiling_at_once_and_the_gain_comes_back_over_the_release_time()
    {
        const int rate = 1000;
        var limiter = new OutputLimiter(rate, ceiling: 0.9f, releaseSeconds: 0.1f);
        var loud = Enumerable.Repeat(1.8f, 20).ToArray();
        limiter.Process(loud, 1, 1f);
        Assert.All(loud, s => Assert.Equal(0.9f, s, 5));

        var quiet = Enumerable.Repeat(0.3f, 500).ToArray();
        limiter.Process(quiet, 1, 1f);
        Assert.InRange(quiet[0], 0.15f, 0.16f); // gain 0.5 on its way back
        Assert.InRange(quiet[100], 0.15f + 0.15f * 0.6f, 0.15f + 0.15f * 0.7f); // two thirds back after one release time
        Assert.InRange(quiet[^1], 0.298f, 0.3f); // all but back after five
    }
}
