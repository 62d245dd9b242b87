using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;

namespace Driftwater.Game.Tests.Support;

/// <summary>A headless backend that calls back where a window would draw, so a test sees each frame as the player would.</summary>
internal sealed class DrawRecorder(Action draw) : IHostBackend
{
    public string Name => "recorder";

    public bool QuitRequested => false;

    public void Attach(Host host)
    {
    }

    public float NextFrameTime() => 1f / 60f;

    public void SampleInput(PointerInput pointer, KeyboardInput keyboard, ScreenInfo screen)
    {
    }

    public void Draw() => draw();

    public void Dispose()
    {
    }
}
