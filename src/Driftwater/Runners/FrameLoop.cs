using Driftwater.Engine.Hosting;

namespace Driftwater.Runners;

/// <summary>
/// The executable's one frame loop: before each frame it asks its stop conditions (time up, window closed,
/// interrupted, replay at its end), then runs its steps before the frame, the frame, its steps after the frame,
/// and the conditions that end the run after a frame (the standstill guard).
/// </summary>
internal sealed class FrameLoop(Host host, Func<float> nextFrameTime)
{
    private readonly List<Func<bool>> _stopsBefore = [];
    private readonly List<Action> _before = [];
    private readonly List<Action> _after = [];
    private readonly List<Func<bool>> _stopsAfter = [];

    /// <summary>Ends the run before the next frame once <paramref name="stop"/> holds.</summary>
    public void StopWhen(Func<bool> stop) => _stopsBefore.Add(stop);

    /// <summary>Ends the run after the frame in which <paramref name="stop"/> held.</summary>
    public void StopAfterFrameWhen(Func<bool> stop) => _stopsAfter.Add(stop);

    public void BeforeFrame(Action step) => _before.Add(step);

    public void AfterFrame(Action step) => _after.Add(step);

    public void Run()
    {
        while (!Any(_stopsBefore))
        {
            foreach (var step in _before)
            {
                step();
            }

            host.RunFrame(nextFrameTime());
            foreach (var step in _after)
            {
                step();
            }

            if (Any(_stopsAfter))
            {
                break;
            }
        }
    }

    private static bool Any(List<Func<bool>> conditions)
    {
        foreach (var condition in conditions)
        {
            if (condition())
            {
                return true;
            }
        }

        return false;
    }
}
