using BenchmarkDotNet.Attributes;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Benchmarks.Core;

/// <summary>
/// A panel of 20 controls turned off and on again, as the game's panels are at every death and start: each
/// control has a behaviour that hears the change and a child, and every other control is hidden itself (so
/// the panel's change passes it by and only looks at its children). Once warm it allocates nothing.
/// </summary>
/// <remarks>
/// Run: <c>dotnet run -c Release --project bench/Driftwater.Benchmarks -- --filter '*ActivationBenchmark*' --job short</c>.
/// </remarks>
[MemoryDiagnoser]
public class ActivationBenchmark
{
    private TestHost _test = null!;
    private SceneObject _panel = null!;

    [GlobalSetup]
    public void Setup()
    {
        _test = new TestHost();
        _panel = _test.CreateObject("panel");
        for (var i = 0; i < 20; i++)
        {
            var control = _test.CreateObject("control", _panel);
            control.AddComponent<Listener>();
            _test.CreateObject("label", control).AddComponent<Listener>();
            control.SetActive(i % 2 == 0);
        }

        _test.Frame();
        for (var i = 0; i < 10; i++)
        {
            OffAndOn();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _test.Dispose();

    [Benchmark]
    public void OffAndOn()
    {
        _panel.SetActive(false);
        _panel.SetActive(true);
    }

    private sealed class Listener : Behaviour
    {
        public int Changes;

        protected internal override void OnEnable() => Changes++;

        protected internal override void OnDisable() => Changes++;
    }
}
