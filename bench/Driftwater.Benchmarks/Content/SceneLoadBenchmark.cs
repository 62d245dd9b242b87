using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Benchmarks.Content;

/// <summary>
/// Loading a scene of many top-level objects, each placed and drawn with a shared material: from
/// the file to live objects (<see cref="Load"/>), and the same load replacing a scene of as many
/// objects (<see cref="Replace"/>). The time should grow in proportion to the number of objects: the
/// 100,000-object scene about ten times the 10,000-object one.
/// </summary>
/// <remarks>
/// No collection is forced between iterations, so each load pays its share of the collector's work:
/// alone, right after a forced collection, a small load would fit in the young generation and pay
/// nothing, while a large one pays for its collections as it goes.
/// </remarks>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 6, iterationCount: 20)]
[GcForce(false)]
public class SceneLoadBenchmark
{
    private string _root = "";
    private Host? _host;

    [Params(10_000, 100_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void WriteScene()
    {
        _root = Path.Combine(Path.GetTempPath(), $"driftwater-bench-{Environment.ProcessId}-{Objects}");
        Directory.CreateDirectory(Path.Combine(_root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "Materials"));
        File.WriteAllText(Path.Combine(_root, "Materials", "Stone.json"), """{ "shader": "lit", "colors": { "_Color": [0.5, 0.5, 0.5, 1] } }""");
        var scene = new StringBuilder("{ \"objects\": [\n");
        for (var i = 0; i < Objects; i++)
        {
            scene.Append(CultureInfo.InvariantCulture,
                $"  {{ \"name\": \"Stone {i}\", \"position\": [{i % 100}, 0, {i / 100}], \"components\": [ {{ \"type\": \"MeshRenderer\", \"fields\": {{ \"Mesh\": \"Cube\", \"SharedMaterial\": \"Materials/Stone\" }} }} ] }},\n");
        }

        File.WriteAllText(Path.Combine(_root, "Scenes", "field.json"), scene.Append("] }\n").ToString());
    }

    [IterationSetup(Target = nameof(Load))]
    public void NewHost()
    {
        _host?.Dispose();
        _host = new Host(new HostOptions { ContentRoot = _root, InMemoryPreferences = true, LogToConsole = false });
    }

    [IterationSetup(Target = nameof(Replace))]
    public void NewHostWithTheSceneLoaded()
    {
        NewHost();
        _host!.Scenes.Load("field");
    }

    [Benchmark]
    public Scene Load() => _host!.Scenes.Load("field");

    [Benchmark]
    public Scene Replace() => _host!.Scenes.Load("field");

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
