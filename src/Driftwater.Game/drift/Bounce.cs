using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;

namespace Driftwater.Game.Drift;

/// <summary>
/// A bumper: whatever body runs into this object is pushed along this object's forward axis, with the same
/// strength from whichever side it came, as a continuous force for one physics step.
/// </summary>
public sealed class Bounce : Behaviour
{
    /// <summary>Strength of the push.</summary>
    [Authored] private float force = 1000f;

    /// <inheritdoc/>
    protected override void OnContact(Contact contact) => contact.Body?.AddForce(Transform.Forward * force);
}
