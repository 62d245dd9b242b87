using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Particles;
using Driftwater.Game.Effects;

namespace Driftwater.Game.Drift;

/// <summary>A destroy action that plays a sound and a pooled particle burst where its object is.</summary>
public class DriftParticlePlayAction : DriftPlayAction
{
    /// <summary>The kind of burst.</summary>
    [Authored] protected ParticlePool.ParticleType particleType = ParticlePool.ParticleType.Explosion;

    /// <summary>The sound.</summary>
    [Authored] protected AudioEasyPlay _audio = new();

    /// <inheritdoc/>
    public override void PlayAction()
    {
        _audio.Play(false);
        PlayPaticleAction();
    }

    /// <summary>Borrows a burst and plays it at this object's position (subclasses place and shape it their way).</summary>
    protected virtual void PlayPaticleAction()
    {
        if (TakeEffect() is { } effect)
        {
            Restart(effect, Transform.Position);
        }
    }

    /// <summary>A stopped, cleared effect of <see cref="particleType"/>, or none without a pool.</summary>
    protected ParticleEffect? TakeEffect() => ParticlePool.GetParticlesWithType(particleType)?.GetParticleEffect();

    /// <summary>Places the effect and restarts it: stop, clear, play.</summary>
    protected static void Restart(ParticleEffect effect, Vector3 position)
    {
        effect.Transform.Position = position;
        effect.Stop();
        effect.Clear();
        effect.Play();
    }
}
