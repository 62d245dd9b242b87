/*
 * Checks that the frame time line follows real frames, not game time, by pausing the scene and
 * reading the text it draws.
 */
using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.UI;

namespace Driftwater.Game.Tests.UI;

[Collection(ClassWideCollection.Name)]
public sealed class FrameTimeLineTests
{
    [Fact]
    public void The_game_scenes_frame_time_line_goes_on_measuring_while_the_game_is_paused()
    {
        using var scene = new ShippedGameScene();
        var line = scene.Host.Scenes.Current.FindComponent<FPSDisplay>()!;
        line.Enabled = true;
        scene.Test.Frames(200);
        scene.Host.Pause(PauseReason.Player);
        // Frames of 0.1 s must read 100.0 ms and 10 fps; a line stopped by the pause would keep
        // the shorter earlier frames.
        scene.Test.Frames(200, 0.1f);

        var overlay = new Overlay();
        overlay.Begin(540, 960);
        scene.Host.DrawOverlay(overlay);
        Assert.Contains(overlay.Labels, l => l.Text == "100.0 ms (10 fps)");
    }
}
