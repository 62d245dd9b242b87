using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.Particles;

/// <summary>
/// A particle effect simulated on the CPU and drawn by the backend as camera-facing quads. Particles are
/// emitted at <see cref="Rate"/> per second and in <see cref="Bursts"/> during a cycle of
/// <see cref="Duration"/> seconds, which repeats while <see cref="Looping"/>. They live in world space,
/// fall with <see cref="Gravity"/>, and change colour and size over their life.
/// </summary>
/// <remarks>
/// <para><see cref="Play"/> starts emitting (bursts at time 0 are emitted inside the call);
/// <see cref="Stop"/> stops emitting and lets the live particles die; <see cref="Clear"/> removes the
/// live particles at once. <see cref="IsPlaying"/> is true while emitting or while particles live.</para>
/// <para>A template of an effect is an ordinary object with this component and its authored fields.
/// Particles are held in an array of <see cref="MaxParticles"/> made once; a frame allocates nothing.</para>
/// </remarks>
public sealed class ParticleEffect : Behaviour, IRenderListed
{
    /// <summary>The largest <see cref="MaxParticles"/> (and burst) a content file may ask for.</summary>
    public const int MaxParticleCap = 4_096;

    /// <summary>Start playing each time the effect becomes enabled.</summary>
    public bool PlayOnEnable;

    /// <summary>Repeat the emission cycle; a one-shot effect stops emitting after one cycle.</summary>
    public bool Looping = true;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 1f;

    /// <summary>Particles emitted per second while emitting.</summary>
    public float Rate = 10f;

    /// <summary>Particles emitted at once at given times of each cycle.</summary>
    public ParticleBurst[] Bursts = [];

    /// <summary>Shortest life of a particle in seconds.</summary>
    public float LifetimeMin = 1f;

    /// <summary>Longest life of a particle in seconds.</summary>
    public float LifetimeMax = 1f;

    /// <summary>Slowest start speed, units per second.</summary>
    public float SpeedMin = 1f;

    /// <summary>Fastest start speed, units per second.</summary>
    public float SpeedMax = 1f;

    /// <summary>Size of a particle at birth, world units across.</summary>
    public float StartSize = 0.2f;

    /// <summary>Random spread of the start size, as a fraction (0.2: ±20 %).</summary>
    public float StartSizeSpread;

    /// <summary>Size at the end of a particle's life as a multiple of its start size.</summary>
    public float EndSizeFactor = 1f;

    /// <summary>Colour at birth.</summary>
    public Color StartColor = Color.White;

    /// <summary>Colour at the end of the life; the colour is interpolated in between.</summary>
    public Color EndColor = new(1, 1, 1, 0);

    /// <summary>Downward acceleration, units per second squared.</summary>
    public float Gravity;

    /// <summary>Fraction of the velocity lost per second.</summary>
    public float Drag;

    /// <summary>Where particles are born and which way they start.</summary>
    public ParticleShape Shape = ParticleShape.Sphere;

    /// <summary>Scale of the emission shape in the effect's local space.</summary>
    public Vector3 ShapeScale = Vector3.One;

    /// <summary>Half-angle of the cone shape in degrees.</summary>
    public float ConeAngle = 25f;

    /// <summary>Draw with additive blending (glows) instead of alpha blending.</summary>
    public bool Additive;

    /// <summary>Most particles alive at once; more are not emitted.</summary>
    [AuthoringRange(0, MaxParticleCap)]
    public int MaxParticles = 256;

    private Particle[] _particles = [];
    private int _count;
    private bool _emitting;
    private float _cycleTime;
    private float _rateCarry;
    private int _nextBurst;
    private Rng? _random;

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>The number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <inheritdoc/>
    int IRenderListed.RenderIndex { get; set; } = -1;

    /// <summary>Starts (or restarts) the emission cycle; bursts at time 0 are emitted at once.</summary>
    public void Play()
    {
        EnsureStorage();
        _emitting = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
        _nextBurst = 0;
        EmitBurstsUpTo(0f);
    }

    /// <summary>Stops emitting; the live particles go on until their life ends.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle at once (emission is not affected).</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the effect is playing.</summary>
    public void Emit(int count)
    {
        EnsureStorage();
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            Spawn();
        }
    }

    /// <summary>Advances the effect by <paramref name="delta"/> seconds (the host does this every frame).</summary>
    public void Simulate(float delta)
    {
        if (delta <= 0f)
        {
            return;
        }

        if (_emitting)
        {
            AdvanceEmission(delta);
        }

        var gravity = Gravity * delta;
        var keep = Drag > 0f ? Math.Max(0f, 1f - Drag * delta) : 1f;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += delta;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity.Y -= gravity;
            p.Velocity *= keep;
            p.Position += p.Velocity * delta;
            i++;
        }
    }

    /// <summary>The colour of a particle at a fraction of its life.</summary>
    public Color ColorAt(float normalizedAge) => Color.Lerp(StartColor, EndColor, normalizedAge);

    /// <summary>The size of a particle now.</summary>
    public float SizeOf(in Particle particle) =>
        particle.StartSize * (1f + (EndSizeFactor - 1f) * particle.NormalizedAge);

    /// <inheritdoc/>
    protected internal override void OnCreate()
    {
        _random = new Rng(Host.Random.Seed * 0x9E3779B97F4A7C15UL + (ulong)Sequence);
        EnsureStorage();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        Host.Rendering.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Host.Rendering.Remove(this);

    /// <inheritdoc/>
    protected internal override void OnUpdate() => Simulate(Host.Time.Delta);

    private void AdvanceEmission(float delta)
    {
        var duration = Math.Max(Duration, 1e-3f);
        var remaining = delta;
        while (remaining > 0f && _emitting)
        {
            var step = Math.Min(remaining, duration - _cycleTime);
            _cycleTime += step;
            remaining -= step;
            _rateCarry += Rate * step;
            var n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
            EmitBurstsUpTo(_cycleTime);
            if (_cycleTime >= duration)
            {
                if (Looping)
                {
                    _cycleTime = 0f;
                    _nextBurst = 0;
                    EmitBurstsUpTo(0f);
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    private void EmitBurstsUpTo(float time)
    {
        var bursts = Bursts ?? [];
        while (_nextBurst < bursts.Length && bursts[_nextBurst].Time <= time)
        {
            Emit(bursts[_nextBurst].Count);
            _nextBurst++;
        }
    }

    private void EnsureStorage()
    {
        var capacity = Math.Max(1, MaxParticles);
        if (_particles.Length != capacity)
        {
            var grown = new Particle[capacity];
            _count = Math.Min(_count, capacity);
            Array.Copy(_particles, grown, _count);
            _particles = grown;
        }
    }

    private void Spawn()
    {
        var random = _random ??= new Rng(0x5EED);
        Vector3 local;
        Vector3 direction;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                direction = RandomDirection(random);
                local = direction * (0.5f * MathF.Cbrt(random.Value));
                break;
            case ParticleShape.Box:
                local = new Vector3(random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f));
                direction = Vector3.UnitY;
                break;
            case ParticleShape.Cone:
                {
                    var angle = random.Range(0f, MathF.Tau);
                    var radius = 0.5f * MathF.Sqrt(random.Value);
                    local = new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
                    var tilt = ConeAngle * (MathF.PI / 180f) * MathF.Sqrt(random.Value);
                    var around = random.Range(0f, MathF.Tau);
                    direction = new Vector3(MathF.Sin(tilt) * MathF.Cos(around), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(around));
                    break;
                }

            case ParticleShape.Circle:
                {
                    var angle = random.Range(0f, MathF.Tau);
                    direction = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                    local = direction * 0.5f;
                    break;
                }

            default:
                local = Vector3.Zero;
                direction = RandomDirection(random);
                break;
        }

        var world = Transform.LocalToWorld;
        var rotation = Transform.Rotation;
        var size = StartSize * (1f + StartSizeSpread * random.Range(-1f, 1f));
        _particles[_count++] = new Particle
        {
            Position = Vector3.Transform(local * ShapeScale, world),
            Velocity = Vector3.Transform(direction, rotation) * random.Range(SpeedMin, SpeedMax),
            Lifetime = Math.Max(1e-3f, random.Range(LifetimeMin, LifetimeMax)),
            StartSize = Math.Max(0f, size),
        };
    }

    private static Vector3 RandomDirection(Rng random)
    {
        var z = random.Range(-1f, 1f);
        var angle = random.Range(0f, MathF.Tau);
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), z, r * MathF.Sin(angle));
    }
}
