using System.Numerics;

namespace Driftwater.Benchmarks.Rendering;

/// <summary>The test scene both sides of <see cref="RenderFrameBenchmark"/> draw: where the boxes, particles and labels go.</summary>
internal static class DrawScene
{
    public const int Width = 540;
    public const int Height = 960;
    public const int Boxes = 300;
    public const int Particles = 500;
    public const int Labels = 20;
    public const float LabelSize = 32;

    public static readonly Vector3 Eye = new(0, 9, -16);
    public static readonly Vector3 Target = new(0, 0, 6);

    /// <summary>Box centres on a 15 × 20 grid, world space.</summary>
    public static Vector3 BoxPosition(int i) => new((i % 15 - 7) * 1.1f, (i / 15 % 2) * 0.5f, (i / 15) * 1.1f);

    /// <summary>Particle start positions and velocities, from a fixed seed.</summary>
    public static (Vector3 Position, Vector3 Velocity) Particle(int i)
    {
        var a = i * 2.399963f;
        var r = 0.5f + (i % 17) * 0.15f;
        return (new Vector3(MathF.Cos(a) * r, 2 + (i % 7) * 0.3f, 6 + MathF.Sin(a) * r), new Vector3(MathF.Cos(a) * 0.02f, 0.01f, MathF.Sin(a) * 0.02f));
    }

    public static string LabelText(int i) => $"Label {i:00}: 12345";

    /// <summary>Label rectangles (y up, window pixels): two columns of ten.</summary>
    public static (float X, float Y) LabelPosition(int i) => (20 + (i / 10) * 270, Height - 60 - (i % 10) * 44);

    /// <summary>The repository's content folder, found upward from where the benchmark runs.</summary>
    public static string ContentRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "Shaders", "lit.fs")))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException("The content folder (content/Shaders/lit.fs) was not found above the benchmark.");
    }
}
