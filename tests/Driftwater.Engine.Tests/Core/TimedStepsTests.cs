/*
 * Checks TimedSteps, a routine written as a chain of steps: when it resumes after each kind of
 * wait, and what happens when it is stopped, restarted, fails or is written wrongly. Where a
 * routine runs, a Recorder component gets it through RunRoutine, the test advances the frames, and
 * the steps write to a Log that stamps each entry with the frame number. Comparing those stamped
 * lines shows a step that ran too early, too late or twice. Start is called ahead of RunRoutine,
 * as it settles whether the same object or a copy runs.
 */
using System.Collections;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Tests.Core;

public class TimedStepsTests
{
    /// <summary>
    /// The same routine written with <c>yield return</c> and with steps: every wait kind, a repeat left by a
    /// condition, steps run in line and an early end. Both must log the same things at the same frames, at
    /// half time scale so that game and real seconds differ.
    /// </summary>
    [Fact]
    public void Steps_resume_at_the_same_points_as_the_same_routine_written_as_an_iterator()
    {
        // The iterator is the reference. Each call of Run makes a host and a log of its own, so
        // both versions begin at frame 0 with nothing logged.
        var expected = Run(log => Iterator(log));
        Assert.Equal(expected, Run(log => Steps(log).Start()));
        // Guards against both versions going wrong alike: five lines up to the real-time wait, one
        // for frame 100, three counts and two inner lines make 11.
        Assert.Equal(11, expected.Count);
        Assert.StartsWith("inner done@", expected[^1]);

        static List<string> Run(Func<Log, IEnumerator> routine)
        {
            using var test = new TestHost();
            test.Host.Time.TimeScale = 0.5f;
            var owner = test.CreateObject("r").AddComponent<Recorder>();
            var log = new Log(test.Host);
            owner.RunRoutine(routine(log));
            // At 60 frames a second and half time scale, half a game second takes about 60 frames
            // and half a real second 30. Both are over near frame 91, so the condition on frame
            // 100 still has something to wait for.
            test.Seconds(4f);
            return log.Lines;
        }

        static IEnumerator Iterator(Log log)
        {
            log.Add("start");
            yield return null;
            log.Add("next frame");
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
            yield return Wait.Seconds(0.5f);
            log.Add("half a game second");
            yield return Wait.UnscaledSeconds(0.5f);
            log.Add("half a real second");
            while (!(log.Host.Time.Frame >= 100))
            {
                yield return null;
            }

            log.Add("frame 100 reached");
            log.Count = 0;
            while (true)
            {
                log.Count++;
                log.Add($"count {log.Count}");
                // Leaving ahead of the wait puts "count 3" and "inner" in the same frame; BreakIf
                // stands before WaitEndOfFrame in the steps to match.
                if (log.Count == 3)
                {
                    break;
                }

                yield return Wait.EndOfFrame;
            }

            log.Add("inner");
            yield return null;
            log.Add("inner done");
            // Count still holds 3 from the loop, so the routine ends here and "inner done" is its
            // last line.
            if (log.Count == 3)
            {
                yield break;
            }

            log.Add("never");
        }

        // The conditions are lambdas so that they read the log when their step is reached; while
        // the chain is being built, Count is still 0.
        static TimedSteps Steps(Log log) => new TimedSteps()
            .Do(() => log.Add("start"))
            .WaitFrame()
            .Do(() => log.Add("next frame"))
            .WaitEndOfFrame()
            .Do(() => log.Add("end of frame"))
            .WaitSeconds(0.5f)
            .Do(() => log.Add("half a game second"))
            .WaitRealSeconds(() => 0.5f)
            .Do(() => log.Add("half a real second"))
            .WaitUntil(() => log.Host.Time.Frame >= 100)
            .Do(() => log.Add("frame 100 reached"))
            .Do(() => log.Count = 0)
            .Repeat(count => count
                .Do(() => log.Add($"count {++log.Count}"))
                .BreakIf(() => log.Count == 3)
                .WaitEndOfFrame())
            .Run(new TimedSteps().Do(() => log.Add("inner")).WaitFrame().Do(() => log.Add("inner done")))
            .EndIf(() => log.Count == 3)
            .Do(() => log.Add("never"));
    }

    [Fact]
    public void Stopped_steps_start_again_from_their_first_step_as_the_same_object_and_running_ones_give_a_copy()
    {
        using var test = new TestHost();
        var owner = test.CreateObject("r").AddComponent<Recorder>();
        var log = new Log(test.Host);
        var steps = new TimedSteps().Do(() => log.Add("first")).WaitSeconds(1f).Do(() => log.Add("second"));

        owner.RunRoutine(steps.Start());
        Assert.True(steps.IsRunning);
        var copy = steps.Start(); // still waiting: a copy of its own, which runs independently
        Assert.NotSame(steps, copy);
        owner.RunRoutine(copy);

        // Stopping ends the original and the copy alike, after which Start hands back the same
        // object instead of another copy.
        owner.StopAllRoutines();
        Assert.False(steps.IsRunning);
        Assert.False(copy.IsRunning);
        Assert.Same(steps, steps.Start());
        owner.RunRoutine(steps);
        test.Seconds(1.5f);

        // Three runs log "first" before any frame has passed. Two are stopped during their wait,
        // so just the restarted one reaches "second", one second or 60 frames later.
        Assert.Equal(["first@0", "first@0", "first@0", "second@60"], log.Lines);
        Assert.False(steps.IsRunning);
        Assert.Same(steps, steps.Start());
    }

    [Fact]
    public void A_step_that_stops_its_routine_and_starts_the_steps_again_leaves_the_new_run_alone()
    {
        using var test = new TestHost();
        var owner = test.CreateObject("r").AddComponent<Recorder>();
        var log = new Log(test.Host);
        var restarts = 1;
        // Declared ahead of the chain because a step refers to the variable; it is assigned by the
        // time that step runs.
        TimedSteps steps = null!;
        steps = new TimedSteps()
            .Do(() => log.Add("first"))
            .Do(() =>
            {
                // The first pass sees 1 and restarts; the second sees 0 and goes on, which keeps
                // the restart from repeating without end.
                if (restarts-- > 0)
                {
                    // As a finish report that asks the same component for its next move.
                    owner.StopAllRoutines();
                    owner.RunRoutine(steps.Start());
                }
            })
            .Do(() => log.Add("second"))
            .WaitFrame()
            .Do(() => log.Add("after a frame"));

        owner.RunRoutine(steps.Start());
        test.Frames(3);

        // The old run is still inside its second step while the new one logs "first" and "second"
        // and stops at its wait. A further "second@0" would mean that the old run had carried on
        // after being stopped.
        Assert.Equal(["first@0", "first@0", "second@0", "after a frame@1"], log.Lines);
        Assert.False(steps.IsRunning);
    }

    [Fact]
    public void A_step_that_throws_stops_its_routine_and_frees_the_steps()
    {
        using var test = new TestHost(new HostOptions { LogToConsole = false });
        var owner = test.CreateObject("r").AddComponent<Recorder>();
        var fail = true;
        var steps = new TimedSteps().WaitFrame().Do(() =>
        {
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }
        });

        owner.RunRoutine(steps.Start());
        // The wait moves the failing step into this frame. The call is not wrapped, so an
        // exception that escaped the host would fail the test.
        test.Frame();
        Assert.False(steps.IsRunning);
        Assert.Same(steps, steps.Start());
    }

    /// <summary>
    /// The repeat is refused for lacking a wait, even though its condition would end it on the
    /// first pass.
    /// </summary>
    public static TheoryData<string, Action> Misuses => new()
    {
        { "a repeat that never waits", () => new TimedSteps().Repeat(r => r.Do(() => { }).BreakIf(() => true)) },
        { "a break outside a repeat", () => new TimedSteps().BreakIf(() => true) },
        { "a step added once started", () => new TimedSteps().WaitFrame().Start().Do(() => { }) },
        { "steps run in line in themselves", () => { var s = new TimedSteps(); s.Run(s); } },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Steps_that_could_never_run_are_refused_when_written(string what, Action write)
    {
        // Record.Exception gives null when nothing is thrown, and null fails the type test, so a
        // misuse that is accepted fails here too.
        var error = Record.Exception(write);
        Assert.True(error is ArgumentException or InvalidOperationException, $"{what}: {error}");
    }

    private sealed class Log(Host host)
    {
        public Host Host { get; } = host;

        public List<string> Lines { get; } = [];

        public int Count { get; set; }

        /// <summary>
        /// Reads the frame at the moment of the call, e.g. "second@60" for a step that runs in
        /// frame 60.
        /// </summary>
        public void Add(string what) => Lines.Add($"{what}@{Host.Time.Frame}");
    }
}
