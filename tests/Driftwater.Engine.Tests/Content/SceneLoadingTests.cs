/*
 * Pins down when a scene switch takes effect: at once for a Load between frames, at the end of the
 * frame for a Load made inside one, and at the end of a frame for a background load that is ready
 * and allowed. Folder writes two scenes, first and second, whose Recorder components report their
 * lifecycle to a journal. Tests that read the journal install it before the first load, and clear
 * it where only later events matter. A failed background load leaves the current scene in place.
 */
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Tests.Core;

namespace Driftwater.Engine.Tests.Content;

public class SceneLoadingTests
{
    private const string RecorderType = "Driftwater.Engine.Tests.Core.Recorder";
    /// <summary>
    /// The longest a test waits for background work, so a slow machine has time to finish it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void Loading_between_frames_replaces_the_scene_at_once_in_file_order_and_keeps_survivors()
    {
        using var content = Folder();
        using var test = content.NewHost();
        var journal = Recorder.UseJournal([]);
        test.Host.Scenes.Load("first");
        var survivor = test.CreateObject("Survivor");
        survivor.AddComponent<Recorder>();
        // Without this the survivor would be destroyed with the first scene, as F is.
        test.Host.Scenes.KeepAcrossScenes(survivor);
        test.Frame();
        // Drops the events of the first scene and its frame, so the lists below begin at the
        // switch.
        journal.Clear();

        var second = test.Host.Scenes.Load("second");

        Assert.Same(second, test.Host.Scenes.Current);
        // The old scene is torn down before the new one is built. Each object is created and
        // enabled before its child, and A's child comes before B. Off is inactive in the file, and
        // none of its events appear.
        Assert.Equal(["F.Disable", "F.Destroy", "A.Create", "A.Enable", "A1.Create", "A1.Enable", "B.Create", "B.Enable"], journal);
        // Starts wait for the first frame after the load. The survivor had its Start in the
        // earlier frame, so it only updates here, ahead of the new objects. The eight switch
        // events checked above are skipped.
        test.Frame();
        Assert.Equal(["A.Start", "A1.Start", "B.Start", "Survivor.Update", "A.Update", "A1.Update", "B.Update"],
            journal.Skip(8).Where(e => !e.EndsWith(".Physics", StringComparison.Ordinal)));
        Assert.True(survivor.IsLive);
        Assert.False(survivor.IsDestroyed);
    }

    [Fact]
    public void With_scenes_loaded_inline_a_background_load_is_ready_at_the_end_of_its_first_frame_whatever_the_threads_do()
    {
        using var content = Folder();
        using var test = new TestHost(new HostOptions { ContentRoot = content.Root, InMemoryPreferences = true, LogToConsole = false, LoadScenesInline = true });
        Recorder.UseJournal([]);
        var first = test.Host.Scenes.Load("first");

        // Parsed inside the call, published at the end of the frame, switched at the end of the next: the
        // same frames on every machine, as a replay of recorded input needs.
        var held = test.Host.Scenes.LoadAsync("second");
        held.AllowActivation = false;
        // A zero timeout succeeds only if the background part is already finished when LoadAsync
        // returns.
        Assert.True(held.WaitForBackground(TimeSpan.Zero));
        test.Frame();
        Assert.Equal((0.9f, true, false), (held.Progress, held.IsReady, held.IsDone));
        Assert.Same(first, test.Host.Scenes.Current);

        held.AllowActivation = true;
        test.Frame();
        Assert.Equal("second", test.Host.Scenes.Current.Name);

        // This load is not held back, so it becomes ready and switches at the end of the same
        // frame: one frame completes it.
        var allowed = test.Host.Scenes.LoadAsync("first");
        test.Frame();
        Assert.True(allowed.IsDone);
        Assert.Equal("first", test.Host.Scenes.Current.Name);
    }

    [Fact]
    public void Loading_inside_a_frame_switches_at_the_end_of_that_frame()
    {
        using var content = Folder();
        using var test = content.NewHost();
        Recorder.UseJournal([]);
        var first = test.Host.Scenes.Load("first");
        var caller = first.Find("F")!.GetComponent<Recorder>()!;
        Scene? sceneDuringFrame = null;
        caller.OnUpdateAction = r =>
        {
            // Clears itself first, so the load is requested once only.
            r.OnUpdateAction = null;
            r.Host.Scenes.Load("second");
            sceneDuringFrame = r.Host.Scenes.Current;
        };

        test.Frame();

        Assert.Same(first, sceneDuringFrame);
        Assert.Equal("second", test.Host.Scenes.Current.Name);
        // The caller belonged to the first scene, so it went with it, although it asked for the
        // load itself.
        Assert.True(caller.IsRemoved);
    }

    [Fact]
    public void A_background_load_held_back_waits_at_nine_tenths_and_switches_only_once_allowed()
    {
        using var content = Folder();
        using var test = content.NewHost();
        var journal = Recorder.UseJournal([]);
        var first = test.Host.Scenes.Load("first");
        var survivor = test.CreateObject("Survivor");
        test.Host.Scenes.KeepAcrossScenes(survivor);

        var load = test.Host.Scenes.LoadAsync("second");
        load.AllowActivation = false;

        Assert.True(load.Progress < 0.9f);
        // Once this returns, the background work is over but no frame has run, which is the state
        // the next two checks need.
        Assert.True(load.WaitForBackground(Patience));
        Assert.True(load.Progress < 0.9f); // published at the end of a frame, not from the worker
        Assert.False(load.IsReady);
        // Three frames rather than one, to show that a held load does not slip through on a later
        // frame.
        test.Frames(3);
        Assert.Equal(0.9f, load.Progress);
        Assert.True(load.IsReady);
        Assert.False(load.IsDone);
        Assert.Same(first, test.Host.Scenes.Current);
        Assert.DoesNotContain(journal, e => e.StartsWith("A.", StringComparison.Ordinal)); // nothing of the new scene exists yet

        load.AllowActivation = true;
        Scene? sceneDuringUpdate = null;
        first.Find("F")!.GetComponent<Recorder>()!.OnUpdateAction = r => sceneDuringUpdate = r.Host.Scenes.Current;
        journal.Clear();
        test.Frame();

        Assert.Same(first, sceneDuringUpdate); // the switch waits for the end of the frame

        Assert.True(load.IsDone);
        Assert.Null(load.Error);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("second", test.Host.Scenes.Current.Name);
        Assert.Same(test.Host.Scenes.Current, load.Scene);
        // F still gets its update in the frame that ends its scene; teardown and building follow.
        // There is no A.Start yet, because starts belong to the next frame.
        Assert.Equal(["F.Update", "F.Disable", "F.Destroy", "A.Create", "A.Enable", "A1.Create", "A1.Enable", "B.Create", "B.Enable"],
            journal.Where(e => !e.EndsWith(".Physics", StringComparison.Ordinal)));
        Assert.True(survivor.IsLive);
        Assert.False(survivor.IsDestroyed);
    }

    /// <summary>
    /// The second value is text that both the load's error and the log must contain: the file's
    /// path, and for the last two cases the reason as well.
    /// </summary>
    [Theory]
    [InlineData("missing", "Scenes/missing.json")]
    [InlineData("refused", "Scenes/refused.json")]
    [InlineData("malformed", "Scenes/malformed.json")]
    [InlineData("pipe", "Scenes/pipe.json: cannot be read: it is a named pipe, not a regular file")]
    [InlineData("../../escape", "'Scenes/../../escape.json' leads outside the content folder")]
    public void A_background_load_that_fails_logs_the_file_and_reports_the_failure(string name, string file)
    {
        Assert.SkipWhen(name == "pipe" && !Storage.SpecialFiles.CanMakePipes, "named pipes need Linux here");
        using var content = Folder();
        // Valid JSON, but Marker.value is an int and cannot take the text x. The malformed file
        // below breaks off before its JSON ends.
        content.Write("Scenes/refused.json", """{ "objects": [ { "name": "R", "components": [ { "type": "Marker", "fields": { "value": "x" } } ] } ] }""");
        content.Write("Scenes/malformed.json", """{ "objects": [ """);
        if (name == "pipe")
        {
            Storage.SpecialFiles.MakePipe(Path.Combine(content.Root, "Scenes", "pipe.json"));
        }

        using var test = content.NewHost();
        var first = test.Host.Scenes.Load("first");

        var load = test.Host.Scenes.LoadAsync(name);
        Assert.True(load.WaitForBackground(Patience));
        test.Frame();

        // A failed load counts as done too, so IsDone alone does not mean success; Error tells the
        // two apart.
        Assert.True(load.IsDone);
        Assert.NotNull(load.Error);
        Assert.Contains(file, load.Error!.Message);
        Assert.True(test.Host.Log.Contains(Driftwater.Engine.Core.LogLevel.Error, file));
        Assert.Same(first, test.Host.Scenes.Current);
    }

    [Fact]
    public void Background_loads_activate_one_at_a_time_in_the_order_they_were_started()
    {
        using var content = Folder();
        using var test = content.NewHost();
        Recorder.UseJournal([]);
        var toSecond = test.Host.Scenes.LoadAsync("second");
        var toFirst = test.Host.Scenes.LoadAsync("first");
        // Both loads finish their background part before any frame runs, so the order of the
        // switches cannot come from which one was ready first. Each frame then activates one:
        // second, then first.
        Assert.True(toSecond.WaitForBackground(Patience) && toFirst.WaitForBackground(Patience));

        test.Frame();
        Assert.Equal("second", test.Host.Scenes.Current.Name);
        Assert.False(toFirst.IsDone);
        test.Frame();
        Assert.Equal("first", test.Host.Scenes.Current.Name);
        Assert.True(toFirst.IsDone);
    }

    private static ContentFolder Folder()
    {
        var content = new ContentFolder();
        // With $$ a single brace is plain JSON text, and only double braces insert a value.
        content.Write("Scenes/first.json", $$"""{ "objects": [ { "name": "F", "components": [ { "type": "{{RecorderType}}" } ] } ] }""");
        // The order of the objects is the order the journal checks expect: A, its child A1, then
        // B. The comma after B is part of the file, so these loads also rely on the parser
        // accepting a trailing comma.
        content.Write("Scenes/second.json", $$"""
            { "objects": [
                { "name": "A", "components": [ { "type": "{{RecorderType}}" } ],
                  "children": [ { "name": "A1", "components": [ { "type": "{{RecorderType}}" } ] },
                                { "name": "Off", "active": false, "components": [ { "type": "{{RecorderType}}" } ] } ] },
                { "name": "B", "components": [ { "type": "{{RecorderType}}" } ] },
            ] }
            """);
        return content;
    }
}
