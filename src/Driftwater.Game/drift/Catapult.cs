using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;

namespace Driftwater.Game.Drift;

/// <summary>
/// Throws back whatever body runs into this object: the push lies in the horizontal plane, opposite to the
/// horizontal relative velocity of the impact, and its strength does not depend on the speed of impact.
/// </summary>
/// <remarks>A body that meets it with no horizontal relative velocity (straight down) is not pushed.</remarks>
public sealed class Catapult : Behaviour
{
    /// <summary>Strength of the push.</summary>
    [Authored] private float force = 1000f;

    /// <inheritdoc/>
    protected override void OnContact(Contact contact)
    {
        var direction = SpatialMath.NormalizeOrZero(contact.RelativeVelocity with { Y = 0f });
        contact.Body?.AddForce(direction * -force);
    }
}
