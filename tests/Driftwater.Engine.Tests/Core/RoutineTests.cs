using System.Collections;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Tests.Core;

public class RoutineTests
{
    [Fact]
    public void A_move_requested_inside_a_frame_advances_twice_in_that_frame_then_once_per_frame()
    {
        using var test = new TestHost();
        var mover = test.CreateObject("mover").AddComponent<Mover>();
        var caller = test.CreateObject("caller").AddComponent<Recorder>();
        caller.OnUpdateAction = _ =>
        {
            if (test.Host.Time.Frame == 2)
            {
                mover.Request(target: 10f, speed: 60f); // one unit per step at 1/60 s frames
            }
        };

        test.Frame();
        test.Frame();
        Assert.Equal(2f, mover.Position, 3); // inside the call, and at the end of the frame
        test.Frame();
        Assert.Equal(3f, mover.Position, 3);
    }

    [Fact]
    public void Waits_resume_at_their_points_of_the_frame()
    {
        using var test = new TestHost();
        var r = test.CreateObject("r").AddComponent<Recorder>();
        var log = new List<string>();
        r.StartRoutine(Sequence(test.Host, log));

        test.Seconds(2f);

        // Wait.Seconds(1) started at frame 0 (time 0) resumes at the first frame whose time reaches 1 s.
        Assert.Equal(["start@0", "next@1", "second@61", "end-of-frame@61"], log);
    }

    [Fact]
    public void A_routine_waiting_for_another_resumes_when_it_finishes_or_is_stopped()
    {
        using var test = new TestHost();
        var r = test.CreateObject("r").AddComponent<Recorder>();
        var log = new List<string>();
        var inner = r.StartRoutine(Frames(3, log, "inner"));
        r.StartRoutine(WaitFor(inner, log, "outer"));
        test.Frames(5);
        Assert.Equal(["inner0", "inner1", "inner2", "outer resumed@3"], log);

        log.Clear();
        var longInner = r.StartRoutine(Frames(100, log, "long"));
        r.StartRoutine(WaitFor(longInner, log, "waiter"));
        test.Frame();
        r.StopRoutine(longInner);
        test.Frame();
        Assert.Equal(["long0", "long1", "waiter resumed@7"], log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("remove")]
    [InlineData("stop all")]
    public void Routines_stop_on_deactivation_removal_or_stop_all(string how)
    {
        using var test = new TestHost();
        var obj = test.CreateObject("r");
        var r = obj.AddComponent<Recorder>();
        var log = new List<string>();
        var routine = r.StartRoutine(Frames(100, log, "x"));
        test.Frame();

        switch (how)
        {
            case "deactivate": obj.SetActive(false); break;
            case "remove": r.Destroy(); break;
            case "stop all": r.StopAllRoutines(); break;
        }

        test.Frames(3);
        Assert.True(routine.IsDone);
        Assert.Equal(how == "remove" ? 3 : 2, log.Count); // a removal waits for the end of its frame
    }

    [Fact]
    public void A_disabled_behaviour_keeps_its_routines()
    {
        using var test = new TestHost();
        var r = test.CreateObject("r").AddComponent<Recorder>();
        var log = new List<string>();
        r.StartRoutine(Frames(100, log, "x"));
        r.Enabled = false;
        test.Frames(2);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_routine_run_without_a_handle_steps_like_any_other_and_one_stopped_while_waiting_never_steps_again_nor_disturbs_the_next()
    {
        using var test = new TestHost();
        var r = test.CreateObject("r").AddComponent<Recorder>();
        var log = new List<string>();

        // Its first step inside the call, one a frame after, then done; the next one may reuse its bookkeeping.
        r.RunRoutine(Frames(3, log, "a"));
        Assert.Equal(["a0"], log);
        test.Frames(3);
        r.RunRoutine(Frames(2, log, "b"));
        test.Frames(2);
        Assert.Equal(["a0", "a1", "a2", "b0", "b1"], log);

        // Stopped while it waits for the next frame, then another started at once: each frame steps the new
        // one once and the stopped one never.
        log.Clear();
        r.RunRoutine(Frames(10, log, "c"));
        r.StopAllRoutines();
        r.RunRoutine(Frames(10, log, "d"));
        r.RunRoutine(Frames(10, log, "e"));
        test.Frames(2);
        Assert.Equal(["c0", "d0", "e0", "d1", "e1", "d2", "e2"], log);

        // Stopped while waiting, their bookkeeping serves the next starts once it has left the wait list: each
        // new one steps once a frame, and none of the stopped ones steps again.
        log.Clear();
        r.StopAllRoutines();
        test.Frame();
        r.RunRoutine(Frames(10, log, "f"));
        r.RunRoutine(Frames(10, log, "g"));
        r.RunRoutine(Frames(10, log, "h"));
        test.Frames(2);
        Assert.Equal(["f0", "g0", "h0", "f1", "g1", "h1", "f2", "g2", "h2"], log);

        // Deactivating the object stops them too.
        log.Clear();
        r.SceneObject.SetActive(false);
        test.Frame();
        Assert.Empty(log);
    }

    private static IEnumerator Sequence(Host host, List<string> log)
    {
        log.Add($"start@{host.Time.Frame}");
        yield return null;
        log.Add($"next@{host.Time.Frame}");
        yield return Wait.Seconds(1f);
        log.Add($"second@{host.Time.Frame}");
        yield return Wait.EndOfFrame;
        log.Add($"end-of-frame@{host.Time.Frame}");
    }

    private static IEnumerator Frames(int count, List<string> log, string name)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add($"{name}{i}");
            yield return null;
        }
    }

    private static IEnumerator WaitFor(Routine other, List<string> log, string name)
    {
        yield return other;
        log.Add($"{name} resumed@{other.Owner.Host.Time.Frame}");
    }

    /// <summary>Moves a value toward a target by speed × frame time per step, resuming at the end of frames.</summary>
    private sealed class Mover : Behaviour
    {
        public float Position { get; private set; }

        public void Request(float target, float speed) => StartRoutine(Move(target, speed));

        private IEnumerator Move(float target, float speed)
        {
            while (Position < target)
            {
                Position = MathF.Min(target, Position + speed * Host.Time.Delta);
                yield return Wait.EndOfFrame;
            }
        }
    }
}
