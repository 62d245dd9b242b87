/*
 * Drives the camera shake and the screen flash through a TestHost, frame by frame, and reads the
 * results off the camera's position and the image's colour. Both effects start on a call, run on
 * game time, hold still during a pause and must end exactly at rest: the camera where it stood,
 * the image transparent. A frame runs after the components are added and before an effect starts.
 */
using System.Numerics;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Tests.Rendering;

public class ShakeAndFlashTests
{
    [Fact]
    public void A_shake_wobbles_within_its_amplitude_dies_away_stops_with_the_pause_and_leaves_the_camera_where_it_stood()
    {
        using var test = new TestHost();
        var camera = test.CreateObject("camera");
        var start = new Vector3(1, 20, -30);
        camera.Transform.LocalPosition = start;
        var shake = camera.AddComponent<CameraShake>();
        test.Frame();

        shake.Shake(0.3f, 0.5f);
        var offsets = new List<float>();
        // Fifteen frames of a sixtieth of a second cover 0.25 s, half of the 0.5 s shake, so the
        // later offsets must already be smaller.
        for (var i = 0; i < 15; i++)
        {
            test.Frame();
            offsets.Add(Vector3.Distance(start, camera.Transform.LocalPosition));
        }

        // The distance combines three axes, so it may pass the amplitude by a quarter: 0.3 × 1.25
        // = 0.375.
        Assert.All(offsets, o => Assert.True(o <= 0.3f * 1.25f, $"offset {o}"));
        Assert.True(offsets.Take(8).Max() > 0.05f, "the camera hardly moved");
        Assert.True(offsets.Skip(12).Max() < offsets.Take(8).Max(), "the shake did not die away");

        // Paused, game time stands still and so does the camera.
        var held = camera.Transform.LocalPosition;
        test.Host.Pause(PauseReason.Other);
        test.Frames(10);
        Assert.Equal(held, camera.Transform.LocalPosition);
        test.Host.Resume(PauseReason.Other);

        // With the 15 frames before the pause this makes 45, or 0.75 s, past the shake's end.
        test.Frames(30);
        Assert.False(shake.IsShaking);
        Assert.Equal(start, camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_weaker_shake_leaves_a_stronger_one_and_two_hosts_shake_alike_frame_by_frame()
    {
        static List<Vector3> Run(bool weakerOnTop)
        {
            using var test = new TestHost();
            var camera = test.CreateObject("camera");
            var shake = camera.AddComponent<CameraShake>();
            test.Frame();
            shake.Shake(0.4f, 1f);
            test.Frames(3);
            if (weakerOnTop)
            {
                shake.Shake(0.05f, 0.2f);
            }

            var path = new List<Vector3>();
            for (var i = 0; i < 20; i++)
            {
                test.Frame();
                path.Add(camera.Transform.LocalPosition);
            }

            return path;
        }

        // Exact equality of the paths of two fresh hosts proves both that the weaker call changed
        // nothing and that the wobble repeats from run to run.
        Assert.Equal(Run(weakerOnTop: false), Run(weakerOnTop: true));
    }

    [Fact]
    public void A_flash_shows_its_colour_at_once_fades_on_game_time_and_ends_transparent()
    {
        using var test = new TestHost();
        var obj = test.CreateObject("flash");
        var image = obj.AddComponent<Image>();
        var flash = obj.AddComponent<ScreenFlash>();
        test.Frame();
        Assert.Equal(0f, image.Color.A);
        Assert.False(image.RaycastTarget);

        flash.Flash(new Color(1, 0.2f, 0.1f, 0.6f), 0.5f);
        Assert.Equal(new Color(1, 0.2f, 0.1f, 0.6f), image.Color);
        // Ten of the flash's 30 frames leave the alpha partway between 0.6 and 0.
        test.Frames(10);
        var fading = image.Color.A;
        Assert.InRange(fading, 0.01f, 0.59f);

        test.Host.Pause(PauseReason.Other);
        test.Frames(10);
        Assert.Equal(fading, image.Color.A);
        test.Host.Resume(PauseReason.Other);

        test.Frames(30);
        Assert.False(flash.IsFlashing);
        Assert.Equal(0f, image.Color.A);
    }
}
