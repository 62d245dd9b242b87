/*
 * Checks the camera's conversions between world and screen without opening a window, in a test
 * host with a fixed screen size of 540 x 960. One test uses positions simple enough to work out by
 * hand. The other casts rays through random pixels, picks a point on each ray and projects it
 * back, both with the camera and with a separate matrix calculation that stands for what the
 * backend draws.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.Raylib.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(TestHost test, Vector3 position, Vector3 euler, float fov = 60f)
    {
        var obj = test.CreateObject("camera");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    /// <summary>What the window shows: the backend's OpenGL pipeline (z mirrored, right-handed look-at and perspective).</summary>
    private static Vector2 ThroughOpenGL(Camera camera, Vector3 world, Vector2 size)
    {
        // CreateLookAt is right-handed while the engine looks along +z with +x on the right.
        // Mirroring z on the eye, target, up vector and point alike converts between the two;
        // leaving one out would flip or skew the picture.
        var view = Matrix4x4.CreateLookAt(ZMirror.Point(camera.Eye), ZMirror.Point(camera.Eye + camera.Forward), ZMirror.Point(camera.Up));
        // The field of view is vertical and must be given in radians.
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180f, size.X / size.Y, camera.NearClip, camera.FarClip);
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
        var clip = Vector4.Transform(new Vector4(ZMirror.Point(world), 1f), view * projection);
        // Dividing by W gives -1 to 1 across the window, which is mapped to 0 to size with y
        // upward. A value of 0 lands on the centre, 270 or 480.
        return new Vector2((clip.X / clip.W + 1f) * 0.5f * size.X, (clip.Y / clip.W + 1f) * 0.5f * size.Y);
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_point_straight_ahead_is_the_centre_and_world_plus_x_is_right_of_it()
    {
        using var test = new TestHost { ScreenSize = (540, 960) };
        var camera = MakeCamera(test, new Vector3(0, 0, -10), Vector3.Zero);

        var ahead = camera.WorldToScreen(new Vector3(0, 0, 5));
        Near(new Vector2(270, 480), new Vector2(ahead.X, ahead.Y));
        // Z is the distance along the view direction: from z = -10 to z = 5 is 15.
        Assert.Equal(15f, ahead.Z, 4);

        // At depth 10 and a field of view of 60 degrees one unit covers about 83 pixels, so this
        // point shows near x = 436, well past the limit of 300.
        var right = camera.WorldToScreen(new Vector3(2, 0, 0));
        var up = camera.WorldToScreen(new Vector3(0, 2, 0));
        Assert.True(right.X > 300 && MathF.Abs(right.Y - 480) < 0.01f, $"+x shows at {right}");
        Assert.True(up.Y > 510 && MathF.Abs(up.X - 270) < 0.01f, $"+y shows at {up}");

        // Behind the eye: negative depth.
        Assert.True(camera.WorldToScreen(new Vector3(0, 0, -20)).Z < 0);
    }

    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 0f, 60f)]
    [InlineData(0f, 6f, -8f, 30f, 0f, 0f, 50f)]     // above the channel, looking down at it
    [InlineData(3f, 2f, 4f, 10f, -120f, 15f, 75f)]  // turned and rolled
    public void Screen_points_match_the_backend_pipeline_and_rays_come_back_through_them(float x, float y, float z, float pitch, float yaw, float roll, float fov)
    {
        using var test = new TestHost { ScreenSize = (540, 960) };
        var camera = MakeCamera(test, new Vector3(x, y, z), new Vector3(pitch, yaw, roll), fov);
        var size = new Vector2(540, 960);
        // The fixed seed repeats the same pixels in each run, so a failure can be reproduced.
        var random = new Rng(7);
        for (var i = 0; i < 20; i++)
        {
            var screen = new Vector2(random.Range(0f, 540f), random.Range(0f, 960f));
            var ray = camera.ScreenPointToRay(screen);
            Assert.Equal(camera.Eye, ray.Origin);
            Assert.Equal(1f, ray.Direction.Length(), 4);

            // A point along the ray shows at the pixel it was cast through, in our maths and in OpenGL's.
            var point = ray.GetPoint(random.Range(1f, 50f));
            var back = camera.WorldToScreen(point);
            Near(screen, new Vector2(back.X, back.Y));
            // The tolerance is wider here because two separate chains of float calculations are
            // compared.
            Near(screen, ThroughOpenGL(camera, point, size), 0.05f);
        }
    }
}
