using System.Numerics;

namespace Driftwater.Game.Drift;

/// <summary>An obstacle's destroy action: a burst stretched to the obstacle's length, centred along it.</summary>
public sealed class DriftObstaclePlayAction : DriftParticlePlayAction
{
    private DriftObstacle? _obs;

    /// <inheritdoc/>
    protected override void PlayPaticleAction()
    {
        if (TakeEffect() is not { } effect)
        {
            return;
        }

        var length = _obs?.length ?? 1;
        effect.ShapeScale = effect.ShapeScale with { X = length };
        var p = Transform.Position;
        Restart(effect, new Vector3(p.X + 1f + (length - 0.5f), p.Y + 1f, p.Z));
    }

    /// <inheritdoc/>
    protected override void OnCreate() => _obs = GetComponent<DriftObstacle>();
}
