using System.Numerics;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.Rendering;

/// <summary>
/// Shakes its object (a camera) about where it stands: <see cref="Shake"/> offsets the local position by a
/// wobble that dies away over the shake's length, on game time, so a shake stops with the pause and replays
/// the same. The wobble is a sum of sines, not random draws, and the object is back exactly where it stood
/// when the shake ends (while it shakes the object's local position is the shake's to set).
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>How fast the wobble swings, in swings per second.</summary>
    public float Frequency = 22f;

    private Vector3 _applied;
    private Vector3 _rest;
    private float _amplitude;
    private float _duration;
    private float _elapsed;

    /// <summary>True while a shake runs.</summary>
    public bool IsShaking => _elapsed < _duration;

    /// <summary>The offset the shake puts on the object's local position this frame.</summary>
    public Vector3 Offset => _applied;

    /// <summary>
    /// Shakes by up to <paramref name="amplitude"/> metres for <paramref name="duration"/> seconds of game time,
    /// dying away; a stronger shake replaces a weaker one that runs, a weaker one leaves it.
    /// </summary>
    public void Shake(float amplitude, float duration)
    {
        if (!(amplitude > 0f) || !(duration > 0f))
        {
            return;
        }

        var left = IsShaking ? _amplitude * (1f - (_elapsed / _duration)) : 0f;
        if (amplitude < left)
        {
            return;
        }

        if (_applied == Vector3.Zero)
        {
            _rest = Transform.LocalPosition;
        }

        _amplitude = amplitude;
        _duration = duration;
        _elapsed = 0f;
    }

    /// <inheritdoc/>
    protected internal override void OnUpdate()
    {
        if (!IsShaking && _applied == Vector3.Zero)
        {
            return;
        }

        _elapsed += Host.Time.Delta;
        var offset = Vector3.Zero;
        if (IsShaking)
        {
            var left = 1f - (_elapsed / _duration);
            var phase = _elapsed * Frequency * MathF.Tau;
            offset = new Vector3(MathF.Sin(phase), MathF.Sin((phase * 1.37f) + 1.1f), 0.5f * MathF.Sin((phase * 0.71f) + 2.3f)) * (_amplitude * left * left);
        }

        Transform.LocalPosition = _rest + offset;
        _applied = offset;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        // Never leave the camera off its place.
        if (_applied != Vector3.Zero)
        {
            Transform.LocalPosition = _rest;
            _applied = Vector3.Zero;
        }

        _elapsed = _duration;
    }
}
