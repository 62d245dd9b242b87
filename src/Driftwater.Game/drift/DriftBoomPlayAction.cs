using System.Numerics;

namespace Driftwater.Game.Drift;

/// <summary>A bomb's destroy action: a burst of shape scale 1, one unit right of and above the bomb.</summary>
public sealed class DriftBoomPlayAction : DriftParticlePlayAction
{
    /// <inheritdoc/>
    protected override void PlayPaticleAction()
    {
        if (TakeEffect() is not { } effect)
        {
            return;
        }

        effect.ShapeScale = effect.ShapeScale with { X = 1f };
        var p = Transform.Position;
        Restart(effect, new Vector3(p.X + 1f, p.Y + 1f, p.Z));
    }
}
