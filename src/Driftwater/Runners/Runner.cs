using Driftwater.Game.Autoplay;
using Driftwater.Replay;

namespace Driftwater.Runners;

/// <summary>
/// One run mode over the one frame loop: the shared session and stop conditions (time up, window closed,
/// interrupted), what the mode adds to the loop, and what it says when the run ends.
/// </summary>
internal abstract class Runner
{
    /// <summary>The test hook that makes the program fail in its own code: the frame to throw at.</summary>
    private const string FaultVariable = "DRIFTWATER_FAULT_AT_FRAME";

    /// <summary>The runner for what the command line asks: a balance run's child, a replay, a headless run or play in the window.</summary>
    public static Runner For(CommandLine options, Recording? replay) =>
        replay is not null ? new ReplayRunner(replay)
        : options.BalanceWorkerFile is not null ? new BalanceWorkerRunner()
        : options.Headless ? new HeadlessRunner()
        : new PlayRunner();

    /// <summary>Plays the session's scene until a stop condition holds; the exit code.</summary>
    public int Run(Session session)
    {
        var host = session.Host;
        session.AttachPlayers();
        Attach(session);
        session.StartReport();
        host.Scenes.Load(session.Scene);

        using var interruption = new Interruption();
        Started(session, interruption);

        var loop = new FrameLoop(host, NextFrameTime(session));
        var seconds = session.Options.Seconds ?? float.PositiveInfinity;
        loop.StopWhen(() => host.Time.Time >= seconds);
        loop.StopWhen(() => session.Backend.QuitRequested);
        loop.StopWhen(() => interruption.Requested);
        var faultAt = FaultFrame();
        loop.BeforeFrame(() =>
        {
            if (host.Time.Frame == faultAt)
            {
                throw new InvalidOperationException($"a fault injected at frame {faultAt} ({FaultVariable}, a test hook)");
            }
        });
        AddTo(loop, session);
        loop.Run();

        var observer = session.Observer;
        var summary = session.Autopilot?.Finish() ?? observer?.Finish();
        var deaths = observer?.Deaths ?? [];
        var score = summary?.Runs.Aggregate(0UL, (sum, run) => sum + run.Score) ?? 0;
        session.Recorder?.Finish(host, deaths.Select(d => d.Frame), score);
        if (session.Options.RecordFile is not null || session.Replay is not null)
        {
            foreach (var death in deaths)
            {
                Console.WriteLine(death);
            }
        }

        if (Conclude(session, deaths, score) is { } code)
        {
            return code;
        }

        session.Report?.Write(host, Console.Out);
        if (session.Headless && !session.Worker)
        {
            Console.WriteLine(
                $"scene '{host.Scenes.Current.Name}': {host.Time.Frame} frames, {host.Time.Time:0.00} s of game time, " +
                $"{host.Time.PhysicsSteps} physics steps, seed {session.Seed}; " +
                $"{host.Log.WarningCount} warnings, {host.Log.ErrorCount} errors");
        }

        return host.Log.ErrorCount > 0 ? Failure.Refused : 0;
    }

    /// <summary>The mode's own input hooks, after the autopilot, the observer and the recorder.</summary>
    protected virtual void Attach(Session session)
    {
    }

    /// <summary>What the mode starts once the scene is loaded and the signals are heard.</summary>
    protected virtual void Started(Session session, Interruption interruption)
    {
    }

    /// <summary>The frame time each frame runs with: the backend's clock unless the mode has its own.</summary>
    protected virtual Func<float> NextFrameTime(Session session) => session.Backend.NextFrameTime;

    /// <summary>The mode's stop conditions and steps; the recorder and the frame report follow every frame.</summary>
    protected virtual void AddTo(FrameLoop loop, Session session) => AddRecorderAndReport(loop, session);

    protected static void AddRecorderAndReport(FrameLoop loop, Session session)
    {
        var host = session.Host;
        if (session.Recorder is { } recorder)
        {
            loop.AfterFrame(recorder.AfterFrame);
        }

        if (session.Report is { } report)
        {
            loop.AfterFrame(() => report.AfterFrame(host));
        }
    }

    /// <summary>Ends the run after a frame in which game time has stood still too long (a run nobody can move on).</summary>
    protected static void AddStandstillGuard(FrameLoop loop, Session session)
    {
        var host = session.Host;
        var guard = new StandstillGuard(true);
        loop.StopAfterFrameWhen(() =>
        {
            if (!guard.StoodStill(host))
            {
                return false;
            }

            host.Log.Error($"Game time has stood still at {host.Time.Time:0.0} s for {StandstillGuard.Limit:0} s of frames ({host.PauseReasons}: a full-screen ad nobody closes?); the run ends here.");
            return true;
        });
    }

    /// <summary>What the mode says when the run has ended, before the frame report; an exit code ends the run there.</summary>
    protected virtual int? Conclude(Session session, IReadOnlyList<Death> deaths, ulong score) => null;

    private static long FaultFrame() =>
        long.TryParse(Environment.GetEnvironmentVariable(FaultVariable), out var frame) && frame >= 0 ? frame : -1;
}
