using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;

namespace Driftwater.Game.Water;

/// <summary>
/// A whirlpool. While working it sits at its original position, spins and pulls the one body it tracks in
/// its force volume toward its own position; idle, it withdraws to its mover's target position, keeps the
/// spin it last had and pulls nothing.
/// </summary>
/// <remarks>
/// Tracking is blunt: any collider entering the force volume makes its body (or none) the tracked one, and
/// any collider leaving clears it, whichever it was. The pull is three-dimensional, of constant strength
/// whatever the distance, aimed at the object that carries this component (not at the part its mover
/// slides), and applied from the physics step after the body entered.
/// </remarks>
public sealed class Turbo : Behaviour
{
    /// <summary>The force volume.</summary>
    [Authored, Required] private TriggerEvent? _trigger;

    /// <summary>Moves the whirlpool between its working (original) and idle (target) positions.</summary>
    [Authored, Required] private MoveAction? _moveAction;

    /// <summary>Spins the whirlpool.</summary>
    [Authored, Required] private RotationAction? _rotationAction;

    /// <summary>Spin speed in degrees per second given at each start; its sign sets the direction.</summary>
    public float rotationSpeed;

    /// <summary>Strength of the pull toward the centre.</summary>
    public float pullingCenterForce;

    private PhysicsBody? _triggerRigidbody;
    private bool _isStartWork;
    private Action<Collider>? _onEnter;
    private Action<Collider>? _onExit;

    /// <summary>True while the whirlpool pulls.</summary>
    internal bool IsWorking => _isStartWork;

    /// <summary>The body it pulls while working, or none.</summary>
    internal PhysicsBody? TrackedBody => _triggerRigidbody;

    /// <summary>Moves back to the working position, spins at <see cref="rotationSpeed"/> about its own z and pulls.</summary>
    public void StartWork(bool isAction)
    {
        _isStartWork = true;
        _moveAction?.MoveToOriginalPosition(isAction);
        _rotationAction?.SetRotateSpeed(new Vector3(0f, 0f, rotationSpeed));
    }

    /// <summary>Stops pulling and withdraws to the target position; the spin is left as it is.</summary>
    public void EndWork(bool isAction)
    {
        _isStartWork = false;
        _moveAction?.MoveToTargetPosition(isAction);
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (_trigger is null)
        {
            return;
        }

        _onEnter = OnForceTriggerEnter;
        _onExit = OnSprayTriggerExit;
        _trigger.OnTriggerEnterEvent += _onEnter;
        _trigger.OnTriggerExitEvent += _onExit;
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
    protected override void OnPhysicsStep()
    {
        if (!_isStartWork || _triggerRigidbody is not { } body)
        {
            return;
        }

        var direction = Transform.Position - body.Position;
        if (direction != Vector3.Zero)
        {
            direction = Vector3.Normalize(direction);
        }

        body.AddForce(direction * pullingCenterForce);
    }

    private void OnForceTriggerEnter(Collider other) => _triggerRigidbody = other.AttachedBody;

    private void OnSprayTriggerExit(Collider other) => _triggerRigidbody = null;
}
