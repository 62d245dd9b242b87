using System.Globalization;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Game;
using Driftwater.Game.Autoplay;

namespace Driftwater.Replay;

/// <summary>
/// Keeps the player's best runs to watch again. The whole session is recorded in memory from its first frame
/// (a run cannot be played from its middle: the world it starts in comes of everything before it); when a run
/// is over — its last life ended, or the player left its end panel — the session up to that frame, with a
/// <c>kept</c> line naming the run, is offered to the <see cref="BestRunTable"/>. Also the list the start
/// panel shows (<see cref="IKeptRuns"/>).
/// </summary>
/// <remarks>
/// An input hook added after the recorder and the run observer, so at each frame it sees the run as the
/// observer counted it, and the recording holds every frame up to this one; a replay of the kept file ends
/// in the same frame with the same deaths and score.
/// </remarks>
internal sealed class BestRunKeeper : IInputHook, IKeptRuns
{
    private readonly StringWriter _session;
    private readonly InputRecorder _recorder;
    private readonly RunObserver _observer;
    private readonly BestRunTable _table;
    private readonly List<KeptRunEntry> _entries = [];
    private bool _wasAlive;
    private bool _open;
    private long _fromFrame;
    private double _startTime;
    private double _endTime;
    private ulong _score;

    private BestRunKeeper(StringWriter session, InputRecorder recorder, RunObserver observer, BestRunTable table)
    {
        _session = session;
        _recorder = recorder;
        _observer = observer;
        _table = table;
        Refresh();
    }

    /// <summary>The run the player chose to watch, once chosen; the program plays it and clears it.</summary>
    public BestRunEntry? Chosen { get; set; }

    /// <inheritdoc/>
    public IReadOnlyList<KeptRunEntry> Entries => _entries;

    /// <summary>Records the session into memory and keeps its best runs in <paramref name="table"/>.</summary>
    public static BestRunKeeper Start(Host host, BestRunTable table, ulong seed, string scene, string fingerprint, RunObserver observer)
    {
        var session = new StringWriter(CultureInfo.InvariantCulture);
        var recorder = InputRecorder.Start(host, session, "the session in memory", seed, scene, fingerprint);
        var keeper = new BestRunKeeper(session, recorder, observer, table);
        host.AddInputHook(keeper);
        KeptRuns.List = keeper;
        return keeper;
    }

    /// <inheritdoc/>
    public bool Play(int index)
    {
        if (index < 0 || index >= _table.Entries.Count || _table.Entries[index].Stale)
        {
            return false;
        }

        Chosen = _table.Entries[index];
        return true;
    }

    /// <inheritdoc/>
    public void OnInputSampled(Host host)
    {
        if (GameController.instance is not { } controller || controller.SceneObject.Scene != host.Scenes.Current)
        {
            return;
        }

        var alive = controller.IsStart;
        if (alive && !_wasAlive && controller.NowReviveCount == 0)
        {
            if (_open)
            {
                Keep(host); // the run before was left at its end panel for a new one
            }

            _open = true;
            _fromFrame = host.Time.Frame;
            _startTime = host.Time.Time;
            _score = 0;
        }
        else if (!alive && _wasAlive && _open)
        {
            _endTime = host.Time.Time;
            _score = RunTimeData.instance.nowScore;
            if (!controller.CanRevive())
            {
                Keep(host);
            }
        }
        else if (!alive && _open && RunTimeData.instance.nowScore == 0 && _score > 0)
        {
            Keep(host); // home from a revivable end: the run was reset
        }

        _wasAlive = alive;
    }

    private void Keep(Host host)
    {
        _open = false;
        if (_score == 0)
        {
            return;
        }

        var c = CultureInfo.InvariantCulture;
        var run = new KeptRun(_score, (float)(_endTime - _startTime), _fromFrame);
        var text = _session.ToString();
        var header = text.IndexOf("\nframes\n", StringComparison.Ordinal);
        if (header < 0)
        {
            return;
        }

        var deaths = string.Concat(_observer.Deaths.Select(d => string.Create(c, $" {d.Frame}")));
        var total = _observer.Summary.Runs.Aggregate(0UL, (sum, r) => sum + r.Score);
        var kept = string.Concat(
            text.AsSpan(0, header + 1),
            string.Create(c, $"kept {run.Score} {run.Seconds:R} {run.FromFrame}\n"),
            text.AsSpan(header + 1),
            string.Create(c, $"end {_recorder.Frames}\ndeaths{deaths}\nscore {total}\n"));
        if (_table.Offer(kept, run, DailyRiver.Today()) is not null)
        {
            host.Log.Info(string.Create(c, $"Best runs: a run of {run.Score} is kept to watch again."));
            Refresh();
        }
    }

    private void Refresh()
    {
        _entries.Clear();
        foreach (var e in _table.Entries)
        {
            _entries.Add(new KeptRunEntry(e.Score, e.Seconds, e.Date, e.Stale));
        }
    }
}
