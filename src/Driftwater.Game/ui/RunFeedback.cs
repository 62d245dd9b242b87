using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Physics;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;
using Driftwater.Game.Water;

namespace Driftwater.Game.UI;

/// <summary>
/// What a run shows and sounds where the player looks: a coin's points rising over the spot where it was
/// taken and the score label's pulse, a death's burst and ring on the water with a shake and a flash, the
/// boost's trail, streaks and a wider view, a bomb passed by a hair and a jet's blast survived. It only
/// listens (to the controller's and the piece's callbacks) and reads the world; it changes nothing a run
/// plays by. Everything moves on game time, so it stops with the pause and replays exactly; the floating
/// labels are a fixed set authored in the scene, reused in turn, so nothing is made while a run plays.
/// </summary>
public sealed class RunFeedback : Behaviour
{
    private const int MaxNearBombs = 8;

    [Authored] private GameController? _controller;
    [Authored] private Character? _character;
    [Authored] private HeatsinkManager? _heatsinks;
    [Authored] private Camera? _camera;
    [Authored] private CameraShake? _shake;
    [Authored] private ScreenFlash? _flash;
    [Authored] private Canvas? _canvas;

    /// <summary>The floating labels, used in turn (the oldest is taken over when all are showing).</summary>
    [Authored] private Label[] _popups = [];

    /// <summary>The running score, which pulses when a coin is taken.</summary>
    [Authored] private Label? _scoreLabel;

    /// <summary>The ring that spreads on the water where a life ended.</summary>
    [Authored] private ParticleEffect? _deathRing;

    /// <summary>Behind the boosting piece, and the streaks on the water that rush past it.</summary>
    [Authored] private ParticleEffect? _trail;
    [Authored] private ParticleEffect? _streaks;

    [Authored] private AudioEasyPlay _nearMissAudio = new();
    [Authored] private AudioEasyPlay _blastSurvivedAudio = new();

    /// <summary>The texts of a bomb passed by a hair and of a jet's blast survived: keys of the language tables.</summary>
    [Authored] private string _nearMissText = "near_miss";
    [Authored] private string _blastSurvivedText = "blast_survived";

    [Authored] private Color _pointsColor = new(1f, 0.86f, 0.2f);
    [Authored] private Color _nearMissColor = new(1f, 0.45f, 0.35f);
    [Authored] private Color _blastSurvivedColor = new(0.75f, 0.95f, 1f);

    /// <summary>How far a label rises (canvas units) and how long it shows.</summary>
    [Authored] private float _popupRise = 170f;
    [Authored] private float _popupSeconds = 0.9f;

    /// <summary>A bomb whose collider comes this close to the piece's centre, and leaves without a touch, was passed by a hair.</summary>
    [Authored] private float _nearMissRadius = 0.95f;

    /// <summary>Degrees the view widens during a boost, and how fast it eases there and back (per second).</summary>
    [Authored] private float _boostWiden = 3f;
    [Authored] private float _widenRate = 4f;

    [Authored] private float _deathShake = 0.3f;
    [Authored] private float _deathShakeSeconds = 0.45f;
    [Authored] private Color _deathFlashColor = new(1f, 0.93f, 0.85f, 0.55f);
    [Authored] private float _deathFlashSeconds = 0.35f;

    /// <summary>The score label's pulse: how much larger it gets at its peak, its colour then, and its length.</summary>
    [Authored] private float _pulseGrowth = 0.22f;
    [Authored] private Color _pulseColor = new(1f, 0.86f, 0.2f);
    [Authored] private float _pulseSeconds = 0.3f;

    private readonly Collider[] _overlaps = new Collider[16];
    private readonly DriftObject?[] _nearBombs = new DriftObject?[MaxNearBombs];
    private readonly DriftObject?[] _stillNear = new DriftObject?[MaxNearBombs];
    private float[] _popupAge = [];
    private Vector2[] _popupStart = [];
    private Heatsink[] _jets = [];
    private bool[] _blasting = [];
    private int _nextPopup;
    private int _pointsShown = int.MinValue;
    private string _pointsText = "";
    private float _baseFieldOfView;
    private float _baseFontSize;
    private Color _baseScoreColor;
    private float _pulseAge = float.PositiveInfinity;
    private int _obstacleMask;
    private ulong _bestAtRunStart;
    private bool _bestAnnounced;

    /// <summary>A bomb came within a hand's breadth of the piece and drifted on without a touch.</summary>
    public Action? OnNearMiss;

    /// <summary>A steam jet's blast caught the piece and the piece lived through it.</summary>
    public Action? OnBlastSurvived;

    /// <summary>
    /// True once per run, the first time it is asked after this run's score passed the best score the run
    /// began with (a score that only equals it is no new best); the announcement's sound plays with it.
    /// </summary>
    public bool TryAnnounceNewBest(AudioEasyPlay? sound)
    {
        if (_bestAnnounced || RunTimeData.instance.nowScore <= _bestAtRunStart)
        {
            return false;
        }

        _bestAnnounced = true;
        sound?.Play(false);
        return true;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _controller!.OnRunStarted += OnRunStarted;
        _controller.OnCoinTaken += OnCoinTaken;
        _controller.OnLifeEnded += OnLifeEnded;
        _baseFieldOfView = _camera?.FieldOfView ?? 0f;
        if (_scoreLabel is { } score)
        {
            _baseFontSize = score.FontSize;
            _baseScoreColor = score.Color;
        }

        _popupAge = new float[_popups.Length];
        _popupStart = new Vector2[_popups.Length];
        for (var i = 0; i < _popups.Length; i++)
        {
            _popupAge[i] = float.PositiveInfinity;
            _popups[i].Enabled = false;
        }

        _jets = _heatsinks is { } manager ? [.. manager.Jets] : [];
        _blasting = new bool[_jets.Length];
        _obstacleMask = 1 << Host.Physics.Layers.NameToLayer(Character.CustomCollisionLayer);
        _bestAtRunStart = RunTimeData.instance.highScore;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var dt = Host.Time.Delta;
        StepPopups(dt);
        StepPulse(dt);

        var alive = _controller!.IsStart;
        var boosting = alive && _character!.isSkiling;
        Keep(_trail, boosting);
        Keep(_streaks, boosting);
        if (_camera is { } camera)
        {
            var target = _baseFieldOfView + (boosting ? _boostWiden : 0f);
            camera.FieldOfView += (target - camera.FieldOfView) * Math.Min(1f, dt * _widenRate);
        }

        if (alive && dt > 0f)
        {
            WatchBombs(boosting);
            WatchJets();
        }
    }

    private static void Keep(ParticleEffect? effect, bool emitting)
    {
        if (effect is null || effect.IsEmitting == emitting)
        {
            return;
        }

        if (emitting)
        {
            effect.Play();
        }
        else
        {
            effect.Stop();
        }
    }

    private void OnRunStarted()
    {
        _bestAtRunStart = RunTimeData.instance.highScore;
        _bestAnnounced = false;
        Array.Clear(_nearBombs);
        Array.Clear(_blasting);
    }

    private void OnCoinTaken(Vector3 where, int points)
    {
        if (points != _pointsShown)
        {
            _pointsShown = points;
            _pointsText = points >= 0 ? "+" + points : points.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        ShowPopup(where, _pointsText, _pointsColor);
        _pulseAge = 0f;
    }

    private void OnLifeEnded(Vector3 where)
    {
        Array.Clear(_nearBombs);
        Array.Clear(_blasting);
        if (_deathRing is { } ring)
        {
            ring.Transform.Position = where with { Y = 0.05f };
            ring.Stop();
            ring.Clear();
            ring.Play();
        }

        if (ParticlePool.GetParticlesWithType(ParticlePool.ParticleType.Explosion)?.GetParticleEffect() is { } burst)
        {
            burst.ShapeScale = burst.ShapeScale with { X = 1f };
            burst.Transform.Position = where;
            burst.Stop();
            burst.Clear();
            burst.Play();
        }

        _shake?.Shake(_deathShake, _deathShakeSeconds);
        _flash?.Flash(_deathFlashColor, _deathFlashSeconds);
    }

    /// <summary>A label rising from the point of the world <paramref name="where"/> shows on the screen.</summary>
    private void ShowPopup(Vector3 where, string text, Color color)
    {
        if (_popups.Length == 0 || _camera is not { } camera || _canvas is not { } canvas)
        {
            return;
        }

        var screen = camera.WorldToScreen(where);
        if (screen.Z <= 0f)
        {
            return;
        }

        var i = _nextPopup;
        _nextPopup = (_nextPopup + 1) % _popups.Length;
        var label = _popups[i];
        label.Text = text;
        label.Color = color;
        label.Enabled = true;
        _popupAge[i] = 0f;
        _popupStart[i] = canvas.ToCanvas(new Vector2(screen.X, screen.Y));
        Place(i, 0f);
    }

    private void StepPopups(float dt)
    {
        for (var i = 0; i < _popups.Length; i++)
        {
            if (float.IsPositiveInfinity(_popupAge[i]))
            {
                continue;
            }

            _popupAge[i] += dt;
            var t = _popupAge[i] / _popupSeconds;
            if (t >= 1f)
            {
                _popupAge[i] = float.PositiveInfinity;
                _popups[i].Enabled = false;
                continue;
            }

            Place(i, t);
        }
    }

    /// <summary>Rises fast, then slows; fully seen for the first half, then fades.</summary>
    private void Place(int i, float t)
    {
        var label = _popups[i];
        var rise = 1f - ((1f - t) * (1f - t));
        if (label.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = _popupStart[i] + new Vector2(0f, _popupRise * rise);
        }

        var fade = t < 0.5f ? 1f : 1f - ((t - 0.5f) * 2f);
        label.Color = label.Color with { A = fade };
    }

    private void StepPulse(float dt)
    {
        if (_scoreLabel is not { } score || float.IsPositiveInfinity(_pulseAge))
        {
            return;
        }

        _pulseAge += dt;
        var t = _pulseAge / _pulseSeconds;
        if (t >= 1f)
        {
            _pulseAge = float.PositiveInfinity;
            score.FontSize = _baseFontSize;
            score.Color = _baseScoreColor;
            return;
        }

        var swell = MathF.Sin(MathF.PI * t);

        // Whole sizes only: the window rasterises text at each size it meets.
        score.FontSize = MathF.Round(_baseFontSize * (1f + (_pulseGrowth * swell)));
        score.Color = Lerp(_baseScoreColor, _pulseColor, swell);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>Bombs within reach are remembered; one that leaves the reach still in play, untouched, was a near miss.</summary>
    private void WatchBombs(bool boosting)
    {
        var piece = _character!.Transform.Position;
        var count = Host.Physics.OverlapSphere(piece, _nearMissRadius, _overlaps, _obstacleMask);
        Array.Clear(_stillNear);
        for (var i = 0; i < count; i++)
        {
            if (_overlaps[i].SceneObject.Tag == "Boom" && _overlaps[i].GetComponentInParent<DriftObject>() is { } bomb && !boosting)
            {
                Remember(_stillNear, bomb);
            }
        }

        for (var i = 0; i < MaxNearBombs; i++)
        {
            if (_nearBombs[i] is { } was && Array.IndexOf(_stillNear, was) < 0)
            {
                // Parked (taken by a boost, recycled) is no miss.
                if (was.Transform.Position.Y > -50f)
                {
                    ShowPopup(was.Transform.Position, GameLanguage.Text(_nearMissText), _nearMissColor);
                    _nearMissAudio.Play(false);
                    OnNearMiss?.Invoke();
                }
            }

            _nearBombs[i] = _stillNear[i];
        }

        Array.Clear(_overlaps, 0, count);
    }

    private static void Remember(DriftObject?[] set, DriftObject bomb)
    {
        var free = -1;
        for (var i = 0; i < set.Length; i++)
        {
            if (set[i] == bomb)
            {
                return;
            }

            if (free < 0 && set[i] is null)
            {
                free = i;
            }
        }

        if (free >= 0)
        {
            set[free] = bomb;
        }
    }

    /// <summary>A blast that let go of the piece while its life goes on was survived.</summary>
    private void WatchJets()
    {
        if (_character!.GetComponent<PhysicsBody>() is not { } body)
        {
            return;
        }

        for (var i = 0; i < _jets.Length; i++)
        {
            var blasting = _jets[i].IsBlasting(body);
            if (_blasting[i] && !blasting)
            {
                ShowPopup(_character.Transform.Position, GameLanguage.Text(_blastSurvivedText), _blastSurvivedColor);
                _blastSurvivedAudio.Play(false);
                OnBlastSurvived?.Invoke();
            }

            _blasting[i] = blasting;
        }
    }
}
