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
    private readonly RunObserver _observer;
    private ChannelView? _view;
    private Steering? _steering;
    private bool _wasAlive;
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
        _observer = new RunObserver(host, report);
    }

    /// <summary>The runs so far.</summary>
    public AutoplaySummary Summary => _observer.Summary;

    /// <summary>What the autopilot saw of the runs: every death with its frame, the row patterns drawn.</summary>
    public RunObserver Observer => _observer;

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

    /// <summary>Stops playing: a run still in play is counted as cut off, and the total is written to the report.</summary>
    public AutoplaySummary Finish()
    {
        _host.RemoveInputHook(this);
        return _observer.Finish();
    }

    /// <inheritdoc/>
    public void OnInputSampled(Host host)
    {
        _observer.Observe();
        if (_view != _observer.View)
        {
            Meet(host);
        }

        if (_view is not { } view)
        {
            return;
        }

        view.Refresh();
        if (_observer.Alive && !_wasAlive)
        {
            _revivePressed = false;
        }

        _wasAlive = _observer.Alive;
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
            _observer.EndRun();
            Click(replay);
        }
        else if (ChannelView.ScreenCentre(view.StartControl) is { } start)
        {
            Click(start);
        }
    }

    /// <summary>Takes the view of a newly met scene and the tuning it steers by.</summary>
    private void Meet(Host host)
    {
        _view = _observer.View;
        _wasAlive = false;
        _dragging = false;
        _clickAt = null;
        if (_view is null)
        {
            return;
        }

        var config = host.Resources.Load<DataConfig>("Datas/DataConfig");
        _steering = new Steering(config?.speedIncreasePowerScale ?? 1f);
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
}
