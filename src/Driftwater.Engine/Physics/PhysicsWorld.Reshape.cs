using System.Numerics;
using Jitter2.LinearMath;

namespace Driftwater.Engine.Physics;

/// <summary>Resizing a collider's built shape in place.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Gives a built collider its new size and centre without making new Jitter2 shapes, so that a pooled
    /// object that changes its size on every reuse allocates nothing. False when the change needs a rebuild:
    /// the trigger flag, the body, the world scale or the shape's layout (centred or offset) changed.
    /// </summary>
    internal bool TryReshape(Collider collider)
    {
        var shape = collider.Shape;
        var owner = collider.Owner;
        var body = collider.AttachedBody;
        if (shape is null || owner is null || collider.BuiltAsTrigger != collider.IsTrigger
            || !NearlyEqual(collider.Transform.LossyScale, collider.BuiltScale) || FindBody(collider) != body)
        {
            return false;
        }

        RelativePose(collider, body, out var offset, out var rotation);
        var offsetShape = shape as ColliderOffsetShape;
        var centred = offset == Vector3.Zero && rotation == Quaternion.Identity;
        if (centred != offsetShape is null || !collider.TryResizeCentredShape(offsetShape?.OriginalShape ?? shape, collider.BuiltScale))
        {
            return false;
        }

        if (offsetShape is not null)
        {
            offsetShape.Translation = JitterMath.ToJitter(offset);
            offsetShape.Transformation = JMatrix.CreateFromQuaternion(JitterMath.ToJitter(rotation));
            offsetShape.Turned = rotation != Quaternion.Identity;
        }

        if (body is not null)
        {
            owner.SetMassInertia(body.EffectiveMass);
        }

        // Setting the pose refreshes the shapes' bounds in the broad phase and drops stale contacts.
        owner.Position = owner.Position;
        collider.BuiltOffset = offset;
        collider.BuiltRotation = rotation;
        MarkMoved(collider);
        return true;
    }
}
