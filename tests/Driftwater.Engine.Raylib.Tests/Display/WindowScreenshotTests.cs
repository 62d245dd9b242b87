/*
 * Renders small scenes through the engine's raylib backend in a real window and judges the result.
 * The picture tests share one path: configure a backend with a screenshot file, build a scene in a
 * host, step frames until the backend reports the shot, dispose the host, then load the file and
 * measure its pixels. World positions are projected to screen points while the host is still
 * alive, and those points are looked up in the image afterwards. The font atlas and glyph tests
 * take no picture; they question the backend's text renderer while its host is running. As a
 * process has one raylib window, a host must be disposed before the next one is made.
 */
using System.Numerics;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib.Tests.Display;

/// <summary>
/// A real window (a virtual X server in CI): what the player sees, checked on a screenshot. Skipped
/// where no display exists. The tests of this class run one after another: raylib keeps one window per
/// process.
/// </summary>
[Trait("Category", "Display")]
public class WindowScreenshotTests
{
    /// <summary>
    /// Checks handedness twice: by counting coloured pixels on each half of the image, and by
    /// reading the pixel where the camera's own projection says each cube is. A mirrored picture
    /// fails the first, and a projection that disagrees with the drawing fails the second.
    /// </summary>
    [Fact]
    public void World_plus_x_is_on_the_right_where_the_camera_projects_it_and_the_interface_is_drawn()
    {
        Assert.SkipUnless(DisplayCheck.HasDisplay, "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run to check the window.");

        // The process id keeps test processes that run side by side from writing to the same
        // picture.
        var file = Path.Combine(Path.GetTempPath(), $"driftwater-display-{Environment.ProcessId}.png");
        // A picture left by an earlier run must not be mistaken for this one's. File.Delete does
        // nothing when the file is absent.
        File.Delete(file);
        var backend = new RaylibBackend(new RaylibBackendOptions
        {
            Title = "Display test",
            VSync = false,
            ScreenshotFile = file,
            ScreenshotAt = 0.1f,
        });
        // Declared outside the host's block because they are computed while the camera lives and
        // used after the host is gone.
        Vector3 redOnScreen, blueOnScreen;
        using (var host = new Host(new HostOptions { Backend = backend, InMemoryPreferences = true, LogToConsole = false }))
        {
            // Behind the cubes, looking toward +z.
            var cameraObject = host.CreateObject("Camera");
            // The camera has no rotation, so it looks along +z from z = -6 and +x should appear on
            // the right.
            cameraObject.Transform.LocalPosition = new Vector3(0, 0, -6);
            var camera = cameraObject.AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.05f, 0.05f, 0.05f);
            Cube(host, "Red", new Vector3(1.5f, 0, 0), new Color(1, 0, 0));
            Cube(host, "Blue", new Vector3(-1.5f, 0, 0), new Color(0, 0, 1));

            // A white label across the top of the canvas.
            var canvas = host.CreateObject("Canvas").AddComponent<Canvas>();
            var title = host.CreateObject("Title", canvas.SceneObject);
            var rect = title.AddComponent<RectTransform>();
            // The anchors span the full width of the canvas at its top edge, so a SizeDelta of 0
            // in x means as wide as the canvas.
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(0, 200);
            // The pivot is the top edge, so the rectangle runs from 40 to 240 units below the
            // canvas top. At a scale of 0.5 that is 20 to 120 pixels, the band the pixel count
            // relies on.
            rect.AnchoredPosition = new Vector2(0, -40);
            var label = title.AddComponent<Label>();
            label.Text = "DRIFTWATER";
            label.FontSize = 120;

            // A green bar along the bottom, filled to half its width from the left.
            var bar = host.CreateObject("Bar", canvas.SceneObject);
            var barRect = bar.AddComponent<RectTransform>();
            barRect.AnchorMin = Vector2.Zero;
            barRect.AnchorMax = new Vector2(1, 0);
            barRect.Pivot = new Vector2(0.5f, 0);
            // 100 units at a canvas scale of 0.5 make the 50 pixel rows that the count below
            // treats as the bar.
            barRect.SizeDelta = new Vector2(0, 100);
            var fill = bar.AddComponent<Image>();
            fill.Color = new Color(0, 1, 0);
            fill.FillMethod = ImageFillMethod.Horizontal;
            fill.FillAmount = 0.5f;

            // Stops as soon as the shot exists. The limit of 12 frames makes a shot that never
            // comes end in the assertion below instead of an endless loop.
            for (var i = 0; i < 12 && !backend.ScreenshotTaken; i++)
            {
                host.RunFrame(1f / 60f);
            }

            Assert.True(backend.ScreenshotTaken, "the screenshot was not taken");

            // Where the engine's projection puts the cubes' front faces (y up; the image's rows run down).
            redOnScreen = camera.WorldToScreen(new Vector3(1.5f, 0, -0.5f));
            blueOnScreen = camera.WorldToScreen(new Vector3(-1.5f, 0, -0.5f));
        }

        // LoadImage reads the picture into main memory, so it needs no window and can follow the
        // host's disposal.
        var image = Rl.LoadImage(file);
        try
        {
            // The pixel bands and minimum counts below hold for this window size only, so a
            // different size fails here first with a clear cause.
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            int redLeft = 0, redRight = 0, blueLeft = 0, blueRight = 0, labelPixels = 0, strayWhite = 0, greenLeft = 0, greenRight = 0;
            // Steps of 2 in both directions look at 270 x 480 = 129,600 points, a quarter of the
            // image. The minimum counts below are counts of these samples, not of pixels.
            for (var y = 0; y < image.Height; y += 2)
            {
                for (var x = 0; x < image.Width; x += 2)
                {
                    var c = Rl.GetImageColor(image, x, y);
                    // Column 270 is the first of the right half.
                    var right = x >= image.Width / 2;
                    // The colour tests leave a wide margin for shading and exclude one another.
                    // The background, about 13 in each channel, matches none of them, and blended
                    // edge pixels that fit no class are ignored.
                    if (c.R > 120 && c.G < 60 && c.B < 60)
                    {
                        if (right) { redRight++; } else { redLeft++; }
                    }
                    else if (c.B > 120 && c.R < 60 && c.G < 60)
                    {
                        if (right) { blueRight++; } else { blueLeft++; }
                    }
                    else if (c.G > 200 && c.R < 60 && c.B < 60)
                    {
                        // The bar: the bottom 50 pixels, its left half.
                        if (y >= image.Height - 50 && !right) { greenLeft++; } else { greenRight++; }
                    }
                    else if (c.R > 200 && c.G > 200 && c.B > 200)
                    {
                        // The label's band: 20 to 120 pixels from the top (canvas scale 0.5).
                        if (y < 130) { labelPixels++; } else { strayWhite++; }
                    }
                }
            }

            // The wrong side must have exactly zero samples, so even a small patch of red on the
            // left fails.
            Assert.True(redRight > 300 && redLeft == 0, $"red should be on the right only (left {redLeft}, right {redRight})");
            Assert.True(blueLeft > 300 && blueRight == 0, $"blue should be on the left only (left {blueLeft}, right {blueRight})");
            Assert.True(labelPixels > 100, $"the label's pixels are missing ({labelPixels})");
            Assert.Equal(0, strayWhite);
            // Screen points count y from the bottom and image rows count from the top: y = 0 is
            // row 959 and y = 959 is row 0.
            var atRed = Rl.GetImageColor(image, (int)redOnScreen.X, image.Height - 1 - (int)redOnScreen.Y);
            var atBlue = Rl.GetImageColor(image, (int)blueOnScreen.X, image.Height - 1 - (int)blueOnScreen.Y);
            Assert.True(atRed.R > 120 && atRed.B < 60, $"the red cube's projected centre {redOnScreen} shows {atRed.R},{atRed.G},{atRed.B}");
            Assert.True(atBlue.B > 120 && atBlue.R < 60, $"the blue cube's projected centre {blueOnScreen} shows {atBlue.R},{atBlue.G},{atBlue.B}");
            // A bar filled to half gives 25 sampled rows of 135 sampled columns, 3,375 samples, so
            // 1,000 leaves ample room. A bar filled from the right or to its full width leaves
            // green outside and fails.
            Assert.True(greenLeft > 1000 && greenRight == 0, $"the half-filled bar should cover the bottom left only (inside {greenLeft}, outside {greenRight})");
        }
        finally
        {
            Rl.UnloadImage(image);
            File.Delete(file);
        }
    }

    /// <summary>
    /// Covers two rules of transparent drawing: order by depth rather than by creation, seen on the
    /// left of the picture, and the softening of a particle where it meets the water, seen on the
    /// right.
    /// </summary>
    [Fact]
    public void See_through_things_blend_farthest_first_and_particles_fade_into_the_water()
    {
        Assert.SkipUnless(DisplayCheck.HasDisplay, "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run to check the window.");

        var file = Path.Combine(Path.GetTempPath(), $"driftwater-see-through-{Environment.ProcessId}.png");
        File.Delete(file);
        var backend = new RaylibBackend(new RaylibBackendOptions { Title = "See-through test", VSync = false, ScreenshotFile = file, ScreenshotAt = 0.1f });
        Vector3 layers, glassOverBlue, atWaterLine, aboveWaterLine;
        using (var host = new Host(new HostOptions { Backend = backend, InMemoryPreferences = true, LogToConsole = false }))
        {
            var cameraObject = host.CreateObject("Camera");
            cameraObject.Transform.LocalPosition = new Vector3(0, 4, -6);
            // Tilted down so that the stacked layers and the water line both lie near the middle
            // of the view.
            cameraObject.Transform.LocalEulerAngles = new Vector3(23.6f, 0, 0);
            var camera = cameraObject.AddComponent<Camera>();
            var water = host.CreateObject("Water");
            water.Transform.LocalPosition = new Vector3(0, 0, 4);
            water.Transform.LocalScale = new Vector3(20, 1, 20);
            var surface = water.AddComponent<MeshRenderer>();
            surface.Mesh = PrimitiveMesh.Plane;
            surface.SharedMaterial = new Material("water", "Water");

            // Left: listed nearest first, so only a draw by depth puts the near red particle on top and
            // the green glass over the far blue one.
            Sprite(host, new Vector3(-1.5f, 1.5f, 0), 0.4f, new Color(1, 0, 0, 0.9f));
            var glass = host.CreateObject("Glass");
            glass.Transform.LocalPosition = new Vector3(-1.5f, 1.5f, 1);
            glass.Transform.LocalScale = new Vector3(1.2f, 1.2f, 0.02f);
            glass.AddComponent<MeshRenderer>().SharedMaterial = new Material("unlit", "Glass") { Color = new Color(0, 1, 0, 0.85f) };
            Sprite(host, new Vector3(-1.5f, 1.5f, 2), 4f, new Color(0, 0, 1, 0.9f));

            // Right: a red particle half under the water.
            var dipping = new Vector3(1.5f, 0, 2);
            Sprite(host, dipping, 1.6f, new Color(1, 0, 0, 1));

            for (var i = 0; i < 12 && !backend.ScreenshotTaken; i++)
            {
                host.RunFrame(1f / 60f);
            }

            Assert.True(backend.ScreenshotTaken, "the screenshot was not taken");
            layers = camera.WorldToScreen(new Vector3(-1.5f, 1.5f, 0));
            // The glass reaches from x = -2.1 to -0.9, so x = -1.05 is still on it but clear of
            // the small red particle, which covers only the middle. Just the glass and the blue
            // behind it show here.
            glassOverBlue = camera.WorldToScreen(new Vector3(-1.05f, 1.5f, 1));

            // Points on the camera-facing quad straight above its centre: just over the water line, and higher.
            atWaterLine = camera.WorldToScreen(dipping + camera.Up * 0.03f);
            aboveWaterLine = camera.WorldToScreen(dipping + camera.Up * 0.35f);
        }

        var image = Rl.LoadImage(file);
        try
        {
            var top = Pixel(image, layers);
            // With plain alpha blending, red at 0.9 gives about 230 and lets through a tenth of
            // the glass's 217 green, about 22. Were blue drawn last, its channel would be far
            // above 60.
            Assert.True(top.R > 180 && top.B < 60 && top.G < 60, $"the near red particle should be on top ({top.R},{top.G},{top.B})");
            var glassSeen = Pixel(image, glassOverBlue);
            // Drawn over the blue, glass at 0.85 leaves only about 0.15 of the blue behind it. The
            // reverse order would make blue the stronger channel.
            Assert.True(glassSeen.G > glassSeen.B + 60, $"the glass should be over the far blue particle ({glassSeen.R},{glassSeen.G},{glassSeen.B})");

            // Redness over the water's own green-blue: faint just above the water line, strong higher up
            // (where the sprite's own alpha is lower), rather than a hard red edge at the line.
            var low = Pixel(image, atWaterLine);
            var high = Pixel(image, aboveWaterLine);
            // Red minus green separates the particle from the water, whose green exceeds its red.
            // The upper point must be strongly red first, or the comparison below would prove
            // nothing.
            Assert.True(high.R - high.G > 100, $"the particle should show above the water ({high.R},{high.G},{high.B})");
            Assert.True(low.R - low.G < (high.R - high.G) / 2, $"at the water line the particle should fade ({low.R},{low.G},{low.B} against {high.R},{high.G},{high.B})");
        }
        finally
        {
            Rl.UnloadImage(image);
            File.Delete(file);
        }
    }

    /// <summary>
    /// Runs the same scene twice, with and without multisampling, so that the second run shows the
    /// blended pixels of the first come from multisampling and not from the scene.
    /// </summary>
    [Fact]
    public void A_screenshot_shows_the_smoothed_edges_of_a_multisampled_window_and_hard_ones_without()
    {
        Assert.SkipUnless(DisplayCheck.HasDisplay, "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run to check the window.");

        // A flat red square turned on black: only full red and black, unless its edges are smoothed.
        Assert.True(BlendedEdgePixels(RenderFeatures.None) > 100, "a multisampled window's screenshot should show smoothed edges");
        Assert.Equal(0, BlendedEdgePixels(RenderFeatures.Multisampling));
    }

    /// <summary>
    /// Draws the turned square in a window of its own and returns how many screenshot pixels are
    /// neither nearly black nor nearly full red. Both calls use the same file name, which works
    /// because each call deletes its picture before it returns.
    /// </summary>
    private static int BlendedEdgePixels(RenderFeatures without)
    {
        var file = Path.Combine(Path.GetTempPath(), $"driftwater-edges-{Environment.ProcessId}.png");
        File.Delete(file);
        var backend = new RaylibBackend(new RaylibBackendOptions { Title = "Edge test", VSync = false, ScreenshotFile = file, ScreenshotAt = 0.05f, Without = without });
        using (var host = new Host(new HostOptions { Backend = backend, InMemoryPreferences = true, LogToConsole = false }))
        {
            var camera = host.CreateObject("Camera");
            camera.Transform.LocalPosition = new Vector3(0, 0, -6);
            camera.AddComponent<Camera>().BackgroundColor = Color.Black;
            var square = host.CreateObject("Square");
            // The turn makes the edges cross the pixel grid at a slant. Edges along the grid could
            // fall on pixel borders and leave hardly any pixel partly covered.
            square.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
            square.Transform.LocalScale = new Vector3(3, 3, 0.1f);
            square.AddComponent<MeshRenderer>().SharedMaterial = new Material("unlit", "Red") { Color = new Color(1, 0, 0) };
            for (var i = 0; i < 12 && !backend.ScreenshotTaken; i++)
            {
                host.RunFrame(1f / 60f);
            }

            Assert.True(backend.ScreenshotTaken, "the screenshot was not taken");
        }

        var image = Rl.LoadImage(file);
        try
        {
            var blended = 0;
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var r = Rl.GetImageColor(image, x, y).R;
                    // Red alone is enough, as the scene holds only black and pure red. A pixel
                    // half covered by the square reads about 128 and counts; 0 and 255 do not.
                    if (r > 20 && r < 235)
                    {
                        blended++;
                    }
                }
            }

            return blended;
        }
        finally
        {
            Rl.UnloadImage(image);
            File.Delete(file);
        }
    }

    /// <summary>
    /// Checks that the disc mesh carries texture coordinates and that a scroll phase set for one
    /// material does not leak into the next one drawn with the same shader.
    /// </summary>
    [Fact]
    public void A_disc_is_drawn_across_its_material_and_a_still_surface_ignores_another_ones_flow()
    {
        Assert.SkipUnless(DisplayCheck.HasDisplay, "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run to check the window.");

        var file = Path.Combine(Path.GetTempPath(), $"driftwater-disc-{Environment.ProcessId}.png");
        File.Delete(file);
        var backend = new RaylibBackend(new RaylibBackendOptions { Title = "Disc test", VSync = false, ScreenshotFile = file, ScreenshotAt = 0.1f });
        Camera camera;
        // Each entry pairs the same spot of the pattern on the resting and on the still surface,
        // as screen points.
        var samples = new (Vector3 Resting, Vector3 Still)[25];
        Vector3 discCentre, discEdge;
        using (var host = new Host(new HostOptions { Backend = backend, InMemoryPreferences = true, LogToConsole = false }))
        {
            // Looking straight down on black: +x right, +z up the window.
            var cameraObject = host.CreateObject("Camera");
            cameraObject.Transform.LocalPosition = new Vector3(0, 9, 0);
            cameraObject.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            camera = cameraObject.AddComponent<Camera>();
            camera.BackgroundColor = Color.Black;

            // A soft disc fades toward its rim by its texture coordinates; without them it shows nothing.
            var soft = new Material("unlit", "Soft") { Color = Color.White };
            soft.SetFloat("_Softness", 1f);
            var disc = Flat(host, "Disc", PrimitiveMesh.Disc, new Vector3(0, 0, 2.5f), 2.4f, soft);

            // A surface that scrolls but stands (its phase stays 0), one that has flowed 0.55 of the pattern's
            // units and stands, and one that never scrolls, drawn in that order: the last must show the
            // pattern at rest like the first, not the phase the flowing one left in the shader.
            var resting = Ripples("Resting");
            resting.Scroll = new MaterialScroll("flowOffset", "_FlowSpeedX", "_FlowSpeedY");
            var restingPlane = Flat(host, "Resting", PrimitiveMesh.Plane, new Vector3(-2.2f, 0, -1.5f), 2f, resting);
            var flowing = Ripples("Flowing");
            flowing.Scroll = new MaterialScroll("flowOffset", "_FlowSpeedX", "_FlowSpeedY");
            flowing.SetFloat("_FlowSpeedY", 33f);
            Flat(host, "Flowing", PrimitiveMesh.Plane, new Vector3(0, 0, -1.5f), 2f, flowing);
            var stillPlane = Flat(host, "Still", PrimitiveMesh.Plane, new Vector3(2.2f, 0, -1.5f), 2f, Ripples("Still"));

            // One frame at speed 33 moves the phase by 33 / 60 = 0.55. Setting the speed to 0
            // afterwards freezes it there, so the picture is taken with a phase that is known and
            // not 0.
            host.RunFrame(1f / 60f);
            flowing.SetFloat("_FlowSpeedY", 0f);
            for (var i = 0; i < 12 && !backend.ScreenshotTaken; i++)
            {
                host.RunFrame(1f / 60f);
            }

            Assert.True(backend.ScreenshotTaken, "the screenshot was not taken");
            Assert.Equal(0.55f, flowing.ScrollPhase.Y, 3);
            discCentre = camera.WorldToScreen(disc.Transform.Position);
            // The disc is 2.4 across, so its rim is at 1.2 and this point lies just inside it,
            // where the fade is almost complete.
            discEdge = camera.WorldToScreen(disc.Transform.Position + new Vector3(1.17f, 0, 0));
            for (var i = 0; i < samples.Length; i++)
            {
                // Lays a 5 x 5 grid over the surface, from -0.7 to 0.7 in steps of 0.35. For i = 7
                // the column is 7 % 5 = 2 and the row 7 / 5 = 1, which gives the offset (0, 0,
                // -0.35).
                var offset = new Vector3((i % 5 - 2) * 0.35f, 0, (i / 5 - 2) * 0.35f);
                samples[i] = (camera.WorldToScreen(restingPlane.Transform.Position + offset), camera.WorldToScreen(stillPlane.Transform.Position + offset));
            }
        }

        var image = Rl.LoadImage(file);
        try
        {
            var centre = Pixel(image, discCentre);
            var edge = Pixel(image, discEdge);
            Assert.True(centre.R > 200, $"the soft disc's centre should be white ({centre.R},{centre.G},{centre.B})");
            Assert.True(edge.R < centre.R / 2, $"the soft disc should fade toward its rim ({edge.R} against {centre.R})");

            // The same place of the pattern looks the same on the resting and the still surface; the samples
            // differ among themselves, so the pattern shows.
            var difference = 0;
            var spread = 0;
            var first = Pixel(image, samples[0].Resting);
            foreach (var (resting, still) in samples)
            {
                var a = Pixel(image, resting);
                var b = Pixel(image, still);
                difference += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                // Measured against the first sample, so a surface of one flat colour gives 0
                // however bright it is.
                spread += Math.Abs(a.R - first.R) + Math.Abs(a.G - first.G) + Math.Abs(a.B - first.B);
            }

            // Without this check two blank surfaces would match perfectly and the next assertion
            // would pass for nothing.
            Assert.True(spread > 300, $"the ripple pattern should show (spread {spread}, difference {difference})");
            // The sum covers 25 samples of 3 channels, so 200 allows an average difference below 3
            // levels per channel.
            Assert.True(difference < 200, $"the still surface should show the pattern at rest (difference {difference}, spread {spread})");
        }
        finally
        {
            Rl.UnloadImage(image);
            File.Delete(file);
        }
    }

    [Fact]
    public void Small_text_is_drawn_crisp()
    {
        Assert.SkipUnless(DisplayCheck.HasDisplay, "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run to check the window.");

        // White captions on black at 21 and 30 pixels (42 and 60 units of the canvas at half scale): of the
        // pixels the glyphs touch, most are fully covered when the glyphs are drawn near their own size;
        // a blurred glyph spreads into a grey fringe.
        var file = Path.Combine(Path.GetTempPath(), $"driftwater-text-{Environment.ProcessId}.png");
        File.Delete(file);
        // Multisampling is off so that grey pixels come from the glyphs themselves and not from
        // smoothing by the window.
        var backend = new RaylibBackend(new RaylibBackendOptions { Title = "Text test", VSync = false, ScreenshotFile = file, ScreenshotAt = 0.1f, Without = RenderFeatures.Multisampling });
        using (var host = new Host(new HostOptions { Backend = backend, InMemoryPreferences = true, LogToConsole = false }))
        {
            host.CreateObject("Camera").AddComponent<Camera>().BackgroundColor = Color.Black;
            var canvas = host.CreateObject("Canvas").AddComponent<Canvas>();
            Caption(host, canvas, "SCORE  BEST SCORE  0123456789", 42, 400);
            Caption(host, canvas, "press and drag anywhere", 60, -400);
            for (var i = 0; i < 12 && !backend.ScreenshotTaken; i++)
            {
                host.RunFrame(1f / 60f);
            }

            Assert.True(backend.ScreenshotTaken, "the screenshot was not taken");
        }

        var image = Rl.LoadImage(file);
        try
        {
            int touched = 0, full = 0;
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    // White text on black has equal channels, so green stands for brightness.
                    var g = Rl.GetImageColor(image, x, y).G;
                    if (g > 40)
                    {
                        touched++;
                        if (g > 215)
                        {
                            full++;
                        }
                    }
                }
            }

            // Guards the ratio below: with nothing drawn it would compare 0 with 0, and a few
            // stray pixels could satisfy it.
            Assert.True(touched > 1500, $"the captions are missing ({touched} pixels)");
            Assert.True(full > touched * 0.6, $"small text should be crisp: {full} of {touched} touched pixels fully covered");
        }
        finally
        {
            Rl.UnloadImage(image);
            File.Delete(file);
        }
    }

    [Fact]
    public void Text_of_many_sizes_keeps_a_bounded_number_of_font_atlases()
    {
        Assert.SkipUnless(DisplayCheck.HasDisplay, "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run to check the window.");

        // A caption that takes a new size every frame, as while a window is dragged larger: each size is
        // rasterised when drawn, and once the old sizes have gone undrawn long enough only a bounded
        // number of atlases stays, the size drawn now among them.
        var backend = new RaylibBackend(new RaylibBackendOptions { Title = "Text sizes test", VSync = false, Without = RenderFeatures.Multisampling });
        using var host = new Host(new HostOptions { Backend = backend, InMemoryPreferences = true, LogToConsole = false });
        host.CreateObject("Camera").AddComponent<Camera>();
        var canvas = host.CreateObject("Canvas").AddComponent<Canvas>();
        var label = Caption(host, canvas, "Driftwater", 20, 0);
        for (var size = 20; size < 140; size += 2)
        {
            // Doubling cancels the canvas scale of 0.5, so the text is drawn at size pixels: 20,
            // 22 and so on to 138, which is 60 different sizes.
            label.FontSize = size * 2f;
            host.RunFrame(1f / 60f);
        }

        var text = backend.Text;
        Assert.NotNull(text);
        // Read before the idle frames, while the sizes drawn recently are still held.
        var atlasesWhileGrowing = text.AtlasSizes.Count;
        // The label now stays at its last size, so the earlier sizes go undrawn for longer than
        // the idle limit and can be dropped.
        for (var i = 0; i < TextRenderer.IdleFrames + 2; i++)
        {
            host.RunFrame(1f / 60f);
        }

        Assert.SkipWhen(backend.FontName == "raylib default", "No TrueType font: raylib's own font has a single atlas.");
        Assert.True(atlasesWhileGrowing > TextRenderer.KeptAtlases, $"each size should have been rasterised ({atlasesWhileGrowing})");
        Assert.True(text.AtlasSizes.Count <= TextRenderer.KeptAtlases, $"{text.AtlasSizes.Count} atlases kept");
        // The last size drawn is 138 pixels, and its atlas must survive because it is still in
        // use.
        Assert.Contains((0, 138), text.AtlasSizes);
    }

    [Fact]
    public void Every_character_of_every_language_table_is_drawn_as_its_own_glyph_by_the_shipped_fonts()
    {
        Assert.SkipUnless(DisplayCheck.HasDisplay, "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run to check the window.");

        // Each language's chain of faces as content/Fonts/Fonts.json gives it: its own face, then the others.
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "Fonts", "Fonts.json")));
        var order = json.RootElement.GetProperty("order").EnumerateArray().Select(e => e.GetString()!).ToList();
        var backend = new RaylibBackend(new RaylibBackendOptions { Title = "Glyphs test", VSync = false, Without = RenderFeatures.Multisampling });
        using var host = new Host(new HostOptions { Backend = backend, InMemoryPreferences = true, LogToConsole = false });
        host.CreateObject("Camera").AddComponent<Camera>();
        // A frame is run first because the loop below uses backend.Text without a null check.
        host.RunFrame(1f / 60f);

        var languages = json.RootElement.GetProperty("first").EnumerateObject().ToList();
        // Fixes the number of languages, so one that vanishes from the file cannot slip through as
        // a shorter loop.
        Assert.Equal(5, languages.Count);
        foreach (var language in languages)
        {
            var own = language.Value.GetString()!;
            // Puts the language's own face first and removes it from the rest, so it is not listed
            // twice. With the order A, B, C and own face B the chain is B, A, C.
            host.Fonts.Use([own, .. order.Where(f => f != own)]);
            var table = File.ReadAllText(Path.Combine(content, "Language", $"Language_{language.Name}.txt"));
            // Runes rather than chars, so a character stored as a surrogate pair is checked as one
            // code point. Line breaks, tabs and other control characters below the space are left
            // out, as they have no glyph to draw.
            foreach (var rune in table.EnumerateRunes().Where(r => r.Value >= ' ').Distinct())
            {
                Assert.True(backend.Text!.DrawsOwnGlyph(rune.Value, 32), $"{language.Name}: U+{rune.Value:X4} ({rune}) is drawn as '?'");
            }
        }

        // Catches font trouble that is only logged and would not throw. Turning off console output
        // does not empty these counts.
        Assert.Equal(0, host.Log.ErrorCount + host.Log.WarningCount);
    }

    /// <summary>
    /// Adds a white label under the canvas and returns it so that a caller can change it between
    /// frames. Size and y are in canvas units, and the box is 1.5 times the font size high, for
    /// example 63 units for size 42.
    /// </summary>
    private static Label Caption(Host host, Canvas canvas, string text, float size, float y)
    {
        var obj = host.CreateObject(text, canvas.SceneObject);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(0, y);
        rect.SizeDelta = new Vector2(1000, size * 1.5f);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.White;
        return label;
    }

    /// <summary>A water material whose ripples are dark against white streaks, for a pattern that shows.</summary>
    private static Material Ripples(string name)
    {
        // The surfaces compared with each other share these settings, so a difference between them
        // can only come from scrolling.
        var material = new Material("water", name);
        material.SetColor("_Color", new Color(0.1f, 0.1f, 0.1f));
        material.SetColor("_FoamColor", Color.White);
        material.SetFloat("_Tiling", 2f);
        return material;
    }

    /// <summary>A flat mesh of a size and material lying at a place.</summary>
    private static MeshRenderer Flat(Host host, string name, PrimitiveMesh mesh, Vector3 position, float size, Material material)
    {
        var obj = host.CreateObject(name);
        obj.Transform.LocalPosition = position;
        // These meshes lie in the xz plane, so only x and z carry the size.
        obj.Transform.LocalScale = new Vector3(size, 1, size);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>The colour at a screen point of the engine's (y up) in an image whose rows run down.</summary>
    private static (int R, int G, int B) Pixel(Raylib_cs.Image image, Vector3 screen)
    {
        // The casts drop the fraction to pick the pixel that holds the point. The point must lie
        // inside the window, and its depth in Z is not used.
        var c = Rl.GetImageColor(image, (int)screen.X, image.Height - 1 - (int)screen.Y);
        return (c.R, c.G, c.B);
    }

    /// <summary>One still particle of a colour and size at a place.</summary>
    private static void Sprite(Host host, Vector3 position, float size, Color color)
    {
        var effect = host.CreateObject("Sprite").AddComponent<ParticleEffect>();
        effect.Transform.LocalPosition = position;
        // No particles come from the rate, so the single one emitted below is the only one. Zero
        // speed, a lifetime far beyond the test's run and equal start and end colours keep it
        // unchanged until the shot.
        effect.Rate = 0;
        effect.Shape = ParticleShape.Point;
        effect.SpeedMin = effect.SpeedMax = 0;
        effect.LifetimeMin = effect.LifetimeMax = 100;
        effect.StartSize = size;
        effect.StartColor = effect.EndColor = color;
        // Emitted last, after the settings are in place, so the particle does not start with
        // default values.
        effect.Emit(1);
    }

    private static void Cube(Host host, string name, Vector3 position, Color color)
    {
        var cube = host.CreateObject(name);
        cube.Transform.LocalPosition = position;
        // The colour goes through Material and not SharedMaterial: the red and the blue cube must
        // not end up writing to one common material, or both would show the last colour set.
        cube.AddComponent<MeshRenderer>().Material.Color = color;
    }
}
