using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.UI;

namespace Driftwater.Game.Tests.UI;

/// <summary>
/// The loading layer as the player sees it: each frame's bar and label are read where a window draws
/// them. The scene load is scripted, except in the last test, which loads a small "game" scene.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class LoadingLayerTests : IDisposable
{
    private readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("driftwater-loading-");
    private readonly Host _host;
    private readonly LoadingLayer _layer;
    private readonly Label _label;
    private readonly Image _bar;
    private readonly ScriptedLoad _load = new();
    private readonly List<(string Label, float Fill, bool Allowed)> _drawn = [];

    public LoadingLayerTests()
    {
        Directory.CreateDirectory(Path.Combine(_content.FullName, "Scenes"));
        File.WriteAllText(Path.Combine(_content.FullName, "Scenes", "game.json"), """{ "objects": [ { "name": "Game world" } ] }""");
        _host = new Host(new HostOptions
        {
            Backend = new DrawRecorder(() => _drawn.Add((_label!.Text, _bar!.FillAmount, _load.Allowed))),
            ContentRoot = _content.FullName,
            InMemoryPreferences = true,
            LogToConsole = false,
        });
        var root = _host.CreateObject("Loading");
        _layer = root.AddComponent<LoadingLayer>();
        _label = _host.CreateObject("Percent", root).AddComponent<Label>();
        _bar = _host.CreateObject("Bar", root).AddComponent<Image>();
        _layer._loadingPersenterText = _label;
        _layer._loadingBar = _bar;
        _layer.StartSceneLoad = name =>
        {
            Assert.Equal(LoadingLayer.GameScene, name);
            return _load;
        };
    }

    /// <summary>The percentages drawn once the fade-in is over.</summary>
    private IEnumerable<int> Shown => _drawn.Where(d => d.Label != "").Select(d => int.Parse(d.Label.TrimEnd('%')));

    public void Dispose()
    {
        _host.Dispose();
        ClassWideTest.ResetAll();
        _content.Delete(recursive: true);
    }

    [Fact]
    public void A_scene_ready_at_once_is_shown_climbing_one_percent_a_frame_to_exactly_one_hundred()
    {
        _load.Progress = 0.9f;
        _layer.Show();
        Assert.Equal(0f, _layer.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        Frames(400);

        // Half a second of fade-in, then 1% to 100%, never more than one step a drawn frame, the bar alongside.
        Assert.Equal(29, _drawn.TakeWhile(d => d.Label == "").Count());
        var shown = Shown.ToList();
        Assert.Equal(Enumerable.Range(1, 100), shown.Distinct());
        Assert.All(shown.Zip(shown.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0, 1));
        Assert.All(_drawn.Where(d => d.Label != ""), d => Assert.Equal(int.Parse(d.Label.TrimEnd('%')) * 0.01f, d.Fill, 0.0001f));
        // The five folder steps fill the first half, a frame's pause after each; the ready scene fills the
        // second half in 50 frames, and the switch is allowed only once 100 % has been drawn.
        Assert.Equal([10, 20, 30, 40], shown.Take(shown.IndexOf(100)).GroupBy(p => p).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.Equal(50, shown.IndexOf(100) - shown.IndexOf(51) + 1);
        Assert.Equal("100%", _drawn.First(d => d.Allowed).Label);
        Assert.Equal(1, _drawn.Count(d => d.Label == "100%" && !d.Allowed));
    }

    [Theory]
    [InlineData(0.89f, 94)]
    [InlineData(0.5f, 75)]
    [InlineData(0f, 50)]
    public void While_the_scene_loads_the_display_waits_at_the_real_progress_truncated(float progress, int waitsAt)
    {
        _load.Progress = progress;
        _layer.Show();
        Frames(400);
        Assert.Equal(waitsAt, Shown.Last());
        Assert.Equal(waitsAt, Shown.Max());
        Assert.False(_load.Allowed);

        _load.Progress = 0.9f;
        Frames(200);
        Assert.True(_load.Allowed);
        var shown = Shown.ToList();
        Assert.Equal(100, shown[^1]);
        Assert.All(shown.Zip(shown.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0, 1));
        Assert.Equal(Enumerable.Range(waitsAt + 1, 100 - waitsAt), shown.Where(p => p > waitsAt).Distinct());
    }

    [Fact]
    public void Without_bar_or_label_the_layer_still_loads_the_game_scene_and_switches_to_it()
    {
        _layer._loadingPersenterText = null;
        _layer._loadingBar = null;
        _layer.StartSceneLoad = null;
        _layer.Show();

        // The scene is parsed on a worker thread: give it real time between the frames.
        var frames = 0;
        while (_host.Scenes.Current.Name != LoadingLayer.GameScene && frames < 5000)
        {
            _host.RunFrame(1f / 60f);
            frames++;
            Thread.Sleep(1);
        }

        Assert.Equal(LoadingLayer.GameScene, _host.Scenes.Current.Name);
        Assert.NotNull(_host.Scenes.Current.Find("Game world"));
        Assert.True(frames >= 30 + 100, $"switched after {frames} frames");
        Assert.Equal(0, _host.Log.ErrorCount);
        Assert.Equal("", _label.Text);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "Game world", """, 50, 94)]
    [InlineData("""{ "objects": [ { "name": "Game world", "components": [ { "type": "Camera", "fields": { "FieldOfView": "wide" } } ] } ] }""", 100, 100)]
    public void A_game_scene_that_cannot_be_loaded_stops_the_display_and_shows_why_naming_the_file(string scene, int shownFrom, int shownTo)
    {
        // Cut short, it fails while it is parsed; with a field of the wrong type, once it is made after 100 %.
        File.WriteAllText(Path.Combine(_content.FullName, "Scenes", "game.json"), scene);
        Directory.CreateDirectory(Path.Combine(_content.FullName, "Language"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "Language", "Language_En.txt"), Path.Combine(_content.FullName, "Language", "Language_En.txt"));
        _host.Preferences.SetString(GameLanguage.PreferenceKey, "En");
        var failure = _host.CreateObject("Failure", _layer.SceneObject).AddComponent<Label>();
        failure.SceneObject.SetActive(false);
        _layer._failureText = failure;
        _layer.StartSceneLoad = null;
        _layer.Show();

        // The scene is parsed on a worker thread: give it real time between the frames.
        var frames = 0;
        while (!failure.SceneObject.ActiveSelf && frames < 5000)
        {
            _host.RunFrame(1f / 60f);
            frames++;
            Thread.Sleep(1);
        }

        // The display stopped where the load failed, the scene stayed where it was, and the text names the file
        // in lines short enough for the screen; the error is logged, so the program ends with exit code 1.
        Assert.True(failure.SceneObject.ActiveSelf, "no failure shown");
        Frames(200);
        Assert.InRange(Shown.Last(), shownFrom, shownTo);
        Assert.NotEqual(LoadingLayer.GameScene, _host.Scenes.Current.Name);
        Assert.StartsWith("The game could not be loaded:\n", failure.Text, StringComparison.Ordinal);
        Assert.Contains("game.json", failure.Text.Replace("\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.All(failure.Text.Split('\n'), line => Assert.InRange(line.Length, 0, 40));
        Assert.Equal(1, _host.Log.ErrorCount);
    }

    [Theory]
    [InlineData("short", 10, new[] { "short" })]
    [InlineData("one two three four", 9, new[] { "one two", "three", "four" })]
    [InlineData("/a/long/path/file.json: bad", 10, new[] { "/a/long/", "path/", "file.json:", "bad" })]
    [InlineData("abcdefghijklmnop", 6, new[] { "abcdef", "ghijkl", "mnop" })]
    public void A_failure_message_breaks_after_a_space_or_a_slash_into_lines_no_longer_than_asked(string text, int length, string[] lines) =>
        Assert.Equal(lines, LoadingLayer.Wrap(text, length).Split('\n'));

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _host.RunFrame(1f / 60f);
        }
    }

    private sealed class ScriptedLoad : LoadingLayer.ISceneLoad
    {
        public float Progress { get; set; }

        public string? Error { get; set; }

        public bool Allowed { get; private set; }

        public void AllowActivation() => Allowed = true;
    }
}
