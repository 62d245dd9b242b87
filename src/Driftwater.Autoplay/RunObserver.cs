using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Game.Drift;
using Driftwater.Game.UI;

namespace Driftwater.Game.Autoplay;

/// <summary>
/// Watches the game's runs from outside, whoever plays them (the autopilot, a replay, a player): each run
/// from its start to its last death over its revives, with its length, score, coins and what ended each
/// life, the frame of every death, and which row patterns the spawner drew. It reads the scene and the
/// piece's callback fields and never changes anything.
/// </summary>
/// <remarks>
/// It looks at the start of each frame, as an input hook (<see cref="Attach"/>), or inside the autopilot,
/// which owns one. A death is seen in the first frame that starts with the piece out of play. What ended a
/// life is told by what the piece last touched (a bomb) or where it was when the death area took it (the
/// weir, a whirlpool's eye).
/// </remarks>
public sealed class RunObserver : IInputHook
{
    private readonly Host _host;
    private readonly TextWriter? _report;
    private readonly List<Death> _deaths = [];
    private readonly List<int> _patternDraws = [];
    private Scene? _metScene;
    private ChannelView? _view;
    private AutoplayRun? _run;
    private bool _wasAlive;
    private int _revivesSeen;
    private DeathCause? _cause;
    private Vector3 _lastPiecePosition;

    internal RunObserver(Host host, TextWriter? report)
    {
        _host = host;
        _report = report;
    }

    /// <summary>The runs so far.</summary>
    public AutoplaySummary Summary { get; } = new();

    /// <summary>Every life that ended, in order.</summary>
    public IReadOnlyList<Death> Deaths => _deaths;

    /// <summary>How often the spawner drew each row pattern, by its index in the tuning record's list.</summary>
    public IReadOnlyList<int> PatternDraws => _patternDraws;

    /// <summary>The view of the scene in play, once the observer met a game scene.</summary>
    internal ChannelView? View => _view;

    /// <summary>True while the piece is in play.</summary>
    internal bool Alive => _wasAlive;

    /// <summary>The run going on (or the last one), if any.</summary>
    internal AutoplayRun? Run => _run;

    /// <summary>Watches <paramref name="host"/> from its next frame, writing a line per run to <paramref name="report"/>.</summary>
    public static RunObserver Attach(Host host, TextWriter? report = null)
    {
        var observer = new RunObserver(host, report);
        host.AddInputHook(observer);
        return observer;
    }

    /// <summary>
    /// Stops watching: a run whose last life has ended counts as finished, one still in play as cut off; the
    /// total is written to the report.
    /// </summary>
    public AutoplaySummary Finish()
    {
        _host.RemoveInputHook(this);
        if (_run is { Finished: false } run)
        {
            Close(run, finished: !_wasAlive && run.TotalDeaths > 0);
        }

        _report?.WriteLine(Summary.ToString());
        return Summary;
    }

    /// <inheritdoc/>
    public void OnInputSampled(Host host) => Observe();

    /// <summary>Meets a new scene when one came, then keeps the count of runs and deaths.</summary>
    internal void Observe()
    {
        if (_metScene != _host.Scenes.Current)
        {
            Meet();
        }

        if (_view is { } view)
        {
            Follow(view);
        }
    }

    /// <summary>Ends the run whose last life has ended (a replay was chosen): its line is written now.</summary>
    internal void EndRun()
    {
        if (_run is { Finished: false } run)
        {
            Close(run, finished: true);
        }
    }

    private void Meet()
    {
        _metScene = _host.Scenes.Current;
        _view = ChannelView.Find(_metScene);
        _run = null;
        _wasAlive = false;
        if (_view is not { } view)
        {
            return;
        }

        view.Piece.OnTriggerDrift += OnTriggerDrift;
        view.Piece.OnDeadEvent += OnDeadEvent;
        if (_metScene.FindComponent<RunFeedback>() is { } feedback)
        {
            feedback.OnNearMiss += OnNearMiss;
            feedback.OnBlastSurvived += OnBlastSurvived;
        }
        if (_metScene.FindComponent<LayerGenerator>()?.DataGenerator is { } patterns)
        {
            patterns.OnPremodelChosen += OnPremodelChosen;
        }
    }

    /// <summary>A start opens a run (or a revive continues it), a death ends a life.</summary>
    private void Follow(ChannelView view)
    {
        var alive = view.Controller.IsStart;
        if (alive && !_wasAlive)
        {
            var revives = view.Controller.NowReviveCount;
            if (_run is { Finished: false } run && revives > _revivesSeen)
            {
                run.Revives++;
            }
            else
            {
                if (_run is { Finished: false } open)
                {
                    Close(open, finished: true);
                }

                _run = Summary.Open(_host.Time.Time);
            }

            _revivesSeen = revives;
            _cause = null;
        }
        else if (!alive && _wasAlive && _run is { } run)
        {
            var cause = _cause ?? DeathCause.Other;
            run.AddDeath(cause);
            run.EndTime = _host.Time.Time;
            run.Score = RunTimeData.instance.nowScore;
            _deaths.Add(new Death(_host.Time.Frame, _host.Time.Time, run.Number, cause, run.Score));
        }

        if (alive)
        {
            _lastPiecePosition = view.Piece.Transform.Position;
            if (_run is { } live)
            {
                live.Score = RunTimeData.instance.nowScore;
            }
        }

        _wasAlive = alive;
    }

    private void Close(AutoplayRun run, bool finished)
    {
        run.Finished = finished;
        if (!finished)
        {
            run.EndTime = _host.Time.Time;
        }

        _report?.WriteLine(run.ToString());
    }

    private void OnPremodelChosen(int index)
    {
        while (_patternDraws.Count <= index)
        {
            _patternDraws.Add(0);
        }

        if (index >= 0)
        {
            _patternDraws[index]++;
        }
    }

    private void OnNearMiss()
    {
        if (_wasAlive && _run is { } run)
        {
            run.NearMisses++;
        }
    }

    private void OnBlastSurvived()
    {
        if (_wasAlive && _run is { } run)
        {
            run.BlastsSurvived++;
        }
    }

    private void OnTriggerDrift(DriftObject drift)
    {
        if (!_wasAlive || _run is not { } run)
        {
            return;
        }

        if (drift.type == DriftObject.Type.COIN)
        {
            run.Coins++;
        }
        else if (drift.type == DriftObject.Type.BOOM && _view is { } view && !view.Controller.IsStart)
        {
            _cause ??= DeathCause.Bomb;
        }
    }

    /// <summary>The death area ended the life: over the weir, or into a whirlpool's eye, by where the piece was.</summary>
    private void OnDeadEvent()
    {
        if (_view is not { } view || _cause is not null)
        {
            return;
        }

        var at = _lastPiecePosition;
        var (min, max) = view.RecycleBounds;
        var margin = view.PieceRadius + 0.5f;
        if (at.X > min.X - margin && at.X < max.X + margin && at.Z > min.Z - margin && at.Z < max.Z + margin)
        {
            _cause = DeathCause.RecycleArea;
            return;
        }

        foreach (var whirlpool in view.Whirlpools)
        {
            var flat = (at - whirlpool.Centre) with { Y = 0f };
            if (flat.Length() < whirlpool.EyeRadius + view.PieceRadius + 0.6f)
            {
                _cause = DeathCause.Whirlpool;
                return;
            }
        }
    }
}
