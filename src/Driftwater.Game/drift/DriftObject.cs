using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;

namespace Driftwater.Game.Drift;

/// <summary>
/// Something that floats down the channel toward the piece: an obstacle, a coin, a bomb or a speed item.
/// The spawner takes it from its pool, starts it and parks it again when it leaves play; its destroy
/// actions play the sound and burst of its end.
/// </summary>
public class DriftObject : Behaviour
{
    /// <summary>Where parked objects wait, out of sight below the channel.</summary>
    public static readonly Vector3 ParkingPosition = new(0f, -100f, 0f);

    /// <summary>The kind of object.</summary>
    [Authored] protected Type _type = Type.OBSTACLE;

    /// <summary>The destroy actions, in authored order.</summary>
    [Authored] protected List<DriftPlayAction> _actions = [];

    /// <summary>The kinds of drift objects; also the index of a kind's template and pools.</summary>
    public enum Type
    {
        /// <summary>An obstacle of variable length.</summary>
        OBSTACLE = 0,

        /// <summary>A coin: scores when the piece touches it.</summary>
        COIN = 1,

        /// <summary>A bomb: ends the life when touched without a boost.</summary>
        BOOM = 2,

        /// <summary>A speed item: starts the boost.</summary>
        ITEM_SPEED = 3,
    }

    /// <summary>The kind of object.</summary>
    public Type type => _type;

    /// <summary>The object's own rigid body, found when the object is created.</summary>
    public PhysicsBody? _rigidbody { get; set; }

    /// <summary>The destroy actions, in authored order.</summary>
    public IReadOnlyList<DriftPlayAction> Actions => _actions;

    /// <summary>The spawner that made the object; none for one placed by hand.</summary>
    public LayerGenerator? Spawner { get; internal set; }

    /// <summary>Parks the object: asleep, kinematic, unturned, at <see cref="ParkingPosition"/>.</summary>
    public void ResetData()
    {
        if (_rigidbody is { } body)
        {
            body.Sleep();
            body.IsKinematic = true;
        }

        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalPosition = ParkingPosition;
    }

    /// <summary>Lets the current carry the object again (its body is no longer kinematic).</summary>
    public void StartPlay()
    {
        if (_rigidbody is { } body)
        {
            body.IsKinematic = false;
        }
    }

    /// <summary>Plays destroy action <paramref name="index"/>; −1 plays all of them in order, any other index none.</summary>
    public virtual void PlayDestroyAction(int index)
    {
        if (index == -1)
        {
            for (var i = 0; i < _actions.Count; i++)
            {
                _actions[i].PlayAction();
            }
        }
        else if (index >= 0 && index < _actions.Count)
        {
            _actions[index].PlayAction();
        }
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _rigidbody = GetComponent<PhysicsBody>();
    }
}
