using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;
using Driftwater.Engine.Rendering;
using Driftwater.Game.Drift;

namespace Driftwater.Game.Water;

/// <summary>
/// The channel's current. While a run is on it pushes every body in its trigger volume along world −z
/// with the strength of the current power level — 0 base, 1 slow, 2 fast — holding each level for its
/// time and then drawing the next at random; it always lifts bodies that carry a <see cref="Buoyancy"/>
/// toward a gently waving surface; and it scales the surface material's flow speeds with the level.
/// </summary>
/// <remarks>
/// Every level applied is announced through <see cref="OnWaterPowerChange"/>, re-applying the current level
/// included. The material is written only when a level is applied, and set back to its own flow speeds
/// when the component is disabled.
/// </remarks>
public sealed class WaterFlow : Behaviour
{
    private const float TwoPi = 6.2831855f;
    private const float WaveStepPerFrame = 0.1f;
    private const string FlowSpeedX = "_FlowSpeedX";
    private const string FlowSpeedY = "_FlowSpeedY";

    // The scene names the channel's box-shaped trigger volume here; the logic reads nothing from it.
#pragma warning disable CS0169
    [Authored] private BoxCollider? _collider;
#pragma warning restore CS0169

    /// <summary>The water surface; its shared material carries the flow speeds.</summary>
    [Authored] private MeshRenderer? _renderer;

    /// <summary>The push at power scale 1.</summary>
    public float basePower;

    /// <summary>Strength of the floating force per unit of depth.</summary>
    [Authored] private float _floatPower = 3f;

    /// <summary>Amplitude of the surface wave, world units.</summary>
    [Authored] private float _waterSurfaceWave = 0.02f;

    private float _nowAngle;
    private Rng? _riverRandom;
    private float _nowWaterSurfaceHeight;
    private float _waterSurfaceHeight;
    private bool _isStart;

    /// <summary>Per level: power scale, duration in seconds, probability entry.</summary>
    private readonly float[,] _powerLevel = new float[3, 3];
    private int _nowPowerLevel;
    private float _nowLevelTimeCount;
    private float _nowPushPower;

    /// <summary>The material's own flow speeds, read when the component is created.</summary>
    public Vector2 effectSpeed;

    /// <summary>Raised with the level and its power scale each time a level is applied.</summary>
    public event Action<int, float>? OnWaterPowerChange;

    /// <summary>The push on every body in the volume while a run is on.</summary>
    internal float PushPower => _nowPushPower;

    /// <summary>True from <see cref="StartGame"/> to <see cref="EndGame"/>: the current pushes and changes level.</summary>
    internal bool IsFlowing => _isStart;

    /// <summary>Takes the push and the level table from the tuning record; the level in force is kept.</summary>
    public void SetData(DataConfig config)
    {
        basePower = config.waterBasePower;
        SetRow(0, 1f, config.waterBaseDuring, config.waterBasePR);
        SetRow(1, config.waterSlowPowerScale, config.waterSlowDuring, config.waterSlowPR);
        SetRow(2, config.waterFastPowerScale, config.waterFastDuring, config.waterFastPR);
    }

    /// <summary>Draws the power levels from <paramref name="river"/> from now on (a daily river's own numbers), or from the host's with none.</summary>
    public void SetRiverRandom(Rng? river) => _riverRandom = river;

    /// <summary>Starts the push and the level changes at level 0 (announced even when 0 is already in force).</summary>
    public void StartGame()
    {
        _isStart = true;
        SetWaterPushPowerLevel(0);
    }

    /// <summary>Stops the push and the level changes; the lift, the level and the surface's speeds stay.</summary>
    public void EndGame()
    {
        _isStart = false;
        _nowLevelTimeCount = 0f;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _waterSurfaceHeight = Transform.Position.Y;
        _nowWaterSurfaceHeight = _waterSurfaceHeight;
        if (_renderer?.SharedMaterial is { } material)
        {
            effectSpeed = new Vector2(material.GetFloat(FlowSpeedX), material.GetFloat(FlowSpeedY));
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (_renderer?.SharedMaterial is { } material)
        {
            material.SetFloat(FlowSpeedX, effectSpeed.X);
            material.SetFloat(FlowSpeedY, effectSpeed.Y);
        }
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        // The wave steps per frame, not per second: one wave lasts about 63 frames.
        _nowAngle = (_nowAngle + WaveStepPerFrame) % TwoPi;
        _nowWaterSurfaceHeight = _waterSurfaceHeight - MathF.Sin(_nowAngle) * _waterSurfaceWave;
        if (!_isStart)
        {
            return;
        }

        _nowLevelTimeCount += Host.Time.Delta;
        if (_nowLevelTimeCount > _powerLevel[_nowPowerLevel, 1])
        {
            _nowLevelTimeCount = 0f;
            RandomPowerLevel();
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        // Each collider is reported on its own: a body with two colliders inside gets every force twice.
        var body = other.AttachedBody;
        if (body is null)
        {
            return;
        }

        if (_isStart)
        {
            body.AddForce(new Vector3(0f, 0f, -_nowPushPower));
        }

        var buoyancy = other.GetComponentInParent<Buoyancy>();
        if (buoyancy is null)
        {
            return;
        }

        // Without sign: a reference point above the surface is pushed up as well.
        var depth = MathF.Abs(_nowWaterSurfaceHeight - (body.Position.Y + buoyancy.offset));
        depth = Math.Clamp(depth, 0f, buoyancy.height);
        body.AddForce(new Vector3(0f, -_floatPower * Host.Physics.Gravity.Y * depth, 0f));
    }

    private void SetRow(int level, float scale, float duration, float probability)
    {
        _powerLevel[level, 0] = scale;
        _powerLevel[level, 1] = duration;
        _powerLevel[level, 2] = probability;
    }

    private void SetWaterPushPowerLevel(int level)
    {
        if (level < 0 || level > 2)
        {
            return;
        }

        _nowPowerLevel = level;
        _nowLevelTimeCount = 0f;
        var scale = _powerLevel[level, 0];
        _nowPushPower = scale * basePower;
        if (_renderer?.SharedMaterial is { } material)
        {
            material.SetFloat(FlowSpeedX, scale * effectSpeed.X);
            material.SetFloat(FlowSpeedY, scale * effectSpeed.Y);
        }

        OnWaterPowerChange?.Invoke(level, scale);
    }

    private void RandomPowerLevel()
    {
        // The fast level takes whatever is left above the first two entries; its own entry plays no part.
        var r = (_riverRandom ?? Host.Random).Value;
        var p0 = _powerLevel[0, 2];
        var p1 = _powerLevel[1, 2];
        var level = r <= p0 ? 0 : r < p0 + p1 ? 1 : 2;
        SetWaterPushPowerLevel(level);
    }
}
