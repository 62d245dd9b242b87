/*
 * Pins the order of work inside a frame by having each step write a word to one journal and
 * comparing the whole list. Recorder components write their callbacks, DrawingBackend writes Input
 * and Draw, and JournalHook writes Hook. The backend and the hook must be given the list that
 * Recorder.UseJournal returns, or their entries would not fall between those of the components.
 * Further tests cover frames without drawing, destruction put off to the end of the frame, and a
 * behaviour that throws.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>A headless backend that writes its input and drawing steps into the journal; in the first frame the pointer clicks the middle of the window.</summary>
    private sealed class DrawingBackend(List<string> journal) : IHostBackend
    {
        /// <summary>
        /// Counts the input samples, so that only the first one carries a click.
        /// </summary>
        private int _frames;

        public string Name => "journal";

        public bool QuitRequested => false;

        public void Attach(Host host)
        {
        }

        public float NextFrameTime() => 1f / 60f;

        public void SampleInput(PointerInput pointer, KeyboardInput keyboard, ScreenInfo screen)
        {
            journal.Add("Input");
            // Down and up in the same sample make a whole click within one frame; from the second
            // sample on both are false.
            var click = ++_frames == 1;
            pointer.Set(wentDown: click, wentUp: click, isDown: false, new Vector2(270, 480));
        }

        public void Draw() => journal.Add("Draw");

        public void Dispose()
        {
        }
    }

    [Fact]
    public void Frames_run_without_drawing_while_drawing_is_off_and_everything_else_goes_on()
    {
        var journal = Recorder.UseJournal([]);
        using var host = new Host(new HostOptions { Backend = new DrawingBackend(journal), InMemoryPreferences = true, LogToConsole = false });
        var updates = 0;
        host.CreateObject("A").AddComponent<Recorder>().OnUpdateAction = _ => updates++;

        // Two frames run with drawing off and one with it on, so three inputs, three updates and
        // three counted frames go with a single Draw.
        host.DrawFrames = false;
        host.RunFrame(1f / 60f);
        host.RunFrame(1f / 60f);
        host.DrawFrames = true;
        host.RunFrame(1f / 60f);

        Assert.Equal(1, journal.Count(j => j == "Draw"));
        Assert.Equal(3, journal.Count(j => j == "Input"));
        Assert.Equal(3, updates);
        Assert.Equal(3, host.Time.Frame);
    }

    private sealed class JournalHook(List<string> journal) : IInputHook
    {
        public void OnInputSampled(Host host) => journal.Add("Hook");
    }

    [Fact]
    public void Two_frames_follow_the_documented_order()
    {
        var journal = Recorder.UseJournal([]);
        using var host = new Host(new HostOptions { Backend = new DrawingBackend(journal), InMemoryPreferences = true, LogToConsole = false });
        SceneObject CreateObject(string name) => host.CreateObject(name);
        void Frame() => host.RunFrame(1f / 60f);
        var a = CreateObject("A").AddComponent<Recorder>();
        var bObject = CreateObject("B");
        bObject.AddComponent<Recorder>();
        // Set by hand before each Frame call and read by A's update callback, so that C is created
        // and B deactivated in the first frame only.
        var frame = 0;

        // A button over the whole window, and an action posted between frames.
        var canvas = CreateObject("Canvas").AddComponent<Canvas>();
        var panel = host.CreateObject("Panel", canvas.SceneObject);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>();
        panel.AddComponent<Button>().Clicked += () => journal.Add("Click");
        host.Post(() => journal.Add("Posted"));
        host.AddInputHook(new JournalHook(journal));

        a.OnStartAction = r =>
        {
            r.StartRoutine(r.EveryFrame("next"));
            r.StartRoutine(r.EveryEndOfFrame("end"));
        };
        a.OnUpdateAction = r =>
        {
            if (frame != 1)
            {
                return;
            }

            // Created mid-frame: created and enabled inside the call, started next frame.
            CreateObject("C").AddComponent<Recorder>();
            // Deactivated mid-frame: disabled at once, no update this frame.
            bObject.SetActive(false);
        };

        // Create and Enable are written inside AddComponent, before any frame has run. Clearing
        // them leaves only the first frame's entries for the next comparison.
        Assert.Equal(["A.Create", "A.Enable", "B.Create", "B.Enable"], journal);
        journal.Clear();

        frame = 1;
        Frame();
        Assert.Equal(
            [
                "Posted", "Input", "Hook", "Click",          // 1. posted actions, input and its hooks, the pointer on the canvases
                "A.Start", "A.next#0", "A.end#0", "B.Start", // 2. starts (a routine's first step runs inside StartRoutine)
                "A.Physics", "B.Physics",                    // 3. one fixed step
                "A.Update", "C.Create", "C.Enable", "B.Disable", // 4. updates; B is not updated after its deactivation
                "Draw",                                      // 6. drawing
                "A.end#1",                                   // 7. end of frame, after drawing
            ],
            journal);
        journal.Clear();

        frame = 2;
        Frame();
        // The posted action ran once and the backend clicks only in its first sample, so neither
        // shows again. B is inactive and silent. A.next#1 comes only now because its wait began in
        // frame 1 and ends in the following frame, while A.end#1 already ran at the end of frame
        // 1. C, created during the updates of frame 1, gets its start here, before its first
        // physics step and update.
        Assert.Equal(
            [
                "Input", "Hook",           // 1.
                "C.Start",                 // 2.
                "A.Physics", "C.Physics",  // 3.
                "A.Update", "C.Update",    // 4.
                "A.next#1",                // 5. next-frame routines after the updates
                "Draw",                    // 6.
                "A.end#2",                 // 7.
            ],
            journal);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        using var test = new TestHost();
        var journal = Recorder.UseJournal([]);
        var a = test.CreateObject("A").AddComponent<Recorder>();
        var victimObject = test.CreateObject("V");
        var victim = victimObject.AddComponent<Recorder>();
        var child = test.CreateObject("VChild", victimObject).AddComponent<Recorder>();
        a.OnUpdateAction = _ =>
        {
            // Frame 1 takes the starts, whose entries are cleared; the destruction is asked for in
            // frame 2, so the list holds that frame alone.
            if (test.Host.Time.Frame != 2)
            {
                return;
            }

            victimObject.Destroy();
            journal.Add($"still there: {victimObject.ActiveInHierarchy}");
        };
        test.Frame();
        journal.Clear();

        // At the end of this frame disabling goes from parent to child and destroying from child
        // to parent: V.Disable, VChild.Disable, VChild.Destroy, V.Destroy.
        test.Frame();

        // The victim still updates this frame (it comes after A), then goes at step 8 with its child.
        Assert.Equal(
            ["A.Physics", "V.Physics", "VChild.Physics", "A.Update", "still there: True", "V.Update", "VChild.Update",
             "V.Disable", "VChild.Disable", "VChild.Destroy", "V.Destroy"],
            journal);
        Assert.DoesNotContain(victimObject, test.Host.Scenes.Current.Roots);
        Assert.True(victim.IsRemoved && child.IsRemoved);
    }

    [Fact]
    public void Callbacks_run_only_for_overridden_methods_and_a_throwing_behaviour_does_not_stop_the_frame()
    {
        using var test = new TestHost();
        // Created before the recorder, so it updates first, and R.Update appears only if the frame
        // goes on after the exception.
        var thrower = test.CreateObject("T").AddComponent<Thrower>();
        var after = test.CreateObject("R").AddComponent<Recorder>();
        test.Frames(2);
        Assert.Equal(2, thrower.Updates);
        Assert.Contains("R.Update", after.Journal);
        // Each throw logs one error, and the behaviour keeps being called after its first: two
        // frames, two updates, two errors.
        Assert.Equal(2, test.Host.Log.ErrorCount);
        Assert.Equal(0, test.Host.Callbacks.PhysicsStep.Count - 1); // only the recorder overrides OnPhysicsStep
    }

    private sealed class Thrower : Driftwater.Engine.Core.Behaviour
    {
        public int Updates { get; private set; }

        protected internal override void OnUpdate()
        {
            // Counted before the throw, so a call that fails is still counted.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }
}
