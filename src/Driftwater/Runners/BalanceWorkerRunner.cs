using Driftwater.Game.Autoplay;

namespace Driftwater.Runners;

/// <summary>
/// A balance run's child: plays headless for as long as its parent lives, shows its progress and writes its result
/// to the file the parent named.
/// </summary>
internal sealed class BalanceWorkerRunner : Runner
{
    private bool _orphaned;

    protected override void Started(Session session, Interruption interruption)
    {
        // The parent holds the child's standard input open, so its end (the parent ended, even by kill -9) stops
        // the run without a result.
        ParentWatch.Start(() =>
        {
            Volatile.Write(ref _orphaned, true);
            interruption.Request();
        });
    }

    protected override void AddTo(FrameLoop loop, Session session)
    {
        AddRecorderAndReport(loop, session);
        var progress = new BalanceProgress(Console.Out);
        loop.AfterFrame(() => progress.AfterFrame(session.Host));
        AddStandstillGuard(loop, session);
    }

    protected override int? Conclude(Session session, IReadOnlyList<Death> deaths, ulong score)
    {
        if (Volatile.Read(ref _orphaned))
        {
            return Failure.Refused;
        }

        if (session.Observer is { } observer)
        {
            BalanceWorker.Write(session.Options.BalanceWorkerFile!, session.Host, session.Seed, observer, session.Fingerprint);
        }

        return null;
    }
}
