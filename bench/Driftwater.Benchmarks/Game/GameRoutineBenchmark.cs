using BenchmarkDotNet.Attributes;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Game;
using Driftwater.Game.UI;
using Driftwater.Game.Water;

namespace Driftwater.Benchmarks.Game;

/// <summary>
/// The game's timed routines started, run a frame and stopped (or run to their end) in the shipped game scene,
/// through the calls that start them in play: the boost's marker and colour (<c>SKillTransformAction</c>,
/// <c>SkillColorAction</c>), a jet's opening and closing with its movers (<c>WorkAction</c>, <c>Move</c>), the
/// jet manager's staggered stop and start (<c>EndAndDelayStartWork</c>, <c>DelayEndWork</c>,
/// <c>DelayStartWork</c>), the end panel's countdown and replay delay (<c>ReviveTimeCount</c>,
/// <c>DelayShowPlayBtn</c>) and the controller's delay before the end panel (<c>DelayOpenPanel</c>). Each
/// allocates nothing once warm.
/// </summary>
/// <remarks>
/// Run: <c>dotnet run -c Release --project bench/Driftwater.Benchmarks -- --filter '*GameRoutineBenchmark*' --job short</c>.
/// </remarks>
[MemoryDiagnoser]
public class GameRoutineBenchmark
{
    private TestHost _test = null!;
    private CharacterAction _boost = null!;
    private Heatsink _jet = null!;
    private HeatsinkManager _jets = null!;
    private SceneObject _endPanel = null!;
    private GameController _controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        _test = new TestHost(new HostOptions { InMemoryPreferences = true, LogToConsole = false, Seed = 3 });
        _test.Host.Scenes.Load("game");
        _test.Frame();
        _boost = Find<CharacterAction>();
        _jet = Find<Heatsink>();
        _jets = Find<HeatsinkManager>();
        _endPanel = Find<EndPanel>().SceneObject;
        _controller = GameController.instance!;
        for (var i = 0; i < 10; i++)
        {
            Boost();
            JetOpensAndCloses();
            JetManager();
            EndPanelShown();
            EndPanelDelay();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _test.Dispose();

    /// <summary>A boost's look started and stopped early.</summary>
    [Benchmark]
    public void Boost()
    {
        _boost.StartSkill(5f);
        _test.Frame();
        _boost.StopSkillImmediately();
    }

    /// <summary>A jet opens (cover, then nozzle) and closes again, its movers moving.</summary>
    [Benchmark]
    public void JetOpensAndCloses()
    {
        _jet.PrepareSpray(true);
        _test.Frame();
        _jet.EndSpray(true);
        _test.Frame();
    }

    /// <summary>The manager's three calls, each stopping the routine of the one before.</summary>
    [Benchmark]
    public void JetManager()
    {
        _jets.EndAndStartWork();
        _test.Frame();
        _jets.EndWork();
        _test.Frame();
        _jets.StartWork();
        _test.Frame();
    }

    /// <summary>The end panel shown (with a revive on offer its countdown and replay delay start) and hidden.</summary>
    [Benchmark]
    public void EndPanelShown()
    {
        _endPanel.SetActive(true);
        _test.Frame();
        _endPanel.SetActive(false);
    }

    /// <summary>The controller's delay before the end panel, run to its end (a second of frames).</summary>
    [Benchmark]
    public void EndPanelDelay()
    {
        _controller.StartGame();
        _controller.FinishGame();
        _test.Frames(62);
        _endPanel.SetActive(false);
        _controller.ResetGame();
    }

    private T Find<T>() where T : Component
    {
        var roots = _test.Host.Scenes.Current.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponentInChildren<T>(includeInactive: true) is { } found)
            {
                return found;
            }
        }

        throw new InvalidOperationException($"The game scene has no {typeof(T).Name}.");
    }
}
