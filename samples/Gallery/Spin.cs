using System.Numerics;
using Driftwater.Engine.Core;

/// <summary>Turns its object 100° a second about the world's vertical, as the game's coins turn.</summary>
internal sealed class Spin : Behaviour
{
    protected override void OnUpdate() =>
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 100f * MathF.PI / 180f * Host.Time.Delta) * Transform.Rotation;
}
