using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Engine.Services;
using Driftwater.Game.Drift;

namespace Driftwater.Game.Autoplay;

/// <summary>
/// Plays the game through the pointer, as a player does: it presses the start control, drags to steer,
/// and after each death presses revive when it is offered (and closes the ad once it pays) or replay.
/// It reads the scene to decide (where the piece is, what drifts toward it, the whirlpools, the jets, the
/// weir, where the panels' controls are on the screen) but never calls the game: everything it does
/// goes through the pointer that the backend sampled, which it overwrites each frame.
/// </summary>
/// <remarks>
/// It counts each run (start to last death): its length in game time, score, coins, revives and what
/// ended each life, and writes one line per run to its report as the run ends.
/// </remarks>
public sealed class Autopilot : IInputHook
{
    /// <summary>How often the autopilot looks again and changes its heading, seconds of game time.</summary>
    private const float DecisionInterval = 0.1f;

    /// <summary>How long it takes to react to a panel before pressing a control, seconds of real time.</summary>
    private const float PanelDelay = 0.5f;

    /// <summary>The length of the drag that steers, in pixels from the press point.</summary>
    private const float DragLength = 140f;

    private readonly Host _host;
    private readonly AutopilotMode _mode;
    private readonly TextWriter? _report;
    private Scene? _metScene;
    private ChannelView? _view;
    private Steering? _steering;
    private AutoplayRun? _run;
    private bool _wasAlive;
    private int _revivesSeen;
    private DeathCause? _cause;
    private Vector3 _lastPiecePosition;
    private Vector2 _heading = Vector2.UnitY;
    private float _sinceDecision = DecisionInterval;
    private float _panelTime;
    private bool _dragging;
    private Vector2 _anchor;
    private Vector2? _clickAt;
    private bool _clickDown;
    private bool _revivePressed;

    private Autopilot(Host host, AutopilotMode mode, TextWriter? report)
    {
        _host = host;
        _mode = mode;
        _report = report;
    }

    /// <summary>The runs so far.</summary>
    public AutoplaySummary Summary { get; } = new();

    /// <summary>
    /// The full-screen ad as the autopilot sees it: the host's advertising stand-in (none when idle) unless a
    /// test gives another; without one the autopilot never takes a revive (it could not close the ad) and
    /// replays instead.
    /// </summary>
    public IFullScreenAdView? Ads { get; set; }

    /// <summary>Starts an autopilot on <paramref name="host"/>; it plays from the next frame on, writing a line per run to <paramref name="report"/>.</summary>
    public static Autopilot Attach(Host host, AutopilotMode mode = AutopilotMode.Steer, TextWriter? report = null)
    {
        // A player who does nothing does not watch an ad for a revive either.
        var autopilot = new Autopilot(host, mode, report) { Ads = mode == AutopilotMode.Idle ? null : host.Ads };
        host.AddInputHook(autopilot);
        return autopilot;
    }

    /// <summary>Stops playing: the run still going is counted as cut off, and the total is written to the report.</summary>
    public AutoplaySummary Finish()
    {
        _host.RemoveInputHook(this);
        if (_run is { Finished: false } run)
        {
            Close(run, finished: false);
        }

        _report?.WriteLine(Summary.ToString());
        return Summary;
    }

    /// <inheritdoc/>
    public void OnInputSampled(Host host)
    {
        if (_metScene != host.Scenes.Current)
        {
            Meet(host);
        }

        if (_view is not { } view)
        {
            return;
        }

        view.Refresh();
        Follow(view);
        if (_clickAt is { } click)
        {
            // A press and, the next frame, a release at the same place: a click.
            host.Pointer.Set(wentDown: !_clickDown, wentUp: _clickDown, isDown: !_clickDown, click);
            if (_clickDown)
            {
                _clickAt = null;
            }

            _clickDown = !_clickDown;
            return;
        }

        if (Ads is { IsShowingFullScreen: true } ads)
        {
            if (ads.CanCloseForReward && Waited(host))
            {
                Click(ads.CloseControlScreenRect.Center);
            }

            return;
        }

        if (view.Controller.IsStart)
        {
            _panelTime = 0f;
            if (_mode == AutopilotMode.Steer)
            {
                Steer(host, view);
            }

            return;
        }

        if (_dragging)
        {
            _dragging = false;
            host.Pointer.Set(wentDown: false, wentUp: true, isDown: false, host.Pointer.Position);
            return;
        }

        if (!Waited(host))
        {
            return;
        }

        // A revive shows a full-screen ad; without a view of it the autopilot could not get past it.
        if (Ads is not null && ChannelView.ScreenCentre(view.ReviveControl) is { } revive && !_revivePressed)
        {
            _revivePressed = true;
            Click(revive);
        }
        else if (ChannelView.ScreenCentre(view.ReplayControl) is { } replay)
        {
            if (_run is { Finished: false } run)
            {
                Close(run, finished: true);
            }

            Click(replay);
        }
        else if (ChannelView.ScreenCentre(view.StartControl) is { } start)
        {
            Click(start);
        }
    }

    /// <summary>Finds what to read in a newly loaded scene and listens to the piece's reports.</summary>
    private void Meet(Host host)
    {
        _metScene = host.Scenes.Current;
        _view = ChannelView.Find(_metScene);
        _run = null;
        _wasAlive = false;
        _dragging = false;
        _clickAt = null;
        if (_view is not { } view)
        {
            return;
        }

        var config = host.Resources.Load<DataConfig>("Datas/DataConfig");
        _steering = new Steering(config?.speedIncreasePowerScale ?? 1f);
        view.Piece.OnTriggerDrift += OnTriggerDrift;
        view.Piece.OnDeadEvent += OnDeadEvent;
    }

    /// <summary>Keeps the run's count: a start opens a run (or a revive continues it), a death ends a life.</summary>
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
            _revivePressed = false;
            _cause = null;
        }
        else if (!alive && _wasAlive && _run is { } run)
        {
            run.AddDeath(_cause ?? DeathCause.Other);
            run.EndTime = _host.Time.Time;
            run.Score = RunTimeData.instance.nowScore;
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

    private void Steer(Host host, ChannelView view)
    {
        _sinceDecision += host.Time.UnscaledDelta;
        if (_sinceDecision >= DecisionInterval)
        {
            _sinceDecision = 0f;
            _heading = _steering!.Choose(view, _heading);
        }

        var pointer = host.Pointer;
        if (!_dragging)
        {
            // Press in the lower middle of the window, away from the score, and drag from there.
            _anchor = new Vector2(host.Screen.Width * 0.5f, host.Screen.Height * 0.3f);
            _dragging = true;
            pointer.Set(wentDown: true, wentUp: false, isDown: true, _anchor);
            return;
        }

        pointer.Set(wentDown: false, wentUp: false, isDown: true, _anchor + _heading * DragLength);
    }

    private bool Waited(Host host)
    {
        _panelTime += host.Time.UnscaledDelta;
        return _panelTime >= PanelDelay;
    }

    private void Click(Vector2 at)
    {
        _clickAt = at;
        _clickDown = false;
        _panelTime = 0f;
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
