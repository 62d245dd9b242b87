using System.Numerics;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib.Tests.Display;

/// <summary>
/// The same still scene drawn with instancing and without it: the two pictures match within a small
/// tolerance, and instancing draws the shared materials' renderers in a few calls and the particles of both
/// blends, with the unlit see-through things between them, in one batch. Skipped without a display.
/// </summary>
[Trait("Category", "Display")]
[Collection(ScreenSleepTests.Name)]
public class InstancingTests
{
    [Fact]
    public void Instanced_and_single_draws_give_the_same_picture_with_far_fewer_draw_calls()
    {
        Assert.SkipUnless(DisplayCheck.HasDisplay, "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run to check the window.");

        var (instanced, instancedDraws) = Draw(RenderFeatures.None);
        var (single, singleDraws) = Draw(RenderFeatures.Instancing);
        try
        {
            Assert.Equal((single.Width, single.Height), (instanced.Width, instanced.Height));
            var differing = 0;
            var worst = 0;
            var lit = 0;
            for (var y = 0; y < single.Height; y++)
            {
                for (var x = 0; x < single.Width; x++)
                {
                    var a = Rl.GetImageColor(instanced, x, y);
                    var b = Rl.GetImageColor(single, x, y);
                    var difference = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    worst = Math.Max(worst, difference);
                    differing += difference > 6 ? 1 : 0;
                    lit += b.R + b.G + b.B > 120 ? 1 : 0;
                }
            }

            // The scene fills a good part of the window, so matching pictures are not two empty ones.
            Assert.True(lit > single.Width * single.Height / 10, $"only {lit} pixels show the scene");
            Assert.True(differing <= single.Width * single.Height / 2000, $"{differing} pixels differ by more than 6 levels (worst {worst})");

            // 60 cubes and 30 spheres of two shared materials, four see-through panes of one, three cubes of their
            // own, six bars and six blobs: one draw each without instancing, and a particle batch per change of blend
            // (eight); with it a draw per material and mesh (four), one for the two own cubes that look alike, one for
            // the third, the panes' draw (the near one joins the far ones) and one batch for the particles with the
            // bars and blobs between them.
            Assert.Equal(117, singleDraws);
            Assert.Equal(8, instancedDraws);
        }
        finally
        {
            Rl.UnloadImage(instanced);
            Rl.UnloadImage(single);
        }
    }

    private static (Raylib_cs.Image Image, int Draws) Draw(RenderFeatures without)
    {
        var file = Path.Combine(Path.GetTempPath(), $"driftwater-instancing-{Environment.ProcessId}-{(int)without}.png");
        File.Delete(file);
        var backend = new RaylibBackend(new RaylibBackendOptions
        {
            Title = "Instancing test",
            VSync = false,
            ScreenshotFile = file,
            ScreenshotAt = 0.1f,
            Without = without | RenderFeatures.Multisampling,
        });
        int draws;
        using (var host = new Host(new HostOptions { Backend = backend, InMemoryPreferences = true, LogToConsole = false }))
        {
            var cameraObject = host.CreateObject("Camera");
            cameraObject.Transform.LocalPosition = new Vector3(0, 4, -14);
            cameraObject.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 15f * MathF.PI / 180f, 0);
            cameraObject.AddComponent<Camera>().BackgroundColor = Color.Black;
            host.CreateObject("Light").AddComponent<DirectionalLight>();

            var red = new Material { Color = new Color(0.9f, 0.2f, 0.15f) };
            red.SetFloat("_Specular", 0.6f);
            var green = new Material { Color = new Color(0.2f, 0.8f, 0.3f) };
            for (var i = 0; i < 90; i++)
            {
                var item = host.CreateObject($"Item {i}");
                item.Transform.LocalPosition = new Vector3((i % 15) - 7f, (i / 15) - 2.5f, (i % 4) * 0.5f);
                item.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0);
                item.Transform.LocalScale = new Vector3(0.7f, 0.5f + ((i % 3) * 0.2f), 0.6f);
                var renderer = item.AddComponent<MeshRenderer>();
                renderer.Mesh = i % 3 == 2 ? PrimitiveMesh.Sphere : PrimitiveMesh.Cube;
                renderer.SharedMaterial = i % 2 == 0 ? red : green;
            }

            // Two cubes of materials of their own that look the same, drawn together, and one that differs, alone.
            for (var i = 0; i < 3; i++)
            {
                var own = host.CreateObject($"Own {i}");
                own.Transform.LocalPosition = new Vector3(-2f + (i * 2f), 3.5f, 0);
                own.AddComponent<MeshRenderer>().Material.Color = i < 2 ? new Color(0.2f, 0.3f, 1f) : new Color(1f, 0.9f, 0.2f);
            }

            // Three see-through panes one behind the other: blended farthest first; a fourth among the particles in
            // depth but clear of them and of everything between on the screen, so it joins the others' draw.
            var glass = new Material { Color = new Color(1f, 1f, 1f, 0.4f) };
            for (var i = 0; i < 4; i++)
            {
                var pane = host.CreateObject($"Pane {i}");
                pane.Transform.LocalPosition = i < 3 ? new Vector3(-2f + (i * 1.5f), 0, -3f - i) : new Vector3(6f, -3.2f, -8f);
                pane.Transform.LocalScale = i < 3 ? new Vector3(3f, 3f, 0.05f) : new Vector3(1f, 1f, 0.05f);
                pane.AddComponent<MeshRenderer>().SharedMaterial = glass;
            }

            // Unlit see-through things among the particles in depth, overlapping each other and them: crossed bars of
            // one material and soft blobs (a plane with a softness) of another.
            var foam = new Material("unlit", "Foam") { Color = new Color(0.9f, 1f, 1f, 0.7f) };
            var blob = new Material("unlit", "Blob") { Color = new Color(1f, 0.45f, 0.85f, 0.8f) };
            blob.SetFloat("_Softness", 0.6f);
            for (var i = 0; i < 6; i++)
            {
                var bar = host.CreateObject($"Bar {i}");
                bar.Transform.LocalPosition = new Vector3(-3f + ((i / 2) * 2.2f), -1.2f, -6.6f - (i * 0.5f));
                bar.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, -1.1f, i * 0.8f);
                bar.Transform.LocalScale = new Vector3(0.25f, 0.05f, 2.2f);
                bar.AddComponent<MeshRenderer>().SharedMaterial = foam;
                var shadow = host.CreateObject($"Blob {i}");
                shadow.Transform.LocalPosition = new Vector3(-2.5f + (i * 1.1f), 1.5f, -6.8f - (i * 0.5f));
                shadow.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -1.3f, 0);
                shadow.Transform.LocalScale = new Vector3(1.6f, 1f, 1.6f);
                var renderer = shadow.AddComponent<MeshRenderer>();
                renderer.Mesh = PrimitiveMesh.Plane;
                renderer.SharedMaterial = blob;
            }

            // Overlapping particles in front of it all, additive and alpha-blended by turns from far to near.
            for (var i = 0; i < 8; i++)
            {
                var effect = host.CreateObject($"Sprite {i}").AddComponent<ParticleEffect>();
                effect.Transform.LocalPosition = new Vector3(-3f + (i * 0.8f), 0.5f + ((i % 3) * 0.4f), -7f - (i * 0.4f));
                effect.Rate = 0;
                effect.Shape = ParticleShape.Point;
                effect.SpeedMin = effect.SpeedMax = 0;
                effect.LifetimeMin = effect.LifetimeMax = 100;
                effect.StartSize = 2.5f;
                effect.StartColor = effect.EndColor = i % 2 == 0 ? new Color(1f, 0.6f, 0.2f, 0.7f) : new Color(0.3f, 0.5f, 1f, 0.6f);
                effect.Additive = i % 2 == 0;
                effect.Emit(1);
            }

            for (var i = 0; i < 12 && !backend.ScreenshotTaken; i++)
            {
                host.RunFrame(1f / 60f);
            }

            Assert.True(backend.ScreenshotTaken, "the screenshot was not taken");
            draws = backend.SceneDrawCalls;
        }

        var image = Rl.LoadImage(file);
        File.Delete(file);
        return (image, draws);
    }
}
