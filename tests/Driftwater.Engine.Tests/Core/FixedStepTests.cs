using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Tests.Core;

public class FixedStepTests
{
    [Theory]
    [InlineData(0.05f, new[] { 3, 3, 3 })]          // whole steps, nothing left over
    [InlineData(0.02f, new[] { 1, 1, 1, 1, 2 })]    // the remainder carries over to later frames
    [InlineData(2f, new[] { 15, 15 })]              // catch-up is capped at 0.25 s; the rest is dropped
    [InlineData(0.004f, new[] { 0, 0, 0, 0, 1 })]   // short frames run no step until a whole one is due
    public void Frames_run_the_whole_steps_their_time_holds(float frameTime, int[] expected)
    {
        using var test = new TestHost();
        var counter = test.CreateObject("c").AddComponent<StepCounter>();
        var perFrame = new List<int>();
        foreach (var _ in expected)
        {
            counter.Steps = 0;
            test.Frame(frameTime);
            perFrame.Add(counter.Steps);
        }

        Assert.Equal(expected, perFrame);
        Assert.True(counter.DeltaMatchedFixedStep);
    }

    [Fact]
    public void Game_time_and_frames_advance_per_frame()
    {
        using var test = new TestHost();
        test.Frames(3, 0.1f);
        Assert.Equal(3, test.Host.Time.Frame);
        Assert.Equal(0.3f, test.Host.Time.Time, 4);
        Assert.Equal(0.1f, test.Host.Time.Delta, 6);
        Assert.Equal(18, test.Host.Time.PhysicsSteps);
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps { get; set; }

        public bool DeltaMatchedFixedStep { get; private set; } = true;

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            DeltaMatchedFixedStep &= Host.Time.Delta == Host.Time.FixedDelta;
        }
    }
}
