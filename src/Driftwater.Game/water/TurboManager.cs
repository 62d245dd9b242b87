using Driftwater.Engine.Core;

namespace Driftwater.Game.Water;

/// <summary>
/// Owns every whirlpool: hands them their spin speed and pull from the tuning record and starts or ends
/// them all together, in array order.
/// </summary>
public sealed class TurboManager : Behaviour
{
    /// <summary>All whirlpools, in a fixed order; the first two spin one way, the rest the other.</summary>
    [Authored] private Turbo[] _turbos = [];

    private float _rotationSpeed;
    private float _pullPower;

    /// <summary>
    /// Takes the base spin and pull from the tuning record: the whirlpools at index 0 and 1 spin at +speed,
    /// all others at −speed, and all pull alike.
    /// </summary>
    public void SetData(DataConfig config)
    {
        _rotationSpeed = config.turboBaseSpeed;
        _pullPower = config.turboPullPower;
        for (var i = 0; i < _turbos.Length; i++)
        {
            _turbos[i].rotationSpeed = i < 2 ? _rotationSpeed : -_rotationSpeed;
            _turbos[i].pullingCenterForce = _pullPower;
        }
    }

    /// <summary>Starts every whirlpool; <paramref name="isAction"/> animates their moves.</summary>
    public void StartWork(bool isAction)
    {
        for (var i = 0; i < _turbos.Length; i++)
        {
            _turbos[i].StartWork(isAction);
        }
    }

    /// <summary>Ends every whirlpool; <paramref name="isAction"/> animates their moves.</summary>
    public void EndWork(bool isAction)
    {
        for (var i = 0; i < _turbos.Length; i++)
        {
            _turbos[i].EndWork(isAction);
        }
    }

    /// <summary>
    /// Scales spin and pull of every whirlpool from the base values, all with the same sign. The pull changes
    /// from the next physics step, the spin at the next start.
    /// </summary>
    public void UpdateRotateSpeedScale(float scale)
    {
        for (var i = 0; i < _turbos.Length; i++)
        {
            _turbos[i].rotationSpeed = _rotationSpeed * scale;
            _turbos[i].pullingCenterForce = _pullPower * scale;
        }
    }
}
