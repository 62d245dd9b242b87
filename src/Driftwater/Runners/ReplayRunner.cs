using Driftwater.Engine.Hosting;
using Driftwater.Game.Autoplay;
using Driftwater.Replay;

namespace Driftwater.Runners;

/// <summary>
/// Plays a recording back (--replay) with its recorded input and frame times, to its end or until the player
/// leaves a kept run, and says whether it came to the recorded run's end.
/// </summary>
internal sealed class ReplayRunner(Recording replay) : Runner
{
    /// <summary>How many frames before a kept run's start its replay is drawn: the start panel, a moment before the start is pressed.</summary>
    private const long KeptRunLeadFrames = 90;

    private InputReplayer? _replayer;

    protected override void Attach(Session session)
    {
        // A replay writes the recorded input over the window's.
        var host = session.Host;
        _replayer = InputReplayer.Start(host, replay, leavable: replay.Kept is not null);
        if (replay.Kept is not null)
        {
            // A kept run is watched from shortly before its start: what comes before it runs as fast as it can,
            // undrawn and unheard.
            ReplayBadge.Show(host);
            host.DrawFrames = false;
            host.Audio.Muted = true;
        }
    }

    protected override Func<float> NextFrameTime(Session session) => Replayer.NextFrameTime;

    protected override void AddTo(FrameLoop loop, Session session)
    {
        var replayer = Replayer;
        loop.StopWhen(() => replayer.Done || replayer.Left);
        if (replay.Kept is { } kept)
        {
            var host = session.Host;
            loop.BeforeFrame(() =>
            {
                if (!host.DrawFrames && host.Time.Frame >= kept.FromFrame - KeptRunLeadFrames)
                {
                    host.DrawFrames = true;
                    host.Audio.Muted = session.Options.Muted ?? false;
                }
            });
        }

        AddRecorderAndReport(loop, session);
    }

    protected override int? Conclude(Session session, IReadOnlyList<Death> deaths, ulong score)
    {
        Report(session.Host, Replayer, deaths, score);
        return null;
    }

    private InputReplayer Replayer => _replayer ?? throw new InvalidOperationException("the replay has not started");

    /// <summary>Says whether the replay came to the recorded run's end: the same deaths in the same frames, the same score.</summary>
    private void Report(Host host, InputReplayer replayer, IReadOnlyList<Death> deaths, ulong score)
    {
        if (!replayer.Done)
        {
            Console.WriteLine($"replay stopped at frame {replayer.FramesPlayed} of {replay.Frames.Count}.");
            return;
        }

        if (!replay.Complete)
        {
            Console.WriteLine($"replayed {replay.Frames.Count} frames; the recording stops there without its end (the recorded run was cut short), so there is nothing to compare.");
            return;
        }

        var frames = deaths.Select(d => d.Frame).ToList();
        if (frames.SequenceEqual(replay.DeathFrames) && score == replay.Score)
        {
            Console.WriteLine($"replayed {replay.Frames.Count} frames: the same {frames.Count} deaths in the same frames and the same score, {score}, as recorded.");
        }
        else
        {
            host.Log.Error(
                $"The replay went its own way: deaths in frames [{string.Join(' ', frames)}] and score {score}, " +
                $"where the recording had [{string.Join(' ', replay.DeathFrames)}] and {replay.Score}.");
        }
    }
}
