using System.Collections;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Physics;
using Driftwater.Game.Effects;

namespace Driftwater.Game.Water;

/// <summary>
/// A steam jet on a bank: a cover that slides open, a nozzle that slides out behind it, a steam effect with
/// a looping hiss, and a spray volume whose one tracked body is blasted along the nozzle. Once started it
/// cycles on random timings — wait, open, spray with a random force, close, wait again — until ended.
/// </summary>
/// <remarks>
/// <para>The cycle runs in the frame tick. Time grows in every state but the stopped one; a phase ends when
/// its time is strictly greater than its limit, the overshoot is dropped and at most one phase ends per
/// frame, so every phase lasts at least its time and at most one frame longer.</para>
/// <para>Where the force lies between its bounds sizes the steam and pitches the hiss, from 0.5 at the
/// lower bound to 1 at the upper. With equal bounds there is no spread to place the force in: the steam
/// shows at its full authored size and the hiss at its natural pitch (both 1).</para>
/// </remarks>
public sealed class Heatsink : Behaviour
{
    /// <summary>The spray volume.</summary>
    [Authored, Required] private TriggerEvent? _trigger;

    /// <summary>The steam; without one the jet shows no steam and plays no hiss.</summary>
    [Authored] private ParticleEffect? _steamParticle;

    /// <summary>The cover: opens first, closes last.</summary>
    [Authored, Required] private MoveAction? _cover;

    /// <summary>The nozzle: extends after the cover, retracts first; its forward axis is the spray direction.</summary>
    [Authored, Required] private MoveAction? _nozzle;

    /// <summary>Played once when the jet opens.</summary>
    [Authored] private AudioEasyPlay _startWorkAudio = new();

    /// <summary>Played once when the jet closes.</summary>
    [Authored] private AudioEasyPlay _endWorkAudio = new();

    /// <summary>The hiss, looping while the steam is on.</summary>
    [Authored] private AudioEasyPlay _steamAudio = new();

    /// <summary>Seconds between the cover's and the nozzle's moves, and the length of the opening phase.</summary>
    [Authored] private float _actionInterval = 0.2f;

    private TimedSteps? _workAction;
    private bool _isStartWorkAction;

    /// <summary>Lower bound of the wait before each opening, seconds.</summary>
    public float randomDelayWorkTimeMin;

    /// <summary>Upper bound of the wait before each opening, seconds.</summary>
    public float randomDelayWorkTimeMax;

    /// <summary>Lower bound of the spray force.</summary>
    public float randomForceMin;

    /// <summary>Upper bound of the spray force.</summary>
    public float randomForceMax;

    /// <summary>Lower bound of the spray's length, seconds.</summary>
    public float randomSprayingTimeMin;

    /// <summary>Upper bound of the spray's length, seconds.</summary>
    public float randomSprayingTimeMax;

    private PhysicsBody? _triggerRigidbody;
    private float _deltaTime;
    private float _nowWorkTime;
    private float _nowForce;
    private float _nowSprayTime;
    private AudioSource? _steamTempAS;
    private HeatsinkStatus _status;
    private Action<Collider>? _onEnter;
    private Action<Collider>? _onExit;

    private enum HeatsinkStatus
    {
        HS_Stop = 0,
        HS_WaitSpray = 1,
        HS_PrepareSpray = 2,
        HS_Spray = 3,
    }

    /// <summary>True unless the jet is stopped.</summary>
    internal bool IsWorking => _status != HeatsinkStatus.HS_Stop;

    /// <summary>True while the steam is on and the tracked body is pushed.</summary>
    internal bool IsSpraying => _status == HeatsinkStatus.HS_Spray;

    /// <summary>True while the cover and nozzle open before a spray: the jet's warning.</summary>
    internal bool IsPreparing => _status == HeatsinkStatus.HS_PrepareSpray;

    /// <summary>True while the steam is on and blows <paramref name="body"/>.</summary>
    internal bool IsBlasting(PhysicsBody body) => _status == HeatsinkStatus.HS_Spray && _triggerRigidbody == body;

    /// <summary>The force of the current or next spray.</summary>
    internal float Force => _nowForce;

    /// <summary>Only when stopped: draws new timings and starts waiting for the first spray.</summary>
    public void StartWork()
    {
        if (_status != HeatsinkStatus.HS_Stop)
        {
            return;
        }

        GetNextParam();
        _deltaTime = 0f;
        _status = HeatsinkStatus.HS_WaitSpray;
    }

    /// <summary>Unless already stopped: ends the spray (end sound, steam off, closing) and stops.</summary>
    public void EndWork()
    {
        if (_status == HeatsinkStatus.HS_Stop)
        {
            return;
        }

        EndSpray(true);
        _status = HeatsinkStatus.HS_Stop;
    }

    /// <summary>Plays the start sound and opens cover, then nozzle.</summary>
    public void PrepareSpray(bool isAction)
    {
        _startWorkAudio.Play(false);
        Work(isAction, true);
    }

    /// <summary>Plays the end sound, stops the kept hiss voice, turns the steam off and closes nozzle, then cover.</summary>
    public void EndSpray(bool isAction)
    {
        _endWorkAudio.Play(false);

        // The pool may have handed this voice to another sound meanwhile; it is stopped all the same.
        if (_steamTempAS is not null)
        {
            _steamTempAS.Stop();
            _steamTempAS = null;
        }

        SteamWork(false);
        Work(isAction, false);
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (_trigger is not null)
        {
            _onEnter = OnSprayTriggerEnter;
            _onExit = OnSprayTriggerExit;
            _trigger.OnTriggerEnterEvent += _onEnter;
            _trigger.OnTriggerExitEvent += _onExit;
        }

        _status = HeatsinkStatus.HS_Stop;
        SteamWork(false);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_trigger is not null)
        {
            _trigger.OnTriggerEnterEvent -= _onEnter;
            _trigger.OnTriggerExitEvent -= _onExit;
        }
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (_status == HeatsinkStatus.HS_Stop)
        {
            return;
        }

        _deltaTime += Host.Time.Delta;
        switch (_status)
        {
            case HeatsinkStatus.HS_WaitSpray when _deltaTime > _nowWorkTime:
                _deltaTime = 0f;
                PrepareSpray(true);
                _status = HeatsinkStatus.HS_PrepareSpray;
                break;
            case HeatsinkStatus.HS_PrepareSpray when _deltaTime > _actionInterval:
                _deltaTime = 0f;
                SteamWork(true);
                _status = HeatsinkStatus.HS_Spray;
                break;
            case HeatsinkStatus.HS_Spray when _deltaTime > _nowSprayTime:
                EndSpray(true);
                _deltaTime = 0f;
                GetNextParam();
                _status = HeatsinkStatus.HS_WaitSpray;
                break;
        }
    }

    /// <inheritdoc/>
    protected override void OnPhysicsStep()
    {
        if (_status == HeatsinkStatus.HS_Spray && _triggerRigidbody is { } body && _nozzle is not null)
        {
            body.AddForce(_nozzle.Transform.Forward * _nowForce);
        }
    }

    private void Work(bool isAction, bool isStartWork)
    {
        if (isAction)
        {
            StopAllRoutines();
            _cover?.StopMove();
            _nozzle?.StopMove();
            // One set of steps per jet, started again for each cycle: a cycle allocates nothing.
            RunRoutine(WorkAction(isStartWork));
        }
        else if (isStartWork)
        {
            _cover?.MoveToTargetPosition(false);
            _nozzle?.MoveToTargetPosition(false);
        }
        else
        {
            _cover?.MoveToOriginalPosition(false);
            _nozzle?.MoveToOriginalPosition(false);
        }
    }

    /// <summary>
    /// The animated opening (cover out, then after the action interval the nozzle) or closing (nozzle in, then
    /// after the interval the cover). A new cycle starts it afresh (the old one was stopped first).
    /// </summary>
    private IEnumerator WorkAction(bool isStartWork)
    {
        _isStartWorkAction = isStartWork;
        return (_workAction ??= new TimedSteps()
            .Do(() =>
            {
                if (_isStartWorkAction)
                {
                    _cover?.MoveToTargetPosition(true);
                }
                else
                {
                    _nozzle?.MoveToOriginalPosition(true);
                }
            })
            .WaitSeconds(() => _actionInterval)
            .Do(() =>
            {
                if (_isStartWorkAction)
                {
                    _nozzle?.MoveToTargetPosition(true);
                }
                else
                {
                    _cover?.MoveToOriginalPosition(true);
                }
            })).Start();
    }

    private void GetNextParam()
    {
        _nowWorkTime = Host.Random.Range(randomDelayWorkTimeMin, randomDelayWorkTimeMax);
        _nowForce = Host.Random.Range(randomForceMin, randomForceMax);
        _nowSprayTime = Host.Random.Range(randomSprayingTimeMin, randomSprayingTimeMax);
    }

    private void SteamWork(bool isStart)
    {
        if (_steamParticle is null)
        {
            return;
        }

        if (!isStart)
        {
            _steamParticle.Stop();
            return;
        }

        var size = SteamScale(_nowForce, randomForceMin, randomForceMax);
        _steamParticle.StartSize = size;
        _steamParticle.StartSizeSpread = 0f;
        _steamParticle.Play();
        _steamAudio.usePitchRandomRange = false;
        _steamAudio.pitch = size;
        _steamTempAS = _steamAudio.Play(true);
    }

    /// <summary>0.5 at the lower force bound to 1 at the upper; 1 when the bounds are equal (no spread to place the force in).</summary>
    private static float SteamScale(float force, float min, float max)
    {
        var t = (force - min) / (max - min);
        if (!float.IsFinite(t))
        {
            t = 1f;
        }

        return 0.5f + 0.5f * Math.Clamp(t, 0f, 1f);
    }

    private void OnSprayTriggerEnter(Collider other) => _triggerRigidbody = other.AttachedBody;

    private void OnSprayTriggerExit(Collider other) => _triggerRigidbody = null;
}
