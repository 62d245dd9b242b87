using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Scenes;

/// <summary>The shipped way into the game: the launch scene, the loading screen in "Main", then "game".</summary>
[Collection(ClassWideCollection.Name)]
public sealed class LaunchPathTests : IDisposable
{
    private readonly List<(string Scene, float SplashAlpha, string Percent)> _drawn = [];
    private readonly Host _host;

    public LaunchPathTests()
    {
        ClassWideTest.ResetAll();
        _host = new Host(new HostOptions { Backend = new DrawRecorder(Record), InMemoryPreferences = true, LogToConsole = false });
    }

    public void Dispose()
    {
        _host.Dispose();
        ClassWideTest.ResetAll();
    }

    [Fact]
    public void The_splash_fades_in_the_loading_screen_counts_to_100_and_the_game_scene_replaces_it()
    {
        _host.Scenes.Load("launch");
        for (var frame = 0; frame < 5000 && _host.Scenes.Current.Name != "game"; frame++)
        {
            _host.RunFrame(1f / 60f);
            // Scenes are parsed on a worker thread: give it real time between the frames.
            Thread.Sleep(1);
        }

        Assert.Equal("game", _host.Scenes.Current.Name);
        _host.RunFrame(1f / 60f);
        Assert.Equal(0, _host.Log.ErrorCount);
        Assert.Equal(0, _host.Log.WarningCount);

        var launch = _drawn.Where(d => d.Scene == "launch").ToList();
        var main = _drawn.Where(d => d.Scene == "Main").ToList();
        Assert.Equal(["launch", "Main", "game"], _drawn.Select(d => d.Scene).Distinct());
        // The splash fades in from transparent and is fully shown when Main takes over.
        Assert.InRange(launch[0].SplashAlpha, 0f, 0.1f);
        Assert.Equal(1f, launch[^1].SplashAlpha);
        Assert.InRange(launch.Count, 30, 60);
        // The loading screen shows each percentage from 1 to 100, and 100 % last.
        Assert.Equal(Enumerable.Range(1, 100).Select(p => $"{p}%"), main.Select(d => d.Percent).Where(p => p != "").Distinct());
        Assert.Equal("100%", main[^1].Percent);
        // The second start-up component (in the game scene) changed nothing.
        Assert.Equal(1, _host.Analytics.InitializeCount);
        Assert.NotNull(_host.Scenes.Current.Find("Start panel"));
    }

    private void Record()
    {
        var scene = _host.Scenes.Current;
        var splash = scene.Find("Splash")?.GetComponent<CanvasGroup>()?.Alpha ?? -1f;
        var percent = scene.Find("Percent")?.GetComponent<Label>()?.Text ?? "";
        _drawn.Add((scene.Name, splash, percent));
    }
}
