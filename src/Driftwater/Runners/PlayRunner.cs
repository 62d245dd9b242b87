using Driftwater.Replay;

namespace Driftwater.Runners;

/// <summary>Play in the window, until it is closed or the timed run's seconds are up; the best runs are kept and can be watched.</summary>
internal class PlayRunner : Runner
{
    private BestRunKeeper? _keeper;

    protected override void Attach(Session session)
    {
        if (session.BestRunsFolder is { } folder && session.Observer is { } observer)
        {
            var host = session.Host;
            _keeper = BestRunKeeper.Start(host, BestRunTable.Open(folder, session.Fingerprint, host.Log.Warning), session.Seed, session.Scene, session.Fingerprint, observer);
        }
    }

    protected override void AddTo(FrameLoop loop, Session session)
    {
        if (_keeper is { } keeper)
        {
            // A kept run chosen on the panel is watched in a viewer of its own, one at a time.
            KeptRunViewer? viewer = null;
            loop.BeforeFrame(() =>
            {
                if (viewer?.Ended() == true)
                {
                    viewer = null;
                }

                if (keeper.Chosen is { } chosen)
                {
                    keeper.Chosen = null;
                    viewer ??= KeptRunViewer.Start(session.Host, chosen, session.Content);
                }
            });
        }

        AddRecorderAndReport(loop, session);
    }
}
