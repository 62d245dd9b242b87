using System.Numerics;
using BenchmarkDotNet.Attributes;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using Raylib_cs;
using EngineColor = Driftwater.Engine.Rendering.Color;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Benchmarks.Rendering;

/// <summary>
/// One drawn frame of 300 lit boxes, 500 live particles and 20 labels: through the engine (a whole
/// host frame on the Raylib backend) against a bare Raylib-cs loop drawing the same primitives with the
/// same shader and font. Each side runs in its own process with its own window, so run it under a
/// display (a virtual one: <c>xvfb-run -a</c>). The ratio column is engine ÷ bare; Allocated is per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class RenderFrameBenchmark
{
    private Host? _host;
    private BareRaylibScene? _bare;

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        RequireDisplay();
        _host = CreateEngineScene();
        for (var i = 0; i < 120; i++)
        {
            _host.RunFrame(1f / 60f);
        }
    }

    /// <summary>The engine's side of the scene; its window opens with the first frame.</summary>
    internal static Host CreateEngineScene(string? screenshot = null)
    {
        var backend = new RaylibBackend(new RaylibBackendOptions
        {
            Title = "engine",
            VSync = false,
            Width = DrawScene.Width,
            Height = DrawScene.Height,
            ScreenshotFile = screenshot,
            ScreenshotAt = 1f,
        });
        var host = new Host(new HostOptions { Backend = backend, InMemoryPreferences = true, LogToConsole = false, ContentRoot = DrawScene.ContentRoot() });
        var camera = host.CreateObject("Camera");
        camera.Transform.LocalPosition = DrawScene.Eye;
        camera.Transform.LocalRotation = LookRotation(DrawScene.Target - DrawScene.Eye);
        camera.AddComponent<Camera>();
        host.CreateObject("Light").AddComponent<DirectionalLight>().Transform.LocalRotation = LookRotation(new Vector3(-0.4f, -1f, 0.6f));

        var material = new Engine.Rendering.Material("lit", "Box") { Color = new EngineColor(0.9f, 0.5f, 0.2f) };
        for (var i = 0; i < DrawScene.Boxes; i++)
        {
            var box = host.CreateObject("Box");
            box.Transform.LocalPosition = DrawScene.BoxPosition(i);
            box.Transform.LocalScale = new Vector3(0.8f);
            box.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        var effect = host.CreateObject("Particles").AddComponent<ParticleEffect>();
        effect.Transform.LocalPosition = new Vector3(0, 2, 6);
        effect.Rate = 0;
        effect.Looping = false;
        effect.MaxParticles = DrawScene.Particles;
        effect.LifetimeMin = effect.LifetimeMax = 1e6f;
        // A slow cloud about as wide as the bare side's, so both fill the same pixels frame after frame.
        effect.Shape = ParticleShape.Sphere;
        effect.ShapeScale = new Vector3(5.8f, 3.6f, 5.8f);
        effect.SpeedMin = effect.SpeedMax = 0.02f;
        effect.StartColor = new EngineColor(0.8f, 0.9f, 1f, 0.9f);
        effect.EndColor = new EngineColor(0.8f, 0.9f, 1f, 0.5f);
        effect.Emit(DrawScene.Particles);

        var canvas = host.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceWidth = DrawScene.Width;
        canvas.ReferenceHeight = DrawScene.Height;
        for (var i = 0; i < DrawScene.Labels; i++)
        {
            var obj = host.CreateObject("Label", canvas.SceneObject);
            var rect = obj.AddComponent<RectTransform>();
            var (x, y) = DrawScene.LabelPosition(i);
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(x, y - 40);
            rect.SizeDelta = new Vector2(250, 40);
            var label = obj.AddComponent<Label>();
            label.Text = DrawScene.LabelText(i);
            label.FontSize = DrawScene.LabelSize;
            label.Alignment = TextAnchor.UpperLeft;
        }

        return host;
    }

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void SetupBare()
    {
        RequireDisplay();
        _bare = new BareRaylibScene(DrawScene.ContentRoot());
        for (var i = 0; i < 120; i++)
        {
            _bare.Frame(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _bare?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib() => _bare!.Frame(1f / 60f);

    [Benchmark]
    public void Engine() => _host!.RunFrame(1f / 60f);

    internal static void RequireDisplay()
    {
        if (!DisplayCheck.HasDisplay)
        {
            throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        }
    }

    /// <summary>A rotation whose forward (+z) is <paramref name="direction"/>, up as near +y as it can be.</summary>
    private static Quaternion LookRotation(Vector3 direction)
    {
        var forward = Vector3.Normalize(direction);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
